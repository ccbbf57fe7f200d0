/*
 * Covers how a message derives its kind and name from its speaker, and how installing the script
 * swaps the message list held by a DataManager's data.
 */
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Story;
using ChatStory.Layouts;

namespace ChatStory.Tests.Story;

public class MessageStructTests
{
    /// <summary>
    /// Speaker values outside the enum, above or below, fall back to EVENT, and their name is the
    /// bare number, as an enum's ToString gives it.
    /// </summary>
    [Theory]
    [InlineData(_MessageCharacters.None, _MessageType.EVENT, "None")]
    [InlineData(_MessageCharacters.Jenny, _MessageType.OUTGOING, "Jenny")]
    [InlineData(_MessageCharacters.Doctor, _MessageType.INCOMING5, "Doctor")]
    [InlineData((_MessageCharacters)7, _MessageType.EVENT, "7")]
    [InlineData((_MessageCharacters)(-1), _MessageType.EVENT, "-1")]
    public void A_line_takes_its_kind_and_name_from_its_speaker(_MessageCharacters speaker, _MessageType kind, string name)
    {
        var line = new MessageStruct(speaker, "5 Minutes Later");
        Assert.Equal((kind, name, "5 Minutes Later"), (line.type, line.name, line.text));
    }

    [Fact]
    public void An_empty_line_is_an_incoming_hello_without_a_name()
    {
        var line = new MessageStruct();
        Assert.Equal((_MessageType.INCOMING1, "", "Hello"), (line.type, line.name, line.text));
    }

    [Fact]
    public void Installing_the_script_twice_gives_a_fresh_list_and_empties_the_first()
    {
        var world = new World(new ManualClock(60), PlatformServices.Recording(), new ScreenRegistry());
        // AddStaticData takes no argument and reaches this data through class-wide state, so the
        // DataManager has to exist before the call.
        var node = world.Instantiate(new Template("dataManager", () => new Node("x").With(new DataManager())));
        var data = node.GetComponent<DataManager>()!.data;

        // Kept in a local because the property returns another list after the install; whoever
        // still holds this one sees it emptied.
        var first = data.messageslist;
        StaticData.AddStaticData();
        var second = data.messageslist;

        Assert.NotSame(first, second);
        Assert.Empty(first);
        Assert.Equal(221, second.Count);
        Assert.Equal((_MessageType.OUTGOING, "Jenny"), (second[0].type, second[0].name));
        Assert.Equal((_MessageType.EVENT, "None", "... The End ..."), (second[220].type, second[220].name, second[220].text));
    }
}
