namespace ChatStory.Desktop.Scripting;

/// <summary>
/// Plays an input script against a host one frame at a time: before each frame it hands the host
/// every command that is due, and it holds back while a wait runs out.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptCommand> commands)
{
    private int _next;
    private double _waitLeft;

    public bool Finished { get; private set; }

    /// <summary>
    /// Frame seconds after the frame that last began before the next frame brings a command: the wait still to run
    /// (then one frame more), 0 when the next frame does; null once the script is done.
    /// </summary>
    public double? SecondsToNext => Finished ? null : Math.Max(0, _waitLeft);

    /// <summary>Called before each frame with the duration of that frame; runs due commands through <paramref name="run"/>.</summary>
    public void BeforeFrame(double frameSeconds, Action<ScriptCommand> run)
    {
        if (Finished) return;
        if (_waitLeft > 1e-9)
        {
            _waitLeft -= frameSeconds;
            return;
        }
        while (_next < commands.Count)
        {
            var c = commands[_next++];
            if (c.Verb == ScriptVerb.Wait)
            {
                // This frame is the first of the wait.
                _waitLeft = c.Seconds - frameSeconds;
                if (c.Seconds > 1e-9) return;
                continue;
            }
            run(c);
            if (c.Verb == ScriptVerb.Quit) { Finished = true; return; }
        }
        Finished = true;
    }
}
