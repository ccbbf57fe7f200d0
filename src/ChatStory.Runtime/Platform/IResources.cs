namespace ChatStory.Runtime;

/// <summary>A named image asset owned by the resource store.</summary>
public sealed class Sprite(string name)
{
    public string name { get; } = name;

    public override string ToString() => name;
}

/// <summary>Assets shipped with the app, by resource path.</summary>
public interface IResources
{
    /// <summary>Every sprite stored under <paramref name="path"/>, or an empty list.</summary>
    IReadOnlyList<Sprite> LoadAllSprites(string path);
}

/// <summary>Resources held in memory, by path; a missing path yields no sprites.</summary>
public sealed class MemoryResources : IResources
{
    public Dictionary<string, List<Sprite>> Sprites { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<Sprite> LoadAllSprites(string path) =>
        Sprites.TryGetValue(path, out var list) ? list : Array.Empty<Sprite>();
}
