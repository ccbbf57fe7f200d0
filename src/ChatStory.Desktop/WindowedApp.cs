using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Scripting;
using ChatStory.Desktop.Services;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using ChatStory.Screens;
using ChatStory.Services;
using Raylib_cs;

namespace ChatStory.Desktop;

/// <summary>The app in a real window: the window's audio and input, the desktop's own services, an optional script.</summary>
public static class WindowedApp
{
    private const double NotificationCheckSeconds = 1;

    public static int Run(HostOptions options, IReadOnlyList<ScriptCommand>? script, TextWriter stderr)
    {
        if (options.FontPath == null) FontLocator.Prefetch();
        Assets.BuiltInSounds.WarmUp();
        TextWriter? traceOut = null;
        if (options.TracePath != null)
        {
            try { traceOut = new StreamWriter(options.TracePath, append: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"chatstory: --trace: cannot write {options.TracePath}: {e.Message}");
                return Cli.ExitUsage;
            }
        }
        var trace = new TraceWriter(traceOut, keep: false);
        try
        {
            var log = new RecordingLog(trace, stderr);
            var clock = new RealClock();
            var session = new Session(options, script, trace, log, clock);
            var windowOptions = new WindowOptions
            {
                Clock = clock,
                FontPath = options.FontPath,
                Fullscreen = options.Fullscreen,
                Title = StubManager.ProductName,
                OnEscape = session.Escape,
                BeforeFrame = session.BeforeFrame,
            };
            var exit = WindowLoop.Run(windowOptions, session.CreateWorld, log);
            session.Dispose();
            return exit;
        }
        finally
        {
            trace.Dispose();
            traceOut?.Dispose();
        }
    }

    /// <summary>One windowed run: the platform, the world and the per-frame chores around it.</summary>
    private sealed class Session(HostOptions options, IReadOnlyList<ScriptCommand>? script, TraceWriter trace, ILog log, RealClock clock) : IDisposable
    {
        private readonly ScriptRunner? _runner = script == null ? null : new ScriptRunner(script);
        private WindowPlatform? _platform;
        private World? _world;
        private double _nextNotificationCheck;
        private Action? _updateAds;

        public World CreateWorld(IAudio audio)
        {
            _platform = new WindowPlatform(options, audio, log, trace, () => _world, text => Raylib.SetClipboardText(text));
            var world = new World(clock, _platform.Services, ChatApp.Screens());
            _world = world;
            trace.Attach(() => (world.Time, world.Frame));
            world.ScreenOpened += name => trace.Write("screen", ("name", name));
            world.ActiveChanged += (node, active) => trace.Write(active ? "show" : "hide", ("node", node.Name));
            HouseAd.Attach(world, _platform.Ads);
            world.Launch(ScreenNames.Boot);
            _platform.Notifications.DeliverDue();
            return world;
        }

        /// <summary>Escape closes the newest alert, else the rate dialog.</summary>
        public void Escape()
        {
            if (_platform?.Alerts.DismissTop() == true) return;
            if (Rate.instance is { IsVisible: true } rate) rate.close();
        }

        public void BeforeFrame(WindowLoop loop)
        {
            var world = loop.World;
            var platform = _platform!;
            world.Post(_updateAds ??= () => platform.Ads.Update(world.Time));
            if (world.Time >= _nextNotificationCheck)
            {
                _nextNotificationCheck = world.Time + NotificationCheckSeconds;
                platform.Notifications.DeliverDue();
            }
            if (_runner == null) return;
            // The script's end (or its quit) closes the window one frame later, so a screenshot asked for
            // just before it is still drawn and saved.
            if (_runner.Finished) { loop.Quit(); return; }
            _runner.BeforeFrame(Math.Max(world.DeltaTime, 1e-3), c => Apply(loop, c));
        }

        private void Apply(WindowLoop loop, ScriptCommand c)
        {
            var world = loop.World;
            switch (c.Verb)
            {
                case ScriptVerb.Tap:
                    var control = c.Argument!;
                    world.Post(() =>
                    {
                        var taken = Button.TapTopmost(world, control);
                        trace.Write("tap", ("control", control), ("ignored", !taken));
                    });
                    break;
                case ScriptVerb.Pause: world.Post(() => world.SetPaused(true)); break;
                case ScriptVerb.Resume: world.Post(() => world.SetPaused(false)); break;
                case ScriptVerb.Screenshot: loop.SaveScreenshot(c.Argument!); break;
            }
        }

        public void Dispose() => _platform?.Dispose();
    }
}
