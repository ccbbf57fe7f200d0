using System.Globalization;

namespace ChatStory.Story;

/// <summary>
/// One story line: its bubble kind, the speaker's display name and the text. Shared by
/// reference; nothing changes a line once it has been built or read back from the save file.
/// </summary>
public sealed class MessageStruct
{
    public _MessageType type;
    public string name;
    public string text;

    /// <summary>An empty line; the save-file reader overwrites all three fields.</summary>
    public MessageStruct()
    {
        type = _MessageType.INCOMING1;
        name = "";
        text = "Hello";
    }

    /// <summary>A line said by <paramref name="character"/>: its kind has the speaker's number.</summary>
    public MessageStruct(_MessageCharacters character, string text)
    {
        type = KindOf(character);
        name = Enum.IsDefined(character)
            ? character.ToString()
            : ((int)character).ToString(CultureInfo.InvariantCulture);
        this.text = text;
    }

    private static _MessageType KindOf(_MessageCharacters character) => character switch
    {
        _MessageCharacters.Jenny => _MessageType.OUTGOING,
        _MessageCharacters.Matt => _MessageType.INCOMING1,
        _MessageCharacters.Clara => _MessageType.INCOMING2,
        _MessageCharacters.Bella => _MessageType.INCOMING3,
        _MessageCharacters.Pat => _MessageType.INCOMING4,
        _MessageCharacters.Doctor => _MessageType.INCOMING5,
        _ => _MessageType.EVENT,
    };

    public override string ToString() => $"{type} {name}: {text}";
}
