using System.Runtime.InteropServices;
using ChatStory.Bench;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;

namespace ChatStory.Tests.Window;

/// <summary>
/// llvmpipe starts the rasteriser threads chosen for the window's size, and the variables set for the window's opening
/// (that one, and the empty compose table) are gone again once the window is open: programs the app starts see the
/// environment it was given.
/// </summary>
public sealed partial class RasteriserThreadsTests
{
    [Fact]
    public void The_window_starts_few_rasteriser_threads_and_leaves_the_environment_as_it_was()
    {
        NeedsDisplay.Require();
        if (Environment.GetEnvironmentVariable(GlRenderer.ThreadsVariable) != null) Assert.Skip($"{GlRenderer.ThreadsVariable} is set for this run");
        string? renderer = null;
        nint variable = -1, compose = -1;
        var threads = -1;
        var log = new RecordingLog();
        var options = new WindowOptions
        {
            BeforeFrame = loop =>
            {
                renderer = GlRenderer.Name();
                variable = GetEnv(GlRenderer.ThreadsVariable);
                compose = GetEnv(WindowLibrary.ComposeFileVariable);
                threads = Directory.EnumerateDirectories("/proc/self/task")
                    .Count(t => File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal));
                loop.Quit();
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio => DemoScene.Create(audio, new ManualClock(60), log), log));
        Assert.Equal(0, variable);
        if (Environment.GetEnvironmentVariable(WindowLibrary.ComposeFileVariable) == null) Assert.Equal(0, compose);
        if (renderer?.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) != true) Assert.Skip($"the renderer is '{renderer}', not llvmpipe");
        // Windows of earlier tests in this process may still be winding down their own threads.
        Assert.InRange(threads, 0, 2 * Math.Max(1, GlRenderer.RasteriserThreadsFor(450 * 800, Environment.ProcessorCount)));
    }

    // The window reads keys, never text: while it opens, X's input method is given an empty table of compose sequences
    // rather than the locale's (parsed twice, about 25 ms each), unless the reader names a table of their own.
    [Fact]
    public void The_compose_table_is_empty_only_while_the_window_opens_and_only_where_the_reader_names_none()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the compose table is X's, on Linux here");
        var name = WindowLibrary.ComposeFileVariable;
        if (Environment.GetEnvironmentVariable(name) != null) Assert.Skip($"{name} is set for this run");
        using (var opening = WindowLibrary.WithoutComposeTable())
        {
            Assert.NotNull(opening);
            Assert.Equal("/dev/null", Marshal.PtrToStringUTF8(GetEnv(name)));
        }
        Assert.Equal(0, GetEnv(name));

        Environment.SetEnvironmentVariable(name, "/dev/null/readers-own");
        try
        {
            Assert.Null(WindowLibrary.WithoutComposeTable());
            Assert.Equal(0, GetEnv(name));
        }
        finally
        {
            Environment.SetEnvironmentVariable(name, null);
        }
    }

    /// <summary>Window pixels, processors, and the rasteriser threads started for them.</summary>
    [Theory]
    [InlineData(405 * 720, 15, 0)] // the smallest window and the default 450 x 800: drawn on the window's thread
    [InlineData(450 * 800, 15, 0)]
    [InlineData(1280 * 720, 15, 2)]
    [InlineData(1920 * 1080, 15, 4)]
    [InlineData(3840 * 2160, 4, 4)] // never more than the processors
    public void Small_windows_are_rasterised_on_their_own_thread_larger_ones_by_a_few(long pixels, int processors, int threads) =>
        Assert.Equal(threads, GlRenderer.RasteriserThreadsFor(pixels, processors));

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);
}
