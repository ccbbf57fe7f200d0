namespace ChatStory.Runtime;

/// <summary>A small key-value store that outlives the process.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The stored float, or <paramref name="fallback"/> when the key is missing.</summary>
    float GetFloat(string key, float fallback = 0f);

    void SetFloat(string key, float value);

    /// <summary>Stores several values at once: a store that writes itself out writes once for them all.</summary>
    void SetFloats(ReadOnlySpan<(string Key, float Value)> values)
    {
        foreach (var (key, value) in values) SetFloat(key, value);
    }
}
