using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Window;
using ChatStory.Layouts;
using ChatStory.Runtime;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Tests.Window;

public sealed class SceneSignatureTests
{
    private const float B = SceneSignature.Bleed;

    public enum Change { Nothing, Colour, Move, Text, NewNode, GoneNode, Reordered, HolderMoved, Background }

    /// <summary>
    /// The region to draw again after one change to a scene of a dot (100, 200, 40 x 40) and a label (100, 600, 300 x 40;
    /// its text may run on down to the canvas's bottom, 1280) under a holder that draws nothing; null: all of it.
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
    public void The_nodes_that_changed_came_or_went_make_the_region_a_new_order_or_background_redraws_all(
        Change change, float? x, float? y, float? w, float? h)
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
        }

        var region = before.DirtyRegion(new SceneSignature().Capture(world, CanvasFit.Portrait));
        Assert.Equal(x is null ? null : new Box(x.Value, y!.Value, w!.Value, h!.Value), region);
    }
}
