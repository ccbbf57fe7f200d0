/*
 * Stores the two switches as a fixed two-byte body, sound first; ReadInto must keep Write's order,
 * since no byte names its field.
 */
namespace ChatStory.Persistence;

/// <summary>The sound and music flags, one byte each.</summary>
public sealed class UIDataSaveType : SaveType<UIData>
{
    public override int MinimumSize => 2;

    public override void Write(UIData record, SaveWriter writer)
    {
        writer.WriteBool(record.soundFlag);
        writer.WriteBool(record.musicFlag);
    }

    public override void ReadInto(SaveReader reader, UIData record)
    {
        record.soundFlag = reader.ReadBool();
        record.musicFlag = reader.ReadBool();
    }
}
