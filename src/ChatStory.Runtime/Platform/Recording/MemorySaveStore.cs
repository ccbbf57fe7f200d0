namespace ChatStory.Runtime;

/// <summary>A save store in memory, recording every save (records are kept by reference).</summary>
public sealed class MemorySaveStore : ISaveStore
{
    public Dictionary<string, object> Saves { get; } = new();
    public List<string> SaveCalls { get; } = new();

    public bool Exists(string saveName) => Saves.ContainsKey(saveName);

    public void Save<T>(T record, string saveName) where T : class
    {
        Saves[saveName] = record;
        SaveCalls.Add(saveName);
    }

    public T Load<T>(string saveName) where T : class, new() => (T)Saves[saveName];
}
