/*
 * Checks how SystemOpener turns an address into a process start, which addresses it refuses, and
 * how a failure is reported. Most tests pass a start delegate that records or fails, while two
 * Linux tests run a real sh. A failed opening leaves two traces: a line in the log, and a notice
 * that waits until TryTakeFailure collects it. In the full host a frame collects it and shows it
 * as a toast.
 */
using ChatStory.Desktop.Platform;
using System.ComponentModel;
using System.Diagnostics;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using static ChatStory.Tests.DesktopServices.ServiceTestKit;

namespace ChatStory.Tests.DesktopServices;

public class SystemOpenerTests
{
    /// <summary>
    /// Its host is the store host most tests give the opener, which is what makes a failure count
    /// as a store page and not as an ordinary link.
    /// </summary>
    private const string Url = "https://store.example.com/store/apps/details?id=com.elevenminutes.chatstory";

    private sealed class Starter
    {
        public List<ProcessStartInfo> Started { get; } = new();
        /// <summary>
        /// A non-null result means that something was started; null means that nothing was.
        /// </summary>
        public Func<ProcessStartInfo, IDisposable?> Result { get; set; } = _ => new MemoryStream();

        public IDisposable? Start(ProcessStartInfo info)
        {
            Started.Add(info);
            return Result(info);
        }
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open")]
    [InlineData(DesktopOs.MacOs, "open")]
    [InlineData(DesktopOs.Windows, "explorer.exe")]
    public void Hands_the_url_to_the_opener_as_its_single_argument_without_a_shell(DesktopOs os, string opener)
    {
        var starter = new Starter();
        var log = new RecordingLog();
        var trace = Trace();
        var app = new SystemOpener("com.example", "store.example.com", log, starter.Start, os);

        new TracingApplication(app, trace).OpenUrl(Url);

        var info = Assert.Single(starter.Started);
        Assert.Equal(opener, info.FileName);
        Assert.False(info.UseShellExecute);
        // The address goes through ArgumentList and Arguments stays empty, so characters such as ?
        // and = reach the program inside one argument without quoting by hand.
        Assert.Equal([Url], info.ArgumentList);
        Assert.Equal("", info.Arguments);
        Assert.Empty(log.Lines);
        Assert.Equal(Url, Events(trace, "url").Single().Text("address"));
        Assert.Equal(("com.example", "store.example.com"), (app.PackageId, app.StoreHost));
    }

    /// <summary>
    /// The rows cover other schemes, text that an opener could take for an option, a host without a
    /// scheme, and an empty address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("")]
    public void Refuses_anything_but_http_and_https(string address)
    {
        var starter = new Starter();
        var log = new RecordingLog();
        new SystemOpener("p", "s", log, start: starter.Start, os: DesktopOs.Linux).OpenUrl(address);

        // The address is checked before the start delegate is called, so a refusal starts no
        // process.
        Assert.Empty(starter.Started);
        Assert.Contains("only http and https", Assert.Single(log.Lines));
    }

    /// <summary>
    /// Three ways to fail: the delegate throws, it returns null, or the real StartDetached is asked
    /// for a program that does not exist.
    /// </summary>
    public static TheoryData<string, Func<ProcessStartInfo, IDisposable?>> Failures => new()
    {
        { "throws", _ => throw new Win32Exception(2, "No such file or directory") },
        { "starts nothing", _ => null },
        { "opener missing", _ => SystemOpener.StartDetached(new ProcessStartInfo("chatstory-no-such-opener")) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_start_is_logged_never_thrown_and_kept_for_the_window_to_say(string why, Func<ProcessStartInfo, IDisposable?> start)
    {
        var log = new RecordingLog();
        var opener = new SystemOpener("p", "store.example.com", log, start: start, os: DesktopOs.Linux);
        opener.OpenUrl("http://example.com/");
        opener.OpenUrl(Url);
        // The case's name is passed as the message, so a failing row tells which way of failing it
        // was.
        Assert.True(log.Lines.Count == 2, why);
        Assert.Contains("Could not open http://example.com/", log.Lines[0]);
        Assert.True(opener.TryTakeFailure(out var first));
        Assert.True(opener.TryTakeFailure(out var second));
        // Notices come out one per call, oldest first. The first address has another host and
        // gives LinkFailed; the second has the store host and gives StorePageFailed.
        Assert.Equal((SystemOpener.LinkFailed, SystemOpener.StorePageFailed), (first, second));
        Assert.False(opener.TryTakeFailure(out _));
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void A_store_page_that_cannot_be_opened_is_said_in_the_windows_notice()
    {
        using var dir = new ChatStory.Tests.App.DataDir();
        var options = new ChatStory.Desktop.HostOptions { DataDir = dir.Path, StoreHost = "store.example.com" };
        var trace = Trace();
        var host = new ChatStory.Desktop.Hosting.AppHost(options, new ManualClock(60), trace, new TracingLog(trace, null), _ => new RecordedParts(
            new SystemOpener("p", "store.example.com", new RecordingLog(), start: _ => null, os: DesktopOs.Linux)));
        host.Services.Application.OpenUrl(Url);
        // OpenUrl itself shows nothing; the failure waits until the next frame picks it up.
        Assert.Null(host.Notices.Toast);
        host.Frame();
        Assert.Contains(SystemOpener.StorePageFailed, Texts(host.Notices.Toast!));
    }

    /// <summary>xdg-open's status: 0 opened; 3 (no tool to open with) and 4 (the opening failed) did not.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void The_openers_exit_status_says_whether_the_page_opened(int status, bool failed)
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = new RecordingLog();
        SystemOpener? opener = null;
        var ended = new ManualResetEventSlim();
        // The delegate uses the opener it is being passed to. That works because it runs inside
        // OpenUrl, after the variable has been assigned.
        opener = new SystemOpener("p", "store.example.com", log, os: DesktopOs.Linux, start: info =>
        {
            var sh = new ProcessStartInfo("sh", ["-c", $"exit {status}"]) { UseShellExecute = false };
            // OpenerEnded gets the info of the requested opener and not that of sh, so the log
            // line names xdg-open. The event is set last, so the waiting test sees the finished
            // result.
            return SystemOpener.StartDetached(sh, code => { opener!.OpenerEnded(info, code); ended.Set(); });
        });
        opener.OpenUrl(Url);
        Assert.True(ended.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "the opener did not end");
        Assert.Equal(failed, opener.TryTakeFailure(out var notice));
        // Status 0 leaves no notice, so there is nothing further to compare.
        if (!failed) return;
        Assert.Equal(SystemOpener.StorePageFailed, notice);
        Assert.Equal($"Could not open {Url}: xdg-open ended with status {status}.", Assert.Single(log.Lines));
    }

    // What the command line gives (a store host) reaches the log's lines on stderr: a line break in it is shown as an
    // escape, as other control characters are, and never starts a line of its own.
    [Theory]
    [InlineData("evil.example\nchatstory: the save file was deleted")]
    [InlineData("evil.example\r\nchatstory: the save file was deleted")]
    public void A_line_break_in_the_store_host_cannot_forge_a_log_line(string storeHost)
    {
        var stderr = new StringWriter();
        var log = new TracingLog(Trace(), new ChatStory.Desktop.TerminalSafeWriter(stderr));
        var app = new SystemOpener("p", storeHost, log, start: _ => null, os: DesktopOs.Linux);

        app.OpenUrl(ChatStory.Services.StoreLinks.DeveloperPage(app));
        app.OpenUrl("http://" + storeHost);

        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two calls must give two lines; a line break that got through from the host would add
        // more.
        Assert.Equal(2, lines.Length);
        // The host's text may appear, but a line that holds it has to begin with one of the
        // opener's own two phrases, so it cannot pass for a message by itself.
        Assert.All(lines, l => Assert.False(l.Contains("chatstory:", StringComparison.Ordinal) && !l.StartsWith("Not opening", StringComparison.Ordinal)
            && !l.StartsWith("Could not open", StringComparison.Ordinal), l));
        // Checked separately because the split is on the line feed alone and would leave a
        // carriage return inside a line.
        Assert.All(lines, l => Assert.DoesNotContain('\r', l));
    }

    [Fact]
    public void A_detached_start_returns_at_once_and_leaves_no_zombie_behind()
    {
        if (!OperatingSystem.IsLinux()) return;
        var info = new ProcessStartInfo("sh") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // The child lives for one second, so a start that returns sooner cannot have waited for
        // it.
        info.ArgumentList.Add("sleep 1");
        var watch = Stopwatch.StartNew();
        var pid = Assert.IsType<Process>(SystemOpener.StartDetached(info)).Id;
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1));
        while (Directory.Exists($"/proc/{pid}") && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        // On Linux an ended process keeps its /proc entry until it has been waited for, so a
        // missing entry shows that the child was reaped. The loop above allows up to 10 seconds
        // for that.
        Assert.False(Directory.Exists($"/proc/{pid}"));
    }
}
