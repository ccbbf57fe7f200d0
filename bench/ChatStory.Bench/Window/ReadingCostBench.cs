using System.Diagnostics;
using ChatStory.Bench.Micro;
using ChatStory.Chat;
using ChatStory.Persistence;
using static ChatStory.Bench.Samples;

namespace ChatStory.Bench;

/// <summary>
/// What reading one line costs at the end of a stored story of the built-in length and of one of 20,000 lines, the two
/// measured in turn in this process (as <see cref="ReadingCostBenchmark"/> does through BenchmarkDotNet, which runs
/// them apart): the last lines read one tap a frame, headless, timed per line.
/// </summary>
internal static class ReadingCostBench
{
    public const double TargetRatio = 1.2;
    private const int Rounds = 5;

    public static int Run(TextWriter output)
    {
        int[] lengths = [221, 20_000];
        var perLine = lengths.Select(_ => new Samples("us")).ToArray();
        var bytes = lengths.Select(_ => new Samples("kB")).ToArray();
        var ratio = new Samples("x");
        var load = new Samples("");
        // The first round warms the code up and is not counted.
        for (var round = 0; round <= Rounds; round++)
        {
            load.Add(LineCostBench.LoadAverage());
            var us = new double[lengths.Length];
            for (var i = 0; i < lengths.Length; i++)
            {
                var (time, allocated) = Once(lengths[i]);
                us[i] = time;
                if (round == 0) continue;
                perLine[i].Add(time);
                bytes[i].Add(allocated / 1024.0);
            }
            if (round > 0) ratio.Add(us[1] / us[0]);
        }
        output.WriteLine(Invariant($"reading cost per line, headless, the last {ReadingCostBenchmark.LinesRead} lines one tap a frame, the files in memory (/dev/shm); {Rounds} rounds of each length, interleaved; load average {load.Min:0.0}..{load.Max:0.0}"));
        for (var i = 0; i < lengths.Length; i++)
            output.WriteLine(Invariant($"  {lengths[i],6} lines  {perLine[i].MedianMinMax()}; allocated {bytes[i].Median:0.0} kB a line"));
        output.WriteLine(Invariant($"  20,000 / 221, round by round  {ratio.MedianMinMax("0.00")}  [target {TargetRatio:0.0#} x: {(ratio.Median <= TargetRatio ? "met" : "MISSED")}]"));
        return 0;
    }

    private static (double Microseconds, double Bytes) Once(int lines)
    {
        var folder = BenchFolder.CreateInMemory();
        try
        {
            new FileSaveStore(folder).Save(ReadingCostBenchmark.Story(lines), DataManager.key);
            using var host = StoryRun.NewHost(folder);
            StoryRun.Boot(host);
            StoryRun.IntroToChat(host);
            StoryRun.ReadLinesTo(host, lines - ReadingCostBenchmark.LinesRead);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            StoryRun.ReadLinesTo(host, lines);
            var us = Microseconds(start, Stopwatch.GetTimestamp());
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (MessagesManager.instance!.counter < lines) throw new InvalidOperationException("the story was not read to its end");
            return (us / ReadingCostBenchmark.LinesRead, allocated / (double)ReadingCostBenchmark.LinesRead);
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }
}
