using System.Globalization;
using System.Text.Json;
using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Window;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// The pointer in a real window, driven through the display server: a slow drag on the chat scrolls it and never taps,
/// and so does a drag sent all at once (its press and release reaching the window within one frame), a notch of the wheel scrolls as far as a key, and the button hook's fallback says so when the window library's
/// symbol table is gone.
/// </summary>
[Collection(SeparateProcesses.Name)]
public sealed class RealPointerTests
{
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads on to a few lines and marks the moment with a picture; the test waits for the picture, then drives.</summary>
    private const int Taps = 20;

    private static string[] Reading(string shot) =>
        ["wait 5.5", "tap next", "wait 0.7", .. Enumerable.Repeat<string[]>(["tap next", "wait 0.3"], Taps).SelectMany(c => c),
         "wait 1", $"screenshot {shot}", "wait 120", "quit"];

    /// <summary>The app in a real window under a window manager, read on to a few lines: its window's id and size.</summary>
    private static (AppRun App, string Window, Dictionary<string, int> Size) OnTheChat(DesktopSession desktop)
    {
        desktop.StartDisplay();
        desktop.StartWindowManager();
        var shot = desktop.File("reading.png");
        var app = desktop.StartApp(Reading(shot));
        var window = desktop.AppWindow();
        desktop.Run("xdotool", "windowactivate", "--sync", window);
        desktop.WaitUntil(() => File.Exists(shot), "the chat with its lines", seconds: 90);
        var size = desktop.Run("xdotool", "getwindowgeometry", "--shell", window).Output.Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (app, window, size);
    }

    [Fact]
    public void A_slow_drag_on_the_chat_scrolls_it_and_never_taps_and_a_wheel_notch_scrolls_as_far_as_a_key()
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop");
        using var desktop = new DesktopSession();
        var (app, window, size) = OnTheChat(desktop);
        var (x, y) = (size["WIDTH"] / 2, size["HEIGHT"] / 2);
        desktop.Run("xdotool", "mousemove", "--window", window, Text(x), Text(y));
        // Pressed, then moved down in steps while held (the content follows: earlier lines come into view), then let go.
        desktop.Run("xdotool", "mousedown", "1", "sleep", "0.3", "mousemove_relative", "--", "0", "40", "sleep", "0.3",
            "mousemove_relative", "--", "0", "80", "sleep", "0.3", "mousemove_relative", "--", "0", "80", "sleep", "0.3", "mouseup", "1");
        Thread.Sleep(300);
        desktop.Run("xdotool", "click", "4"); // one notch of the wheel up
        Thread.Sleep(300);
        desktop.Run("xdotool", "key", "--window", window, "Up");
        Thread.Sleep(500);
        desktop.Run("xdotool", "key", "--window", window, "ctrl+q");
        Assert.Equal(0, app.WaitForExit());

        var trace = app.Trace();
        // Only the script's taps: the intro's next and the chat's; a drag that came through as a click would add one.
        var taps = trace.Where(e => e.Kind == "tap").ToList();
        Assert.Equal(1 + Taps, taps.Count);
        var after = trace.Skip(trace.IndexOf(taps[^1]) + 1).ToList();
        var scrolls = after.Where(e => e.Kind == "scroll").ToList();
        Assert.True(scrolls.Count >= 3, string.Join("\n", after));
        var key = after.FindIndex(e => e.Kind == "key" && e.Text("key") == "up");
        Assert.True(key > 0, string.Join("\n", after));
        var (byKey, byWheel) = (after[key - 1], scrolls[^2]);
        Assert.Equal(("chat", -(double)InputRouter.LineUnits), (byKey.Text("node"), byKey.Number("distance")));
        Assert.Equal(("chat", -(double)InputRouter.LineUnits), (byWheel.Text("node"), byWheel.Number("distance")));
        // The drag: a held press moved 200 pixels down, reckoned in layout units, shows earlier lines.
        var dragged = scrolls[..^2].Sum(e => e.Number("distance"));
        var scale = CanvasFit.Compute(size["WIDTH"], size["HEIGHT"]).Scale;
        Assert.Equal(-200 / scale, dragged, 2.0);
        Assert.All(scrolls, e => Assert.Equal(e.Number("distance"), e.Number("moved"), 0.01));
        Assert.DoesNotContain(trace, e => e.Kind == "log" && e.Text("text") == ButtonEvents.NotHookedLine);
    }

    /// <summary>
    /// With the pointer resting on Next, the help opened and closed by keys: once it goes, Next is shown hovered again,
    /// although the pointer sent nothing (the idle window's steps read no input; they look under the pointer again
    /// once the layout changed).
    /// </summary>
    [Fact]
    public void A_control_under_a_still_pointer_is_hovered_again_once_a_dialog_closed_by_a_key_goes()
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop");
        using var desktop = new DesktopSession();
        var (app, window, size) = OnTheChat(desktop);
        var fit = CanvasFit.Compute(size["WIDTH"], size["HEIGHT"]);
        // In Next's pill, left of its label (the help's Close button does not reach there).
        var at = fit.ToWindow(new System.Numerics.Vector2(fit.Canvas.X + fit.Canvas.W / 2 - 220, fit.Canvas.Bottom - ChatStory.Layouts.ChatLayout.FooterHeight / 2));
        var plain = Rgb(ChatStory.Layouts.Palette.Blood);
        var hovered = Rgb(Colors.Lighten(ChatStory.Layouts.Palette.Blood, 0.1f));
        (byte, byte, byte)? seen = null;
        bool Shows(Func<(byte, byte, byte), bool> what) => (seen = ScreenPixel.UnderPointer(desktop.Display!)) is { } p && what(p);

        desktop.Run("xdotool", "mousemove", "--window", window, Text((int)at.X), Text((int)at.Y));
        desktop.WaitUntil(() => Shows(p => p == hovered), $"Next hovered under the pointer ({hovered}; seen {seen})");
        desktop.Run("xdotool", "key", "--window", window, "F1");
        desktop.WaitUntil(() => Shows(p => p != hovered && p != plain), $"the help over Next (seen {seen})");
        desktop.Run("xdotool", "key", "--window", window, "Escape");
        desktop.WaitUntil(() => Shows(p => p == hovered || p == plain), $"the help gone (seen {seen})");
        var again = false;
        try { desktop.WaitUntil(() => again = Shows(p => p == hovered), "Next hovered again", seconds: 3); }
        catch (TimeoutException) { }
        desktop.Run("xdotool", "key", "--window", window, "ctrl+q");
        Assert.Equal(0, app.WaitForExit());
        Assert.True(again, $"Next under the still pointer is drawn unhovered ({seen}) once the help went");
    }

    private static (byte, byte, byte) Rgb(ChatStory.Runtime.Rgba c) => Colors.ToColor(c) is var k ? (k.R, k.G, k.B) : default;

    [Fact]
    public void A_drag_sent_all_at_once_scrolls_the_chat_by_the_whole_way_and_never_taps()
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop");
        using var desktop = new DesktopSession();
        var (app, window, size) = OnTheChat(desktop);
        var (x, y) = (size["WIDTH"] / 2, size["HEIGHT"] / 2 - 90);
        desktop.Run("xdotool", "mousemove", "--window", window, Text(x), Text(y));
        Thread.Sleep(300);
        // Pressed, moved 180 pixels down in three steps and let go in one command, as fast as the display server
        // takes it: the press and the release usually reach the window within one frame.
        desktop.Run("xdotool", "mousedown", "1", "mousemove_relative", "--", "0", "50", "mousemove_relative", "--", "0", "70",
            "mousemove_relative", "--", "0", "60", "mouseup", "1");
        Thread.Sleep(500);
        desktop.Run("xdotool", "key", "--window", window, "ctrl+q");
        Assert.Equal(0, app.WaitForExit());

        var trace = app.Trace();
        var taps = trace.Where(e => e.Kind == "tap").ToList();
        Assert.Equal(1 + Taps, taps.Count);
        var scrolls = trace.Skip(trace.IndexOf(taps[^1]) + 1).Where(e => e.Kind == "scroll").ToList();
        var scale = CanvasFit.Compute(size["WIDTH"], size["HEIGHT"]).Scale;
        Assert.Equal(-180 / scale, scrolls.Sum(e => e.Number("distance")), 2.0);
        Assert.DoesNotContain(trace, e => e.Kind == "log" && e.Text("text") == ButtonEvents.NotHookedLine);
    }

    /// <summary>The app's build with the window library stripped of its symbol table, as distribution packaging often leaves it.</summary>
    private static string StrippedBuild(DesktopSession desktop)
    {
        var from = AppContext.BaseDirectory;
        var to = desktop.File("stripped");
        Directory.CreateDirectory(to);
        using (var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(from, "chatstory.deps.json"))))
            foreach (var library in deps.RootElement.GetProperty("targets").EnumerateObject().First().Value.EnumerateObject())
                if (library.Value.TryGetProperty("runtime", out var runtime))
                    foreach (var file in runtime.EnumerateObject()) File.Copy(Path.Combine(from, Path.GetFileName(file.Name)), Path.Combine(to, Path.GetFileName(file.Name)), true);
        foreach (var file in new[] { "chatstory.dll", "chatstory.deps.json", "chatstory.runtimeconfig.json" })
            File.Copy(Path.Combine(from, file), Path.Combine(to, file), true);
        var native = Path.Combine("runtimes", "linux-x64", "native");
        Directory.CreateDirectory(Path.Combine(to, native));
        File.Copy(Path.Combine(from, native, "libraylib.so"), Path.Combine(to, native, "libraylib.so"));
        Assert.Equal(0, desktop.Run("strip", "--strip-all", Path.Combine(to, native, "libraylib.so")).Exit);
        return to;
    }

    [Fact]
    public void With_the_window_library_stripped_the_window_says_once_that_buttons_are_read_once_a_frame_and_reads_on()
    {
        NeedsPrograms.Require("Xvfb", "xdotool", "strip");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        var app = desktop.StartAppFrom(StrippedBuild(desktop), ["wait 5.5", "tap next", "wait 1", "quit"]);

        Assert.Equal(0, app.WaitForExit());
        Assert.Equal(1, app.Stderr.Split('\n').Count(l => l.Contains(ButtonEvents.NotHookedLine, StringComparison.Ordinal)));
        Assert.Contains(app.Trace(), e => e.Kind == "bubble");
    }
}
