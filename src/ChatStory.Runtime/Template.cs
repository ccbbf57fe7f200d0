namespace ChatStory.Runtime;

/// <summary>
/// A stored node tree that can be copied into the running screen. The tree is described in code:
/// each copy runs the builder again, so copies share nothing.
/// </summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    public Template(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>A fresh, inert copy of the tree (not in any world; no hook has run).</summary>
    public Node Build()
    {
        var root = _build();
        root.Name = Name;
        return root;
    }

    public override string ToString() => Name;
}
