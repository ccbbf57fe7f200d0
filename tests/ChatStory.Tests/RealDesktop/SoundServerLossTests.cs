using System.Globalization;
using ChatStory.Persistence;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// The sound server killed (or frozen) while the app plays through it: the sound goes, the app does not. Quitting,
/// by Ctrl+Q or by SIGTERM, still ends the run at once, its trace whole and its save as it was.
/// </summary>
[Collection(SeparateProcesses.Name)]
public sealed class SoundServerLossTests
{
    [Theory]
    [InlineData("KILL", "ctrl+q")]
    [InlineData("KILL", "SIGTERM")]
    [InlineData("STOP", "ctrl+q")]
    public void A_sound_server_that_dies_mid_run_never_holds_the_exit(string signal, string quit)
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop", "pulseaudio", "pactl");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartWindowManager();
        desktop.StartSound();
        // The picture marks the moment the intro is on the app's own clock, which falls behind the wall's on a loaded machine.
        var intro = desktop.File("intro.png");
        var app = desktop.StartApp(["wait 4", $"screenshot {intro}", "wait 86400"], "--ads", "off");
        var window = desktop.AppWindow();
        // The boot screen's music is playing once the server lists the app's stream.
        desktop.WaitUntil(() => desktop.Run("pactl", "list", "short", "sink-inputs").Output.Trim().Length > 0, "the app's sound stream");
        desktop.WaitUntil(() => File.Exists(Path.Combine(desktop.DataDir, DataManager.key)), "the first save");

        Signal(desktop.SoundServer!.Id, signal);
        // The app runs on without the server for a while (the intro comes, a line or two) before the reader quits.
        desktop.WaitUntil(() => File.Exists(intro), "the intro", seconds: 90);
        desktop.Run("xdotool", "windowactivate", "--sync", window);
        desktop.Run("xdotool", "key", "--window", window, "space");
        Thread.Sleep(1500);
        var saved = File.ReadAllBytes(Path.Combine(desktop.DataDir, DataManager.key));
        if (quit == "ctrl+q") desktop.Run("xdotool", "key", "--window", window, "ctrl+q");
        else Signal(app.Process.Id, "TERM");

        var exit = app.WaitForExit(seconds: 20);

        Assert.True(exit == (quit == "ctrl+q" ? 0 : 143), $"exit {exit}: {app.Stderr}");
        var text = File.ReadAllText(desktop.TracePath);
        Assert.EndsWith("\n", text);
        var trace = app.Trace(); // every line whole JSON
        Assert.Contains(trace, e => e.Kind == "screen" && e.Text("name") == "IntroScreen");
        if (quit == "ctrl+q") Assert.Contains(trace, e => e.Kind == "key" && e.Text("key") == "ctrl+q");
        Assert.True(trace.Count(e => e.Kind == "log" && e.Text("text")!.Contains("sound device", StringComparison.Ordinal)) <= 1, "more than one line about the sound device");
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(desktop.DataDir, DataManager.key)));
        if (signal == "STOP") Signal(desktop.SoundServer.Id, "CONT");
    }

    // A server that takes the connection and never answers (frozen before the app starts) would hold the first frame
    // for a minute, deaf to Ctrl+Q and signals: the app gives the device a few seconds and then runs silently.
    [Fact]
    public void A_sound_server_frozen_before_the_start_does_not_hold_the_window()
    {
        NeedsPrograms.Require("Xvfb", "pulseaudio", "pactl");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartSound();
        Signal(desktop.SoundServer!.Id, "STOP");
        try
        {
            var app = desktop.StartApp(["wait 6", "tap next", "wait 1", "quit"], "--ads", "off");

            var exit = app.WaitForExit(seconds: 40);

            Assert.True(exit == 0, $"exit {exit}: {app.Stderr}");
            var trace = app.Trace();
            Assert.Contains(trace, e => e.Kind == "screen" && e.Text("name") == "IntroScreen");
            var line = Assert.Single(trace, e => e.Kind == "log" && e.Text("text")!.Contains("sound device", StringComparison.OrdinalIgnoreCase));
            Assert.Contains("running silently", line.Text("text"));
        }
        finally
        {
            Signal(desktop.SoundServer.Id, "CONT");
        }
    }

    private static void Signal(int pid, string signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-s", signal, pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}
