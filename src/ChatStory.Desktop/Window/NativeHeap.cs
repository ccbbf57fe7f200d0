using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>
/// The C library's heap under the window. glibc gives each new thread that allocates an arena of its own (up to
/// eight a processor), and each arena keeps its own free memory resident. The threads that rasterise the first
/// screen's atlases, open the sound device and find the fonts allocate little once the first screen is up: sharing
/// one arena from the start of Main lowers a whole reading's peak by 3.4 MB (MALLOC_ARENA_MAX=1, one for the whole
/// process, by 4.5 MB: the runtime's own threads have theirs before Main).
/// <para>
/// A large block (128 KB at first) is a mapping of its own, given back to the system when freed; but the first such
/// block freed raises that bound to its own size, and from then on the font atlases' images that a screen change
/// rasterises side by side (a quarter to one megabyte each, freed once uploaded) come from the heap and stay resident
/// as free heap memory: about 3 MB of a whole reading's peak. <see cref="ReturnLargeBlocks"/> keeps the bound.
/// </para>
/// </summary>
public static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>Blocks this large or larger are mappings of their own, given back to the system as they are freed.</summary>
    public const int LargeBlockBytes = 256 << 10;

    /// <summary>
    /// Free memory at the heap's top kept rather than given back (a fixed bound for large blocks fixes this one too, at
    /// twice glibc's first bound otherwise): what one frame frees and the next takes again is not given back and
    /// faulted in again every frame.
    /// </summary>
    public const int KeptTopBytes = 32 << 20;

    /// <summary>How the window's process sets the heap up at the start of Main: see the class notes.</summary>
    public static void Settle()
    {
        ShareOneArena();
        ReturnLargeBlocks();
    }

    /// <summary>
    /// Has every thread that allocates from now on share the main arena, unless the user chose the arenas through the
    /// environment. Call it before the app starts threads of its own. False where it was not done (not glibc, or left to the user).
    /// </summary>
    public static bool ShareOneArena()
    {
        if (!OperatingSystem.IsLinux() || LeftToUser("MALLOC_ARENA_MAX", "arena_max")) return false;
        return Set(ArenaMax, 1);
    }

    /// <summary>
    /// Has blocks of <see cref="LargeBlockBytes"/> or more given back to the system as they are freed, from now on,
    /// keeping <see cref="KeptTopBytes"/> at the heap's top; unless the user chose either bound through the
    /// environment. False where it was not done (not glibc, or left to the user).
    /// </summary>
    public static bool ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux() || LeftToUser("MALLOC_MMAP_THRESHOLD_", "mmap_threshold")
            || LeftToUser("MALLOC_TRIM_THRESHOLD_", "trim_threshold"))
            return false;
        return Set(MmapThreshold, LargeBlockBytes) && Set(TrimThreshold, KeptTopBytes);
    }

    /// <summary>Whether the user set this through its own variable or glibc's tunables.</summary>
    private static bool LeftToUser(string variable, string tunable) =>
        Environment.GetEnvironmentVariable(variable) != null
        || Environment.GetEnvironmentVariable("GLIBC_TUNABLES") is { } tunables && tunables.Contains(tunable, StringComparison.Ordinal);

    private static bool Set(int parameter, int value)
    {
        try
        {
            return MallOpt(parameter, value) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
