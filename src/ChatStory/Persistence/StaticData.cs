/*
 * Rebuilds the live game data's message list from the story script, in script order;
 * DataManager.instance must already be set.
 */
using ChatStory.Story;

namespace ChatStory.Persistence;

public static class StaticData
{
    public static void AddStaticData()
    {
        var list = new List<MessageStruct>();
        foreach (var (speaker, text) in StoryScript.Lines) list.Add(new MessageStruct(speaker, text));
        var data = DataManager.instance!.data;
        data.messageslist.Clear();
        data.messageslist = list;
    }
}
