/*
 * Exercises DisplayWait through its boolean result and the time each wait takes, since neither
 * alone tells the outcomes apart. True asks the caller to read input, either because bytes are
 * pending or because there is no descriptor to watch; false means the time ran out or a wake byte
 * came. Input bytes stay in the pipe for the caller, while a wake byte is consumed by the wait it
 * ends.
 */
using System.Diagnostics;
using System.IO.Pipes;
using ChatStory.Desktop.Window;

namespace ChatStory.Tests.Window;

/// <summary>The idle window's wait on its display connection, here on a pipe standing in for the connection.</summary>
public class DisplayWaitTests
{
    [Fact]
    public async Task The_wait_ends_when_something_arrives_and_otherwise_lasts_its_time()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("waits on a descriptor with poll (Linux)");
        using var server = new AnonymousPipeServerStream(PipeDirection.Out);
        using var client = new AnonymousPipeClientStream(PipeDirection.In, server.ClientSafePipeHandle);
        // Only the raw descriptor number is passed, so the pipe ends must stay open for as long as
        // the wait is used.
        var wait = new DisplayWait((int)client.SafePipeHandle.DangerousGetHandle());
        Assert.True(wait.Watches);

        var watch = Stopwatch.StartNew();
        Assert.False(wait.Wait(0.05));
        // The bound sits 1 ms under the 50 ms asked for, leaving room for timer rounding.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.049, $"an empty wait ended after {watch.Elapsed.TotalMilliseconds:F1} ms");

        var writer = Task.Run(async () =>
        {
            await Task.Delay(50, TestContext.Current.CancellationToken);
            server.WriteByte(1);
            server.Flush();
        }, TestContext.Current.CancellationToken);
        watch.Restart();
        // The byte is written about 50 ms in, so ending under 20 s shows it cut the 30 s wait
        // short.
        Assert.True(wait.Wait(30));
        Assert.True(watch.Elapsed.TotalSeconds < 20, "the wait ran out instead of ending when the byte came");
        // What came is still unread: the wait says so again at once.
        Assert.True(wait.Wait(30));
        await writer;
    }

    [Fact]
    public void Another_threads_wake_ends_the_wait_without_input_and_is_taken()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("waits on a descriptor with poll (Linux)");
        using var display = new AnonymousPipeServerStream(PipeDirection.Out);
        using var displayEnd = new AnonymousPipeClientStream(PipeDirection.In, display.ClientSafePipeHandle);
        using var wake = new AnonymousPipeServerStream(PipeDirection.Out);
        using var wakeEnd = new AnonymousPipeClientStream(PipeDirection.In, wake.ClientSafePipeHandle);
        var wait = new DisplayWait((int)displayEnd.SafePipeHandle.DangerousGetHandle(), wake: (int)wakeEnd.SafePipeHandle.DangerousGetHandle());
        Assert.True(wait.Wakes);

        // Written before the wait starts: a wake sent early stays in the pipe and is not lost.
        wake.WriteByte(1);
        wake.Flush();
        var watch = Stopwatch.StartNew();
        // False is also what a timeout returns, so only the elapsed time below proves the wake
        // ended it.
        Assert.False(wait.Wait(30));
        Assert.True(watch.Elapsed.TotalSeconds < 20, "the wait ran out instead of ending at the wake");
        // The wake was taken: the next wait lasts its time.
        watch.Restart();
        Assert.False(wait.Wait(0.05));
        Assert.True(watch.Elapsed.TotalSeconds >= 0.049, $"a wait after the wake ended after {watch.Elapsed.TotalMilliseconds:F1} ms");
    }

    [Fact]
    public void Without_a_connection_the_wait_sleeps_and_has_the_input_read()
    {
        var wait = new DisplayWait(-1);
        Assert.False(wait.Watches);
        var watch = Stopwatch.StartNew();
        // With nothing to watch, input can't be ruled out, so the result is true even after the
        // full sleep.
        Assert.True(wait.Wait(0.03));
        Assert.True(watch.Elapsed.TotalSeconds >= 0.029);
    }
}
