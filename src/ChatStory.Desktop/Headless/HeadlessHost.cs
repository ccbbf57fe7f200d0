using ChatStory.Comforts;
using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Scripting;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Headless;

/// <summary>
/// The face of the app without a window: a manual clock, recorded sound, links and notifications, and no
/// drawing. Runs as fast as the machine allows: every timed behaviour happens frame by frame, and every
/// outward effect is traced.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock _clock;

    /// <param name="logEcho">Where log lines are echoed, and where a trace that cannot be written says so.</param>
    /// <param name="speech">A synthesiser to speak through; by default speech is only recorded.</param>
    public HeadlessHost(HostOptions options, TextWriter? traceOutput = null, bool keepTrace = false, TextWriter? logEcho = null,
        ISpeech? speech = null)
    {
        Options = options;
        _clock = new ManualClock(options.Fps);
        // A command-line run only traces; an in-process host (a test) keeps what it heard for inspection.
        HeadlessPlatform? platform = null;
        var trace = new TraceWriter(traceOutput, keepTrace, logEcho);
        App = new AppHost(options, _clock, trace, new TracingLog(trace, logEcho), host =>
        {
            platform = new HeadlessPlatform(host, options, keepRecords: keepTrace, speech);
            return platform;
        });
        Platform = platform!;
    }

    public HostOptions Options { get; }

    /// <summary>The host both faces share.</summary>
    public AppHost App { get; }

    public TraceWriter Trace => App.Trace;
    public ReaderComforts Comforts => App.Comforts;
    public HeadlessPlatform Platform { get; }
    public World World => App.World;
    public ManualClock Clock => _clock;

    /// <summary>Runs one frame (see <see cref="AppHost.Frame"/>).</summary>
    public void Step() => App.Frame();

    /// <summary>Asked before each frame of <see cref="StepFrames"/> and <see cref="Run"/>: true ends the run there (a stop signal).</summary>
    public Func<bool> Stopping { get; set; } = static () => false;

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames && !Stopping(); i++) Step();
    }

    /// <summary>Advances by a number of simulated seconds (whole frames, rounded).</summary>
    public void Advance(double seconds) => StepFrames((int)Math.Round(seconds * Options.Fps));

    /// <summary>Queues a tap for the start of the next frame.</summary>
    public void Tap(string control) => App.Tap(control);

    public void Pause() => App.Pause();

    public void Resume() => App.Resume();

    /// <summary>Plays a script to its end or its quit.</summary>
    public void Run(IReadOnlyList<ScriptCommand> script)
    {
        App.Play(script);
        while (!Stopping() && App.Frame()) { }
        App.Play(null);
    }

    public void Dispose() => Trace.Dispose();
}
