namespace ChatStory.Components;

/// <summary>The known bus events; <see cref="EventsList.dic"/> gives each its name.</summary>
public enum EVENT
{
    NONE = 0,
    TEST = 1,
    HOME = 2,
    SETTINGS = 3,
    UPDATE_SHOP = 4,
    SOUND_VALUE_CHANGED = 5,
    MUSIC_VALUE_CHANGED = 6,
}
