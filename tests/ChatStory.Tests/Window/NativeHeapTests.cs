using System.Diagnostics;
using ChatStory.Bench;

namespace ChatStory.Tests.Window;

/// <summary>
/// A large block is a mapping of its own again after one was freed: glibc by itself would raise its bound to the freed
/// block's size, and serve the next such block from the heap, where it stays resident once freed. Run in a child process,
/// whose heap no other test has left free blocks in.
/// </summary>
public sealed class NativeHeapTests
{
    [Fact]
    public async Task Large_blocks_stay_mappings_of_their_own_after_one_is_freed()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "chatstory-bench.dll"), "heap-blocks", "--settle"]) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var output = await child.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await child.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.True(child.ExitCode == 0, $"the child exited with {child.ExitCode}: {await stderr}");
        if (output.StartsWith("skipped: ", StringComparison.Ordinal)) Assert.Skip(output["skipped: ".Length..].Trim());
        var blocks = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(Enumerable.Range(1, HeapBlocks.Blocks).Select(i => $"block {i} mapped"), blocks);
    }
}
