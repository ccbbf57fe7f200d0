using System.Globalization;
using ChatStory.Chat;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Story;

namespace ChatStory.Screens;

/// <summary>
/// Where the reader is in the story: the line last shown (counted from 1) of how many, and who said it. One
/// place builds its texts: the spoken "where am I" ("Line 37 of 221, Matt") and the short progress ("37 / 221").
/// </summary>
public readonly record struct ReadingPlace(string Screen, int Line, int Lines, string? Speaker)
{
    public const string Narration = "narration";

    /// <summary>The reader's place in a world: on the chat, its last line shown; elsewhere only the screen.</summary>
    public static ReadingPlace Of(World world)
    {
        var lines = DataManager.instance?.data.messageslist;
        var total = lines?.Count ?? 0;
        var presenter = MessagesManager.instance;
        if (world.CurrentScreen != ScreenNames.Chat || !presenter.IsLive(world) || lines == null)
            return new(world.CurrentScreen ?? "", 0, total, null);
        var shown = Math.Min(presenter!.counter, total);
        return new(ScreenNames.Chat, shown, total, shown == 0 ? null : SpeakerOf(lines[shown - 1]));
    }

    /// <summary>Who says a line: the speaker's name, or <see cref="Narration"/> for a note between messages.</summary>
    public static string SpeakerOf(MessageStruct line) =>
        line.type == _MessageType.EVENT || string.IsNullOrEmpty(line.name) ? Narration : line.name;

    /// <summary>"37 / 221" on the chat; empty elsewhere.</summary>
    public string Progress => Screen == ScreenNames.Chat ? string.Create(CultureInfo.InvariantCulture, $"{Line} / {Lines}") : "";

    /// <summary>What the "where am I" key says.</summary>
    public string Spoken => Screen switch
    {
        ScreenNames.Chat when Line > 0 => string.Create(CultureInfo.InvariantCulture,
            $"Line {Line} of {Lines}, {Speaker}{(Line == Lines ? ". The end" : "")}"),
        ScreenNames.Chat => string.Create(CultureInfo.InvariantCulture, $"Line 0 of {Lines}"),
        ScreenNames.Intro => string.Create(CultureInfo.InvariantCulture, $"The intro. The story has {Lines} lines"),
        _ => "Loading",
    };
}
