using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>
/// The C library's heap under the window. glibc gives each new thread that allocates an arena of its own (up to
/// eight a processor), and each arena keeps its own free memory resident. The threads that rasterise the first
/// screen's atlases, open the sound device and find the fonts allocate little once the first screen is up: sharing
/// one arena from the start of Main lowers a whole reading's peak by 3.4 MB (MALLOC_ARENA_MAX=1, one for the whole
/// process, by 4.5 MB: the runtime's own threads have theirs before Main).
/// </summary>
public static partial class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>
    /// Has every thread that allocates from now on share the main arena, unless the user chose the arenas through the
    /// environment. Call it before the app starts threads of its own. False where it was not done (not glibc, or left to the user).
    /// </summary>
    public static bool ShareOneArena()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null
            || Environment.GetEnvironmentVariable("GLIBC_TUNABLES") is { } tunables && tunables.Contains("arena_max", StringComparison.Ordinal))
            return false;
        try
        {
            return MallOpt(ArenaMax, 1) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
