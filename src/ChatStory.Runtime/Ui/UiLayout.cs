using System.Numerics;

namespace ChatStory.Runtime;

/// <summary>
/// Places every active node of the drawn trees in layout units, for drawing and for hit tests.
/// A node's rectangle comes from its <see cref="LayoutRect"/> inside its parent's (a node without one
/// fills its parent); children of a <see cref="VerticalStack"/> sit in the stack's slots; the content of a
/// <see cref="ScrollView"/> moves with the scroll position and is clipped to the view.
/// </summary>
public static class UiLayout
{
    /// <summary>Visits active nodes, parents before children, in drawing order, with their rectangle and clip.</summary>
    public delegate void Visitor(Node node, Box box, Box clip);

    /// <summary>Roots that carry a canvas, in drawing order (lowest sorting order first, then tree order).</summary>
    public static IEnumerable<Node> DrawnRoots(World world) =>
        world.Roots
            .Where(r => r.ActiveInHierarchy && r.GetComponent<Canvas>() != null)
            .Select((r, i) => (r, i))
            .OrderBy(p => p.r.GetComponent<Canvas>()!.sortingOrder)
            .ThenBy(p => p.i)
            .Select(p => p.r);

    public static void Walk(World world, Box screen, Visitor visit)
    {
        foreach (var root in DrawnRoots(world))
            Walk(root, screen, screen, visit);
    }

    public static void Walk(Node node, Box parentBox, Box clip, Visitor visit)
    {
        if (!node.ActiveInHierarchy) return;
        var box = node.GetComponent<LayoutRect>() is { } rect ? rect.Place(parentBox) : parentBox;
        visit(node, box, clip);

        if (node.GetComponent<ScrollView>() is { content: { } content } scroll && content.Parent == node)
        {
            var viewClip = clip.Intersect(box);
            foreach (var child in node.Children)
            {
                if (child != content) { Walk(child, box, clip, visit); continue; }
                var contentBox = content.GetComponent<LayoutRect>() is { } cr ? cr.Place(box) : box;
                var offset = ScrollView.Offset(contentBox.H, box.H, scroll.normalizedPosition.Y);
                WalkContent(content, contentBox.Offset(0, -offset), viewClip, visit);
            }
            return;
        }
        WalkChildren(node, box, clip, visit);
    }

    private static void WalkContent(Node content, Box contentBox, Box clip, Visitor visit)
    {
        if (!content.ActiveInHierarchy) return;
        visit(content, contentBox, clip);
        WalkChildren(content, contentBox, clip, visit);
    }

    private static void WalkChildren(Node node, Box box, Box clip, Visitor visit)
    {
        var stack = node.GetComponent<VerticalStack>();
        var children = node.Children;
        if (stack == null)
        {
            foreach (var child in children) Walk(child, box, clip, visit);
            return;
        }
        // Only the slots that meet the clip are visited: a long chat costs only what is on screen.
        var first = (int)Math.Floor((clip.Y - box.Y - stack.paddingTop) / stack.slotHeight);
        var last = (int)Math.Floor((clip.Bottom - box.Y - stack.paddingTop) / stack.slotHeight);
        first = Math.Max(0, first);
        last = Math.Min(children.Count - 1, last);
        for (var i = first; i <= last; i++)
            Walk(children[i], stack.Slot(box, i), clip, visit);
    }

    /// <summary>The rectangle of one node, or null when it is not drawn (inactive, or not under a canvas root).</summary>
    public static Box? BoxOf(World world, Node target, Box screen)
    {
        Box? found = null;
        var root = target;
        while (root.Parent != null) root = root.Parent;
        if (!root.ActiveInHierarchy || root.GetComponent<Canvas>() == null) return null;
        // Walk without culling so that a node outside the visible slots still has a place.
        WalkAll(root, screen, screen, (n, b, _) => { if (n == target) found = b; });
        return found;
    }

    private static void WalkAll(Node node, Box parentBox, Box clip, Visitor visit)
    {
        if (!node.ActiveInHierarchy) return;
        var box = node.GetComponent<LayoutRect>() is { } rect ? rect.Place(parentBox) : parentBox;
        if (node.Parent?.GetComponent<VerticalStack>() is { } stack)
            box = node.GetComponent<LayoutRect>() is { } r2 ? r2.Place(stack.Slot(parentBox, IndexOf(node))) : stack.Slot(parentBox, IndexOf(node));
        visit(node, box, clip);
        var scroll = node.GetComponent<ScrollView>();
        foreach (var child in node.Children)
        {
            if (scroll?.content == child)
            {
                var cb = child.GetComponent<LayoutRect>() is { } cr ? cr.Place(box) : box;
                var offset = ScrollView.Offset(cb.H, box.H, scroll.normalizedPosition.Y);
                WalkAll(child, box.Offset(0, -offset), clip, visit);
            }
            else WalkAll(child, box, clip, visit);
        }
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
            if (n.GetComponent<Button>() is { IsActiveAndEnabled: true } b && box.Contains(point) && clip.Contains(point))
                hit = b;
            // A node that blocks input (a dialog backdrop, the ad overlay) hides controls drawn before it.
            else if (n.GetComponent<InputBlocker>() is { IsActiveAndEnabled: true } && box.Contains(point))
                hit = null;
        });
        return hit;
    }

    /// <summary>The topmost scroll view under a point, with its content height and viewport height.</summary>
    public static (ScrollView View, float ContentHeight, float ViewHeight)? ScrollAt(World world, Box screen, Vector2 point)
    {
        (ScrollView, float, float)? hit = null;
        Walk(world, screen, (n, box, _) =>
        {
            if (n.GetComponent<ScrollView>() is { IsActiveAndEnabled: true, content: { } content } s && box.Contains(point))
            {
                var cb = content.GetComponent<LayoutRect>() is { } cr ? cr.Place(box) : box;
                hit = (s, cb.H, box.H);
            }
            else if (n.GetComponent<InputBlocker>() is { IsActiveAndEnabled: true } && box.Contains(point))
                hit = null;
        });
        return hit;
    }
}

/// <summary>Marks a node that swallows pointer input over its rectangle (modal backdrops, covers).</summary>
public sealed class InputBlocker : Component
{
}
