namespace ChatStory.Persistence;

/// <summary>
/// The entry layout of a save file. Entries sit back to back from offset 0:
/// marker 0x7E, tag (string), int32 length of the rest of the entry, type marker 0xFF,
/// int32 type identifier, the record's body, terminator 0x7B. A 0x00 in place of a marker, or
/// the end of the data, ends the list. The save file keeps one entry per tag.
/// </summary>
public static class SaveEntries
{
    public const byte EntryMarker = 0x7E;
    public const byte EndMarker = 0x00;
    public const byte TypeMarker = 0xFF;
    public const byte Terminator = 0x7B;

    // type marker, type identifier, terminator
    private const int MinimumEntryLength = 1 + 4 + 1;

    /// <summary>One entry found in the data: its tag, where it starts, where its length field ends and where it ends.</summary>
    public readonly record struct Entry(string Tag, int Start, int HeaderEnd, int End);

    /// <summary>The complete bytes of one entry holding <paramref name="record"/>, written as a <typeparamref name="T"/>.</summary>
    public static byte[] Build<T>(T record, string tag) where T : class
    {
        var codec = SaveTypes.Get(typeof(T));
        var writer = new SaveWriter();
        writer.WriteByte(EntryMarker);
        writer.WriteString(tag, "the entry tag");
        var lengthAt = writer.Length;
        writer.WriteInt32(0);
        writer.WriteByte(TypeMarker);
        writer.WriteInt32(SaveTypeId.Of(typeof(T)));
        codec.Write(record, writer);
        writer.WriteByte(Terminator);
        writer.PatchInt32(lengthAt, writer.Length - (lengthAt + 4));
        return writer.ToArray();
    }

    /// <summary>Every entry in <paramref name="data"/>, in file order; fails on a bad marker or an entry cut short.</summary>
    public static List<Entry> Walk(byte[] data, string source)
    {
        var entries = new List<Entry>();
        var reader = new SaveReader(data, source);
        while (!reader.AtEnd)
        {
            var start = reader.Position;
            var marker = reader.ReadByte();
            if (marker == EndMarker) break;
            if (marker != EntryMarker)
                throw reader.Fail(SaveStoreErrorKind.NotSaveData, start,
                    $"not save data: entry starts with 0x{marker:X2} instead of 0x{EntryMarker:X2}");
            var tag = reader.ReadString();
            var lengthAt = reader.Position;
            var length = reader.ReadInt32();
            if (length < 0 || length > reader.Remaining)
                throw reader.Fail(SaveStoreErrorKind.EndOfData, lengthAt,
                    $"data ends inside the entry: its length {length} exceeds the {reader.Remaining} bytes that remain");
            var headerEnd = reader.Position;
            reader.Position = headerEnd + length;
            entries.Add(new Entry(tag, start, headerEnd, headerEnd + length));
        }
        return entries;
    }

    /// <summary>The record stored in the first entry under <paramref name="tag"/>.</summary>
    public static T Read<T>(byte[] data, string tag, string source) where T : class, new()
    {
        var codec = SaveTypes.Get<T>();
        foreach (var entry in Walk(data, source))
        {
            if (entry.Tag != tag) continue;
            var reader = new SaveReader(data, source, entry.HeaderEnd, entry.End);
            if (entry.End - entry.HeaderEnd < MinimumEntryLength)
                throw reader.Fail(SaveStoreErrorKind.EndOfData, entry.HeaderEnd,
                    $"entry length {entry.End - entry.HeaderEnd} is too short for a type header");
            var marker = reader.ReadByte();
            if (marker != TypeMarker)
                throw reader.Fail(SaveStoreErrorKind.TypeMismatch, entry.HeaderEnd,
                    $"entry has 0x{marker:X2} where the type marker 0x{TypeMarker:X2} belongs");
            var idAt = reader.Position;
            var id = reader.ReadInt32();
            var wanted = SaveTypeId.Of(typeof(T));
            if (id != wanted)
                throw reader.Fail(SaveStoreErrorKind.TypeMismatch, idAt,
                    $"stored type id 0x{id:X8} is not the id 0x{wanted:X8} of {typeof(T).Name}");
            // the terminator is not examined
            return codec.Read(reader);
        }
        throw new SaveStoreException(SaveStoreErrorKind.NoSuchData,
            data.Length == 0 ? $"{source}: the file is empty"
            : tag.Length == 0 ? $"{source}: holds no untagged entry"
            : $"{source}: holds no entry tagged '{tag}'");
    }

    /// <summary>
    /// The new file contents: <paramref name="entry"/> first, then every entry of <paramref name="existing"/>
    /// under another tag, in its old order. The old entry under the same tag is dropped.
    /// </summary>
    public static byte[] Replace(byte[] entry, string tag, byte[]? existing, string source)
    {
        if (existing is null || existing.Length == 0) return entry;
        var kept = Walk(existing, source).Where(e => e.Tag != tag).ToList();
        var result = new byte[entry.Length + kept.Sum(e => e.End - e.Start)];
        entry.CopyTo(result, 0);
        var at = entry.Length;
        foreach (var e in kept)
        {
            existing.AsSpan(e.Start, e.End - e.Start).CopyTo(result.AsSpan(at));
            at += e.End - e.Start;
        }
        return result;
    }
}
