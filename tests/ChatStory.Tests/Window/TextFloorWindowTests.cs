using ChatStory.Layouts;
using ChatStory.Runtime;
using ChatStory.Tests.RealDesktop;
using Raylib_cs;

namespace ChatStory.Tests.Window;

/// <summary>The story's text as a reader sees it on a small landscape screen.</summary>
public sealed class TextFloorWindowTests
{
    /// <summary>
    /// A text's size in pixels is the height of its line box (the font's ascent and descent). In DejaVu Sans the ink of a
    /// line with tall letters and a descender ("l" reaches 1556 units of 2048 up, "y" 483 down) spans 2039 of the line
    /// box's 2384 units.
    /// </summary>
    private const double InkShare = 2039.0 / 2384;

    private const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Full screen on a 1024 x 600 screen: the first line ("We got the keys!! It's officially ours!", tall letters
    /// and a descender) is drawn at a size of at least 14 pixels, measured from its top ink row to its bottom one.
    /// </summary>
    [Fact]
    public void The_story_text_is_at_least_14_pixels_high_in_a_1024_x_600_full_screen()
    {
        NeedsPrograms.Require("Xvfb");
        Assert.True(File.Exists(DejaVuSans), $"{DejaVuSans} is missing (.ci/run installs fonts-dejavu-core)");
        using var desktop = new DesktopSession { ScreenSize = "1024x600x24" };
        desktop.StartDisplay();
        var shot = desktop.File("full.png");
        var app = desktop.StartApp(["wait 5.5", "tap next", "wait 1.5", $"screenshot {shot}", "quit"], "--fullscreen", "--font", DejaVuSans);
        Assert.True(app.WaitForExit() == 0, app.Stderr);

        var (w, h, pixels) = EndToEnd.WindowEndToEndTests.Load(shot);
        Assert.Equal((1024, 600), (w, h));
        var body = Colors(Palette.Outgoing);
        bool IsBody(Color c) => Near(c, body, 6);
        // The first outgoing bubble: the first run of rows holding its body colour.
        var rows = Enumerable.Range(0, h).Where(y => Enumerable.Range(0, w).Count(x => IsBody(pixels[y * w + x])) > 20).ToList();
        Assert.NotEmpty(rows);
        var top = rows[0];
        var bottom = top;
        while (rows.Contains(bottom + 1)) bottom++;
        var columns = Enumerable.Range(0, w).Where(x => Enumerable.Range(top, bottom - top + 1).Any(y => IsBody(pixels[y * w + x]))).ToList();
        // Ink: the line's colour blended over the body by at least an eighth (its smoothed edges count). Over the red body
        // the line's light grey gains far more green than red; the speaker's pink name gains as much of each.
        bool IsInk(Color c) => c.G - body.G > 0x1B && c.G - body.G > 1.25 * (c.R - body.R);
        var inked = Enumerable.Range(top, bottom - top + 1)
            .Where(y => columns.Any(x => IsInk(pixels[y * w + x]))).ToList();
        Assert.NotEmpty(inked);
        // The line is the lowest run of ink rows in the bubble.
        var last = inked[^1];
        var first = last;
        while (inked.Contains(first - 1)) first--;
        var ink = last - first + 1;
        Assert.True(ink >= Math.Round(14 * InkShare), $"the story's text is drawn at about {ink / InkShare:F1} pixels ({ink} pixels of ink)");
    }

    private static Color Colors(Rgba c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);

    private static bool Near(Color a, Color b, int by) => Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;
}
