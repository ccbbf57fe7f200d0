/*
 * Answers reads from the latest value per key, and keeps each SetFloat call in order beside it.
 */
namespace ChatStory.Runtime;

/// <summary>Preferences kept in memory.</summary>
public sealed class MemoryPreferences : IPreferences
{
    public Dictionary<string, float> Values { get; } = new();
    public List<(string Key, float Value)> Writes { get; } = new();

    public bool HasKey(string key) => Values.ContainsKey(key);

    public float GetFloat(string key, float fallback = 0f) => Values.TryGetValue(key, out var v) ? v : fallback;

    public void SetFloat(string key, float value)
    {
        Values[key] = value;
        // Setting one key to 1 and then 2 leaves one value but two entries here.
        Writes.Add((key, value));
    }
}
