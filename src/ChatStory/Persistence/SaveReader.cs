using System.Buffers.Binary;
using System.Text;

namespace ChatStory.Persistence;

/// <summary>
/// Reads save-file values from bytes in memory, up to a limit (the end of the data or of one entry).
/// Every count and length is checked against the bytes that remain before anything is allocated.
/// </summary>
public sealed class SaveReader
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly byte[] _data;

    /// <param name="source">names the data in error messages (a file path).</param>
    public SaveReader(byte[] data, string source, int start = 0, int? limit = null)
    {
        _data = data;
        Source = source;
        Position = start;
        Limit = limit ?? data.Length;
    }

    public string Source { get; }
    public int Position { get; set; }
    public int Limit { get; }
    public int Remaining => Limit - Position;
    public bool AtEnd => Position >= Limit;

    public byte ReadByte() => Take(1, "a byte")[0];

    public bool ReadBool() => ReadByte() != 0;

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "a 4-byte integer"));

    public TEnum ReadEnum<TEnum>() where TEnum : struct, Enum => (TEnum)Enum.ToObject(typeof(TEnum), ReadInt32());

    public string ReadString()
    {
        var at = Position;
        var length = ReadLengthPrefix();
        if (length > Remaining)
            throw Fail(SaveStoreErrorKind.EndOfData, at, $"string length {length} exceeds the {Remaining} bytes that remain");
        return Utf8.GetString(Take((int)length, "string bytes"));
    }

    /// <summary>A list: skips its leading byte, reads the count, then reads each element into a new record.</summary>
    public List<T> ReadList<T>(SaveType<T> elementType) where T : class, new()
    {
        ReadByte();
        var at = Position;
        var count = ReadInt32();
        if (count < 0 || count > Remaining / elementType.MinimumSize)
            throw Fail(SaveStoreErrorKind.EndOfData, at,
                $"list count {count} does not fit the {Remaining} bytes that remain");
        var list = new List<T>(count);
        for (var i = 0; i < count; i++) list.Add(elementType.Read(this));
        return list;
    }

    public SaveStoreException Fail(SaveStoreErrorKind kind, int offset, string what) =>
        new(kind, $"{Source}: {what} (offset {offset})");

    private long ReadLengthPrefix()
    {
        var at = Position;
        long value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            value |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw Fail(SaveStoreErrorKind.EndOfData, at, "string length prefix is longer than five bytes");
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count > Remaining)
            throw Fail(SaveStoreErrorKind.EndOfData, Position,
                (long)Position + count > _data.Length ? $"data ends where {what} was expected" : $"entry ends where {what} was expected");
        var span = _data.AsSpan(Position, count);
        Position += count;
        return span;
    }
}
