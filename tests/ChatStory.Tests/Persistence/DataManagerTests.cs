/*
 * Runs the data service against real files in a temporary folder and checks what it loads, writes,
 * logs and tells the reader. Each test prepares the save file, starts a DataManagerRun, and then
 * compares the service's record, the bytes on disk, the log lines and the recorded alerts. A new
 * run over the same folder plays a restart of the program, while a second Create on one run plays
 * a duplicate service. The failure tests also call Save after Start, because a refused save must
 * neither change the file nor alert again.
 */
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Story;
using static ChatStory.Tests.Persistence.Records;

namespace ChatStory.Tests.Persistence;

public class DataManagerTests : IDisposable
{
    /// <summary>
    /// A time no write could leave behind, so a rewrite with identical bytes still shows. It has
    /// whole seconds, which file systems with coarse timestamps can keep.
    /// </summary>
    private static readonly DateTime LongAgo = new(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    /// <summary>
    /// xUnit creates the class anew for each test case, so cases never share a folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SavePath => _folder.File(DataManager.key);

    /// <summary>
    /// World and store are new on each call; what passes from one run to the next goes through the
    /// files in the folder.
    /// </summary>
    private DataManagerRun NewRun() => new(new FileSaveStore(_folder.Path));

    [Fact]
    public void The_first_run_installs_the_built_in_script_and_saves_it()
    {
        var run = NewRun();
        var service = run.Start();

        Assert.Same(service, DataManager.instance);
        Assert.True(service.node.SurvivesScreenChange);
        Assert.Equal(Flatten(BuiltIn()), Flatten(service.data));
        Assert.Equal(221, service.data.messageslist.Count);
        Assert.False(service.data.userPrefs);
        Assert.True(service.data.uiData.soundFlag);
        Assert.True(service.data.uiData.musicFlag);
        Assert.False(service.data.isRated);
        Assert.Empty(run.Log.Lines);

        var file = File.ReadAllBytes(SavePath);
        Assert.Equal(Hex("7E 00"), file[..2]);
        // Six bytes come before the counted part: the marker 7E, the empty tag's length 00 and the
        // four-byte length itself.
        Assert.Equal(file.Length - 6, BitConverter.ToInt32(file, 2));
        // Read in order: type marker FF, type id 0x03C978D8 lowest byte first, a zero byte, the
        // line count DD = 221, then the first line's kind 1 and its name with length 5. That makes
        // 20 bytes, from 6 up to 26.
        Assert.Equal([.. Hex("FF D878C903 00 DD000000 01000000 05"), .. "Jenny"u8], file[6..26]);
    }

    [Fact]
    public void A_later_run_loads_the_saved_record_without_writing()
    {
        NewRun().Start();
        // Must come after the first run, whose own write would otherwise set the time again.
        File.SetLastWriteTimeUtc(SavePath, LongAgo);
        var bytes = File.ReadAllBytes(SavePath);

        var service = NewRun().Start();

        Assert.Equal(Flatten(BuiltIn()), Flatten(service.data));
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        Assert.Equal(LongAgo, File.GetLastWriteTimeUtc(SavePath));
        Assert.Equal([DataManager.key], _folder.Names());
    }

    [Fact]
    public void A_stored_script_is_used_instead_of_the_built_in_one()
    {
        var stored = WithLines((_MessageCharacters.Pat, "a different story"), (_MessageCharacters.None, "fin"));
        stored.isRated = true;
        new FileSaveStore(_folder.Path).Save(stored, DataManager.key);

        var service = NewRun().Start();

        Assert.Equal(Flatten(stored), Flatten(service.data));
    }

    [Fact]
    public void Save_writes_the_current_record_for_the_next_run()
    {
        var service = NewRun().Start();
        service.data.isRated = true;
        service.Save();

        Assert.True(NewRun().Start().data.isRated);
    }

    [Fact]
    public void A_second_copy_destroys_itself_without_touching_the_file()
    {
        var run = NewRun();
        var first = run.Start();
        var record = first.data;
        File.WriteAllBytes(SavePath, Hex("41 42 43")); // a load would notice this

        var copy = run.Create();

        Assert.True(copy.IsDestroyed);
        Assert.Same(first, DataManager.instance);
        Assert.Same(record, first.data);
        // The unreadable bytes still being there, with no file set aside and no log line, shows
        // that the copy neither loaded nor saved.
        Assert.Equal(Hex("41 42 43"), File.ReadAllBytes(SavePath));
        Assert.Equal([DataManager.key], _folder.Names());
        Assert.Empty(run.Log.Lines);
    }

    /// <summary>
    /// In order: a first byte that is not 7E; a length of 15 with only three bytes following;
    /// UIData's type id where Data's belongs; a file of no bytes; and an intact entry whose tag is
    /// "a" (01 61), so that a search for the untagged one finds nothing.
    /// </summary>
    [Theory]
    [InlineData("41 42 43", "0x41")]
    [InlineData("7E 00 0F000000 FF D878", "ends")]
    [InlineData("7E 00 0F000000 FF 161EFC45 00 00000000 00 01 01 00 7B", "type id")]
    [InlineData("", "empty")]
    [InlineData("7E 01 61 0F000000 FF D878C903 00 00000000 00 01 01 00 7B", "no untagged entry")]
    public void A_damaged_save_is_kept_aside_logged_once_and_replaced_by_a_fresh_story(string damagedHex, string reason)
    {
        var damaged = Hex(damagedHex);
        File.WriteAllBytes(SavePath, damaged);
        var run = NewRun();

        var service = run.Start();

        Assert.Equal(Flatten(BuiltIn()), Flatten(service.data));
        var line = Assert.Single(run.Log.Lines);
        Assert.Contains(reason, line);
        Assert.Contains(SavePath, line);
        var aside = Assert.Single(_folder.Names(), n => n != DataManager.key);
        // Eight digits, six digits and an optional number, which leaves room for a name that is
        // already taken.
        Assert.Matches(@"^data1ZQ\.damaged-\d{8}-\d{6}(-\d+)?$", aside);
        Assert.Contains(aside, line);
        Assert.Equal(damaged, File.ReadAllBytes(_folder.File(aside)));
        // Read through a separate store before Save is called, so the fresh story must have been
        // written during Start.
        Assert.Equal(Flatten(BuiltIn()), Flatten(new FileSaveStore(_folder.Path).Load<Data>(DataManager.key)));
        // A further save must not bring the alert back; the single alert is counted after it.
        service.Save();
        Assert.Equal(("Alert", DataManager.DamagedSaveMessage, "OK"), Assert.Single(Alerts(run)));
    }

    /// <summary>
    /// The cast holds because DataManagerRun builds its world with PlatformServices.Recording.
    /// </summary>
    private static List<(string Title, string Message, string Button)> Alerts(DataManagerRun run) =>
        ((RecordingAlerts)run.World.Platform.Alerts).Shown;

    [Theory]
    [InlineData(SpecialFiles.Fifo, "a pipe (FIFO), not a regular file")]
    [InlineData(SpecialFiles.Huge, "larger than 64 MB")]
    public void A_save_that_is_not_a_regular_file_is_left_as_it_is_logged_and_told_once(string kind, string reason)
    {
        SpecialFiles.Make(SavePath, kind);
        var before = SpecialFiles.KindOf(SavePath);
        var run = NewRun();

        // Opening a pipe for reading blocks until someone opens it for writing. The path is passed
        // along so that a blocked reader can be released after the test has failed.
        var service = SpecialFiles.WithoutHanging(run.Start, SavePath);

        Assert.Equal(Flatten(BuiltIn()), Flatten(service.data));
        // Counted before Save, since a refused save may log a line of its own.
        var line = Assert.Single(run.Log.Lines);
        Assert.Contains(reason, line);
        Assert.Contains(SavePath, line);
        service.data.isRated = true;
        service.Save();
        Assert.Equal(("Alert", DataManager.KeptSaveMessage, "OK"), Assert.Single(Alerts(run)));
        Assert.Equal([DataManager.key], _folder.Names());
        Assert.Equal(before, SpecialFiles.KindOf(SavePath));
    }

    // A link planted as the save (in a shared folder, by someone else) is never followed: not read, not moved aside
    // or copied, not saved over; one line says what it is, and what it points to stays as it was.
    [Theory]
    [InlineData("a save", "is a symbolic link to ")]
    [InlineData("a damaged file", "is a symbolic link to ")]
    [InlineData("nothing", "which does not exist")]
    [InlineData("/dev/zero", "is a symbolic link to /dev/zero")]
    [InlineData("/usr", "is a symbolic link to /usr;")]
    [InlineData("itself", "a loop of links")]
    public void A_save_that_is_a_symbolic_link_is_refused_in_one_line_never_followed_moved_or_copied(string target, string reason)
    {
        using var elsewhere = new TempFolder();
        // Targets starting with "/" are used as they are, "itself" links the save to its own path,
        // and the others name a file in a second folder. For "nothing" that file is never created,
        // which leaves a dangling link.
        var pointedAt = target.StartsWith('/') ? target : target == "itself" ? SavePath : elsewhere.File("their-file");
        byte[]? bytes = target switch
        {
            "a save" => SaveEntries.Replace(SaveEntries.Build(WithLines((_MessageCharacters.Jenny, "theirs")), ""), "", null, pointedAt),
            "a damaged file" => Hex("41 42 43"),
            _ => null,
        };
        if (bytes != null) File.WriteAllBytes(pointedAt, bytes);
        File.CreateSymbolicLink(SavePath, pointedAt);
        var run = NewRun();

        var service = SpecialFiles.WithoutHanging(run.Start);
        Assert.Equal(Flatten(BuiltIn()), Flatten(service.data));
        service.data.isRated = true;
        service.Save();

        // Lines about the refused Save are filtered out, so this counts only what was said about
        // the link.
        var line = Assert.Single(run.Log.Lines, l => !l.StartsWith("Not saving", StringComparison.Ordinal));
        Assert.Contains(SavePath, line);
        Assert.Contains(reason, line);
        Assert.Equal(("Alert", DataManager.KeptSaveMessage, "OK"), Assert.Single(Alerts(run)));
        Assert.Equal([DataManager.key], _folder.Names());
        Assert.Equal(pointedAt, new FileInfo(SavePath).LinkTarget);
        if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(pointedAt));
        // Writing through a dangling link would create the file it names, so the other folder must
        // still be empty.
        if (target == "nothing") Assert.Empty(elsewhere.Names());
    }

    [Fact]
    public void A_damaged_save_that_cannot_be_moved_aside_is_never_saved_over()
    {
        File.WriteAllBytes(SavePath, Hex("41 42 43"));
        // The wrapper forwards reading and writing but defines no SetAside. The inner store could
        // still overwrite the file, so it is the service that has to hold back.
        var run = new DataManagerRun(new StoreWithoutSetAside(new FileSaveStore(_folder.Path)));

        var service = run.Start();

        Assert.Equal(Flatten(BuiltIn()), Flatten(service.data));
        Assert.Contains("0x41", Assert.Single(run.Log.Lines));
        service.data.isRated = true;
        service.Save();
        // One line for the failed load and one for the refused save, while the reader gets a
        // single alert for both.
        Assert.Equal(2, run.Log.Lines.Count);
        Assert.Equal(Hex("41 42 43"), File.ReadAllBytes(SavePath));
        Assert.Equal([DataManager.key], _folder.Names());
        Assert.Equal(("Alert", DataManager.KeptSaveMessage, "OK"), Assert.Single(Alerts(run)));
    }

    [Fact]
    public void An_unwritable_data_folder_is_logged_the_reader_told_once_and_the_story_still_runs()
    {
        // A file in place of a parent folder makes creating the data folder fail even for an
        // administrator, whom missing permissions might not stop.
        File.WriteAllBytes(_folder.File("blocker"), [0]);
        var run = new DataManagerRun(new FileSaveStore(Path.Combine(_folder.File("blocker"), "data")));

        var service = run.Start();

        Assert.Equal(221, service.data.messageslist.Count);
        Assert.Contains(DataManager.key, Assert.Single(run.Log.Lines));
        service.Save();
        // Start and Save each log their failed write, but only the first one alerts.
        Assert.Equal(2, run.Log.Lines.Count);
        Assert.Equal(["blocker"], _folder.Names());
        var alert = Assert.Single(Alerts(run));
        Assert.Equal(("Alert", DataManager.NotSavedMessage, "OK"), alert);
    }

    /// <summary>A save store that can read and write but not move a file aside.</summary>
    private sealed class StoreWithoutSetAside(ISaveStore inner) : ISaveStore
    {
        public bool Exists(string saveName) => inner.Exists(saveName);
        public void Save<T>(T record, string saveName) where T : class => inner.Save(record, saveName);
        public T Load<T>(string saveName) where T : class, new() => inner.Load<T>(saveName);
    }
}
