namespace ChatStory.Runtime;

/// <summary>
/// How a world's text and colours are drawn for its reader: the colour scheme, the story's text size and line
/// spacing, the face it is set in and whether motion is reduced. At its defaults everything is drawn as the layouts
/// write it. <see cref="Version"/> grows with every change, so a face that keeps pictures or measures knows to redo them.
/// </summary>
public sealed class ReaderLook
{
    public static readonly ColourScheme AsWritten = new("Dark");

    private ColourScheme _scheme = AsWritten;
    private float _textScale = 1;
    private float _lineSpacing = 1;
    private string? _font;
    private bool _reducedMotion;

    public int Version { get; private set; }

    public ColourScheme Scheme { get => _scheme; set => Change(ref _scheme, value); }

    /// <summary>The story's text (the lines, names and narration, and the intro's text) at this multiple of its written size.</summary>
    public float TextScale { get => _textScale; set => Change(ref _textScale, value); }

    /// <summary>The story's line spacing at this multiple of its written spacing.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    /// <summary>The font file the story's text is set in; null for the default face.</summary>
    public string? Font { get => _font; set => Change(ref _font, value); }

    /// <summary>Fades and the typing dots' steps are instant (the lines come at the same moments).</summary>
    public bool ReducedMotion { get => _reducedMotion; set => Change(ref _reducedMotion, value); }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
