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
