namespace ChatStory.Runtime;

/// <summary>
/// Outward effects as structured events (the headless host writes them as JSON Lines; a window
/// host may drop them). Field values are strings, numbers or booleans.
/// </summary>
public interface ITrace
{
    void Write(string kind, params (string Key, object? Value)[] fields);
}

public sealed class NullTrace : ITrace
{
    public static readonly NullTrace Instance = new();

    public void Write(string kind, params (string Key, object? Value)[] fields) { }
}
