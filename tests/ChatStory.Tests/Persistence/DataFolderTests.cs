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
        // The other kind is kept as well, so that its variable can answer "/not/this": reading the
        // wrong variable then shows up in the result instead of passing as unset.
        var (folderKind, other) = kind == "data" ? (DataFolder.Data, DataFolder.Config) : (DataFolder.Config, DataFolder.Data);
        // only the kind's own variable counts
        string? Environment(string name) => name == folderKind.Variable ? xdg : name == other.Variable ? "/not/this" : null;

        var folder = DataFolder.Default(folderKind, linux, Environment, "/home/u", "/appdata");

        // Both sides are brought to one separator, since a combined path may mix "/" and "\" on
        // some platforms.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData("/home/u", "/home/db", "/home/u")]
    [InlineData("relative/home", "/home/db", "/home/db")]
    [InlineData(null, "/home/db", "/home/db")]
    [InlineData("", "/home/db", "/home/db")]
    [InlineData("/missing", "/home/db", "/home/db")]
    [InlineData("/missing", "/missing/db", null)]
    [InlineData("relative/home", null, null)]
    [InlineData(null, "relative/db", null)]
    public void The_home_folder_is_an_existing_absolute_folder_or_a_clear_error(string? variable, string? database, string? expected)
    {
        string? Environment(string name) => name == "HOME" ? variable : null;
        // Only these two folders exist, so "/missing" is absolute but still unusable and the
        // search must go on to the database.
        bool Exists(string folder) => folder is "/home/u" or "/home/db";

        if (expected != null)
        {
            Assert.Equal(expected, DataFolder.Home(Environment, () => database, Exists));
            return;
        }
        var error = Assert.Throws<DataFolderException>(() => DataFolder.Home(Environment, () => database, Exists));
        Assert.Contains("HOME", error.Message);
        Assert.Contains("--data-dir", error.Message);
        // An empty text is contained in every message, so only a real value proves anything here.
        if (!string.IsNullOrEmpty(variable)) Assert.Contains(variable, error.Message);
        if (database != null) Assert.Contains(database, error.Message);
    }

    [Theory]
    [InlineData("relative/home")]
    [InlineData("")]
    [InlineData("/no/such/home")]
    public void An_unusable_home_variable_never_gives_a_folder_relative_to_the_current_one(string home)
    {
        string? Environment(string name) => name == "HOME" ? home : null;

        var folder = DataFolder.Default(DataFolder.Data, linux: true, Environment, home: null, "/appdata");

        Assert.True(Path.IsPathRooted(folder), folder);
        // With an empty home the prefix would be "/" and match any rooted Unix path, hence the
        // length condition.
        Assert.False(folder.StartsWith(home + "/", StringComparison.Ordinal) && home.Length > 0, folder);
    }

    [Fact]
    public void An_override_wins()
    {
        Assert.Equal(Path.GetFullPath("some/where"), DataFolder.Resolve("some/where"));
        // The part before the last name depends on the machine, so only the ending is compared.
        Assert.EndsWith("chatstory", DataFolder.Resolve(null));
    }
}
