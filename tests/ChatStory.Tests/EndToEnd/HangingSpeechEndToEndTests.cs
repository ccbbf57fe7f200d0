using ChatStory.Desktop.Platform;
using ChatStory.Tests.App;
using ChatStory.Tests.Comforts;
using ChatStory.Tests.Window;

namespace ChatStory.Tests.EndToEnd;

/// <summary>
/// The real executable in a window, self-voicing on, with speech programs on PATH that never end: the reader cuts
/// off line after line, and once the window has closed no program the app started still runs.
/// </summary>
[Collection(SeparateProcesses.Name)]
public sealed class HangingSpeechEndToEndTests
{
    [Fact]
    public void NoSpeechProgramOutlivesTheApp()
    {
        NeedsDisplay.Require();
        using var data = new DataDir();
        var dir = data.Path;
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        using var programs = new HangingSpeechPrograms(bin);
        File.WriteAllText(Path.Combine(dir, ConfigFolder.PreferencesFile), "selfVoicing=1\n");
        var script = Path.Combine(dir, "script");
        // Boot and the intro's fade, then the first lines, each cut off by the reader's next.
        File.WriteAllLines(script, ["wait 6", "tap next", "wait 1", "key space", "wait 1.5", "key space", "wait 1.5", "key space", "wait 1.5"]);

        var (exit, stderr) = ChildApp.Run(env => env["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            "--data-dir", dir, "--input", script);

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        var started = programs.Started();
        Assert.Contains(started, l => l.EndsWith(" -C", StringComparison.Ordinal)); // a cut-off line was cancelled
        Assert.Contains(started, l => l.Contains("-- Jenny: We got the keys", StringComparison.Ordinal));
        Assert.DoesNotContain(programs.Ids(), HangingSpeechPrograms.Alive);
    }
}
