/*
 * Runs a deferred deliverer whose real deliverer is built by a factory in the background. A gate
 * inside the factory lets the test pump before the build is done, then open the gate and check
 * that Show reaches the finished deliverer.
 */
using ChatStory.Desktop.Services;
using ChatStory.Runtime;

namespace ChatStory.Tests.DesktopServices;

public class DeferredDelivererTests
{
    private sealed class FakeDeliverer(ILog log) : INotificationDeliverer
    {
        public List<string> Shown { get; } = new();
        public int Pumps { get; private set; }

        public void Show(string title, string body, string category, Action<uint> shownAs)
        {
            Shown.Add(title);
            log.Write($"shown {title}");
            shownAs(7);
        }

        public void Close(uint desktopId) { }

        public void Pump() => Pumps++;
    }

    [Fact]
    public void The_lookup_runs_in_the_background_and_its_lines_reach_the_log_on_the_frame_thread()
    {
        var log = new RecordingLog();
        var gate = new ManualResetEventSlim();
        FakeDeliverer? fake = null;
        using var deferred = new DeferredDeliverer(l =>
        {
            // Holds the build until the test opens the gate, so the first Pump surely meets an
            // unfinished lookup.
            gate.Wait();
            l.Write("looked up the session bus");
            return fake = new FakeDeliverer(l);
        }, log);

        deferred.Pump(); // not found yet: nothing happens and nothing waits
        Assert.Empty(log.Lines);

        gate.Set();
        uint id = 0;
        deferred.Show("Eleven Minutes", "Go!!!", "", shown => id = shown);

        // Checked straight after the call, so Show must have completed the lookup and passed on
        // its line before the notification's own.
        Assert.Equal(["looked up the session bus", "shown Eleven Minutes"], log.Lines);
        Assert.Equal(7u, id);
        deferred.Pump();
        // One and not two, because the Pump made during the lookup did not reach the fake.
        Assert.Equal(1, fake!.Pumps);
    }
}
