namespace ChatStory.Runtime;

/// <summary>
/// The reader's input as the host routes it, for parts of the app that act on the reader's behalf (autoplay): what
/// the reader can reach, and a tap that goes the way the reader's own taps go.
/// </summary>
public interface IReaderInput
{
    /// <summary>Whether the reader could tap the control now: it is live and nothing drawn above it covers it.</summary>
    bool CanReach(Button control);

    /// <summary>
    /// Taps the control, by its name, as the reader's tap would (the topmost one of that name the reader can reach),
    /// on their behalf: traced as a tap that says so. False when none takes it.
    /// </summary>
    bool TapOnBehalf(Button control);

    /// <summary>Taps the control on the reader's behalf to pass lines read before quickly: traced as a tap that says so.</summary>
    bool TapToSkip(Button control) => TapOnBehalf(control);

    /// <summary>Whether the reader holds the skip key down (Ctrl) right now.</summary>
    bool SkipHeld => false;
}
