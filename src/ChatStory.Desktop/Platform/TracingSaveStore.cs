/*
 * Forwards saves, loads and set-asides to a file store, and traces a save once it has succeeded.
 */
using ChatStory.Persistence;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Platform;

/// <summary>The file save store, with each save traced with the size it wrote.</summary>
public sealed class TracingSaveStore(FileSaveStore inner, ITrace trace) : ISaveStore, ISaveSetAside
{
    public bool Exists(string saveName) => inner.Exists(saveName);

    public void Save<T>(T record, string saveName) where T : class
    {
        // The save runs first: the traced size is read from the file it leaves, and a throw skips
        // the event.
        inner.Save(record, saveName);
        trace.Write("save", ("name", saveName), ("bytes", new FileInfo(inner.PathOf(saveName)).Length));
    }

    public T Load<T>(string saveName) where T : class, new() => inner.Load<T>(saveName);

    public string SetAside(string saveName) => inner.SetAside(saveName);
}
