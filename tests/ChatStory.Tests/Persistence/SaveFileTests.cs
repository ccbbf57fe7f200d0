/*
 * Tests the save store at file level: what Save leaves on disk, which entry Load picks, and how
 * damaged files, bad names and failed writes are reported. A save file is a row of entries, each
 * with a marker, a tag, a length and a body, and the store works on the one with the empty tag.
 * Files are built with SaveEntries.Build or by hand in hex, written straight to disk and then
 * handled through the store, so that expected bytes can be compared exactly. A small second class
 * checks the message of a write whose folder cannot exist.
 */
using ChatStory.Persistence;
using ChatStory.Story;
using static ChatStory.Tests.Persistence.Records;

namespace ChatStory.Tests.Persistence;

public class SaveFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FileSaveStore _store;

    /// <summary>
    /// Relies on _folder being set already: field initializers run before the constructor body.
    /// </summary>
    public SaveFileTests() => _store = new FileSaveStore(_folder.Path);

    public void Dispose() => _folder.Dispose();

    private string SavePath => _folder.File("data1ZQ");

    [Fact]
    public void Saved_records_load_back_equal()
    {
        var record = BuiltIn();
        record.isRated = true;
        _store.Save(record, "data1ZQ");

        Assert.True(_store.Exists("data1ZQ"));
        Assert.False(_store.Exists("chatData"));
        Assert.Equal(Flatten(record), Flatten(_store.Load<Data>("data1ZQ")));
    }

    [Fact]
    public void Saving_twice_leaves_one_entry_holding_the_second_record()
    {
        _store.Save(WithLines((_MessageCharacters.Matt, "first")), "data1ZQ");
        var second = WithLines((_MessageCharacters.Pat, "second"), (_MessageCharacters.None, "end"));
        _store.Save(second, "data1ZQ");

        // Comparing the whole file rules out a leftover of the first entry as well as padding
        // after the second.
        Assert.Equal(SaveEntries.Build(second, ""), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Entries_under_other_tags_are_kept_in_order_after_the_new_entry()
    {
        var a = SaveEntries.Build(WithLines((_MessageCharacters.Clara, "a")), "a");
        var old = SaveEntries.Build(new Data(), "");
        // Length 1 and "b" form the tag, and the type id is UIData's. The store must carry this
        // entry over byte for byte although it does not hold a Data record.
        var b = Entry("0162", "FF 161EFC45 01 00");
        File.WriteAllBytes(SavePath, [.. a, .. old, .. b]);

        var record = WithLines((_MessageCharacters.Bella, "new"));
        _store.Save(record, "data1ZQ");

        // The replaced entry stood between the two others, yet the new one goes to the front; a
        // and b keep their order.
        Assert.Equal([.. SaveEntries.Build(record, ""), .. a, .. b], File.ReadAllBytes(SavePath));
        Assert.Equal(Flatten(record), Flatten(_store.Load<Data>("data1ZQ")));
    }

    [Fact]
    public void Load_takes_the_first_untagged_entry_and_stops_at_a_zero_marker()
    {
        var first = WithLines((_MessageCharacters.Jenny, "first"));
        // The entry tagged "x" is skipped and the second one taken. The third is untagged too but
        // empty, so picking it would fail the comparison. The bytes 41 42 after the zero marker
        // are no valid entry and must not disturb the load.
        File.WriteAllBytes(SavePath, [.. SaveEntries.Build(new Data(), "x"), .. SaveEntries.Build(first, ""),
            .. SaveEntries.Build(new Data(), ""), 0x00, 0x41, 0x42]);

        Assert.Equal(Flatten(first), Flatten(_store.Load<Data>("data1ZQ")));
    }

    /// <summary>
    /// The kinds follow the place of the damage. A wrong byte where an entry should start is
    /// NotSaveData; reaching the end or a zero marker without an untagged entry is NoSuchData; a
    /// wrong type marker or id is TypeMismatch. A length or count that asks for more than is there
    /// is EndOfData.
    /// </summary>
    public static TheoryData<string, byte[], SaveStoreErrorKind> DamagedFiles()
    {
        // Basis for the cut cases below. They run from 1 to one byte short of the full length,
        // because a cut at 0 is the empty file, which has a different kind.
        var good = SaveEntries.Build(WithLines((_MessageCharacters.Jenny, "Hello there")), "");
        // Numbers are stored lowest byte first, so FFFFFF7F is 2147483647 and FFFFFFFF is -1. In a
        // 7-bit length, FFFFFFFF07 also gives 2147483647, while six FF bytes never end the number.
        // Such values must fail as damage instead of being used to reserve memory or to step
        // backwards.
        var cases = new TheoryData<string, byte[], SaveStoreErrorKind>
        {
            { "bad marker", Hex("41 42 43"), SaveStoreErrorKind.NotSaveData },
            { "bad second marker", [.. SaveEntries.Build(new Data(), "x"), 0x7C], SaveStoreErrorKind.NotSaveData },
            { "empty file", [], SaveStoreErrorKind.NoSuchData },
            { "zero marker first", [0x00, .. good], SaveStoreErrorKind.NoSuchData },
            { "other tag only", SaveEntries.Build(new Data(), "other"), SaveStoreErrorKind.NoSuchData },
            { "wrong type id", Entry("00", "FF 161EFC45 01 01"), SaveStoreErrorKind.TypeMismatch },
            { "no type marker", Entry("00", "FE D878C903 00 00000000 00 01 01 00"), SaveStoreErrorKind.TypeMismatch },
            { "huge entry length", Hex("7E 00 FFFFFF7F FF D878C903"), SaveStoreErrorKind.EndOfData },
            { "negative entry length", Hex("7E 00 FFFFFFFF FF D878C903"), SaveStoreErrorKind.EndOfData },
            { "entry too short for its header", Entry("00", "FF"), SaveStoreErrorKind.EndOfData },
            { "huge tag length", Hex("7E FFFFFFFF07 00"), SaveStoreErrorKind.EndOfData },
            { "huge list count", Entry("00", "FF D878C903 00 FFFFFF7F 00 01 01 00"), SaveStoreErrorKind.EndOfData },
            { "negative list count", Entry("00", "FF D878C903 00 FFFFFFFF 00 01 01 00"), SaveStoreErrorKind.EndOfData },
            { "count beyond the elements", Entry("00", "FF D878C903 00 02000000 01000000 01 41 01 42 00 01 01 00"), SaveStoreErrorKind.EndOfData },
            { "huge string length", Entry("00", "FF D878C903 00 01000000 01000000 FFFFFFFF07 41 01 42 00 01 01 00"), SaveStoreErrorKind.EndOfData },
            { "endless length prefix", Entry("00", "FF D878C903 00 01000000 01000000 FFFFFFFFFFFF 41 01 42 00 01 01 00"), SaveStoreErrorKind.EndOfData },
            { "body runs past its entry", Entry("00", "FF D878C903 00 00000000 00 01"), SaveStoreErrorKind.EndOfData },
        };
        // cut short anywhere inside the entry
        for (var cut = 1; cut < good.Length; cut++)
            cases.Add($"cut at {cut}", good[..cut], SaveStoreErrorKind.EndOfData);
        return cases;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_fail_with_their_kind_naming_the_file(string damage, byte[] contents, SaveStoreErrorKind kind)
    {
        File.WriteAllBytes(SavePath, contents);

        var e = Assert.Throws<SaveStoreException>(() => _store.Load<Data>("data1ZQ"));

        // Assert.True is used for its message, which names the damage and the actual kind when a
        // case fails.
        Assert.True(kind == e.Kind, $"{damage}: {e.Kind} ({e.Message})");
        Assert.Contains(SavePath, e.Message);
    }

    [Theory]
    [InlineData("41 42 43", SaveStoreErrorKind.NotSaveData)]
    [InlineData("7E 05 41", SaveStoreErrorKind.EndOfData)]
    [InlineData("7E 00 0F00", SaveStoreErrorKind.EndOfData)]
    [InlineData("7E 00 0F000000 FF", SaveStoreErrorKind.EndOfData)]
    public void Save_fails_before_writing_when_the_old_file_cannot_be_walked(string old, SaveStoreErrorKind kind)
    {
        // Save has to walk the old file to keep entries under other tags, so it meets the same
        // damage as Load: a wrong marker, a tag of 5 bytes with one present, half a length field,
        // and a length of 15 with one byte after it.
        File.WriteAllBytes(SavePath, Hex(old));

        var e = Assert.Throws<SaveStoreException>(() => _store.Save(BuiltIn(), "data1ZQ"));

        Assert.Equal(kind, e.Kind);
        Assert.Equal(Hex(old), File.ReadAllBytes(SavePath));
        // No second name in the folder means that no temporary file was left either.
        Assert.Equal(["data1ZQ"], _folder.Names());
    }

    [Fact]
    public void Save_leaves_no_temporary_file_and_creates_a_missing_folder()
    {
        var store = new FileSaveStore(Path.Combine(_folder.Path, "new", "deeper"));
        store.Save(BuiltIn(), "data1ZQ");
        // The first save creates both folder levels, the second replaces an existing file; neither
        // may leave anything beside it.
        store.Save(new Data(), "data1ZQ");

        Assert.Equal(["data1ZQ"], Directory.GetFileSystemEntries(store.DataFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void The_first_save_of_a_run_clears_old_leftovers_of_killed_writes_but_not_fresh_ones()
    {
        // Both names carry the temporary marker, so only their age can decide which one is
        // removed.
        var stale = SavePath + AtomicFile.TempMarker + "killed";
        var fresh = SavePath + AtomicFile.TempMarker + "inflight";
        File.WriteAllBytes(stale, [1, 2, 3]);
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - TimeSpan.FromHours(1));
        File.WriteAllBytes(fresh, [4]);

        _store.Save(BuiltIn(), "data1ZQ");

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.Equal(Flatten(BuiltIn()), Flatten(_store.Load<Data>("data1ZQ")));
    }

    [Fact]
    public void A_failed_rename_cleans_up_its_temporary_file()
    {
        Directory.CreateDirectory(SavePath); // a folder where the save file belongs

        // ThrowsAny also accepts exceptions derived from IOException; Throws would demand that
        // exact type.
        Assert.ThrowsAny<IOException>(() => _store.Save(new Data(), "data1ZQ"));

        Assert.Equal(["data1ZQ"], _folder.Names());
        Assert.True(Directory.Exists(SavePath));
    }

    /// <summary>
    /// The rule is wider than real folder parts: "x..y" is refused although it names no parent
    /// folder, and a backslash is refused even where the system allows it in file names.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("x..y")]
    [InlineData("data1ZQ?tag=x")]
    [InlineData("")]
    public void Save_names_with_a_folder_part_or_query_are_rejected(string name)
    {
        // The three calls are checked separately, since each one turns a name into a path.
        Assert.Throws<ArgumentException>(() => _store.Exists(name));
        Assert.Throws<ArgumentException>(() => _store.Save(new Data(), name));
        Assert.Throws<ArgumentException>(() => _store.Load<Data>(name));
    }

    [Fact]
    public void Setting_aside_never_reuses_a_name()
    {
        File.WriteAllBytes(SavePath, [1]);
        var first = _store.SetAside("data1ZQ");
        File.WriteAllBytes(SavePath, [2]);
        // Both moves normally fall within the same second, so the time in the name is not enough
        // to tell them apart.
        var second = _store.SetAside("data1ZQ");

        Assert.NotEqual(first, second);
        Assert.Equal([1], File.ReadAllBytes(first));
        Assert.Equal([2], File.ReadAllBytes(second));
        Assert.Matches(@"^data1ZQ\.damaged-\d{8}-\d{6}(-\d+)?$", Path.GetFileName(second));
        // The file is moved, not copied, which frees the save name for a fresh save.
        Assert.False(File.Exists(SavePath));
    }
}

/// <summary>
/// Calls AtomicFile.Write directly, without a store, because the wording of the exception is what
/// counts here.
/// </summary>
public class AtomicFileFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The reader sees these reasons in one log line: they name the place in plain words, never the
    // write's temporary file.
    [Fact]
    public void A_file_where_the_folder_should_be_is_said_plainly()
    {
        var blocker = _folder.File("data");
        File.WriteAllText(blocker, "not a folder");
        // Throws wants exactly IOException, so a derived DirectoryNotFoundException from the
        // system would not pass.
        var e = Assert.Throws<IOException>(() => AtomicFile.Write(Path.Combine(blocker, "data1ZQ"), [1, 2, 3]));
        Assert.Equal($"{blocker} is a file, not a folder", e.Message);
    }
}
