namespace ChatStory.Runtime;

/// <summary>The shared random generator.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [<paramref name="low"/>, <paramref name="high"/>).</summary>
    int Range(int low, int high);
}
