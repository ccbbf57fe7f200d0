using System.Runtime.InteropServices;

namespace ChatStory.Persistence;

/// <summary>No folder for the app's files can be found (no usable home folder).</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>Where the app keeps its files between runs: the save file in the data folder, the preferences in the config folder.</summary>
public static partial class DataFolder
{
    public const string AppFolderName = "chatstory";

    /// <summary>A per-user base folder: the environment variable that names it and its place in the home folder otherwise.</summary>
    public sealed record Kind(string Variable, string InHome);

    public static readonly Kind Data = new("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static readonly Kind Config = new("XDG_CONFIG_HOME", ".config");

    /// <summary>
    /// <paramref name="overrideFolder"/> when given; otherwise, on Linux, chatstory in the folder the kind's variable
    /// names ($XDG_DATA_HOME, $XDG_CONFIG_HOME), else in ~/.local/share or ~/.config; elsewhere the roaming
    /// application-data folder's chatstory. The folder is not created here; the first write creates it. The
    /// result is always an absolute path: throws <see cref="DataFolderException"/> when no home folder can be found.
    /// </summary>
    public static string Resolve(string? overrideFolder = null, Kind? kind = null)
    {
        if (!string.IsNullOrEmpty(overrideFolder)) return Path.GetFullPath(overrideFolder);
        var linux = OperatingSystem.IsLinux();
        var folder = Default(kind ?? Data, linux, Environment.GetEnvironmentVariable,
            linux ? null : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        if (!Path.IsPathRooted(folder))
            throw new DataFolderException("no folder for the save and preferences can be found (no per-user application-data folder); give one with --data-dir");
        return folder;
    }

    /// <param name="home">the home folder; null to find it through <see cref="Home"/> when it is needed.</param>
    internal static string Default(Kind kind, bool linux, Func<string, string?> environment, string? home, string applicationData)
    {
        if (!linux) return Path.Combine(applicationData, AppFolderName);
        // a relative path in the variable is to be ignored
        var xdg = environment(kind.Variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(home ?? Home(environment, UserDatabaseHome, Directory.Exists), kind.InHome, AppFolderName);
    }

    /// <summary>
    /// The user's home folder: $HOME when it names an existing folder by an absolute path, else the home the
    /// user database gives for this user when that does; otherwise throws <see cref="DataFolderException"/>
    /// saying why, so that nothing ever lands in whatever the current folder happens to be.
    /// </summary>
    internal static string Home(Func<string, string?> environment, Func<string?> userDatabase, Func<string, bool> exists)
    {
        var variable = environment("HOME");
        if (Usable(variable)) return variable!;
        var database = userDatabase();
        if (Usable(database)) return database!;
        throw new DataFolderException($"no home folder for the save and preferences: HOME {Describe(variable)}, and the user database's home {Describe(database)}; give a folder with --data-dir");

        bool Usable(string? folder) => !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder) && exists(folder);
        string Describe(string? folder) =>
            string.IsNullOrEmpty(folder) ? "is not set"
            : !Path.IsPathRooted(folder) ? $"'{folder}' is not an absolute path"
            : $"'{folder}' does not exist";
    }

    /// <summary>This user's home folder in the user database (passwd), or null.</summary>
    private static string? UserDatabaseHome()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var entry = getpwuid(geteuid());
            if (entry == 0) return null;
            // struct passwd: pw_name, pw_passwd, pw_uid, pw_gid, pw_gecos, pw_dir ...
            var dir = Marshal.ReadIntPtr(entry, IntPtr.Size == 8 ? 32 : 20);
            return dir == 0 ? null : Marshal.PtrToStringUTF8(dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint geteuid();

    [LibraryImport("libc", EntryPoint = "getpwuid")]
    private static partial nint getpwuid(uint uid);
}
