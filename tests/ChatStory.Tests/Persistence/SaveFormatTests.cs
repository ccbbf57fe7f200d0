/*
 * Pins the byte format of save files, so that a change to the writer or reader that would make
 * existing saves unreadable fails here. It goes from whole entries and single bodies to type ids,
 * string lengths and flags, mostly against bytes written out in hex. Round trips through
 * SaveEntries.Build and Read then cover the complete script, and the last test shows that null
 * values are refused when writing.
 */
using System.Text;
using ChatStory.Persistence;
using ChatStory.Story;
using static ChatStory.Tests.Persistence.Records;

namespace ChatStory.Tests.Persistence;

public class SaveFormatTests
{
    /// <summary>
    /// 0F counts the 15 bytes after the length field, from the type marker FF to the closing 7B.
    /// With the six bytes before them that makes 21.
    /// </summary>
    private const string EmptyRecordFile = "7E 00 0F000000 FF D878C903 00 00000000 00 01 01 00 7B";

    [Fact]
    public void An_empty_record_is_the_21_byte_entry()
    {
        Assert.Equal(Hex(EmptyRecordFile), SaveEntries.Build(new Data(), ""));
    }

    [Fact]
    public void The_end_line_body_is_kind_name_text()
    {
        var writer = new SaveWriter();
        SaveTypes.Get<MessageStruct>().Write(new MessageStruct(_MessageCharacters.None, "... The End ..."), writer);

        // A body alone has no marker, type id or terminator: four bytes of kind, then each string
        // after its length, 04 for "None" and 0F = 15 for the text.
        Assert.Equal([.. Hex("00000000 04 4E6F6E65 0F"), .. Encoding.ASCII.GetBytes("... The End ...")], writer.ToArray());
    }

    /// <summary>
    /// The ids are stored lowest byte first, so 0x03C978D8 appears in files as D8 78 C9 03. The
    /// third value exceeds int.MaxValue and needs unchecked to become a negative int.
    /// </summary>
    [Theory]
    [InlineData("Data", 0x03C978D8)]
    [InlineData("UIData", 0x45FC1E16)]
    [InlineData("MessageStruct", unchecked((int)0x88F950E2))]
    [InlineData("", 0)]
    public void Type_ids_hash_the_name(string name, int id)
    {
        Assert.Equal(id, SaveTypeId.Of(name));
    }

    [Fact]
    public void Record_types_use_the_id_of_their_name()
    {
        Assert.Equal(0x03C978D8, SaveTypeId.Of(typeof(Data)));
        Assert.Equal(0x45FC1E16, SaveTypeId.Of(typeof(UIData)));
    }

    /// <summary>
    /// A set high bit means that another group follows. For 300 the low seven bits are 2C, written
    /// as AC, and 300 &gt;&gt; 7 leaves 02.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(300, "AC02")]
    [InlineData(16384, "808001")]
    public void String_lengths_are_7_bit_groups_lowest_first(int length, string prefix)
    {
        var text = new string('a', length);
        var writer = new SaveWriter();
        writer.WriteString(text, "a test string");
        var bytes = writer.ToArray();

        Assert.Equal(Hex(prefix), bytes[..(prefix.Length / 2)]);
        Assert.Equal(prefix.Length / 2 + length, bytes.Length);
        Assert.Equal(text, new SaveReader(bytes, "test").ReadString());
    }

    [Theory]
    [InlineData("ascii", 128)]
    [InlineData("two-byte", 64)]
    public void A_128_byte_text_gets_a_two_byte_prefix_counting_bytes(string kind, int characters)
    {
        // "é" takes two bytes in UTF-8, so 64 of them need the same prefix as 128 plain letters;
        // counting characters would give 40.
        var text = new string(kind == "ascii" ? 'x' : 'é', characters);
        var writer = new SaveWriter();
        SaveTypes.Get<MessageStruct>().Write(new MessageStruct(_MessageCharacters.Jenny, text), writer);
        var body = writer.ToArray();

        // kind (4), "Jenny" (1 + 5), then the text's prefix
        Assert.Equal(Hex("8001"), body[10..12]);
        Assert.Equal(12 + 128, body.Length);
    }

    [Fact]
    public void The_built_in_script_round_trips_with_every_flag()
    {
        var record = BuiltIn();
        // Covers characters of two, three and four bytes; the last is a surrogate pair in a C#
        // string.
        record.messageslist.Add(new MessageStruct(_MessageCharacters.Doctor, "Ünïcødé ✓ 😱"));
        record.userPrefs = true;
        // The two flags differ, so swapping them on the way would be noticed.
        record.uiData = new UIData(soundFlag: false, musicFlag: true);
        record.isRated = true;

        var loaded = SaveEntries.Read<Data>(SaveEntries.Build(record, ""), "", "test");

        Assert.Equal(222, loaded.messageslist.Count);
        Assert.Equal(Flatten(record), Flatten(loaded));
    }

    [Theory]
    [InlineData("01", true)]
    [InlineData("00", false)]
    [InlineData("02", true)]
    [InlineData("FF", true)]
    public void Any_non_zero_byte_reads_as_true(string hex, bool value)
    {
        Assert.Equal(value, new SaveReader(Hex(hex), "test").ReadBool());
    }

    [Theory]
    [InlineData("name")]
    [InlineData("text")]
    [InlineData("element")]
    [InlineData("list")]
    [InlineData("uiData")]
    public void A_null_value_cannot_be_written(string which)
    {
        var record = WithLines((_MessageCharacters.Matt, "hi"));
        // Only one value is made null in an otherwise valid record, so the error can come from
        // nothing else.
        switch (which)
        {
            case "name": record.messageslist[0].name = null!; break;
            case "text": record.messageslist[0].text = null!; break;
            case "element": record.messageslist.Add(null!); break;
            case "list": record.messageslist = null!; break;
            case "uiData": record.uiData = null!; break;
        }

        var e = Assert.Throws<SaveStoreException>(() => SaveEntries.Build(record, ""));
        Assert.Equal(SaveStoreErrorKind.AbsentValue, e.Kind);
    }
}
