using ChatStory.Chat;
using ChatStory.Desktop;
using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Platform;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Services;

namespace ChatStory.Tests.App;

/// <summary>A fresh data folder under the system temp folder, removed afterwards.</summary>
internal sealed class DataDir : IDisposable
{
    public DataDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chatstory-app-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

/// <summary>
/// The whole app on the headless host, on a manual clock, with the trace kept in memory. Owns a data
/// folder of its own unless one is handed in (to run the app twice on the same folder).
/// </summary>
internal sealed class AppRun : IDisposable
{
    public const int Lines = 221;

    private readonly DataDir? _ownDir;

    public AppRun(int fps = 60, bool? ads = null, double adSeconds = 5, string? dataDir = null,
        string packageId = HostOptions.DefaultPackageId, string storeHost = HostOptions.DefaultStoreHost, ISpeech? speech = null)
    {
        if (dataDir == null) _ownDir = new DataDir();
        DataPath = dataDir ?? _ownDir!.Path;
        Host = new HeadlessHost(new HostOptions
        {
            Headless = true,
            DataDir = DataPath,
            Fps = fps,
            Ads = ads ?? new HostOptions().Ads,
            AdSeconds = adSeconds,
            PackageId = packageId,
            StoreHost = storeHost,
            Seed = 7,
        }, traceOutput: null, keepTrace: true, speech: speech);
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public HeadlessPlatform Platform => Host.Platform;
    public long Frame => World.Frame;

    // ---- the trace ----

    public IReadOnlyList<TraceEvent> Events => Host.Trace.Events;

    /// <summary>A position in the trace, to look only at what comes after it.</summary>
    public int Mark => Events.Count;

    public IEnumerable<TraceEvent> Since(int mark) => Events.Skip(mark);

    public IEnumerable<TraceEvent> Of(string kind, int since = 0) => Since(since).Where(e => e.Kind == kind);

    public IEnumerable<TraceEvent> Cues(int since = 0) => Of("sound", since);

    public IEnumerable<TraceEvent> Logs(string text, int since = 0) => Of("log", since).Where(e => e.Text("text") == text);

    public IEnumerable<TraceEvent> Shown(string node, int since = 0) => Of("show", since).Where(e => e.Text("node") == node);

    public TraceEvent ScreenOpened(string name, int since = 0) =>
        Of("screen", since).First(e => e.Text("name") == name);

    public List<TraceEvent> Bubbles(int since = 0) => Of("bubble", since).ToList();

    // ---- stepping ----

    public void Step() => Host.Step();

    public void Steps(int frames) => Host.StepFrames(frames);

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Steps until <paramref name="done"/> holds after a frame; the number of frames stepped.</summary>
    public int StepUntil(Func<bool> done, int limit = 3000)
    {
        for (var i = 1; i <= limit; i++)
        {
            Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"still waiting after {limit} frames (frame {Frame})");
    }

    /// <summary>Steps until an event of <paramref name="kind"/> shows up after the current point; that event.</summary>
    public TraceEvent StepUntilEvent(string kind, Func<TraceEvent, bool>? match = null, int limit = 3000)
    {
        var mark = Mark;
        TraceEvent? found = null;
        StepUntil(() => (found = Of(kind, mark).FirstOrDefault(e => match?.Invoke(e) ?? true)) != null, limit);
        return found!;
    }

    /// <summary>Presses and releases a named key at the start of the next frame and runs that frame.</summary>
    public void KeyNow(string key)
    {
        Host.App.Key(key);
        Step();
    }

    /// <summary>Taps a control at the start of the next frame and runs that frame.</summary>
    public void TapNow(string control)
    {
        Host.Tap(control);
        Step();
    }

    /// <summary>Runs something inside the next frame's input phase, as a platform event would arrive.</summary>
    public void PostNow(Action action)
    {
        World.Post(action);
        Step();
    }

    // ---- the road through the app ----

    /// <summary>Runs the boot screen until the intro screen opens.</summary>
    public void BootToIntro() =>
        StepUntilEvent("screen", e => e.Text("name") == ScreenNames.Intro);

    public Button? Control(string name) =>
        World.ActiveComponents<Button>().FirstOrDefault(b => b.ControlName == name);

    /// <summary>
    /// Waits on the intro screen until its next control is live and taps it: the chat screen is built and started
    /// within that frame, its first line shown. Returns the trace position just before the tap.
    /// </summary>
    public int IntroToChat()
    {
        if (World.CurrentScreen != ScreenNames.Intro) BootToIntro();
        StepUntil(() => Control("next")?.IsLive == true);
        var mark = Mark;
        TapNow("next");
        Assert.Equal(ScreenNames.Chat, World.CurrentScreen);
        return mark;
    }

    public MessagesManager Presenter => MessagesManager.instance!;

    /// <summary>Lines of the story that the presenter reads from.</summary>
    public static int StoryLength => DataManager.instance!.data.messageslist.Count;

    /// <summary>Taps next once a frame until every line is shown.</summary>
    public void ReadToEnd()
    {
        StepUntil(() => MessagesManager.instance?.counter >= 1);
        while (Presenter.counter < StoryLength) TapNow("next");
    }

    /// <summary>From the end of the story, steps until the end controls are shown.</summary>
    public void WaitForEndScreen() => StepUntil(() => Control("share")?.IsLive == true, limit: 600);

    /// <summary>Closes the rate dialog ("Not now") when it is up, as the reader must before reaching the end controls.</summary>
    public void DismissRate()
    {
        if (Rate.instance is { IsVisible: true }) TapNow("close");
    }

    /// <summary>From a fresh app to the end screen with the rate dialog up.</summary>
    public void PlayThrough()
    {
        IntroToChat();
        ReadToEnd();
        WaitForEndScreen();
    }

    // ---- the tree ----

    /// <summary>The first node of that name in the loaded trees (active or not).</summary>
    public Node Node(string name) =>
        World.Roots.SelectMany(r => r.SelfAndDescendants()).First(n => n.Name == name);

    public static float Alpha(Node node) => node.GetComponent<Image>()!.color.a;

    public void Dispose()
    {
        Host.Dispose();
        _ownDir?.Dispose();
    }
}
