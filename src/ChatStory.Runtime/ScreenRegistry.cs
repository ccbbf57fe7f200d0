namespace ChatStory.Runtime;

/// <summary>The screens the app can open, by name; each layout builds the screen's root node.</summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<string, Func<Node>> _layouts = new(StringComparer.Ordinal);

    public ScreenRegistry Add(string name, Func<Node> layout)
    {
        _layouts[name] = layout;
        return this;
    }

    public bool Contains(string name) => _layouts.ContainsKey(name);

    internal Node Build(string name) =>
        _layouts.TryGetValue(name, out var layout)
            ? layout()
            : throw new KeyNotFoundException($"no screen named '{name}'");
}
