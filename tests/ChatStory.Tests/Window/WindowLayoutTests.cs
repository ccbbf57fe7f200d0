using ChatStory.Desktop.Hosting;
using System.Numerics;
using ChatStory.Chat;
using ChatStory.Desktop.Services;
using ChatStory.Desktop.Window;
using ChatStory.Layouts;
using ChatStory.Runtime;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Window;

/// <summary>The screens laid out on the canvas of windows of several shapes, as the renderer places them.</summary>
public sealed class WindowLayoutTests
{
    /// <summary>The reference portrait, landscape, fullscreen, tall and narrow, and the smallest window.</summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 450, 800 }, { 1280, 720 }, { 1920, 1200 }, { 400, 1000 }, { WindowLoop.MinWidth, WindowLoop.MinHeight },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_chat_and_its_chrome_span_the_window_and_its_rows_keep_to_a_centred_column(int width, int height)
    {
        using var app = new AppRun();
        app.IntroToChat();
        while (app.Presenter.counter < 6) app.TapNow("next");
        var canvas = CanvasFit.Compute(width, height).Canvas;
        Box Of(Node node) => UiLayout.BoxOf(app.World, node, canvas)!.Value;

        foreach (var name in new[] { "background", "header", "footer", "chat" })
        {
            var box = Of(app.Node(name));
            Assert.Equal(0, box.X, 2);
            Assert.Equal(canvas.W, box.W, 2);
        }
        var column = Of(app.Node("Content"));
        Assert.Equal(Math.Min(canvas.W, ChatLayout.ColumnWidth), column.W, 2);
        Assert.Equal(canvas.W / 2, column.X + column.W / 2, 2);
        Assert.True(column.W >= Math.Min(canvas.W, 1000), "the column is narrower than a comfortable line");

        var rows = app.Presenter.node.Children;
        foreach (var bubble in rows)
        {
            var body = Of(bubble.FindPath(BubbleParts.Panel)!);
            Assert.True(body.X >= column.X && body.Right <= column.Right, $"{bubble.Name} leaves the column");
        }
        // Incoming bodies start at the column's left, outgoing ones end at its right.
        var outgoing = rows.First(b => b.Name == "outgoingBubble").FindPath(BubbleParts.Panel)!;
        var incoming = rows.First(b => b.Name.StartsWith("incoming")).FindPath(BubbleParts.Panel)!;
        Assert.Equal(column.Right - 26, Of(outgoing).Right, 2);
        Assert.Equal(column.X + 26, Of(incoming).X, 2);

        // The wheel and a drag reach the chat anywhere over it, out to the window's edges.
        var chat = Of(app.Node("chat"));
        foreach (var x in new[] { 1f, canvas.W / 2, canvas.W - 1 })
            Assert.NotNull(UiLayout.ScrollAt(app.World, canvas, new Vector2(x, chat.Y + chat.H / 2)));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_share_notice_sits_clear_of_the_end_text_and_the_end_controls(int width, int height)
    {
        var canvas = CanvasFit.Compute(width, height).Canvas;
        var chat = ChatLayout.Build();
        var toast = ToastLayout.Build("Copied the story's link", 2);
        Box Placed(Node root, string name) => root.Find(name)!.GetComponent<LayoutRect>()!.Place(canvas);

        var pill = Placed(toast, "pill");
        Assert.InRange(pill.X, 0, canvas.W - pill.W);
        foreach (var name in new[] { "endText", "againButton", "shareButton" })
            Assert.False(pill.Intersects(Placed(chat, name)), $"the notice covers {name}");
    }

    /// <summary>A work area (0 for unknown), the window manager's frame height, and the window's size.</summary>
    [Theory]
    [InlineData(1280, 1024, 0, 450, 800)]
    [InlineData(0, 0, 0, 450, 800)]
    [InlineData(1280, 720, 0, WindowLoop.MinWidth, WindowLoop.MinHeight)]
    [InlineData(1280, 690, 24, WindowLoop.MinWidth, 666)]
    [InlineData(1920, 1170, 30, 450, 800)]
    public void The_window_keeps_within_the_work_area_even_when_that_is_smaller_than_the_smallest_window(
        int areaW, int areaH, int frameH, int w, int h)
    {
        var size = WindowLoop.SizeFor(450, 800, new ScreenRect(0, 30, areaW, areaH), (0, frameH));
        Assert.Equal((w, h), (size.W, size.H));
        if (areaH > 0) Assert.True(size.H + frameH <= areaH && size.MinH + frameH <= areaH);
        Assert.Equal(WindowLoop.MinWidth, size.MinW);
    }

    /// <summary>
    /// A remembered corner (or none) on two monitors side by side, 1920 x 1080 and 1024 x 600 (its work area less a
    /// 30-pixel panel), with a frame of 1 + 1 by 20 + 5: where the window goes.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 450, 800, 100, 100)] // whole on the large monitor: kept
    [InlineData(1500, 200, 450, 800, 1469, 200)] // reaching over the right edge of the large one: moved in
    [InlineData(2400, 300, 450, 800, 2400, 50)] // on the small one, too tall: shrunk, moved up below the panel
    [InlineData(1700, 100, 450, 800, 1469, 100)] // mostly on the large one: moved into it
    [InlineData(1910, 100, 450, 800, 1921, 50)] // mostly on the small one: moved into that
    [InlineData(5000, 5000, 450, 800, 735, 147)] // on no monitor: centred on the current one
    [InlineData(-1, -1, 450, 800, -1, -1)] // none remembered: where the system puts it
    public void A_remembered_place_is_kept_only_as_far_as_the_whole_window_stays_in_a_work_area(int x, int y, int w, int h, int atX, int atY)
    {
        ScreenRect[] areas = [new(0, 0, 1920, 1080), new(1920, 30, 1024, 570)];
        var frame = new WindowFrame(1, 20, 2, 25);
        var placed = WindowLoop.Place(w, h, x < 0 ? null : (x, y), areas, 0, frame);
        Assert.Equal(atX < 0 ? null : (atX, atY), placed.At);
        if (placed.At is not { } at) return;
        var framed = new ScreenRect(at.X - frame.Left, at.Y - frame.Top, placed.W + frame.W, placed.H + frame.H);
        Assert.Contains(areas, a => a.Intersect(framed) == framed);
    }

    [Fact]
    public void A_size_larger_than_the_desktop_opens_no_larger_than_the_desktop()
    {
        Assert.Equal((1024, 720), WindowLoop.OpeningSize(40000, 40000, new ScreenRect(0, 0, 1024, 600)));
        Assert.Equal((450, 800), WindowLoop.OpeningSize(450, 800, null));
    }

    [Fact]
    public void The_story_text_is_14_pixels_or_more_in_the_smallest_window()
    {
        var scale = CanvasFit.Compute(WindowLoop.MinWidth, WindowLoop.MinHeight).Scale;
        foreach (var template in new[] { BubbleLayouts.Outgoing(), BubbleLayouts.Incoming(1), BubbleLayouts.Event() })
        {
            var text = template.Build().FindPath(BubbleParts.TextLabel)!.GetComponent<Label>()!;
            Assert.True(MathF.Round(text.fontSize * scale) >= 14, $"{template.Name}: {text.fontSize * scale:F1} px");
        }
    }
}
