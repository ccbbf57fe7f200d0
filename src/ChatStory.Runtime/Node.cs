using System.Numerics;

namespace ChatStory.Runtime;

/// <summary>
/// A screen object: a name, a place in a tree, a transform and a list of components.
/// A node built in code is inert until it joins a <see cref="World"/> (as a screen's root, a template
/// copy, or the child of a node in the world); its components' hooks start running then.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public Node(string name) => Name = name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public World? World { get; internal set; }
    public IReadOnlyList<Node> Children => _children;

    /// <summary>The children as a list, for this assembly's walks (enumerated without an allocation).</summary>
    internal List<Node> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as they stand, for a walk over many nodes that looks at each (no enumerator); not to be kept.</summary>
    public ReadOnlySpan<Component> ComponentSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_components);

    private UiParts? _ui;

    /// <summary>The components the layout's walks ask every node for, found once and again only after one was added.</summary>
    internal UiParts Ui => _ui ??= new UiParts(this);
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when a screen replaces the current one (only meaningful on a root).</summary>
    public bool SurvivesScreenChange { get; private set; }

    /// <summary>Marks this node's whole tree to survive screen changes.</summary>
    public void KeepAcrossScreens()
    {
        var root = this;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesScreenChange = true;
    }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? World != null);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World?.RefreshSubtree(this);
        World?.NotifyActiveChanged(this, active);
    }

    // ---- components ----

    public T Add<T>(T component) where T : Component
    {
        if (component.node != null) throw new InvalidOperationException("component already attached");
        component.node = this;
        _components.Add(component);
        _ui = null;
        World?.RefreshComponent(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The component on this node or on its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.GetComponent<T>() is { } t) return t;
        return null;
    }

    // ---- tree ----

    /// <summary>The first direct child with exactly this name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var c in _children)
            if (!c.IsDestroyed && c.Name == name) return c;
        return null;
    }

    /// <summary>Follows a path of direct-child names ("Message Panel/Panel/Text").</summary>
    public Node? FindPath(string path)
    {
        var n = this;
        foreach (var part in path.Split('/'))
        {
            n = n.Find(part);
            if (n == null) return null;
        }
        return n;
    }

    /// <summary>Builder helper: adds an inert or live child without changing its local placement.</summary>
    public Node AddChild(Node child)
    {
        child.SetParent(this, keepWorldPlacement: false);
        return child;
    }

    /// <summary>
    /// Makes this node the last child of <paramref name="parent"/> (null: a root of its world),
    /// by default keeping its placement in world space.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPlacement = true)
    {
        if (parent == this || (parent != null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException("a node cannot become its own descendant");
        var oldWorld = World;
        var newWorld = parent != null ? parent.World : oldWorld;
        if (oldWorld != null && newWorld != oldWorld)
            throw new InvalidOperationException($"'{Name}' cannot leave its world for an inert parent");
        var placement = WorldTransform();
        if (Parent != null) Parent._children.Remove(this);
        else oldWorld?.RemoveRoot(this);
        Parent = parent;
        parent?._children.Add(this);
        if (parent == null) newWorld?.AddRoot(this);
        if (keepWorldPlacement)
        {
            var parentPlacement = parent?.WorldTransform() ?? Transform.Identity;
            var local = parentPlacement.Inverse().Then(placement);
            LocalPosition = local.Position;
            LocalRotation = local.Rotation;
            LocalScale = local.Scale;
        }
        if (newWorld != null)
        {
            if (oldWorld == null) newWorld.Adopt(this);
            else newWorld.RefreshSubtree(this);
        }
    }

    public bool IsDescendantOf(Node other)
    {
        for (var n = Parent; n != null; n = n.Parent)
            if (n == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>This node and everything below it, parents before children, in child order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- transform ----

    public Transform WorldTransform()
    {
        var local = new Transform(LocalPosition, LocalRotation, LocalScale);
        return Parent == null ? local : Parent.WorldTransform().Then(local);
    }

    public Vector3 Position
    {
        get => WorldTransform().Position;
        set
        {
            var parent = Parent?.WorldTransform() ?? Transform.Identity;
            LocalPosition = parent.Inverse().Apply(value);
        }
    }

    /// <summary>World rotation as Euler angles in degrees (x, then y, then z; applied z, x, y).</summary>
    public Vector3 EulerAngles
    {
        get => Transform.ToEuler(WorldTransform().Rotation);
        set
        {
            var parent = Parent?.WorldTransform().Rotation ?? Quaternion.Identity;
            LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent) * Transform.FromEuler(value));
        }
    }

    public override string ToString() => Name;
}
