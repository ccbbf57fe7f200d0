using System.Buffers.Binary;
using System.Text;

namespace ChatStory.Persistence;

/// <summary>Writes save-file values into a growing in-memory buffer (little-endian integers, UTF-8 strings).</summary>
public sealed class SaveWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }

    public void WriteByte(byte value)
    {
        Reserve(1)[0] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    /// <summary>An enumeration value is stored as its number.</summary>
    public void WriteEnum<TEnum>(TEnum value) where TEnum : struct, Enum =>
        WriteInt32(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The UTF-8 byte count in 7-bit groups (lowest first), then the bytes. Null cannot be written.</summary>
    public void WriteString(string? value, string what)
    {
        if (value is null)
            throw new SaveStoreException(SaveStoreErrorKind.AbsentValue, $"cannot save {what}: it is null");
        var count = Utf8.GetByteCount(value);
        var length = (uint)count;
        while (length >= 0x80)
        {
            WriteByte((byte)(length | 0x80));
            length >>= 7;
        }
        WriteByte((byte)length);
        Utf8.GetBytes(value, Reserve(count));
    }

    /// <summary>A list: one skipped byte 0x00, the element count, then each element's body with no header.</summary>
    public void WriteList<T>(List<T>? list, SaveType<T> elementType, string what) where T : class, new()
    {
        if (list is null)
            throw new SaveStoreException(SaveStoreErrorKind.AbsentValue, $"cannot save {what}: the list is null");
        WriteByte(0);
        WriteInt32(list.Count);
        for (var i = 0; i < list.Count; i++)
            elementType.Write(list[i] ?? throw new SaveStoreException(
                SaveStoreErrorKind.AbsentValue, $"cannot save {what}: element {i} is null"), this);
    }

    /// <summary>Overwrites four bytes written earlier (an entry length placeholder).</summary>
    public void PatchInt32(int offset, int value) =>
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(offset, 4), value);

    public byte[] ToArray() => _buffer.AsSpan(0, Length).ToArray();

    private Span<byte> Reserve(int count)
    {
        if (Length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
