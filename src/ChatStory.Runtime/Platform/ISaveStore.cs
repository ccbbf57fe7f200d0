namespace ChatStory.Runtime;

/// <summary>Saved records, each under a save name; every operation finishes its file work before it returns.</summary>
public interface ISaveStore
{
    bool Exists(string saveName);

    void Save<T>(T record, string saveName) where T : class;

    /// <summary>A new record decoded from the save; a file that cannot be decoded throws a save-store error.</summary>
    T Load<T>(string saveName) where T : class, new();
}
