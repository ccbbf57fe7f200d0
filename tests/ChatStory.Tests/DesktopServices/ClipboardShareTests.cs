/*
 * Tests sharing by clipboard: the text is copied and a short notice, the toast, appears as a root
 * node of the world. The clipboard is a delegate, so tests can record what is written or make it
 * throw. Stepping the world's manual clock is what ages the notice, which then removes itself and
 * clears the Toast property.
 */
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using ChatStory.Tests.Components;
using static ChatStory.Tests.DesktopServices.ServiceTestKit;

namespace ChatStory.Tests.DesktopServices;

public class ClipboardShareTests
{
    [Fact]
    public void Puts_the_text_on_the_clipboard_and_a_notice_that_leaves_by_itself()
    {
        var w = new ComponentWorld(framesPerSecond: 60);
        var clipboard = new List<string>();
        var trace = Trace();
        var share = new ClipboardShare(clipboard.Add, () => w.World, new RecordingLog());

        // Goes through the tracing wrapper, so one call shows both that the share is passed on and
        // that exactly one event records its text and subject.
        new TracingShare(share, trace).Share("Read this.\n\nhttps://store.example/app", "Eleven Minutes");

        Assert.Equal(["Read this.\n\nhttps://store.example/app"], clipboard);
        var toast = share.Toast!;
        Assert.Equal(ToastLayout.SortingOrder, toast.GetComponent<Canvas>()!.sortingOrder);
        Assert.Contains(ClipboardShare.CopiedNotice, Texts(toast));
        // Keeps the notice to printable ASCII, from space to tilde.
        Assert.All(ClipboardShare.CopiedNotice, c => Assert.InRange(c, ' ', '~'));
        Assert.Equal(("Read this.\n\nhttps://store.example/app", "Eleven Minutes"),
            Events(trace, "share").Select(e => (e.Text("text"), e.Text("subject"))).Single());

        w.Step(140); // 2.33 s
        Assert.False(toast.IsDestroyed);
        Assert.Contains(w.World.Roots, r => r == toast);
        w.Step(20); // 2.67 s
        Assert.True(toast.IsDestroyed);
        Assert.Null(share.Toast);
        Assert.DoesNotContain(w.World.Roots, r => r == toast);
    }

    [Fact]
    public void A_second_share_replaces_the_notice()
    {
        var w = new ComponentWorld();
        var share = new ClipboardShare(_ => { }, () => w.World, new RecordingLog());
        share.Share("a", "");
        var first = share.Toast!;
        w.Step(60);
        share.Share("b", "");
        Assert.True(first.IsDestroyed);
        Assert.Single(w.World.Roots, r => r.Name == "toast");
        // Three seconds after the first share but two after the second: a timer carried over from
        // the first notice would have run out by now.
        w.Step(120); // the new notice counts from its own start
        Assert.NotNull(share.Toast);
    }

    [Fact]
    public void A_clipboard_failure_is_logged_and_said_never_thrown()
    {
        var w = new ComponentWorld();
        var log = new RecordingLog();
        // The exception must stop inside Share: its message goes to the log as the sole line, and
        // the user sees the failure notice in place of the copied one.
        var share = new ClipboardShare(_ => throw new InvalidOperationException("no display"), () => w.World, log);

        share.Share("text", "subject");

        Assert.Contains("no display", Assert.Single(log.Lines));
        Assert.Contains(ClipboardShare.FailedNotice, Texts(share.Toast!));
    }
}
