using ChatStory.Desktop.Accessibility;
using ChatStory.Desktop.Headless;
using ChatStory.Desktop.Platform;
using ChatStory.Desktop.Hosting;
using ChatStory.Desktop.Scripting;
using ChatStory.Desktop.Services;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using ChatStory.Services;
using Raylib_cs;

namespace ChatStory.Desktop;

/// <summary>
/// The face of the app in a real window: the window's clock (or a manual one, for tests), sound, drawing and
/// input, the desktop's own services, an optional script.
/// </summary>
public static class WindowedApp
{
    /// <param name="clock">The world's clock: by default wall time. A <see cref="ManualClock"/> runs the frames
    /// back to back, as fast as they draw, each a fixed step of the story's time.</param>
    /// <param name="stopping">Asked every frame and while idle: true closes the window as Ctrl+Q would (a stop signal).</param>
    public static int Run(HostOptions options, IReadOnlyList<ScriptCommand>? script, TextWriter stderr, IClock? clock = null, Func<bool>? stopping = null)
    {
        if (options.FontPath == null) FontLocator.Prefetch();
        if (!Cli.OpenTrace(options.TracePath, Console.Out, stderr, out var traceOut)) return Cli.ExitUsage;
        var trace = new TraceWriter(traceOut, keep: false, errors: stderr);
        try
        {
            clock ??= new RealClock();
            var manual = clock is ManualClock;
            var log = new TracingLog(trace, stderr);
            // Read before the window opens: it opens where it was last closed.
            var preferences = HostStorage.Preferences(options, log);
            var defaults = new WindowOptions();
            var placement = WindowPlacement.Read(preferences, defaults.Width, defaults.Height);
            using var session = new Session(options, script, trace, log, clock, preferences);
            var windowOptions = new WindowOptions
            {
                Clock = clock as RealClock,
                FontPath = options.FontPath,
                Fullscreen = options.Fullscreen || placement.Fullscreen,
                Width = placement.Width,
                Height = placement.Height,
                Position = placement.X is { } x && placement.Y is { } y ? (x, y) : null,
                OnClose = closed => closed.Write(preferences),
                Title = StubManager.ProductName,
                FirstLayout = ChatApp.FirstLayout,
                // Made while the window opens, where there is a device to play them: a run without one never makes them.
                SoundDeviceOpened = Assets.BuiltInSounds.WarmUp,
                // Its search may ask the display, whose library reads the environment, which is set first.
                Opening = SessionBus.Prefetch,
                Router = _ => session.Router,
                Frame = session.Frame,
                Woken = session.Woken,
                WakeIn = session.WakeIn,
                FrameWorkIn = session.ScriptDueIn,
                Stopping = stopping,
            };
            // A manual clock's frames follow each other at once: no waiting for input, no frame pacing.
            if (manual) windowOptions = windowOptions with { IdleWaiting = false, Paced = false };
            var exit = WindowLoop.Run(windowOptions, session.CreateWorld, session.Log);
            trace.Flush();
            // As without a window: a trace that was asked for and could not be written is a failed run.
            return exit == 0 && trace.Failure != null ? Cli.ExitUsage : exit;
        }
        finally
        {
            trace.Dispose();
            TraceWriter.Close(traceOut, Console.Out);
        }
    }

    /// <summary>One windowed run: the host, with the window's platform parts and the script it plays.</summary>
    private sealed class Session(HostOptions options, IReadOnlyList<ScriptCommand>? script, TraceWriter trace, TracingLog log, IClock clock,
        FilePreferences preferences) : IDisposable
    {
        private WindowPlatform? _platform;
        private AppHost? _host;
        private AtSpiBridge? _accessibility;

        public TracingLog Log => log;

        public World CreateWorld(IAudio audio)
        {
            _host = new AppHost(options, clock, trace, log, host =>
                _platform = new WindowPlatform(options, audio, host.Log, trace, text => Raylib.SetClipboardText(text)), preferences);
            _host.Screen = () => WindowLoop.Fit.Canvas;
            _host.Play(script);
            ExposeToAssistiveTechnologies(_host);
            return _host.World;
        }

        public InputRouter Router => _host!.Router;

        /// <summary>One frame through the host's driver; the script's end (or its quit) closes the window, after the frame it ended in was drawn.</summary>
        public bool Frame(WindowLoop loop, Action sampleInput)
        {
            var host = _host!;
            host.Screenshot ??= loop.SaveScreenshot;
            _accessibility?.Frame(host.World, host.Router, AccessibleView());
            return host.Frame(sampleInput);
        }

        /// <summary>
        /// How often an idle wait looks whether self-voicing finished a text, while it speaks: its end is seen only by
        /// looking, and the next text and autoplay's next line wait for it (the idle loop's own steps come a quarter
        /// second apart).
        /// </summary>
        private const double VoiceLookSeconds = 0.05;

        /// <summary>The window on the accessibility bus, connected in the background; self-voicing steps aside while a screen reader runs.</summary>
        private void ExposeToAssistiveTechnologies(AppHost host)
        {
            _accessibility = AtSpiBridge.Start(StubManager.ProductName);
            if (_accessibility == null) return;
            _accessibility.Woke = WakeSignal.Raise;
            _accessibility.ScreenReaderChanged += running => host.Comforts.StepAside = running;
            host.Comforts.Announced += _accessibility.Announce;
        }

        /// <summary>Whether an idle window should run a frame: for the accessibility bus, or for self-voicing that finished a text.</summary>
        public bool Woken() => _accessibility?.HasWork == true || _host?.Comforts.VoiceEnded == true;

        /// <summary>Frame seconds until the script's next command; null without one.</summary>
        public double? ScriptDueIn() => _host?.ScriptDueIn;

        /// <summary>Seconds until the accessibility bus has timed work for a frame, or self-voicing is looked at again; null when neither.</summary>
        public double? WakeIn() =>
            _host?.Comforts.VoiceBusy == true && _accessibility?.SecondsToDue is not < VoiceLookSeconds ? VoiceLookSeconds : _accessibility?.SecondsToDue;

        private static AccessibleTree.View AccessibleView()
        {
            var fit = WindowLoop.Fit;
            var at = Raylib.GetWindowPosition();
            return new AccessibleTree.View(fit.Canvas, new ScreenBox((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
                fit.Scale, Raylib.IsWindowFocused());
        }

        public void Dispose()
        {
            _accessibility?.Dispose();
            _platform?.Dispose();
        }
    }
}
