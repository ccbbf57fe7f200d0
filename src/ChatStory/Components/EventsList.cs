using ChatStory.Runtime;

namespace ChatStory.Components;

/// <summary>The names of the known bus events. The first live one registers; later copies stay unregistered.</summary>
public class EventsList : MvcBehaviour
{
    public static EventsList? instance;

    public Dictionary<EVENT, string> dic = new();

    protected override void OnCreated()
    {
        if (!instance.IsLive(World)) instance = this;
        dic = new Dictionary<EVENT, string>
        {
            [EVENT.NONE] = "none",
            [EVENT.TEST] = "test",
            [EVENT.HOME] = "home",
            [EVENT.SETTINGS] = "settings",
            [EVENT.UPDATE_SHOP] = "updateShop",
            [EVENT.SOUND_VALUE_CHANGED] = "soundValueChanged",
            [EVENT.MUSIC_VALUE_CHANGED] = "musicValueChanged",
        };
    }
}
