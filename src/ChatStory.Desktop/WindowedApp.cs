using ChatStory.Desktop.Scripting;

namespace ChatStory.Desktop;

/// <summary>The app in a real window.</summary>
public static class WindowedApp
{
    public static int Run(HostOptions options, IReadOnlyList<ScriptCommand>? script, TextWriter stderr)
    {
        stderr.WriteLine("chatstory: the window is not ready yet; run with --headless");
        return Cli.ExitUsage;
    }
}
