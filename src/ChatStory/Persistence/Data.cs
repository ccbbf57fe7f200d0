using ChatStory.Story;

namespace ChatStory.Persistence;

/// <summary>The game data: the whole story script and a few flags. Saved whole under <see cref="DataManager.key"/>.</summary>
public sealed class Data
{
    public List<MessageStruct> messageslist;
    public bool userPrefs;
    public UIData uiData;
    public bool isRated;

    public Data()
    {
        messageslist = new List<MessageStruct>();
        userPrefs = false;
        uiData = new UIData();
        isRated = false;
    }
}
