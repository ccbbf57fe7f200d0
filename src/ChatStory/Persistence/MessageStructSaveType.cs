/*
 * Stores one story line by position alone, so both directions must agree on the order.
 */
using ChatStory.Story;

namespace ChatStory.Persistence;

/// <summary>One story line: kind (int32), name, text.</summary>
public sealed class MessageStructSaveType : SaveType<MessageStruct>
{
    public override int MinimumSize => 4 + 1 + 1;

    public override void Write(MessageStruct record, SaveWriter writer)
    {
        writer.WriteEnum(record.type);
        writer.WriteString(record.name, "a story line's name");
        writer.WriteString(record.text, "a story line's text");
    }

    public override void ReadInto(SaveReader reader, MessageStruct record)
    {
        record.type = reader.ReadEnum<_MessageType>();
        // Name and text are both plain strings: reading them in the wrong order would raise no
        // error, only swap them.
        record.name = reader.ReadString();
        record.text = reader.ReadString();
    }
}
