namespace ChatStory.Story;

/// <summary>How a line is drawn. A speaker's bubble kind has the speaker's number.</summary>
public enum _MessageType
{
    EVENT = 0,
    OUTGOING = 1,
    INCOMING1 = 2,
    INCOMING2 = 3,
    INCOMING3 = 4,
    INCOMING4 = 5,
    INCOMING5 = 6,
}
