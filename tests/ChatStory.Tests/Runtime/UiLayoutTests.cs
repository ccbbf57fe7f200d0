/*
 * Checks where UiLayout places nodes and which button it finds under a point. Boxes are in screen
 * units with y growing downwards from the top edge. The first tests share the long scrolling list
 * built by Chat and compare Walk, which skips slots out of view, with BoxOf, which computes the
 * box of any single node. The hit tests build small canvases of overlapping buttons, where canvas
 * order, child order and input blockers decide the result.
 */
using System.Numerics;
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class UiLayoutTests
{
    private static readonly Box Screen = new(0, 0, 300, 600);

    // A 300 x 400 view 100 units below the top of the screen, onto a stack of 200 slots of 115 units.
    private const int Items = 200;
    private const float Slot = 115;
    private static readonly Box View = new(0, 100, 300, 400);

    /// <summary>
    /// The factory runs inside Instantiate and fills the captured scroll and content, so they are
    /// null until that call returns. The content is made before the scroll view, which needs a
    /// reference to it as well as having it as a descendant in the tree.
    /// </summary>
    private static (EngineWorld W, ScrollView Scroll, Node Content) Chat()
    {
        var w = new EngineWorld();
        ScrollView scroll = null!;
        Node content = null!;
        w.World.Instantiate(new Template("canvas", () =>
        {
            var canvas = EngineWorld.Carrying("canvas", new Canvas());
            content = EngineWorld.Carrying("content", LayoutRect.TopStretch(Items * Slot), new VerticalStack { slotHeight = Slot });
            for (var i = 0; i < Items; i++) content.AddChild(new Node($"item {i}"));
            scroll = new ScrollView { content = content };
            var view = EngineWorld.Carrying("view", LayoutRect.At(0, 0, View.W, View.H, offsetY: View.Y), scroll);
            view.AddChild(content);
            canvas.AddChild(view);
            return canvas;
        }));
        return (w, scroll, content);
    }

    [Theory]
    [InlineData(1f, 0, 3)] // top
    [InlineData(0.5f, 98, 101)]
    [InlineData(0f, 196, 199)] // bottom
    public void Walk_visits_only_the_stack_slots_that_meet_the_scroll_view(float normalizedY, int first, int last)
    {
        var (w, scroll, _) = Chat();
        // The list is 23000 units high and the view 400, so it can scroll by 22600. At 0.5 the
        // offset is 11300: the view's top falls at 11300 / 115 = 98.3 and its bottom at 11700 /
        // 115 = 101.7, hence slots 98 to 101.
        scroll.normalizedPosition = new(0, normalizedY);
        var visited = new List<(int Index, Box Box, Box Clip)>();

        UiLayout.Walk(w.World, Screen, (n, box, clip) =>
        {
            if (n.Name.StartsWith("item ")) visited.Add((int.Parse(n.Name[5..]), box, clip));
        });

        Assert.Equal(Enumerable.Range(first, last - first + 1), visited.Select(v => v.Index));
        var offset = (1 - normalizedY) * (Items * Slot - View.H);
        foreach (var (index, box, clip) in visited)
        {
            Assert.Equal(View, clip);
            // A slot's box is not cut to the view; the clip is passed separately. At 0.5, slot 98
            // starts at 100 + 11270 - 11300 = 70, which is above the view's top edge at 100.
            Assert.Equal(new Box(0, View.Y + index * Slot - offset, View.W, Slot), box);
        }
    }

    [Fact]
    public void BoxOf_places_a_node_outside_the_visible_slots_as_the_walk_would()
    {
        var (w, _, content) = Chat();
        Box? walked = null;
        UiLayout.Walk(w.World, Screen, (n, box, _) => { if (n.Name == "item 2") walked = box; });

        Assert.Equal(walked, UiLayout.BoxOf(w.World, content.Find("item 2")!, Screen));
        // The walk skips slot 150, so its box is worked out by hand: with the list at the top it
        // starts at 100 + 150 * 115 = 17350, far below the screen.
        Assert.Equal(new Box(0, View.Y + 150 * Slot, View.W, Slot), UiLayout.BoxOf(w.World, content.Find("item 150")!, Screen));

        content.Find("item 150")!.SetActive(false);
        Assert.Null(UiLayout.BoxOf(w.World, content.Find("item 150")!, Screen));
    }

    [Fact]
    public void BoxOf_is_null_for_a_node_not_under_a_canvas()
    {
        var w = new EngineWorld();
        var loose = w.World.Instantiate(new Template("loose", () => new Node("loose")));

        Assert.Null(UiLayout.BoxOf(w.World, loose, Screen));
    }

    [Fact]
    public void HitTest_returns_the_topmost_live_button_under_the_point()
    {
        var w = new EngineWorld();
        var high = Wired(); // on a canvas drawn above, although loaded first
        var under = Wired();
        var over = Wired();
        // The first two arguments of At anchor the box within its parent: 0 and 0 mean top left, 0
        // and 1 bottom left. The button "high" thus covers the top left corner, and its canvas
        // wins by sorting order, although the canvas loaded later would otherwise lie above it.
        w.World.Instantiate(new Template("high", () => Canvas(1,
            EngineWorld.Carrying("high", LayoutRect.At(0, 0, 100, 100), high))));
        w.World.Instantiate(new Template("low", () => Canvas(0,
            EngineWorld.Carrying("under", LayoutRect.Fill(), under),
            EngineWorld.Carrying("over", LayoutRect.At(0, 1, 100, 100), over))));
        var inHigh = new Vector2(50, 50);
        var inOver = new Vector2(50, 550);
        var inUnderOnly = new Vector2(200, 300);

        Assert.Same(high, UiLayout.HitTest(w.World, Screen, inHigh));
        Assert.Same(over, UiLayout.HitTest(w.World, Screen, inOver));
        Assert.Same(under, UiLayout.HitTest(w.World, Screen, inUnderOnly));
        // The point is to the right of the 300 unit wide screen, so even the button that fills it
        // is missed.
        Assert.Null(UiLayout.HitTest(w.World, Screen, new Vector2(400, 300)));

        // Disabling a button and deactivating its node must have the same effect: the point falls
        // through to the button beneath.
        high.enabled = false;
        over.node.SetActive(false);
        Assert.Same(under, UiLayout.HitTest(w.World, Screen, inHigh));
        Assert.Same(under, UiLayout.HitTest(w.World, Screen, inOver));
    }

    [Fact]
    public void An_input_blocker_drawn_above_a_button_hides_it_and_one_below_does_not()
    {
        var w = new EngineWorld();
        var below = Wired();
        var above = Wired();
        // Later children are drawn over earlier ones, so the full-screen blocker covers "below"
        // but not "above".
        w.World.Instantiate(new Template("ui", () => Canvas(0,
            EngineWorld.Carrying("below", LayoutRect.At(0, 0, 100, 100), below),
            EngineWorld.Carrying("backdrop", LayoutRect.Fill(), new InputBlocker()),
            EngineWorld.Carrying("above", LayoutRect.At(1, 0, 100, 100), above))));

        Assert.Null(UiLayout.HitTest(w.World, Screen, new Vector2(50, 50)));
        Assert.Same(above, UiLayout.HitTest(w.World, Screen, new Vector2(250, 50)));
        // Just the blocker lies here. It stops the search without being a result itself, so the
        // answer is null.
        Assert.Null(UiLayout.HitTest(w.World, Screen, new Vector2(150, 300)));
    }

    private static Button Wired()
    {
        var b = new Button();
        b.onClick.AddListener(() => { });
        return b;
    }

    /// <summary>
    /// The order of the children is the order of drawing, so a caller lists the bottom one first.
    /// </summary>
    private static Node Canvas(int sortingOrder, params Node[] children)
    {
        var root = EngineWorld.Carrying("canvas", new Canvas { sortingOrder = sortingOrder });
        foreach (var c in children) root.AddChild(c);
        return root;
    }
}
