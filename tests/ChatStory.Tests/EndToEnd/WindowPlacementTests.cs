using ChatStory.Desktop.Platform;
using ChatStory.Tests.Window;

namespace ChatStory.Tests.EndToEnd;

/// <summary>
/// The window opens where, as large and as full screen as it was when it last closed. Each run is the real
/// executable in a process of its own, as a restart is.
/// </summary>
[Collection(SeparateProcesses.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("chatstory-placement-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Preferences => Path.Combine(_dir, ConfigFolder.PreferencesFile);

    private void RunBriefly()
    {
        var script = Path.Combine(_dir, "script");
        File.WriteAllText(script, "wait 0.2\n");
        var (exit, stderr) = ChildApp.Run(_ => { }, "--data-dir", _dir, "--input", script);
        Assert.True(exit == 0, $"exit {exit}: {stderr}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWindowReopensWhereItWasClosed(bool fullscreen)
    {
        NeedsDisplay.Require();
        var stored = $"windowX=130\nwindowY=90\nwindowWidth=520\nwindowHeight=760\nfullscreen={(fullscreen ? 1 : 0)}\n";
        File.WriteAllText(Preferences, stored);

        RunBriefly();

        // Closing wrote back what it opened with (full screen, the size it had before).
        var after = File.ReadAllLines(Preferences).Where(l => !l.StartsWith("LMusicVol=", StringComparison.Ordinal));
        Assert.Equal(stored.TrimEnd('\n').Split('\n'), after);
    }

    [Fact]
    public void AFirstRunRemembersTheSizeItOpenedAt()
    {
        NeedsDisplay.Require();
        RunBriefly();

        var lines = File.ReadAllLines(Preferences);
        Assert.Contains("windowWidth=450", lines);
        Assert.Contains("windowHeight=800", lines);
        Assert.Contains("fullscreen=0", lines);
        Assert.Contains(lines, l => l.StartsWith("windowX=", StringComparison.Ordinal));
    }
}
