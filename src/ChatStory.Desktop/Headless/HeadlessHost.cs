using ChatStory.Desktop.Scripting;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Headless;

/// <summary>
/// Runs the app without a window on a manual clock, as fast as the machine allows: every timed
/// behaviour happens frame by frame, and every outward effect is traced.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock _clock;

    public HeadlessHost(HostOptions options, TextWriter? traceOutput = null, bool keepTrace = false, TextWriter? logEcho = null)
    {
        Options = options;
        Trace = new TraceWriter(traceOutput, keepTrace);
        // A command-line run only traces; an in-process host (a test) keeps what it heard for inspection.
        Platform = new HeadlessPlatform(options, Trace, logEcho, keepRecords: keepTrace);
        _clock = new ManualClock(options.Fps);
        World? world = null;
        Trace.Attach(() => world == null ? (0, 0) : (world.Time, world.Frame));
        world = new World(_clock, Platform.Services, ChatApp.Screens());
        World = world;
        Taps = new TapRouter(world, Platform.Alerts, Platform.Ads, Trace);
        World.ScreenOpened += name => Trace.Write("screen", ("name", name));
        World.ActiveChanged += (node, active) => Trace.Write(active ? "show" : "hide", ("node", node.Name));
        World.Launch(Screens.ScreenNames.Boot);
    }

    public HostOptions Options { get; }
    public TraceWriter Trace { get; }
    public HeadlessPlatform Platform { get; }
    public World World { get; }
    public TapRouter Taps { get; }
    public ManualClock Clock => _clock;

    private Action? _updateAds;

    /// <summary>Runs one frame; the ad provider's time moves inside it.</summary>
    public void Step()
    {
        World.Post(_updateAds ??= () => Platform.Ads.Update(World.Time));
        World.Step();
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Advances by a number of simulated seconds (whole frames, rounded).</summary>
    public void Advance(double seconds) => StepFrames((int)Math.Round(seconds * Options.Fps));

    /// <summary>Queues a tap for the start of the next frame.</summary>
    public void Tap(string control) => World.Post(() => Taps.Deliver(control));

    public void Pause() => World.Post(() => World.SetPaused(true));

    public void Resume() => World.Post(() => World.SetPaused(false));

    /// <summary>Plays a script to its end or its quit.</summary>
    public void Run(IReadOnlyList<ScriptCommand> script)
    {
        var runner = new ScriptRunner(script);
        while (!runner.Finished)
        {
            runner.BeforeFrame(_clock.Step, Apply);
            Step();
        }
    }


    private void Apply(ScriptCommand c)
    {
        switch (c.Verb)
        {
            case ScriptVerb.Tap: Tap(c.Argument!); break;
            case ScriptVerb.Pause: Pause(); break;
            case ScriptVerb.Resume: Resume(); break;
        }
    }

    public void Dispose() => Trace.Dispose();
}
