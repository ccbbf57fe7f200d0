using ChatStory.Bench;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using ChatStory.Layouts;
using Raylib_cs;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Tests.Window;

/// <summary>
/// Where the driver keeps the back buffer, an idle window draws again only what changed since the last frame. The picture
/// it leaves must equal a whole draw of the same world, pixel for pixel, whatever changed. Runs where a display is
/// set; elsewhere, or on a driver whose back buffer is not kept (every frame drawn whole there), reports Skipped.
/// </summary>
public sealed class CachedDrawWindowTests(ITestOutputHelper output)
{
    private const int ChangeFrame = 6;

    /// <summary>Each change, and whether its frame is drawn in part (false: it must be drawn whole).</summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "the next control's label and the progress bar", true },
        { "a bubble's colour", true },
        { "a label's text", true },
        { "a centred label's text outgrowing its box", true },
        { "the focus ring", true },
        { "scrolled", true },
        { "a bubble gone", true },
        { "resized", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_drawn_over_the_last_picture_equals_a_whole_draw(string change, bool inPart)
    {
        NeedsDisplay.Require();
        long partialBefore = -1, partialAfter = -1;
        long differ = -1;
        double? changedAt = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string? renderer = null;
        var log = new RecordingLog();
        var options = new WindowOptions
        {
            IdleWaiting = true,
            BeforeFrame = loop =>
            {
                if (loop.FrameCount == ChangeFrame)
                {
                    partialBefore = loop.PartialFrames;
                    Change(loop, change);
                    changedAt = watch.Elapsed.TotalSeconds;
                }
                // Idle, a change with nothing due is shown at the next refresh at the latest (a new size once it settled).
                if (changedAt is not { } at || watch.Elapsed.TotalSeconds < at + 2 * loop.RefreshSeconds || differ >= 0) return;
                renderer = GlRenderer.Name();
                partialAfter = loop.PartialFrames;
                // The back buffer as the frames since the change left it, against the same world drawn whole.
                differ = DifferingFromWhole(loop);
                loop.Quit();
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio => DemoScene.Create(audio, new ManualClock(60), log), log));
        output.WriteLine($"renderer '{renderer}': {partialAfter - partialBefore} frames drawn in part after the change, {differ} pixels differ");
        if (!GlRenderer.KeepsBackBuffer(renderer)) Assert.Skip($"the driver '{renderer}' does not keep the back buffer: every frame is drawn whole");
        Assert.Equal(0, differ);
        if (inPart) Assert.True(partialAfter > partialBefore, "the change was drawn whole");
        else Assert.Equal(partialBefore, partialAfter);
    }

    /// <summary>A screen that starts with an opaque panel over the whole canvas is drawn without the fill under it, to the same pixels.</summary>
    [Fact]
    public void The_fill_left_out_under_an_opaque_background_changes_no_pixel()
    {
        NeedsDisplay.Require();
        var (skipped, differ) = DrawnBothWays("underfill", r => r.SkippedUnderfill, r => r.AlwaysFillUnder = true);
        Assert.True(skipped);
        Assert.Equal(0, differ);
    }

    /// <summary>Shapes drawn with a shader that takes the vertex colour alone give the pixels of the white-texture shader.</summary>
    [Fact]
    public void Shapes_drawn_without_the_white_texture_change_no_pixel()
    {
        NeedsDisplay.Require();
        var (shaded, differ) = DrawnBothWays("shapes", r => r.HasShapeShader, r => r.TexturedShapes = true);
        Assert.True(shaded, "shapes were drawn with the default shader");
        Assert.Equal(0, differ);
    }

    /// <summary>
    /// A new line at the bottom of a chat scrolled to its end moves every row above it: its frame is drawn within the
    /// chat's view (the header and footer around it keep their pixels), to the pixels of a whole draw. Its bubble is as
    /// tall as its two lines of text, measured before that frame is laid out, so the next frames find nothing moved and
    /// draw only where the bubble fades in: all the frames after the change draw little more than one view's pixels.
    /// </summary>
    [Fact]
    public void A_new_line_redraws_the_chats_view_once_to_the_pixels_of_a_whole_draw()
    {
        NeedsDisplay.Require();
        const string twoLines = "A line long enough to wrap onto a second line in the bubble at this width, and on.";
        long wholeBefore = -1, wholeAfter = -1, pixelsBefore = -1, pixelsAfter = -1, viewPixels = -1, differ = -1;
        string? renderer = null;
        Node content = null!;
        ScrollView scroll = null!;
        var log = new RecordingLog();
        var options = new WindowOptions
        {
            IdleWaiting = true,
            BeforeFrame = loop =>
            {
                if (loop.FrameCount == ChangeFrame)
                {
                    wholeBefore = loop.DrawnFrames - loop.PartialFrames;
                    pixelsBefore = loop.DrawnPixels;
                    var bubble = loop.World.Instantiate(ChatStory.Layouts.BubbleLayouts.Outgoing(), atOrigin: true);
                    ChatStory.Chat.BubbleParts.Of(bubble, withName: true).Text.text = twoLines;
                    bubble.SetParent(content, keepWorldPlacement: true);
                    content.GetComponent<LayoutRect>()!.sizeDelta += new System.Numerics.Vector2(0, 115);
                    scroll.normalizedPosition = System.Numerics.Vector2.Zero;
                }
                if (loop.FrameCount != ChangeFrame + 40) return;
                renderer = GlRenderer.Name();
                wholeAfter = loop.DrawnFrames - loop.PartialFrames;
                pixelsAfter = loop.DrawnPixels;
                var (_, _, w, h) = WindowLoop.Fit.ScissorOf(UiLayout.BoxOf(loop.World, scroll.node, WindowLoop.Fit.Canvas)!.Value);
                viewPixels = (long)w * h;
                differ = DifferingFromWhole(loop);
                loop.Quit();
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio =>
        {
            var world = new World(new ManualClock(60), PlatformServices.Recording(audio: audio, log: log), new ScreenRegistry().Add("chat", () =>
            {
                var root = new Node("chat").With(new Canvas(), new Image { color = Rgba.Hex(0x101014) });
                var view = root.AddChild(new Node("view").With(LayoutRect.Fill(0, 120, 0, 200)));
                scroll = view.Add(new ScrollView());
                content = view.AddChild(new Node("Content").With(LayoutRect.TopStretch(115 * 8), new VerticalStack { slotHeight = 115 }));
                scroll.content = content;
                return root;
            }));
            world.Launch("chat");
            for (var i = 0; i < 8; i++)
            {
                var bubble = world.Instantiate(ChatStory.Layouts.BubbleLayouts.Outgoing(), atOrigin: true);
                ChatStory.Chat.BubbleParts.Of(bubble, withName: true).Text.text = twoLines;
                bubble.SetParent(content, keepWorldPlacement: true);
            }
            scroll.normalizedPosition = System.Numerics.Vector2.Zero;
            return world;
        }, log));
        output.WriteLine($"renderer '{renderer}': {wholeAfter - wholeBefore} frames drawn whole after the new line, " +
            $"{pixelsAfter - pixelsBefore} pixels drawn (the view: {viewPixels}), {differ} pixels differ");
        if (!GlRenderer.KeepsBackBuffer(renderer)) Assert.Skip($"the driver '{renderer}' does not keep the back buffer: every frame is drawn whole");
        Assert.Equal(0, differ);
        Assert.Equal(0, wholeAfter - wholeBefore);
        Assert.True(pixelsAfter - pixelsBefore <= viewPixels * 3 / 2, "rows moved again after the new line's frame");
    }

    /// <summary>How many pixels of the back buffer, as the frames so far left it, differ from a whole draw of the same world.</summary>
    /// <summary>
    /// The demo scene drawn whole twice at the same frame: as the renderer draws it, after which <paramref name="drawn"/>
    /// tells how it was drawn, and again once <paramref name="set"/> changed how; with the pixels that differ.
    /// </summary>
    private static (bool? Drawn, long Differ) DrawnBothWays(string name, Func<RaylibRenderer, bool> drawn, Action<RaylibRenderer> set)
    {
        long differ = -1;
        bool? how = null;
        var log = new RecordingLog();
        var options = new WindowOptions
        {
            IdleWaiting = true,
            BeforeFrame = loop =>
            {
                if (loop.FrameCount < ChangeFrame) return;
                var shot = Path.Combine(Path.GetTempPath(), $"chatstory-{name}-{Environment.ProcessId}");
                loop.SaveScreenshot(shot + "-a.png");
                how = drawn(loop.Renderer);
                set(loop.Renderer);
                loop.SaveScreenshot(shot + "-b.png");
                var (a, b) = (Raylib.LoadImage(shot + "-a.png"), Raylib.LoadImage(shot + "-b.png"));
                try { differ = Differing(a, b); }
                finally
                {
                    Raylib.UnloadImage(a);
                    Raylib.UnloadImage(b);
                    File.Delete(shot + "-a.png");
                    File.Delete(shot + "-b.png");
                }
                loop.Quit();
            },
        };
        Assert.Equal(0, WindowLoop.Run(options, audio => DemoScene.Create(audio, new ManualClock(60), log), log));
        return (how, differ);
    }

    private static long DifferingFromWhole(WindowLoop loop)
    {
        var cached = Raylib.LoadImageFromScreen();
        var shot = Path.Combine(Path.GetTempPath(), $"chatstory-cached-{Environment.ProcessId}.png");
        loop.SaveScreenshot(shot);
        var whole = Raylib.LoadImage(shot);
        File.Delete(shot);
        try { return Differing(cached, whole); }
        finally
        {
            Raylib.UnloadImage(cached);
            Raylib.UnloadImage(whole);
        }
    }

    private static void Change(WindowLoop loop, string change)
    {
        var world = loop.World;
        switch (change)
        {
            case "the next control's label and the progress bar":
                world.Roots[0].FindPath("next/Label")!.GetComponent<Label>()!.text = "Next (2/9)";
                world.Roots[0].FindPath("Progress")!.GetComponent<ProgressBar>()!.value = 0.5f;
                break;
            case "a bubble's colour":
                world.Roots[0].FindPath("Chat/Content/Message 1/Panel")!.GetComponent<Image>()!.color = Rgba.Hex(0x2060A0);
                break;
            case "a label's text":
                world.ActiveComponents<Label>().First(l => l.text.Length > 3).text = "changed, and a little longer than before";
                break;
            case "a centred label's text outgrowing its box":
                world.Roots[0].FindPath("next/Label")!.GetComponent<Label>()!.text = "Next, with a label far too long for its button: it wraps onto five or six lines, "
                    + "centred on the button, so that its first lines stand above the button and its last ones below it";
                break;
            case "the focus ring":
                Assert.True(loop.Router.Key("tab"));
                break;
            case "scrolled":
                var view = world.ActiveComponents<ScrollView>().First();
                view.normalizedPosition = new System.Numerics.Vector2(0, 0.5f);
                break;
            case "a bubble gone":
                world.Roots[0].FindPath("Chat/Content/Message 1")!.SetActive(false);
                break;
            case "resized":
                Raylib.SetWindowSize(520, 860);
                break;
        }
    }

    private static long Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long differ = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (p.R != q.R || p.G != q.G || p.B != q.B) differ++;
            }
        return differ;
    }
}
