/*
 * Checks the node tree: lookup by name and path, reparenting, destruction of subtrees and Euler
 * angles. The lookup tests work on the small detached tree from Tree and compare text made by
 * Describe, which can tell two siblings of the same name apart. Tests that need roots, hooks or
 * liveness instantiate templates in an EngineWorld. Transforms are compared within a tolerance,
 * since going through a parent's space and back leaves small float errors.
 */
using System.Numerics;
using ChatStory.Runtime;

namespace ChatStory.Tests.Runtime;

public class NodeTreeTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The names clash on purpose: two siblings share "panel", and a third differs from them in
    /// case alone. Just the first "panel" has a child, so a path through the wrong one finds
    /// nothing.
    /// </summary>
    private static Node Tree()
    {
        // root / panel / text, root / Panel, root / panel (a second one)
        var root = new Node("root");
        var panel = root.AddChild(new Node("panel"));
        panel.AddChild(new Node("text"));
        root.AddChild(new Node("Panel"));
        root.AddChild(new Node("panel"));
        return root;
    }

    [Theory]
    [InlineData("panel", "root/panel#0")]
    [InlineData("Panel", "root/Panel")]
    [InlineData("PANEL", null)]
    [InlineData("pan", null)]
    [InlineData("text", null)] // a grandchild
    [InlineData("root", null)] // the node itself
    public void Find_matches_a_direct_child_by_exact_name(string name, string? expected)
    {
        var root = Tree();

        // Attribute data can hold constants but not nodes, hence the comparison as text.
        // "root/panel#0" means the first of the two panels, so a lookup that returned the second
        // would fail.
        Assert.Equal(expected, Describe(root.Find(name)));
    }

    [Theory]
    [InlineData("panel/text", "root/panel#0/text")]
    [InlineData("panel", "root/panel#0")]
    [InlineData("Panel/text", null)]
    [InlineData("text", null)]
    [InlineData("panel/missing", null)]
    public void FindPath_follows_direct_children(string path, string? expected)
    {
        var root = Tree();

        // Each segment must name a direct child of the node reached so far. "text" alone fails
        // because it lies two levels down.
        Assert.Equal(expected, Describe(root.FindPath(path)));
    }

    [Fact]
    public void SetParent_keeps_world_position_rotation_and_scale()
    {
        var w = new EngineWorld();
        // The parent's scale is the same on all axes. With an uneven one, a rotated child would be
        // sheared, and no position, rotation and scale could reproduce its placement exactly.
        var parent = w.World.Instantiate(new Template("parent", () => new Node("parent")
        {
            LocalPosition = new Vector3(10, -4, 2),
            LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f),
            LocalScale = new Vector3(2, 2, 2),
        }));
        var child = w.World.Instantiate(new Template("child", () => new Node("child")
        {
            LocalPosition = new Vector3(1, 2, 3),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f),
            LocalScale = new Vector3(0.5f, 1, 3),
        }));
        var before = child.WorldTransform();

        child.SetParent(parent);

        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child, w.World.Roots);
        AssertSamePlacement(before, child.WorldTransform());
        // The child was a root at (1, 2, 3). Under a moved and rotated parent its local position
        // must change for the world position to stay put.
        Assert.NotEqual(new Vector3(1, 2, 3), child.LocalPosition);

        child.SetParent(null);

        Assert.Contains(child, w.World.Roots);
        AssertSamePlacement(before, child.WorldTransform());
    }

    [Fact]
    public void A_node_cannot_be_parented_under_itself_or_its_descendant()
    {
        var root = Tree();
        var text = root.FindPath("panel/text")!;

        // The text node is two levels below the root, so the check has to look past direct
        // children. The asserts after the two calls show that a refused move leaves the tree as it
        // was.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(text));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        Assert.Null(root.Parent);
        Assert.Same(root, text.Parent!.Parent);
    }

    [Fact]
    public void Destroying_a_node_destroys_its_whole_subtree()
    {
        var w = new EngineWorld();
        var inner = new HookRecorder();
        var outer = new HookRecorder();
        var root = w.World.Instantiate(new Template("root", () =>
        {
            var r = new Node("root");
            var panel = r.AddChild(EngineWorld.Carrying("panel", outer));
            panel.AddChild(EngineWorld.Carrying("text", inner));
            return r;
        }));
        var panel = root.Find("panel")!;
        // Both references are taken before the destruction, because the panel can't be found from
        // the root afterwards.
        var text = panel.Find("text")!;

        w.World.Destroy(panel);

        Assert.Null(root.Find("panel"));
        Assert.True(panel.IsDestroyed && text.IsDestroyed);
        // No Step has run, so both components must have been torn down inside Destroy. They were
        // the world's only components, which is why the live count falls to zero while the root
        // lives on.
        Assert.Equal("destroyed", outer.Log[^1]);
        Assert.Equal("destroyed", inner.Log[^1]);
        Assert.True(root.IsLive(w.World));
        Assert.Equal(0, w.World.LiveComponentCount);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(45, 300, 170)]
    [InlineData(350, 90, 5)]
    public void EulerAngles_read_back_what_was_written(float x, float y, float z)
    {
        // The rotated parent matters: a getter and a setter working in different spaces would not
        // read back the same angles.
        var parent = new Node("parent") { LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.9f) };
        var node = parent.AddChild(new Node("node"));
        var angles = new Vector3(x, y, z);

        node.EulerAngles = angles;

        var back = node.EulerAngles;
        Assert.True(AngleClose(x, back.X) && AngleClose(y, back.Y) && AngleClose(z, back.Z), $"wrote {angles}, read {back}");
    }

    /// <summary>
    /// Compares angles around the circle. For 359.995 and 0.002 the plain difference is 359.993,
    /// but the shorter way round is 0.007, so they count as close.
    /// </summary>
    private static bool AngleClose(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d) < 0.01f;
    }

    private static void AssertSamePlacement(Transform expected, Transform actual)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < Tolerance, $"position {expected.Position} vs {actual.Position}");
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is dropped; a value near 1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, actual.Rotation)) > 1 - Tolerance, $"rotation {expected.Rotation} vs {actual.Rotation}");
        Assert.True(Vector3.Distance(expected.Scale, actual.Scale) < Tolerance, $"scale {expected.Scale} vs {actual.Scale}");
    }

    /// <summary>
    /// Builds the path from the node up to its root, putting each name in front. A name shared
    /// among siblings gets its index within that group, so the second panel reads "root/panel#1". A
    /// root has no siblings to check and keeps its plain name; null stays null.
    /// </summary>
    private static string? Describe(Node? node)
    {
        if (node == null) return null;
        var parts = new List<string>();
        for (var n = node; n != null; n = n.Parent)
        {
            var twin = n.Parent?.Children.Where(c => c.Name == n.Name).ToList();
            parts.Insert(0, twin is { Count: > 1 } ? $"{n.Name}#{twin.IndexOf(n)}" : n.Name);
        }
        return string.Join("/", parts);
    }
}
