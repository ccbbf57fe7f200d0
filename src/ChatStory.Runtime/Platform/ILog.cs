namespace ChatStory.Runtime;

/// <summary>The platform log: single plain lines, no levels.</summary>
public interface ILog
{
    void Write(string line);
}
