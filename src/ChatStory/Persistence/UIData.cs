namespace ChatStory.Persistence;

/// <summary>The sound and music switches of the game data.</summary>
public sealed class UIData
{
    public bool soundFlag;
    public bool musicFlag;

    public UIData()
    {
        soundFlag = true;
        musicFlag = true;
    }

    public UIData(bool soundFlag, bool musicFlag)
    {
        this.soundFlag = soundFlag;
        this.musicFlag = musicFlag;
    }
}
