using ChatStory.Persistence;

namespace ChatStory.Tests.Persistence;

public class DataFolderTests
{
    [Theory]
    [InlineData("data", true, "/xdg/data", "/xdg/data/chatstory")]
    [InlineData("data", true, null, "/home/u/.local/share/chatstory")]
    [InlineData("data", true, "", "/home/u/.local/share/chatstory")]
    [InlineData("data", true, "relative/dir", "/home/u/.local/share/chatstory")]
    [InlineData("data", false, "/xdg/data", "/appdata/chatstory")]
    [InlineData("config", true, "/xdg/config", "/xdg/config/chatstory")]
    [InlineData("config", true, null, "/home/u/.config/chatstory")]
    [InlineData("config", true, "relative/dir", "/home/u/.config/chatstory")]
    [InlineData("config", false, "/xdg/config", "/appdata/chatstory")]
    public void The_default_folder_follows_the_platform(string kind, bool linux, string? xdg, string expected)
    {
        var (folderKind, other) = kind == "data" ? (DataFolder.Data, DataFolder.Config) : (DataFolder.Config, DataFolder.Data);
        // only the kind's own variable counts
        string? Environment(string name) => name == folderKind.Variable ? xdg : name == other.Variable ? "/not/this" : null;

        var folder = DataFolder.Default(folderKind, linux, Environment, "/home/u", "/appdata");

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void An_override_wins()
    {
        Assert.Equal(Path.GetFullPath("some/where"), DataFolder.Resolve("some/where"));
        Assert.EndsWith("chatstory", DataFolder.Resolve(null));
    }
}
