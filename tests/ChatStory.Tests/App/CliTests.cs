/*
 * Runs the command line inside the test process through Cli.Run and checks its exit code, its
 * output and the files it leaves. The Run helper captures both output streams as strings, and
 * Lines splits them so that a test can demand exactly one message. Most tests give wrong scripts,
 * options or file kinds and expect a one-line usage error; where the save file is looked for
 * afterwards, its absence shows that the app never started. The remaining tests cover help, ads,
 * the save file across two runs and a trace that cannot be written, using "--trace -" to read the
 * trace from standard output.
 */
using System.Text.Json;
using ChatStory.Desktop;
using ChatStory.Persistence;
using ChatStory.Tests.Persistence;

namespace ChatStory.Tests.App;

public sealed class CliTests
{
    /// <summary>
    /// Passing writers instead of using the console keeps runs apart and lets a test compare
    /// standard output and standard error separately.
    /// </summary>
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = Cli.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Empty entries are dropped, so the newline that ends a message does not count as a second
    /// line and Assert.Single works.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("wait 1\ntap next\n\njump 3\n", 4, "unknown command 'jump'")]
    [InlineData("# boot\nwait 4\nscreenshot x.png\n", 3, "screenshot")]
    [InlineData("tap nowhere\n", 1, "tap")]
    [InlineData("wait -1\n", 1, "wait")]
    [InlineData("key space\nkey spacebar\n", 2, "'key' takes one key name")]
    [InlineData("key\n", 1, "'key' takes one key name")]
    [InlineData("key shift+shift+tab\n", 1, "'key' takes one key name")]
    [InlineData("key tab enter\n", 1, "'key' takes one key name")]
    [InlineData("wait 1e300\n", 1, "86400")]
    public void ABadScriptLineStopsTheRunBeforeItStartsNamingFileAndLine(string script, int line, string why)
    {
        using var dir = new DataDir();
        var path = dir.File("input.txt");
        File.WriteAllText(path, script);

        var (exit, _, err) = Run("--headless", "--data-dir", dir.Path, "--input", path);

        Assert.Equal(Cli.ExitUsage, exit);
        var message = Assert.Single(Lines(err));
        Assert.Contains($"{path}:{line}:", message);
        Assert.Contains(why, message);
        // The app writes its save on a first run, so a missing save file shows that the whole
        // script was checked before the app began.
        Assert.False(File.Exists(dir.File(DataManager.key)), "the app ran although its script was rejected");
    }

    [Fact]
    public void AnUnreadableScriptIsAUsageError()
    {
        using var dir = new DataDir();
        var path = dir.File("missing.txt");

        var (exit, _, err) = Run("--headless", "--data-dir", dir.Path, "--input", path);

        Assert.Equal(Cli.ExitUsage, exit);
        // A script that does not exist gets the same treatment as a malformed one: one line that
        // names the path, and the usage exit code.
        Assert.Contains(path, Assert.Single(Lines(err)));
    }

    /// <summary>
    /// Several rows sit just outside a limit, such as 0 and 1001 for --fps and 86401 for
    /// --ad-load-seconds. The long seed does not fit in 32 bits, so number overflow must also end
    /// as a usage error.
    /// </summary>
    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "1001")]
    [InlineData("--fps", "fast")]
    [InlineData("--ads", "maybe")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "abc")]
    [InlineData("--ad-seconds", "-2")]
    [InlineData("--seconds", "1e300")]
    [InlineData("--ad-load-seconds", "86401")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--data-dir", "")]
    public void ABadOptionValueIsAOneLineUsageErrorNamingTheOption(string option, string value)
    {
        using var dir = new DataDir();

        var (exit, _, err) = Run("--headless", "--data-dir", dir.Path, option, value);

        Assert.Equal(Cli.ExitUsage, exit);
        var message = Assert.Single(Lines(err));
        Assert.Contains(option, message);
        // Exception type names of the platform begin with "System.", so this catches an exception
        // printed raw instead of a sentence.
        Assert.DoesNotContain("System.", message);
        Assert.False(File.Exists(dir.File(DataManager.key)));
    }

    [Fact]
    public void TheLongestRunIsStatedInTheMessage()
    {
        var (exit, _, err) = Run("--headless", "--seconds", "1e300");

        Assert.Equal(Cli.ExitUsage, exit);
        // The limit, in seconds, must be in the text so that the reader learns what would be
        // accepted.
        Assert.Contains("86400", err);
    }

    /// <summary>The parser's own complaints end in a full stop; the pointer to --help follows the sentence, not a second one.</summary>
    [Theory]
    [InlineData("--fps")]
    [InlineData("--ads")]
    [InlineData("extra")]
    [InlineData("--bogus")]
    public void AUsageErrorIsOneSentenceThatPointsToHelp(string argument)
    {
        var (exit, _, err) = Run(argument);

        Assert.Equal(Cli.ExitUsage, exit);
        var message = Assert.Single(Lines(err));
        Assert.Contains(argument, message);
        Assert.EndsWith(" (see --help)", message);
        Assert.DoesNotContain(". (see --help)", message);
    }

    [Fact]
    public void AnArgumentStartingWithAnAtSignIsNotReadAsAFileOfArguments()
    {
        using var dir = new DataDir();
        var arguments = dir.File("args");
        // If the file were expanded into arguments, the run would print the help text, which lists
        // --fps, and exit with 0; the checks below rule out both.
        File.WriteAllText(arguments, "--help\n");

        var (exit, output, err) = Run("--headless", "--data-dir", dir.Path, "@" + arguments);

        Assert.Equal(Cli.ExitUsage, exit);
        Assert.DoesNotContain("--fps", output);
        Assert.Contains("@" + arguments, Assert.Single(Lines(err)));
    }

    /// <summary>
    /// The first row puts the escape sequences into the script's text, the second into an option's
    /// value, so both routes into an error message are covered.
    /// </summary>
    [Theory]
    [InlineData("--input", "\u001b]0;owned\u0007\u001b[2J\n", "--ads", "on")]
    [InlineData("--input", "tap next\n", "--ads", "\u001b[2J\r")]
    public void ControlCharactersFromOutsideReachTheTerminalEscaped(string input, string script, string option, string value)
    {
        using var dir = new DataDir();
        var path = dir.File("input.txt");
        File.WriteAllText(path, script);

        var (exit, _, err) = Run("--headless", "--data-dir", dir.Path, input, path, option, value);

        Assert.Equal(Cli.ExitUsage, exit);
        var message = Assert.Single(Lines(err));
        // The check goes through the message character by character, so a carriage return, which
        // Lines does not split on, is caught too.
        Assert.DoesNotContain(message, char.IsControl);
        // The escape character must be shown as visible text, not dropped, so that the reader can
        // see what the input held.
        Assert.Contains("\\x1B", message);
    }

    [Theory]
    [InlineData("--input", SpecialFiles.Folder, "is a folder, not a regular file")]
    [InlineData("--input", SpecialFiles.Fifo, "is a pipe (FIFO), not a regular file")]
    [InlineData("--input", SpecialFiles.EndlessDevice, "is a character device, not a regular file")]
    [InlineData("--input", SpecialFiles.Huge, "is larger than 64 MB")]
    [InlineData("--trace", SpecialFiles.Folder, "is a folder")]
    public void AFileOptionNamingSomethingElseSaysWhatItIs(string option, string kind, string what)
    {
        using var dir = new DataDir();
        var path = dir.File("given");
        SpecialFiles.Make(path, kind);

        // Opening a pipe can block until a writer appears, and an endless device has no end to
        // read to, so the run goes through WithoutHanging.
        var (exit, _, err) = SpecialFiles.WithoutHanging(() => Run("--headless", "--data-dir", dir.Path, option, path), path);

        Assert.Equal(Cli.ExitUsage, exit);
        var message = Assert.Single(Lines(err));
        Assert.Contains(path + " " + what, message);
        // Opening a folder as a file can fail as a plain access error; the message must name the
        // kind of file instead.
        Assert.DoesNotContain("denied", message);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (exit, output, _) = Run("--help");

        Assert.Equal(0, exit);
        foreach (var option in new[] { "--headless", "--data-dir", "--fps", "--seconds", "--input", "--trace", "--ads", "--ad-seconds" })
            Assert.Contains(option, output);
    }

    /// <summary>The benchmarks and the tests' helper processes belong to chatstory-bench, not to the shipped executable.</summary>
    [Theory]
    [InlineData("bench")]
    [InlineData("bench", "--window")]
    [InlineData("save-loop", "--data-dir", "DIR")]
    [InlineData("bare-window")]
    public void TheExecutableOffersOnlyTheReadersOptions(params string[] args)
    {
        using var dir = new DataDir();
        // Attribute arguments must be constants, so "DIR" stands for the temporary folder, whose
        // path is known only while the test runs.
        args = [.. args.Select(a => a == "DIR" ? dir.Path : a)];

        var (exit, output, err) = Run(args);

        Assert.Equal(Cli.ExitUsage, exit);
        Assert.Contains(args[0], Assert.Single(Lines(err)));
        Assert.Empty(output);
        // An empty folder shows that the rejected command neither saved nor traced anything before
        // it gave up.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>Without --ads on the request for the intro's interstitial finds no ad: a load, one line, nothing shown or muted.</summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--ads", "off" }, false)]
    [InlineData(new[] { "--ads", "on" }, true)]
    public void AdsAreOffUnlessAskedFor(string[] ads, bool on)
    {
        using var dir = new DataDir();
        var input = dir.File("input.txt");
        // The first wait covers boot and intro, the tap opens the chat and asks for the
        // interstitial, and the next wait leaves time for an ad to appear.
        File.WriteAllText(input, "wait 5\ntap next\nwait 3\nquit\n");

        var (exit, trace, _) = Run(["--headless", "--data-dir", dir.Path, "--input", input, "--trace", "-", .. ads]);

        Assert.Equal(0, exit);
        // With "-" the trace goes to standard output, one JSON object to a line, so the whole
        // output must parse.
        var events = Lines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Events have different fields by kind, so the key is probed with TryGetProperty. The
        // value must be a string, as GetString throws on a number.
        bool Any(string kind, string key, string value) =>
            events.Any(e => e.GetProperty("kind").GetString() == kind && e.TryGetProperty(key, out var v) && v.GetString() == value);
        // The load is expected in all three rows; only what follows it depends on --ads.
        Assert.True(Any("ad", "action", "load"));
        Assert.True(Any("screen", "name", "ChatScreen"));
        Assert.Equal(!on, Any("log", "text", "Ads not available"));
        Assert.Equal(on, Any("ad", "action", "show"));
        Assert.Equal(on, Any("show", "node", "overlay"));
        Assert.Equal(on, events.Any(e => e.GetProperty("kind").GetString() == "listenerVolume"));
    }

    [Fact]
    public void TheFirstRunLeavesTheSaveFileAndTheSecondLoadsItWithoutWritingIt()
    {
        using var dir = new DataDir();
        var save = dir.File(DataManager.key);

        Assert.Equal(0, Run("--headless", "--data-dir", dir.Path, "--seconds", "1").Exit);
        Assert.True(File.Exists(save));
        var bytes = File.ReadAllBytes(save);
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        // An old timestamp exposes a rewrite with identical contents, which comparing the bytes
        // alone would miss.
        File.SetLastWriteTimeUtc(save, stamp);

        var (exit, trace, _) = Run("--headless", "--data-dir", dir.Path, "--seconds", "1", "--trace", "-");

        Assert.Equal(0, exit);
        Assert.Equal(bytes, File.ReadAllBytes(save));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(save));
        // The DataManager entry shows that the second run really went through loading, so the
        // absence of a save event means something.
        Assert.Contains("\"name\":\"DataManager\"", trace);
        Assert.DoesNotContain("\"kind\":\"save\"", trace);
    }

    [Fact]
    public void ATraceThatCannotBeWrittenIsOneLineAndExitTwoWithTheSaveIntact()
    {
        // Writes to /dev/full fail as if the disk were full. Systems without that device skip the
        // test.
        Assert.SkipUnless(File.Exists("/dev/full"), "needs /dev/full");
        using var dir = new DataDir();

        var (exit, _, err) = Run("--headless", "--data-dir", dir.Path, "--seconds", "5", "--trace", "/dev/full");

        Assert.Equal(Cli.ExitUsage, exit);
        Assert.Contains("trace cannot be written", Assert.Single(Lines(err)));
        // The save is read back through the same store the app uses; a full line count shows that
        // the failing trace did not cut the file short.
        var saved = new FileSaveStore(dir.Path).Load<Data>(DataManager.key);
        Assert.Equal(AppRun.Lines, saved.messageslist.Count);
    }
}
