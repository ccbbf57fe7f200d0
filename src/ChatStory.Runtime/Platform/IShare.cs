namespace ChatStory.Runtime;

/// <summary>Hands a text to the system's share facility; the reader picks the target.</summary>
public interface IShare
{
    void Share(string text, string subject);
}
