using ChatStory.Bench;

namespace ChatStory.Tests.Window;

/// <summary>
/// The bench's CPU between two looks at a process's threads: thread by thread, so that a thread that ended between the
/// looks takes only what it ran since the first with it, not all it ever ran (a sum per look would lose that too, and
/// make a figure look cheaper than it was); and the process's whole ticks where the threads lost more than rounding.
/// </summary>
public sealed class BenchCpuTests
{
    [Theory]
    // thread 2 ended between the looks after 900 ns of its life; thread 3 was born and ran 20
    [InlineData(new[] { 1, 100, 2, 900 }, new[] { 1, 130, 3, 20 }, 50)]
    [InlineData(new[] { 1, 100 }, new[] { 1, 100 }, 0)]
    [InlineData(new int[0], new[] { 4, 7 }, 7)]
    public void Threads_count_one_by_one(int[] before, int[] after, long ns)
    {
        static Dictionary<int, long> Of(int[] pairs) =>
            Enumerable.Range(0, pairs.Length / 2).ToDictionary(i => pairs[2 * i], i => (long)pairs[2 * i + 1]);
        Assert.Equal(ns / 1e9, WholeReadingBench.CpuBetween(Of(before), Of(after)), 12);
    }

    [Theory]
    [InlineData(0.300, 0.2974, 0.2974)] // within a tick each side: the threads' exact count
    [InlineData(0.300, 0.250, 0.300)] // short by more: a thread that ended ran in between, the ticks keep it
    [InlineData(0.300, null, 0.300)]
    public void The_ticks_stand_in_where_the_threads_lost_time(double process, double? threads, double spent) =>
        Assert.Equal(spent, LineCostBench.Spent(process, threads), 12);
}
