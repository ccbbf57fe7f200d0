using ChatStory.Persistence;

namespace ChatStory.Tests.Persistence;

public class DataFolderTests
{
    [Theory]
    [InlineData(true, "/xdg/data", "/xdg/data/chatstory")]
    [InlineData(true, null, "/home/u/.local/share/chatstory")]
    [InlineData(true, "", "/home/u/.local/share/chatstory")]
    [InlineData(true, "relative/dir", "/home/u/.local/share/chatstory")]
    [InlineData(false, "/xdg/data", "/appdata/chatstory")]
    public void The_default_folder_follows_the_platform(bool linux, string? xdg, string expected)
    {
        var folder = DataFolder.Default(linux, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/u", "/appdata");

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void An_override_wins()
    {
        Assert.Equal(Path.GetFullPath("some/where"), DataFolder.Resolve("some/where"));
        Assert.EndsWith("chatstory", DataFolder.Resolve(null));
    }
}
