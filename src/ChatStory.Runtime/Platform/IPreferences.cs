namespace ChatStory.Runtime;

/// <summary>A small key-value store that outlives the process.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The stored float, or <paramref name="fallback"/> when the key is missing.</summary>
    float GetFloat(string key, float fallback = 0f);

    void SetFloat(string key, float value);
}
