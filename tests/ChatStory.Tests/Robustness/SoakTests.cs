using ChatStory.Desktop;
using ChatStory.Bench;
using ChatStory.Desktop.Headless;

namespace ChatStory.Tests.Robustness;

/// <summary>
/// One run of the app reads the whole story and presses again, over and over: every round must end
/// with the same objects alive and no more memory held than the round before. The memory is the whole process's, so
/// it runs with nothing beside it.
/// </summary>
[Collection(ProcessAlone.Name)]
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 50;
    private const int MemoryFrom = 10;
    private const long MemorySlack = 2 * 1024 * 1024;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "chatstory-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed record Counts(int Nodes, int Components, int Routines, int DelayedCalls);

    [Fact]
    public void Fifty_readings_in_one_run_end_with_the_same_objects_and_no_growth_in_memory()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = _folder, Ads = false, Seed = 1 });
        StoryRun.Boot(host);
        var counts = new List<Counts>();
        var memory = new List<long>();
        for (var round = 1; round <= Rounds; round++)
        {
            StoryRun.ReadAndAgain(host);
            host.Advance(2); // the intro's fade is over
            var world = host.World;
            counts.Add(new Counts(world.Roots.Sum(r => r.SelfAndDescendants().Count()), world.LiveComponentCount,
                world.RoutineCount, world.DelayedCallCount));
            memory.Add(GC.GetTotalMemory(forceFullCollection: true));
        }

        output.WriteLine("KiB held after each round: " + string.Join(" ", memory.Select(m => m / 1024)));
        output.WriteLine($"round 1: {counts[0]}, {memory[0] / 1024} KiB; round {MemoryFrom}: {memory[MemoryFrom - 1] / 1024} KiB; round {Rounds}: {counts[^1]}, {memory[^1] / 1024} KiB");
        for (var i = 1; i < Rounds; i++)
            Assert.True(counts[i] == counts[0], $"round {i + 1} ends with {counts[i]}, round 1 with {counts[0]}");
        var growth = memory[^1] - memory[MemoryFrom - 1];
        Assert.True(growth < MemorySlack, $"memory grew {growth / 1024} KiB from round {MemoryFrom} to round {Rounds}");
    }
}
