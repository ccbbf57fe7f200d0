/*
 * Runs the demo through the real window loop for a few frames, then checks what it left behind.
 * The BeforeFrame hook plays the user, tapping, saving a screenshot and quitting at set frame
 * numbers. Once Run returns, the test reads the world captured by the scene callback and samples
 * the saved image.
 */
using ChatStory.Bench;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Tests.Window;

/// <summary>
/// Opens the demo in a real window. Runs where a display is set (for example under
/// <c>xvfb-run -a -s '-screen 0 1280x1024x24' dotnet test</c>); elsewhere it reports Skipped.
/// </summary>
public class WindowSmokeTests
{
    [Fact]
    public void The_demo_draws_into_a_window_and_taps_reach_the_world()
    {
        NeedsDisplay.Require();
        var shot = Path.Combine(Path.GetTempPath(), $"chatstory-window-{Environment.ProcessId}.png");
        // Clears a leftover from an earlier process with the same id, so the existence check below
        // shows that this run wrote the image.
        File.Delete(shot);
        var log = new RecordingLog();
        World? world = null;
        var options = new WindowOptions
        {
            BeforeFrame = loop =>
            {
                // The tap gets six frames to show before the capture, and the loop is told to quit
                // only after that.
                if (loop.FrameCount == 2) Assert.True(loop.TapControl("next"));
                if (loop.FrameCount == 8) loop.SaveScreenshot(shot);
                if (loop.FrameCount == 9) loop.Quit();
            },
        };

        var status = WindowLoop.Run(options, audio => world = DemoScene.Create(audio, new ManualClock(60), log), log);

        Assert.Equal(0, status);
        Assert.True(File.Exists(shot), "no screenshot written");
        var next = world!.Roots[0].FindPath("next/Label")!.GetComponent<Label>()!;
        Assert.Equal($"Next (2/{DemoScene.MessageCount})", next.text);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(450, image.Width);
            Assert.Equal(800, image.Height);
            var colours = new HashSet<(byte, byte, byte)>();
            // Sampling every seventh pixel both ways reads 65 x 115 points instead of all 360,000.
            for (var y = 0; y < image.Height; y += 7)
                for (var x = 0; x < image.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: the window looks blank");
            var button = Raylib.GetImageColor(image, 70, 750); // the red "next" button near the bottom, beside its label
            // White or grey has equal red and green, so a pixel of either fails the ratio however
            // bright it is.
            Assert.True(button.R > 90 && button.R > button.G * 3, $"button pixel {button.R},{button.G},{button.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
