/*
 * Writes the game data as an entry's body and reads it back; values are stored without names, so
 * Write and ReadInto must keep the same order.
 */
using ChatStory.Story;

namespace ChatStory.Persistence;

/// <summary>The game data: the story list, userPrefs, the UI flags inline, isRated.</summary>
public sealed class DataSaveType : SaveType<Data>
{
    /// <summary>
    /// Nine bytes: 5 for the list, 1 for userPrefs, 2 for uiData, 1 for isRated.
    /// </summary>
    public override int MinimumSize => 1 + 4 + 1 + 2 + 1;

    public override void Write(Data record, SaveWriter writer)
    {
        writer.WriteList(record.messageslist, SaveTypes.Get<MessageStruct>(), "the story list");
        writer.WriteBool(record.userPrefs);
        // A null here throws while the entry is still in memory, before the file is replaced.
        SaveTypes.Get<UIData>().Write(
            record.uiData ?? throw new SaveStoreException(SaveStoreErrorKind.AbsentValue, "cannot save the game data: uiData is null"),
            writer);
        writer.WriteBool(record.isRated);
    }

    public override void ReadInto(SaveReader reader, Data record)
    {
        record.messageslist = reader.ReadList(SaveTypes.Get<MessageStruct>());
        record.userPrefs = reader.ReadBool();
        record.uiData = SaveTypes.Get<UIData>().Read(reader);
        record.isRated = reader.ReadBool();
    }
}
