/*
 * Drives the built-in ad provider, and the poster HouseAd puts up for it, through a component
 * world at 50 frames a second. Run wires the two together with no load time and no auto-close
 * time. A test calls Ads.Show, steps a frame so that the poster appears, then reads its texts or
 * taps its controls. An ad can end from the poster or through Ads.Close, and after the next frame
 * HouseAd holds no poster in either case.
 */
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Services;
using ChatStory.Runtime;
using ChatStory.Tests.Components;
using static ChatStory.Tests.DesktopServices.ServiceTestKit;

namespace ChatStory.Tests.DesktopServices;

public class HouseAdTests
{
    private sealed class Run
    {
        public Run()
        {
            Ads = new BuiltInAds(NullTrace.Instance, enabled: true, loadSeconds: 0, autoCloseSeconds: null);
            Ads.InterstitialCompleted += (_, _) => Completed++;
            Ads.Initialize();
            // After Initialize and this update at time 0 the ads are ready, since the load time is
            // 0, so a test may call Show without stepping first.
            Ads.Update(0);
            HouseAd = HouseAd.Attach(World.World, Ads);
        }

        public ComponentWorld World { get; } = new(framesPerSecond: 50);
        public BuiltInAds Ads { get; }
        public HouseAd HouseAd { get; }
        public int Completed { get; private set; }

        /// <summary>Frames as the window runs them: the ad provider's time moves inside each.</summary>
        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                // Time is read when the posted action runs, not when it is queued, so the provider
                // gets the time of the frame being run.
                World.World.Post(() => Ads.Update(World.World.Time));
                World.Step();
            }
        }

        /// <summary>
        /// Looked up afresh at each use. Single throws unless exactly one such control is active,
        /// so read it only while a poster is up.
        /// </summary>
        public Button Close => Controls(World.World, HouseAdLayout.CloseControl).Single();
    }

    [Fact]
    public void The_close_control_is_live_only_after_three_seconds_and_closing_completes_the_ad()
    {
        var run = new Run();
        run.Step();
        Assert.Null(run.HouseAd.Poster);

        run.Ads.Show(AdFormat.Interstitial);
        run.Step();
        var poster = run.HouseAd.Poster!;
        Assert.Equal(HouseAdLayout.SortingOrder, poster.GetComponent<Canvas>()!.sortingOrder);
        Assert.NotNull(poster.GetComponent<InputBlocker>());
        Assert.True(poster.SurvivesScreenChange);
        Assert.Contains("Eleven Minutes", Texts(poster));
        Assert.Contains("You can close this in 3", Texts(poster));

        // 74 frames at 50 a second are 1.48 s, which leaves about 1.5 s, and the label rounds that
        // up to 2.
        run.Step(74); // 1.5 s up
        Assert.Contains("You can close this in 2", Texts(poster));
        Assert.False(run.Close.Tap());
        run.Step(70); // 2.9 s up
        Assert.Contains("You can close this in 1", Texts(poster));
        Assert.False(run.Close.IsLive);
        Assert.Equal(0, run.Completed);

        // 74 + 70 + 6 = 150 frames since the poster was first seen, which is the full 3 s.
        run.Step(6);
        Assert.Contains(HouseAd.CloseText, Texts(poster));
        Assert.True(run.Close.Tap());
        // Completion, the cleared Showing and the destroyed node are all checked without a step,
        // so they must happen within the tap itself.
        Assert.Equal(1, run.Completed);
        Assert.Null(run.Ads.Showing);
        Assert.True(poster.IsDestroyed);
        run.Step();
        Assert.Null(run.HouseAd.Poster);
    }

    [Fact]
    public void The_poster_goes_when_the_ad_is_closed_elsewhere_and_comes_back_for_the_next_one()
    {
        var run = new Run();
        run.Ads.Show(AdFormat.Rewarded);
        run.Step();
        var first = run.HouseAd.Poster!;

        run.Ads.Close();
        run.Step();
        Assert.True(first.IsDestroyed);
        Assert.Null(run.HouseAd.Poster);

        run.Ads.Show(AdFormat.Interstitial);
        run.Step();
        Assert.NotNull(run.HouseAd.Poster);
        // The second ad counts from 3 again; nothing of the first poster's time carries over.
        Assert.Contains("You can close this in 3", Texts(run.HouseAd.Poster!));
        Assert.False(run.Close.IsLive);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3.5)]
    public void Read_the_story_closes_the_ad_like_close_at_any_moment(double secondsUp)
    {
        var run = new Run();
        run.Ads.Show(AdFormat.Interstitial);
        // The extra frame lets the poster appear. 0 gives 1 frame and 3.5 gives 176, so the two
        // rows fall before and after the moment the close control goes live.
        run.Step((int)(secondsUp * 50) + 1);
        var poster = run.HouseAd.Poster!;

        var read = Controls(run.World.World, HouseAdLayout.ReadControl).Single();
        Assert.Equal(HouseAdLayout.CallToAction, Texts(read.node).Single());
        Assert.True(read.Tap());

        Assert.Equal(1, run.Completed);
        Assert.Null(run.Ads.Showing);
        Assert.True(poster.IsDestroyed);
    }

    [Fact]
    public void A_show_asked_for_while_an_ad_is_up_keeps_the_loaded_ad_for_later()
    {
        var run = new Run();
        run.Ads.Show(AdFormat.Interstitial);
        Assert.True(run.Ads.IsReady(AdFormat.Rewarded));

        // This request leaves both the ad on screen and the loaded one as they were, which the
        // Show after Close relies on.
        run.Ads.Show(AdFormat.Rewarded);
        Assert.Equal(AdFormat.Interstitial, run.Ads.Showing?.Format);
        Assert.True(run.Ads.IsReady(AdFormat.Rewarded));

        run.Ads.Close();
        run.Ads.Show(AdFormat.Rewarded);
        Assert.Equal(AdFormat.Rewarded, run.Ads.Showing?.Format);
    }

    /// <summary>
    /// The seconds left are rounded up: 0.99 leaves 2.01 and reads 3, exactly 1 leaves 2 and reads
    /// 2, 2.5 leaves 0.5 and reads 1. At 3 nothing is left and the label turns into the close text.
    /// </summary>
    [Theory]
    [InlineData(0, "You can close this in 3")]
    [InlineData(0.99, "You can close this in 3")]
    [InlineData(1, "You can close this in 2")]
    [InlineData(2.5, "You can close this in 1")]
    [InlineData(3, HouseAd.CloseText)]
    public void The_countdown_reads_whole_seconds_left(double elapsed, string text) =>
        Assert.Equal(text, HouseAd.CloseLabelAt(elapsed));
}
