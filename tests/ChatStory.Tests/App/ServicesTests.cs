/*
 * Follows sharing, the comeback notification and the rating dialog from the user's action to its
 * traced effect. Most tests take a mark just before the action and compare the events after it,
 * then check the platform's own record, such as pending notifications or opened addresses. Sharing
 * and rating need a finished story, so those tests play it through first. The restart test runs
 * two apps in turn on one data folder.
 */
using ChatStory.Persistence;
using ChatStory.Services;

namespace ChatStory.Tests.App;

public sealed class ServicesTests
{
    private const string Package = "org.example.tale";
    private const string Store = "play.example.org";
    private const string StorePage = "http://" + Store + "/store/apps/details?id=" + Package;

    [Fact]
    public void ShareHandsOutTheTeaserWithTheStoreLinkEveryTimeItIsTapped()
    {
        using var app = new AppRun(packageId: Package, storeHost: Store);
        app.PlayThrough();
        app.DismissRate();
        var mark = app.Mark;
        app.TapNow("share");
        app.TapNow("share");

        var shares = app.Of("share", mark).ToList();
        Assert.Equal(2, shares.Count);
        Assert.All(shares, s =>
        {
            Assert.Equal("Jenny had to kill her 6yo daughter. Read this horror chat story!\n\n" + StorePage, s.Text("text"));
            Assert.Equal("", s.Text("subject"));
        });
        // The tap sound must fall in the same frame as its share, for both taps.
        Assert.Equal(shares.Select(s => s.Frame), app.Cues(mark).Where(c => c.Text("cue") == "tap").Select(c => c.Frame));
        Assert.Empty(app.Of("screen", mark));
    }

    [Fact]
    public void PauseSchedulesTheReengagementNotificationAndResumeWithdrawsIt()
    {
        using var app = new AppRun();
        app.BootToIntro();
        var mark = app.Mark;
        app.Host.Pause();
        app.Step();

        var scheduled = Assert.Single(app.Of("notification", mark));
        Assert.Equal("schedule", scheduled.Text("action"));
        Assert.Equal("Eleven Minutes", scheduled.Text("title"));
        Assert.Equal(StubManager.instance!.repeatTitle, scheduled.Text("title"));
        Assert.Equal("Go!!!", scheduled.Text("body"));
        Assert.Equal("", scheduled.Text("category"));
        // 96000 seconds are 26 hours and 40 minutes.
        Assert.Equal(96000.0, scheduled.Number("delaySeconds"));
        Assert.Equal("none", scheduled.Text("repeat"));

        // A fresh mark leaves the scheduling out, so the list below holds just what resuming does.
        mark = app.Mark;
        app.Host.Resume();
        app.Step();
        Assert.Equal(["clear", "cancel"], app.Of("notification", mark).Select(e => e.Text("action")));
        Assert.Empty(app.Platform.Notifications.Pending);
    }

    [Fact]
    public void AlternatingPauseAndResumeNeverLeavesMoreThanOnePending()
    {
        using var app = new AppRun();
        app.BootToIntro();
        // Each round checks both halves: one pending after the pause, none after the resume.
        // Leftovers would pile up over the rounds and show.
        for (var i = 0; i < 5; i++)
        {
            app.Host.Pause();
            app.Step();
            Assert.Single(app.Platform.Notifications.Pending);
            app.Host.Resume();
            app.Step();
            Assert.Empty(app.Platform.Notifications.Pending);
        }
        app.Host.Pause();
        app.Step();
        Assert.Single(app.Platform.Notifications.Pending);
        // Five rounds plus the last pause make six schedules, so every pause schedules anew.
        Assert.Equal(6, app.Of("notification").Count(e => e.Text("action") == "schedule"));
    }

    [Fact]
    public void RatingRecordsSavesOpensTheStorePageAndHidesAndItOutlivesARestart()
    {
        // The folder outlives both apps, so the rating can pass from one to the other through the
        // disk alone. The first app is disposed before the second starts, as both use the same
        // static instances.
        using var dir = new DataDir();
        using (var app = new AppRun(dataDir: dir.Path, packageId: Package, storeHost: Store))
        {
            app.PlayThrough();
            Assert.False(DataManager.instance!.data.isRated);
            var mark = app.Mark;
            app.TapNow("rate");

            Assert.True(DataManager.instance.data.isRated);
            var rateNode = Rate.instance!.node.Name;
            // The rating is saved before the page opens, and the dialog hides last, with a tap
            // sound of its own. Tap events are filtered out; the others are labelled with the
            // first field they have among name, cue, address and node.
            Assert.Equal(["save data1ZQ", "sound tap", "url " + StorePage, "hide " + rateNode, "sound tap"],
                app.Since(mark).Where(e => e.Kind != "tap").Select(e => e.Kind + " " + (e.Text("name") ?? e.Text("cue") ?? e.Text("address") ?? e.Text("node"))));
            Assert.Equal([StorePage], app.Platform.Application.OpenedUrls);
            Assert.False(Rate.instance.IsVisible);
        }

        using (var again = new AppRun(dataDir: dir.Path, packageId: Package, storeHost: Store))
        {
            again.BootToIntro();
            Assert.True(DataManager.instance!.data.isRated);
            // With no save in this run, the flag can only have come from the file.
            Assert.Empty(again.Of("save"));

            // the dialog is offered at every ending, rated or not
            again.PlayThrough();
            Assert.True(Rate.instance!.IsVisible);
        }
    }

    [Fact]
    public void CloseHidesTheDialogWithATapAndRecordsNothing()
    {
        using var app = new AppRun();
        app.PlayThrough();
        var mark = app.Mark;
        app.TapNow("close");

        Assert.False(Rate.instance!.IsVisible);
        Assert.False(Rate.instance.node.ActiveSelf);
        // Closing plays one tap sound, whereas rating plays two: one for the rating itself and one
        // with the hiding.
        Assert.Equal("tap", Assert.Single(app.Cues(mark)).Text("cue"));
        Assert.Empty(app.Of("save", mark));
        Assert.Empty(app.Of("url", mark));
        Assert.False(DataManager.instance!.data.isRated);
    }
}
