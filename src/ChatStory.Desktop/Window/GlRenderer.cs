using System.Runtime.InteropServices;

namespace ChatStory.Desktop.Window;

/// <summary>What the window's OpenGL driver is: its own strings, and what the idle loop makes of them.</summary>
public static partial class GlRenderer
{
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;

    /// <summary>The driver's renderer string for the current context, or null where it cannot be asked.</summary>
    public static string? Name() => Read(Renderer);

    /// <summary>
    /// One of the driver's strings (<see cref="Vendor"/>, <see cref="Renderer"/>, <see cref="Version"/>) for the current
    /// context, asked through the system's GL library, which hands the call to the current context; null where it
    /// cannot be asked (off Linux, or without the library).
    /// </summary>
    public static string? Read(uint name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var text = GetString(name);
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the back buffer still holds the last picture after it was shown. Mesa's software rasterisers copy
    /// it to the window and keep it; elsewhere its content after a swap is undefined, so it must be drawn again.
    /// </summary>
    public static bool KeepsBackBuffer(string? renderer) => IsSoftware(renderer);

    /// <summary>Whether the renderer is one of Mesa's software rasterisers, which draw on the processors and know no vertical sync.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>The variable Mesa's llvmpipe reads, once, as its first context is made: how many rasteriser threads to start.</summary>
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// Up to this many pixels llvmpipe starts no thread of its own and rasterises on the window's thread, in the frame's
    /// flush: a whole 450 x 800 frame takes about 10 ms there, well within its sixtieth of a second, and no thread is
    /// woken and parked for each frame.
    /// </summary>
    public const long OnTheWindowsThreadPixels = 400_000;

    /// <summary>
    /// llvmpipe's rasteriser threads for a window of this many pixels. By default it starts one a processor, and waking
    /// and parking fifteen of them for a frame costs more than the frame's drawing; a chat window's frame needs only a
    /// few to keep within its sixtieth of a second: none up to <see cref="OnTheWindowsThreadPixels"/>, two up to about a
    /// million pixels, one more for each million beyond.
    /// </summary>
    public static int RasteriserThreadsFor(long pixels, int processors) =>
        pixels <= OnTheWindowsThreadPixels ? 0 : Math.Clamp(2 + (int)(Math.Max(0, pixels - 1) / 1_000_000), 1, Math.Max(1, processors));

    /// <summary>
    /// Sets <see cref="ThreadsVariable"/> for the GL driver about to load, unless the user set it; only llvmpipe reads
    /// it. Dispose the result once the window's context is made: the variable goes again, so that the programs the app
    /// starts see the environment as it was. Null where nothing was set.
    /// </summary>
    public static IDisposable? ChooseRasteriserThreads(long pixels) =>
        OperatingSystem.IsLinux()
            ? NativeEnvironment.SetUnlessSet(ThreadsVariable, RasteriserThreadsFor(pixels, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture))
            : null;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);
}
