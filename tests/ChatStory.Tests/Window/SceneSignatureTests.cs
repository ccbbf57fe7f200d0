using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Window;
using ChatStory.Layouts;
using ChatStory.Runtime;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Tests.Window;

public sealed class SceneSignatureTests
{
    private const float B = SceneSignature.Bleed;

    public enum Change { Nothing, Colour, Move, Text, NewNode, GoneNode, Reordered, HolderMoved, Background, Look, ColourAndText, ColourAndNear }

    /// <summary>
    /// The region to draw again after one change to a scene of a dot (100, 200, 40 x 40) and a label (100, 600, 300 x 40;
    /// its text may run on down to the canvas's bottom, 1280) under a holder that draws nothing; null: all of it. Two
    /// changes far apart make two regions (the second given by x2..h2), two that nearly meet one.
    /// </summary>
    [Theory]
    [InlineData(Change.Nothing, 0f, 0f, 0f, 0f)]
    [InlineData(Change.Colour, 100 - B, 200 - B, 40 + 2 * B, 40 + 2 * B)]
    [InlineData(Change.Move, 100 - B, 200 - B, 60 + 2 * B, 40 + 2 * B)]
    [InlineData(Change.Text, 100 - B, 600 - B, 300 + 2 * B, 1280 - 600 + B)]
    [InlineData(Change.NewNode, 0f, 0f, 10 + B, 10 + B)]
    [InlineData(Change.GoneNode, 100 - B, 200 - B, 40 + 2 * B, 40 + 2 * B)]
    [InlineData(Change.Reordered, null, null, null, null)]
    [InlineData(Change.HolderMoved, 0f, 0f, 0f, 0f)]
    [InlineData(Change.Background, null, null, null, null)]
    [InlineData(Change.Look, null, null, null, null)]
    [InlineData(Change.ColourAndText, 100 - B, 200 - B, 40 + 2 * B, 40 + 2 * B, 100 - B, 600 - B, 300 + 2 * B, 1280 - 600 + B)]
    [InlineData(Change.ColourAndNear, 100 - B, 200 - B, 40 + 30 + 2 * B, 40 + 2 * B)]
    public void The_nodes_that_changed_came_or_went_make_the_regions_a_new_order_or_background_redraws_all(
        Change change, float? x, float? y, float? w, float? h, float? x2 = null, float? y2 = null, float? w2 = null, float? h2 = null)
    {
        var world = new World(new ManualClock(60), PlatformServices.Recording(), new ScreenRegistry().Add("s", () =>
        {
            var root = new Node("s").With(new Canvas(), new Camera());
            root.AddChild(new Node("dot")).With(LayoutRect.At(0, 0, 40, 40, 100, 200), new Image { shape = ImageShape.Circle });
            root.AddChild(new Node("holder")).With(LayoutRect.At(0, 0, 300, 40, 100, 600))
                .AddChild(new Node("label")).With(new Label { text = "a line" });
            return root;
        }));
        world.Launch("s");
        var root = world.Roots[0];
        var dot = root.Children[0];
        var before = new SceneSignature().Capture(world, CanvasFit.Portrait);

        switch (change)
        {
            case Change.Colour: dot.GetComponent<Image>()!.color = Rgba.Black; break;
            case Change.Move: dot.GetComponent<LayoutRect>()!.anchoredPosition = new(120, 200); break;
            case Change.Text: root.FindPath("holder/label")!.GetComponent<Label>()!.text = "another line"; break;
            case Change.NewNode: root.AddChild(new Node("new")).With(LayoutRect.At(0, 0, 10, 10), new Image()); break;
            case Change.GoneNode: dot.SetActive(false); break;
            case Change.Reordered: dot.SetParent(root); break;
            // Where a node lies that draws nothing changes no pixel (its child moves with it, but its label is hidden).
            case Change.HolderMoved:
                root.FindPath("holder/label")!.GetComponent<Label>()!.enabled = false;
                before = new SceneSignature().Capture(world, CanvasFit.Portrait);
                root.Children[1].GetComponent<LayoutRect>()!.anchoredPosition = new(120, 600);
                break;
            case Change.Background: root.GetComponent<Camera>()!.background = Rgba.White; break;
            case Change.Look: world.Look.TextScale = 1.5f; break;
            case Change.ColourAndText:
                dot.GetComponent<Image>()!.color = Rgba.Black;
                root.FindPath("holder/label")!.GetComponent<Label>()!.text = "another line";
                break;
            // A second dot 30 units to the right: its place overlaps the first's.
            case Change.ColourAndNear:
                root.AddChild(new Node("near")).With(LayoutRect.At(0, 0, 40, 40, 130, 200), new Image { shape = ImageShape.Circle });
                before = new SceneSignature().Capture(world, CanvasFit.Portrait);
                dot.GetComponent<Image>()!.color = Rgba.Black;
                root.Children[^1].GetComponent<Image>()!.color = Rgba.Black;
                break;
        }

        var regions = new List<Box>();
        var drawnInPart = before.DirtyRegions(new SceneSignature().Capture(world, CanvasFit.Portrait), regions);
        if (x is null)
        {
            Assert.False(drawnInPart);
            return;
        }
        Assert.True(drawnInPart);
        var expected = new List<Box>();
        if (w > 0) expected.Add(new Box(x.Value, y!.Value, w.Value, h!.Value));
        if (x2 is { } second) expected.Add(new Box(second, y2!.Value, w2!.Value, h2!.Value));
        Assert.Equal(expected, regions);
    }

    /// <summary>
    /// Told where a label's lines lie (here a text that outgrows its 40-unit box above and below, as a centred one does),
    /// a changed text makes the region of its box and its lines, not everything down to the bottom of its clip.
    /// </summary>
    [Fact]
    public void A_label_whose_lines_are_known_reaches_as_far_as_its_lines()
    {
        var world = new World(new ManualClock(60), PlatformServices.Recording(), new ScreenRegistry().Add("s", () =>
        {
            var root = new Node("s").With(new Canvas(), new Camera());
            root.AddChild(new Node("label")).With(LayoutRect.At(0, 0, 300, 40, 100, 600), new Label { text = "a line" });
            return root;
        }));
        world.Launch("s");
        SceneSignature.TextExtent lines = (label, box) => label.text.Length > 6 ? (box.Y - 30, box.Bottom + 30) : (box.Y, box.Bottom);
        var before = new SceneSignature().Capture(world, CanvasFit.Portrait, lines);
        world.Roots[0].Children[0].GetComponent<Label>()!.text = "a line long enough for three";
        var regions = new List<Box>();
        Assert.True(before.DirtyRegions(new SceneSignature().Capture(world, CanvasFit.Portrait, lines), regions));
        Assert.Equal([new Box(100 - B, 570 - B, 300 + 2 * B, 100 + 2 * B)], regions);
    }

    /// <summary>
    /// The loop keeps the scene it last drew by swapping it in: what it takes over (the reader's look with the nodes)
    /// compares as the scene captured, so once the look changed the frames after it are drawn in part again.
    /// </summary>
    [Fact]
    public void A_scene_taken_over_by_swapping_compares_as_captured_after_the_look_changed()
    {
        var world = new World(new ManualClock(60), PlatformServices.Recording(), new ScreenRegistry().Add("s", () =>
        {
            var root = new Node("s").With(new Canvas(), new Camera());
            root.AddChild(new Node("dot")).With(LayoutRect.At(0, 0, 40, 40, 100, 200), new Image());
            return root;
        }));
        world.Launch("s");
        world.Look.TextScale = 1.5f;
        var (shown, scene) = (new SceneSignature(), new SceneSignature());
        shown.Swap(scene.Capture(world, CanvasFit.Portrait));
        Assert.Equal(0, scene.Capture(world, CanvasFit.Portrait).RegionsSince(shown)?.Count);
    }
}
