using ChatStory.Layouts;

namespace ChatStory.Tests.RealDesktop;

/// <summary>The app in a window under a real window manager, driven with real clicks and key presses.</summary>
[Collection(SeparateProcesses.Name)]
public sealed class RealInputTests
{
    [Fact]
    public void Keys_under_the_ad_reveal_nothing_and_six_quick_clicks_on_next_reveal_six_lines()
    {
        NeedsPrograms.Require("Xvfb", "openbox", "xdotool", "xprop");
        using var desktop = new DesktopSession();
        desktop.StartDisplay();
        desktop.StartWindowManager();
        // Each picture the script takes marks a moment on the app's own clock (which falls behind the wall's on a loaded
        // machine): the test waits for it, then sends what belongs there.
        string Mark(int n) => desktop.File($"mark{n}.png");
        var app = desktop.StartApp(
        [
            "wait 7.5", $"screenshot {Mark(1)}", // boot, and the intro until its next is live
            "wait 0.8", $"screenshot {Mark(2)}", // the chat opened: the ad overlay covers it for two seconds, then the house ad
            "wait 2.5", $"screenshot {Mark(3)}", // the house ad, its close not live yet
            "wait 2.7", $"screenshot {Mark(4)}", // its close live
            "wait 1", $"screenshot {Mark(5)}", "wait 120", "quit",
        ], "--ads", "on");
        var window = desktop.AppWindow();
        desktop.Run("xdotool", "windowactivate", "--sync", window);
        void Keys(params string[] keys) => desktop.Run("xdotool", ["key", "--window", window, .. keys]);
        void At(int mark) => desktop.WaitUntil(() => File.Exists(Mark(mark)), $"the script's picture {mark}", seconds: 90);

        At(1);
        Keys("space"); // the chat opens; the ad overlay covers it for two seconds, then the house ad
        At(2);
        Keys("space", "Return", "Right", "Next");
        At(3);
        Keys("space", "Return", "Right", "Next", "Escape"); // the house ad's close is not live yet
        At(4);
        Keys("Escape");
        At(5);

        // Six clicks on Next without moving: each press and release arrives within one frame.
        var size = desktop.Run("xdotool", "getwindowgeometry", "--shell", window).Output.Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        var scale = size["HEIGHT"] / 1280f;
        var x = size["WIDTH"] / 2;
        var y = (int)(size["HEIGHT"] - ChatLayout.FooterHeight / 2 * scale);
        desktop.Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(300);
        desktop.Run("xdotool", "click", "--repeat", "6", "--delay", "40", "1");
        Thread.Sleep(1000);
        Keys("ctrl+q");
        Assert.Equal(0, app.WaitForExit());

        var trace = app.Trace();
        var keys = trace.Where(e => e.Kind == "key").Select(e => $"{e.Text("key")} {e.Text("control")} {e["ignored"]}").ToList();
        Assert.Equal(
            ["space next False",
             "space  True", "enter  True", "right  True", "pagedown  True",
             "space  True", "enter  True", "right  True", "pagedown  True", "escape  True",
             "escape close-ad False", "ctrl+q  False"],
            keys);
        var closed = trace.FindIndex(e => e.Kind == "key" && e.Text("control") == "close-ad");
        Assert.Equal(2, trace.Take(closed).Count(e => e.Kind == "bubble"));
        Assert.Equal(8, trace.Count(e => e.Kind == "bubble"));
        Assert.Equal(6, trace.Skip(closed).Count(e => e.Kind == "tap" && e.Text("control") == "next" && Equals(e["ignored"], false)));
    }
}
