namespace ChatStory.Story;

/// <summary>The cast. Enumerator names are the names shown to the reader.</summary>
public enum _MessageCharacters
{
    None = 0,
    Jenny = 1,
    Matt = 2,
    Clara = 3,
    Bella = 4,
    Pat = 5,
    Doctor = 6,
}
