using BenchmarkDotNet.Attributes;
using ChatStory.Desktop;
using ChatStory.Desktop.Headless;

namespace ChatStory.Bench.Micro;

/// <summary>
/// The whole story headless at 60 fps with ads off, one tap a frame as soon as the controls take it: from boot
/// through every line and the ending, and again back to the intro screen (11.15 s simulated).
/// </summary>
[MemoryDiagnoser]
public class HeadlessStoryBenchmark
{
    /// <summary>Says once what one run covers, so that the time per run can be read against it.</summary>
    [GlobalSetup]
    public void Describe()
    {
        var (frames, simulated) = WholeStoryOnce();
        Console.WriteLine(FormattableString.Invariant($"// one run: {StoryRun.LineCount} lines, {frames} frames, {simulated:0.00} s simulated"));
    }

    [Benchmark(Description = "whole story headless, boot to again")]
    public long WholeStory() => WholeStoryOnce().Frames;

    private static (long Frames, double Simulated) WholeStoryOnce()
    {
        var folder = BenchFolder.Create();
        try
        {
            using var host = StoryRun.NewHost(folder);
            StoryRun.Boot(host);
            StoryRun.ReadAndAgain(host);
            return (host.World.Frame, host.World.Time);
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }
}

/// <summary>One frame's update (a world step, no drawing) with every line of the story in the chat and the end panel up.</summary>
[MemoryDiagnoser]
public class UpdatePerFrameBenchmark
{
    private string _folder = "";
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchFolder.Create();
        _host = StoryRun.NewHost(_folder);
        StoryRun.Boot(_host);
        StoryRun.ReadToEnd(_host);
        _host.StepFrames(60); // the ending's last fades
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        BenchFolder.Delete(_folder);
    }

    [Benchmark(Description = "update per frame, all bubbles in the chat")]
    public void Update() => _host.Step();
}
