using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Window;
using ChatStory.Layouts;
using ChatStory.Runtime;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Tests.Window;

public sealed class SceneSignatureTests
{
    private const float B = SceneSignature.Bleed;

    public enum Change { Nothing, Colour, Move, Text, NewNode, Background }

    /// <summary>The region to draw again after one change to a scene of a dot (100, 200, 40 x 40) and a label; null: all of it.</summary>
    [Theory]
    [InlineData(Change.Nothing, 0f, 0f, 0f, 0f)]
    [InlineData(Change.Colour, 100 - B, 200 - B, 40 + 2 * B, 40 + 2 * B)]
    [InlineData(Change.Move, 100 - B, 200 - B, 60 + 2 * B, 40 + 2 * B)]
    [InlineData(Change.Text, null, null, null, null)]
    [InlineData(Change.NewNode, null, null, null, null)]
    [InlineData(Change.Background, null, null, null, null)]
    public void Only_graphics_and_places_that_changed_make_a_region_anything_else_redraws_all(
        Change change, float? x, float? y, float? w, float? h)
    {
        var world = new World(new ManualClock(60), PlatformServices.Recording(), new ScreenRegistry().Add("s", () =>
        {
            var root = new Node("s").With(new Canvas(), new Camera());
            root.AddChild(new Node("dot")).With(LayoutRect.At(0, 0, 40, 40, 100, 200), new Image { shape = ImageShape.Circle });
            root.AddChild(new Node("label")).With(LayoutRect.At(0, 0, 300, 40, 100, 600), new Label { text = "a line" });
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
            case Change.Text: root.Children[1].GetComponent<Label>()!.text = "another line"; break;
            case Change.NewNode: root.AddChild(new Node("new")).With(LayoutRect.At(0, 0, 10, 10), new Image()); break;
            case Change.Background: root.GetComponent<Camera>()!.background = Rgba.White; break;
        }

        var region = before.DirtyRegion(new SceneSignature().Capture(world, CanvasFit.Portrait));
        Assert.Equal(x is null ? null : new Box(x.Value, y!.Value, w!.Value, h!.Value), region);
    }
}
