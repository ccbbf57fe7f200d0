using System.Numerics;

namespace ChatStory.Runtime;

/// <summary>
/// Places every active node of the drawn trees in layout units, for drawing and for hit tests.
/// A node's rectangle comes from its <see cref="LayoutRect"/> inside its parent's (a node without one
/// fills its parent); children of a <see cref="VerticalStack"/> sit in the stack's slots; the content of a
/// <see cref="ScrollView"/> moves with the scroll position and is clipped to the view; a panel with
/// <see cref="FitToText"/> narrows to its measured width.
/// </summary>
public static class UiLayout
{
    /// <summary>Visits active nodes, parents before children, in drawing order, with their rectangle and clip.</summary>
    public delegate void Visitor(Node node, Box box, Box clip);

    /// <summary>
    /// Measures a panel that fits its text, given the full rectangle its layout gives it: the width the text needs,
    /// or null when it cannot tell. A walk with a fitter records the answer in <see cref="FitToText.FittedWidth"/>.
    /// </summary>
    public delegate float? TextFitter(FitToText fit, Box full);

    /// <summary>Measures a node whose height follows its text, given its full rectangle: the height needed, or null.</summary>
    public delegate float? HeightFitter(FitHeight fit, Box full);

    /// <summary>The measures a walk takes as it places nodes that follow their text (a renderer's); null fields keep the last answers.</summary>
    public readonly record struct Fitters(TextFitter? Width, HeightFitter? Height);

    /// <summary>Roots that carry a canvas, in drawing order (lowest sorting order first, then tree order).</summary>
    public static IEnumerable<Node> DrawnRoots(World world) =>
        world.Roots
            .Where(r => r.ActiveInHierarchy && r.GetComponent<Canvas>() != null)
            .Select((r, i) => (r, i))
            .OrderBy(p => p.r.GetComponent<Canvas>()!.sortingOrder)
            .ThenBy(p => p.i)
            .Select(p => p.r);

    public static void Walk(World world, Box screen, Visitor visit) => Walk(world, screen, visit, null);

    /// <param name="fitter">Measures panels that fit their text (a renderer); without one their last measured width is used.</param>
    public static void Walk(World world, Box screen, Visitor visit, TextFitter? fitter) => Walk(world, screen, visit, new Fitters(fitter, null));

    public static void Walk(World world, Box screen, Visitor visit, Fitters fitter)
    {
        var roots = world.Roots;
        if (roots.Count > MostRootsInPlace)
        {
            foreach (var root in DrawnRoots(world)) Walk(root, screen, screen, visit, fitter);
            return;
        }
        // The few roots put in the order of DrawnRoots in place (by sorting order, equal ones in tree order), as every
        // walk of every frame does: no query to build and sort.
        Span<int> order = stackalloc int[roots.Count];
        Span<int> keys = stackalloc int[roots.Count];
        var drawn = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].ActiveInHierarchy || roots[i].GetComponent<Canvas>() is not { } canvas) continue;
            var j = drawn++;
            for (; j > 0 && keys[j - 1] > canvas.sortingOrder; j--) (keys[j], order[j]) = (keys[j - 1], order[j - 1]);
            (keys[j], order[j]) = (canvas.sortingOrder, i);
        }
        for (var k = 0; k < drawn && order[k] < roots.Count; k++) WalkActive(roots[order[k]], screen, screen, visit, fitter);
    }

    private const int MostRootsInPlace = 64;

    public static void Walk(Node node, Box parentBox, Box clip, Visitor visit) => Walk(node, parentBox, clip, visit, default);

    public static void Walk(Node node, Box parentBox, Box clip, Visitor visit, Fitters fitter)
    {
        if (node.ActiveInHierarchy) WalkActive(node, parentBox, clip, visit, fitter);
    }

    /// <summary>A child of a node being walked: active in the hierarchy when it is itself, its parents being so.</summary>
    private static void WalkChild(Node child, Box parentBox, Box clip, Visitor visit, Fitters fitter)
    {
        if (child.ActiveSelf && !child.IsDestroyed) WalkActive(child, parentBox, clip, visit, fitter);
    }

    private static void WalkActive(Node node, Box parentBox, Box clip, Visitor visit, Fitters fitter)
    {
        var box = Place(node, parentBox, fitter);
        visit(node, box, clip);

        if (node.Ui.Scroll is { content: { } content } scroll && content.Parent == node)
        {
            var viewClip = clip.Intersect(box);
            foreach (var child in node.ChildList)
            {
                if (child == content) WalkContent(content, Scrolled(scroll, content, box, fitter), viewClip, visit, fitter);
                else if (child == scroll.footer) WalkChild(child, FooterSlot(scroll, Scrolled(scroll, content, box, fitter)), viewClip, visit, fitter);
                else WalkChild(child, box, clip, visit, fitter);
            }
            return;
        }
        WalkChildren(node, box, clip, visit, fitter);
    }

    /// <summary>A node's rectangle inside its parent's: its layout rectangle, narrowed when it fits its text.</summary>
    public static Box Place(Node node, Box parentBox, Fitters fitter = default)
    {
        var ui = node.Ui;
        if (ui.Rect is not { } rect) return parentBox;
        var box = rect.scalesWithStory && node.World is { } world ? rect.Place(parentBox, world.Look.TextScale) : rect.Place(parentBox);
        if (ui.FitWidth is { enabled: true, IsDestroyed: false } fit)
        {
            if (fitter.Width != null) fit.FittedWidth = fitter.Width(fit, box);
            box = fit.Apply(box, rect.pivot.X);
        }
        if (ui.FitHeight is { enabled: true, IsDestroyed: false } tall)
        {
            if (fitter.Height != null) tall.FittedHeight = fitter.Height(tall, box);
            box = tall.Apply(box, rect.pivot.Y);
        }
        // Rows of other heights than their slots lengthen or shorten the stack's node.
        if (ui.Stack is { TotalExtra: not 0 } stack) box = box with { H = box.H + stack.TotalExtra };
        return box;
    }

    /// <summary>Where a scroll view's content lies, moved by the scroll position; the footer's height counts in the range.</summary>
    private static Box Scrolled(ScrollView scroll, Node content, Box view, Fitters fitter = default)
    {
        var contentBox = Place(content, view, fitter);
        return contentBox.Offset(0, -ScrollView.Offset(contentBox.H + scroll.FooterExtent, view.H, scroll.normalizedPosition.Y));
    }

    /// <summary>The footer's slot: right below the (scrolled) content, as wide as it.</summary>
    private static Box FooterSlot(ScrollView scroll, Box scrolledContent) =>
        new(scrolledContent.X, scrolledContent.Bottom, scrolledContent.W, scroll.footerHeight);

    private static void WalkContent(Node content, Box contentBox, Box clip, Visitor visit, Fitters fitter)
    {
        if (!content.ActiveSelf || content.IsDestroyed) return;
        visit(content, contentBox, clip);
        WalkChildren(content, contentBox, clip, visit, fitter);
    }

    private static void WalkChildren(Node node, Box box, Box clip, Visitor visit, Fitters fitter)
    {
        var stack = node.Ui.Stack;
        var children = node.ChildList;
        if (stack == null)
        {
            foreach (var child in children) WalkChild(child, box, clip, visit, fitter);
            return;
        }
        // Only the slots that meet the clip are visited: a long chat costs only what is on screen.
        var first = stack.IndexAt(clip.Y - box.Y);
        var last = stack.IndexAt(clip.Bottom - box.Y);
        first = Math.Max(0, first);
        last = Math.Min(children.Count - 1, last);
        for (var i = first; i <= last; i++)
            WalkChild(children[i], stack.Slot(box, i), clip, visit, fitter);
    }

    /// <summary>The rectangle of one node, or null when it is not drawn (inactive, or not under a canvas root).</summary>
    /// <remarks>Placed along the path from its root, so a node outside the visible slots still has a place.</remarks>
    public static Box? BoxOf(World world, Node target, Box screen)
    {
        if (!target.ActiveInHierarchy) return null;
        var path = new List<Node>();
        for (var n = target; n != null; n = n.Parent) path.Add(n);
        path.Reverse();
        if (path[0].GetComponent<Canvas>() == null) return null;
        var box = Place(path[0], screen);
        for (var i = 1; i < path.Count; i++)
        {
            var parent = path[i - 1];
            var node = path[i];
            if (parent.GetComponent<ScrollView>() is { content: { } content } scroll && (content == node || scroll.footer == node))
            {
                var scrolled = Scrolled(scroll, content, box);
                box = content == node ? scrolled : Place(node, FooterSlot(scroll, scrolled));
            }
            else if (parent.GetComponent<VerticalStack>() is { } stack) box = Place(node, stack.Slot(box, IndexOf(node)));
            else box = Place(node, box);
        }
        return box;
    }

    private static int IndexOf(Node node)
    {
        var siblings = node.Parent!.Children;
        for (var i = 0; i < siblings.Count; i++)
            if (siblings[i] == node) return i;
        return -1;
    }

    /// <summary>The topmost live control under a point, or null.</summary>
    public static Button? HitTest(World world, Box screen, Vector2 point)
    {
        Button? hit = null;
        Walk(world, screen, (n, box, clip) =>
        {
            if (n.Ui.Button is { IsActiveAndEnabled: true } b && box.Contains(point) && clip.Contains(point))
                hit = b;
            // A node that blocks input (a dialog backdrop, the ad overlay) hides controls drawn before it.
            else if (n.Ui.Blocker is { IsActiveAndEnabled: true } && box.Contains(point))
                hit = null;
        });
        return hit;
    }

    /// <summary>
    /// How far a scroll view placed in <paramref name="box"/> scrolls: its content's height with the footer it shows,
    /// and its viewport's height; null without content. Every way of scrolling and the drawing reckon with this.
    /// </summary>
    public static (float ContentHeight, float ViewHeight)? ScrollExtent(ScrollView view, Box box) =>
        view.content is { } content ? (Place(content, box).H + view.FooterExtent, box.H) : null;

    /// <summary>The topmost scroll view under a point, with its content height and viewport height.</summary>
    public static (ScrollView View, float ContentHeight, float ViewHeight)? ScrollAt(World world, Box screen, Vector2 point)
    {
        (ScrollView, float, float)? hit = null;
        Walk(world, screen, (n, box, _) =>
        {
            if (n.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } s && ScrollExtent(s, box) is { } extent && box.Contains(point))
                hit = (s, extent.ContentHeight, extent.ViewHeight);
            else if (n.Ui.Blocker is { IsActiveAndEnabled: true } && box.Contains(point))
                hit = null;
        });
        return hit;
    }
}

/// <summary>Marks a node that swallows pointer input over its rectangle (modal backdrops, covers).</summary>
public sealed class InputBlocker : Component
{
}
