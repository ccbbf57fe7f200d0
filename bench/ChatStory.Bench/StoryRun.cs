using ChatStory.Services;
using ChatStory.Chat;
using ChatStory.Desktop;
using ChatStory.Desktop.Headless;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Screens;

namespace ChatStory.Bench;

/// <summary>
/// Drives a headless host through the story as fast as the controls allow: one tap a frame, each
/// tap as soon as it can be taken. Every wait is bounded by a frame limit.
/// </summary>
internal static class StoryRun
{
    /// <summary>More frames than any one phase takes (an hour of simulated time at 60 fps).</summary>
    public const int FrameLimit = 60 * 60 * 60;

    /// <summary>A headless host on a fresh data folder, ads off, with a fixed seed: every run the same.</summary>
    public static HeadlessHost NewHost(string dataDir) =>
        new(new HostOptions { Headless = true, DataDir = dataDir, Ads = false, Seed = 1 });

    /// <summary>From boot to the intro screen.</summary>
    public static void Boot(HeadlessHost host) =>
        StepUntil(host, () => host.World.CurrentScreen == ScreenNames.Intro, "the intro screen after boot");

    /// <summary>From the intro screen through every line and the ending, back on the intro screen.</summary>
    public static void ReadAndAgain(HeadlessHost host)
    {
        ReadToEnd(host);
        AgainToIntro(host);
    }

    /// <summary>From the intro screen to the chat with every line out and the end controls up.</summary>
    public static void ReadToEnd(HeadlessHost host)
    {
        IntroToChat(host);
        ReadEveryLine(host);
        StepUntil(host, () => MessagesManager.instance!.againButton.IsLive, "the end controls");
    }

    /// <summary>From the intro screen to the chat screen.</summary>
    public static void IntroToChat(HeadlessHost host) =>
        // The intro's next control leads on only once its fade is over; earlier taps are ignored.
        TapUntil(host, "next", () => host.World.CurrentScreen == ScreenNames.Chat, "the chat screen");

    /// <summary>On the chat screen, one tap a frame until every line is out.</summary>
    public static void ReadEveryLine(HeadlessHost host) =>
        ReadLinesTo(host, LineCount);

    /// <summary>On the chat screen, one tap a frame until <paramref name="lines"/> lines are out.</summary>
    public static void ReadLinesTo(HeadlessHost host, int lines) =>
        TapUntil(host, "next", () => MessagesManager.instance is { } chat && chat.IsLive(host.World) && chat.counter >= lines,
            $"{lines} lines out");

    /// <summary>Closes the rate dialog if it is up, taps again on the ending and steps until the intro screen is back.</summary>
    public static void AgainToIntro(HeadlessHost host)
    {
        if (Rate.instance is { IsVisible: true })
        {
            host.Tap("close");
            host.Step();
        }
        host.Tap("again");
        StepUntil(host, () => host.World.CurrentScreen == ScreenNames.Intro, "the intro screen after again");
    }

    public static int LineCount => DataManager.instance!.data.messageslist.Count;

    private static void TapUntil(HeadlessHost host, string control, Func<bool> done, string what)
    {
        for (var i = 0; i < FrameLimit; i++)
        {
            if (done()) return;
            host.Tap(control);
            host.Step();
        }
        throw Stuck(host, what);
    }

    private static void StepUntil(HeadlessHost host, Func<bool> done, string what)
    {
        for (var i = 0; i < FrameLimit; i++)
        {
            if (done()) return;
            host.Step();
        }
        throw Stuck(host, what);
    }

    private static TimeoutException Stuck(HeadlessHost host, string what) =>
        new($"no {what} after {FrameLimit} frames (frame {host.World.Frame}, screen {host.World.CurrentScreen})");
}
