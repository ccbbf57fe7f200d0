using System.Globalization;
using ChatStory.Desktop.Platform;

namespace ChatStory.Tests.RealDesktop;

/// <summary>A window remembered from a large screen comes back whole on a small one, under a real window manager.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class RealPlacementTests
{
    private const int ScreenW = 1024, ScreenH = 600;

    /// <summary>Places and sizes kept on a 1920 x 1080 screen (the last: a size larger than any screen).</summary>
    [Theory]
    [InlineData("windowX=700\nwindowY=300\nwindowWidth=450\nwindowHeight=800\n")]
    [InlineData("windowX=1400\nwindowY=200\nwindowWidth=900\nwindowHeight=1000\n")]
    [InlineData("windowWidth=40000\nwindowHeight=40000\n")]
    public void A_window_remembered_on_a_large_screen_opens_whole_on_a_small_one(string stored)
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop", "xwininfo");
        using var desktop = new DesktopSession { ScreenSize = $"{ScreenW}x{ScreenH}x24" };
        desktop.StartDisplay();
        desktop.StartWindowManager();
        File.WriteAllText(Path.Combine(desktop.DataDir, ConfigFolder.PreferencesFile), stored);
        var app = desktop.StartApp(["wait 60", "quit"]);
        var window = desktop.AppWindow();

        // The frame, title bar included, lies inside the screen once the window manager has framed the window.
        var framed = (X: 0, Y: 0, W: 0, H: 0);
        bool Inside()
        {
            var extents = desktop.Run("xprop", "-id", window, "_NET_FRAME_EXTENTS").Output;
            if (!extents.Contains('=')) return false;
            var e = extents[(extents.IndexOf('=') + 1)..].Split(',').Select(v => int.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray();
            var info = desktop.Run("xwininfo", "-id", window).Output.Split('\n').Select(l => l.Split(':', 2))
                .Where(p => p.Length == 2).ToDictionary(p => p[0].Trim(), p => p[1].Trim());
            int Field(string name) => int.Parse(info[name], CultureInfo.InvariantCulture);
            framed = (Field("Absolute upper-left X") - e[0], Field("Absolute upper-left Y") - e[2], Field("Width") + e[0] + e[1], Field("Height") + e[2] + e[3]);
            return e[2] > 0 && framed.X >= 0 && framed.Y >= 0 && framed.X + framed.W <= ScreenW && framed.Y + framed.H <= ScreenH;
        }
        try
        {
            desktop.WaitUntil(Inside, "the whole window on the screen");
        }
        catch (TimeoutException)
        {
            Assert.Fail($"the framed window stays at {framed} on a {ScreenW} x {ScreenH} screen; {app.Stderr}");
        }
        Assert.True(framed.W >= 405 && framed.H >= ScreenH * 0.8, $"shrunk more than needed: {framed}");

        desktop.Run("xdotool", "key", "--window", window, "ctrl+q");
        Assert.Equal(0, app.WaitForExit());
        // What it closed at is remembered: the next start keeps it as it is.
        var prefs = File.ReadAllLines(Path.Combine(desktop.DataDir, ConfigFolder.PreferencesFile))
            .Select(l => l.Split('=')).ToDictionary(p => p[0], p => float.Parse(p[1], CultureInfo.InvariantCulture));
        Assert.InRange(prefs["windowX"], 0, ScreenW - prefs["windowWidth"]);
        Assert.InRange(prefs["windowY"], 0, ScreenH - prefs["windowHeight"]);
    }
}
