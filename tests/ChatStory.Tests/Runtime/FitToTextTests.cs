/*
 * Checks how measured text sizes change the layout: a panel's width through FitToText, a node's
 * height through FitHeight, and a stack of rows that grow. Each test builds a small canvas in a
 * fresh world, gives a measured size by hand or through a fitter callback of UiLayout.Walk, then
 * compares the boxes that come out. A walk with a fitter stores the measurement on the component,
 * and later BoxOf, Walk and HitTest calls read it there, so the measuring walk has to come first.
 */
using System.Numerics;
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class FitToTextTests
{
    private static readonly Box Screen = new(0, 0, 720, 300);

    // A panel up to 540 wide, 26 in from the side its pivot is on, that is a control; its text label is inset 24 a side.
    private static (EngineWorld W, Node Panel, FitToText Fit, Button Button) Scene(float pivotX)
    {
        var w = new EngineWorld();
        var fit = new FitToText { minWidth = 120 };
        var button = new Button();
        button.onClick.AddListener(() => { });
        // Assigned while Instantiate runs the build function below, so it may be read only after
        // that call.
        Node panel = null!;
        w.World.Instantiate(new Template("canvas", () =>
        {
            var canvas = EngineWorld.Carrying("canvas", new Canvas());
            panel = EngineWorld.Carrying("panel",
                LayoutRect.At(pivotX, 0, 540, 100, pivotX == 0 ? 26 : -26, 0, pivotX: pivotX, pivotY: 0), fit, button);
            panel.AddChild(EngineWorld.Carrying("text", LayoutRect.Fill(left: 24, right: 24), new Label { text = "hi" }));
            canvas.AddChild(panel);
            return canvas;
        }));
        return (w, panel, fit, button);
    }

    [Theory]
    [InlineData(0f, null, 26, 540)] // not measured yet: the full width
    [InlineData(0f, 200f, 26, 200)] // anchored left: grows to the right
    [InlineData(1f, 200f, 494, 200)] // anchored right: grows to the left
    [InlineData(1f, 50f, 574, 120)] // never narrower than its minimum
    [InlineData(0f, 900f, 26, 540)] // never wider than its layout rectangle
    public void A_fitted_panel_keeps_its_anchored_side_and_its_children_and_hit_tests_follow(float pivotX, float? fitted, float x, float w)
    {
        var (world, panel, fit, button) = Scene(pivotX);
        fit.FittedWidth = fitted;

        // With pivot 1 the right edge stays at 720 - 26 = 694, so a width of 200 starts at 494,
        // and 50, raised to the minimum of 120, starts at 574.
        Assert.Equal(new Box(x, 0, w, 100), UiLayout.BoxOf(world.World, panel, Screen));
        Box? text = null;
        // No fitter is passed, so this walk lays out with the width set above; text stays null,
        // and the next assertion fails, if the label is not visited.
        UiLayout.Walk(world.World, Screen, (n, box, _) => { if (n.Name == "text") text = box; });
        Assert.Equal(new Box(x + 24, 0, w - 48, 100), text);
        Assert.Same(button, UiLayout.HitTest(world.World, Screen, new Vector2(x + 1, 50)));
        Assert.Same(button, UiLayout.HitTest(world.World, Screen, new Vector2(x + w - 1, 50)));
        // Just past the side that moves: a panel narrowed to 200 must not still take presses over
        // its full 540.
        Assert.Null(UiLayout.HitTest(world.World, Screen, new Vector2(pivotX == 0 ? x + w + 1 : x - 1, 50)));
    }

    [Fact]
    public void A_walk_with_a_fitter_measures_the_full_rectangle_and_records_the_width_for_later_walks()
    {
        var (world, panel, fit, _) = Scene(1);
        var asked = new List<Box>();

        UiLayout.Walk(world.World, Screen, (_, _, _) => { }, (f, full) =>
        {
            Assert.Same(fit, f);
            asked.Add(full);
            return 300;
        });

        // The callback is asked once and sees the unfitted box, 694 - 540 = 154, not one already
        // narrowed.
        Assert.Equal([new Box(154, 0, 540, 100)], asked);
        Assert.Equal(300, fit.FittedWidth);
        // BoxOf has no fitter, so 694 - 300 = 394 can come only from the width the walk recorded.
        Assert.Equal(new Box(394, 0, 300, 100), UiLayout.BoxOf(world.World, panel, Screen));
    }

    [Theory]
    [InlineData(0f, 40f, 40f)]
    [InlineData(0f, 5f, 20f)]
    [InlineData(0f, 300f, 150f)]
    [InlineData(0.5f, 40f, 40f)]
    public void A_node_that_follows_its_text_takes_the_measured_height_bounded_about_its_pivot(float pivotY, float needed, float height)
    {
        var w = new EngineWorld();
        var label = new Label { text = "hi" };
        var fit = new FitHeight { source = label, minHeight = 20, maxGrowth = 50 };
        Node pill = null!;
        w.World.Instantiate(new Template("canvas", () =>
        {
            var canvas = EngineWorld.Carrying("canvas", new Canvas());
            pill = EngineWorld.Carrying("pill", LayoutRect.At(0.5f, pivotY, 200, 100, pivotY: pivotY), fit);
            pill.AddChild(EngineWorld.Carrying("text", LayoutRect.Fill(top: 10, bottom: 10), label));
            canvas.AddChild(pill);
            return canvas;
        }));
        // Taken before any measurement, so this is the full 100-high box that the fitted one is
        // compared with.
        var full = UiLayout.BoxOf(w.World, pill, Screen)!.Value;

        UiLayout.Walk(w.World, Screen, (_, _, _) => { }, new UiLayout.Fitters(null, (f, box) => { Assert.Same(fit, f); return needed; }));

        // The raw measurement is kept; the bounds apply only when the box is placed: 5 becomes the
        // minimum 20, and 300 becomes 100 + 50 = 150.
        Assert.Equal(needed, fit.FittedHeight);
        var placed = UiLayout.BoxOf(w.World, pill, Screen)!.Value;
        Assert.Equal(height, placed.H);
        // The side the pivot is on stays put: the top, or the middle.
        Assert.Equal(full.Y + full.H * pivotY, placed.Y + placed.H * pivotY, 3);
    }

    /// <summary>
    /// A row's measured height goes into the rectangle it is measured in again, and the sums come out a rounding step
    /// apart from walk to walk (116.32, 116.32001, 116.32...). The rows keep their places: a scene that changes on
    /// every frame is drawn whole on every frame.
    /// </summary>
    [Fact]
    public void A_height_measured_again_within_a_rounding_step_moves_no_row()
    {
        var w = new EngineWorld();
        var stack = new VerticalStack { slotHeight = 115 };
        var fits = new List<FitHeight>();
        w.World.Instantiate(new Template("canvas", () =>
        {
            var canvas = EngineWorld.Carrying("canvas", new Canvas());
            var content = EngineWorld.Carrying("content", LayoutRect.Fill(), stack);
            for (var i = 0; i < 4; i++)
            {
                var label = new Label { text = "two lines" };
                var fit = new FitHeight { source = label, maxGrowth = 50 };
                fits.Add(fit);
                var row = EngineWorld.Carrying($"row{i}", LayoutRect.Fill(), new StackRow { fit = fit });
                var panel = EngineWorld.Carrying("panel", LayoutRect.TopStretch(115), fit);
                panel.AddChild(EngineWorld.Carrying("text", LayoutRect.Fill(top: 40, bottom: 8), label));
                row.AddChild(panel);
                content.AddChild(row);
            }
            canvas.AddChild(content);
            return canvas;
        }));
        var walks = 0;
        // The answer depends on the parity of walks, which goes up only after a walk ends, so all
        // rows get the same height within one walk and a slightly different one in the next.
        var fitters = new UiLayout.Fitters(null, (_, _) => walks % 2 == 0 ? 116.32f : 116.32001f);
        List<(string, Box)> Walk()
        {
            var boxes = new List<(string, Box)>();
            // Four rows of about 116 need some 465 in height, more than the 300 of Screen.
            UiLayout.Walk(w.World, Screen with { H = 1000 }, (n, box, _) => boxes.Add((n.Name, box)), fitters);
            walks++;
            return boxes;
        }

        Walk();
        // The first walk records the heights; the second, the first to start with them known, is
        // the reference.
        var settled = Walk();
        // The second walk measured 116.32001, yet the stored value is still exactly 116.32: so
        // small a change is not written back.
        Assert.All(fits, f => Assert.Equal(116.32f, f.FittedHeight));
        // Boxes are compared exactly and in visiting order, so a shift of one rounding step in any
        // row fails.
        for (var i = 0; i < 3; i++) Assert.Equal(settled, Walk());
        // Each row outgrows its 115 slot by 1.32, which makes about 5.28 for the four.
        Assert.Equal(4 * (116.32f - 115), stack.TotalExtra, 3);
    }
}
