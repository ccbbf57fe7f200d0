using System.Text.Json;
using ChatStory.Desktop;
using ChatStory.Persistence;

namespace ChatStory.Tests.App;

public sealed class CliTests
{
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = Cli.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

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
        Assert.False(File.Exists(dir.File(DataManager.key)), "the app ran although its script was rejected");
    }

    [Fact]
    public void AnUnreadableScriptIsAUsageError()
    {
        using var dir = new DataDir();
        var path = dir.File("missing.txt");

        var (exit, _, err) = Run("--headless", "--data-dir", dir.Path, "--input", path);

        Assert.Equal(Cli.ExitUsage, exit);
        Assert.Contains(path, Assert.Single(Lines(err)));
    }

    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "1001")]
    [InlineData("--fps", "fast")]
    [InlineData("--ads", "maybe")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "abc")]
    [InlineData("--ad-seconds", "-2")]
    public void ABadOptionValueIsAOneLineUsageErrorNamingTheOption(string option, string value)
    {
        using var dir = new DataDir();

        var (exit, _, err) = Run("--headless", "--data-dir", dir.Path, option, value);

        Assert.Equal(Cli.ExitUsage, exit);
        Assert.Contains(option, Assert.Single(Lines(err)));
        Assert.False(File.Exists(dir.File(DataManager.key)));
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (exit, output, _) = Run("--help");

        Assert.Equal(0, exit);
        foreach (var option in new[] { "--headless", "--data-dir", "--fps", "--seconds", "--input", "--trace", "--ads", "--ad-seconds" })
            Assert.Contains(option, output);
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
        File.WriteAllText(input, "wait 5\ntap next\nwait 3\nquit\n");

        var (exit, trace, _) = Run(["--headless", "--data-dir", dir.Path, "--input", input, "--trace", "-", .. ads]);

        Assert.Equal(0, exit);
        var events = Lines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        bool Any(string kind, string key, string value) =>
            events.Any(e => e.GetProperty("kind").GetString() == kind && e.TryGetProperty(key, out var v) && v.GetString() == value);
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
        File.SetLastWriteTimeUtc(save, stamp);

        var (exit, trace, _) = Run("--headless", "--data-dir", dir.Path, "--seconds", "1", "--trace", "-");

        Assert.Equal(0, exit);
        Assert.Equal(bytes, File.ReadAllBytes(save));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(save));
        Assert.Contains("\"name\":\"DataManager\"", trace);
        Assert.DoesNotContain("\"kind\":\"save\"", trace);
    }
}
