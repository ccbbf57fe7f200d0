using System.Collections;
using System.Diagnostics;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using Raylib_cs;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Tests.Window;

/// <summary>
/// The window loop idling, panels fitted to their text, and the back buffer the idle refresh relies on, in a real
/// window. Runs where a display is set (under <c>xvfb-run</c>); elsewhere each test reports Skipped.
/// </summary>
public sealed class IdleWindowTests(ITestOutputHelper output) : IDisposable
{
    private const double Frame = 1.0 / 60;
    private static readonly Rgba Green = Rgba.Hex(0x00C800);

    private readonly string _dir = Directory.CreateTempSubdirectory("chatstory-idle-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_routine_wait_started_as_the_loop_goes_idle_resumes_within_a_frame_of_its_deadline()
    {
        NeedsDisplay.Require();
        var watch = Stopwatch.StartNew();
        var clock = new RealClock();
        Probe? probe = null;
        var posted = false;
        long drawnAtStart = 0, waitsAtStart = 0;
        long? drawnInWait = null, waitsInWait = null;
        double quitAt = 8;
        var options = new WindowOptions
        {
            Clock = clock,
            IdleWaiting = true,
            BeforeFrame = loop =>
            {
                var now = watch.Elapsed.TotalSeconds;
                var p = probe ??= loop.World.FindFirstActive<Probe>()!;
                if (!posted && now > 0.8)
                {
                    posted = true;
                    drawnAtStart = loop.DrawnFrames;
                    waitsAtStart = loop.IdleWaits;
                    loop.World.Post(() => p.Begin(watch));
                }
                if (p.ResumedAt != null && drawnInWait == null)
                {
                    drawnInWait = loop.DrawnFrames - drawnAtStart;
                    waitsInWait = loop.IdleWaits - waitsAtStart;
                    quitAt = now + 0.1;
                }
                if (now > quitAt) loop.Quit();
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio => Scene(audio, clock, root => root.Add(new Probe())), new RecordingLog()));

        Assert.NotNull(probe?.ResumedAt);
        var late = probe!.ResumedAt!.Value - probe.StartedAt!.Value - Probe.WaitSeconds;
        output.WriteLine($"resumed {late * 1000:F2} ms after its deadline; {drawnInWait} frames drawn and {waitsInWait} idle waits meanwhile");
        Assert.InRange(late, -0.001, Frame + 0.010);
        Assert.True(drawnInWait <= 6, $"{drawnInWait} frames drawn during a 0.5 s wait: the loop did not idle");
        Assert.True(waitsInWait >= 3, $"only {waitsInWait} idle waits");
    }

    /// <summary>
    /// Idle, the window sleeps until its next world step or refresh (about five wake-ups a second, not one every slice),
    /// and another thread's wake ends the wait it is in: the work it left is taken in the next frame.
    /// </summary>
    [Fact]
    public void An_idle_window_sleeps_until_its_next_step_and_another_threads_wake_ends_the_wait()
    {
        NeedsDisplay.Require();
        var watch = Stopwatch.StartNew();
        var clock = new RealClock();
        long sleepsAt = -1, sleeps = -1;
        double? raisedAt = null, takenAt = null;
        IdleWake? takenBy = null;
        var work = 0;
        var options = new WindowOptions
        {
            Clock = clock,
            IdleWaiting = true,
            Woken = () => Volatile.Read(ref work) == 1,
            BeforeFrame = loop =>
            {
                var now = watch.Elapsed.TotalSeconds;
                if (sleepsAt < 0 && now > 1) sleepsAt = loop.IdleSleeps;
                // Raised between two quiet steps (a tenth of a second after one, the next a quarter after it), so
                // that the wait it ends is not one that a step was about to end anyway.
                if (sleeps < 0 && now > 3 && loop.LastWake == IdleWake.Tick)
                {
                    sleeps = loop.IdleSleeps - sleepsAt;
                    new Thread(() =>
                    {
                        Thread.Sleep(100);
                        raisedAt = watch.Elapsed.TotalSeconds;
                        Volatile.Write(ref work, 1);
                        WakeSignal.Raise();
                    }).Start();
                }
                if (Volatile.Read(ref work) == 1 && takenAt == null)
                {
                    takenAt = now;
                    takenBy = loop.LastWake;
                    Volatile.Write(ref work, 2);
                }
                if (takenAt != null || now > 30) loop.Quit();
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio => Scene(audio, clock, _ => { }), new RecordingLog()));
        output.WriteLine($"{sleeps} sleeps in 2 idle seconds; the wake's work taken {(takenAt - raisedAt) * 1000:F1} ms after it was left, the wait ended by {takenBy}");
        if (!WakeSignal.Watchable) Assert.Skip("no eventfd here: the idle wait looks in slices");
        Assert.InRange(sleeps, 2, 2 * (1 / IdlePacer.TickSeconds + 1 / IdlePacer.RefreshSeconds) + 6);
        // Ended by the wake, not by the next step or refresh that would have found the work anyway.
        Assert.Equal(IdleWake.Input, takenBy);
    }

    /// <summary>
    /// Idle and unchanged, the window is not shown again by itself (its refreshes find nothing changed), and is shown
    /// again at once whenever the display server asks for its picture (an expose, as when a window over it goes away;
    /// here asked for by clearing it).
    /// </summary>
    [Fact]
    public void An_unchanged_idle_window_is_shown_again_only_when_the_display_asks()
    {
        NeedsDisplay.Require();
        var watch = Stopwatch.StartNew();
        var clock = new RealClock();
        long presentsAt = -1, quiet = -1, asked = -1;
        var exposes = 0;
        var lastExposeAt = double.PositiveInfinity;
        var options = new WindowOptions
        {
            Clock = clock,
            IdleWaiting = true,
            BeforeFrame = loop =>
            {
                var now = watch.Elapsed.TotalSeconds;
                if (presentsAt < 0 && now > 1) presentsAt = loop.Presents;
                if (quiet < 0 && now > 3.5)
                {
                    quiet = loop.Presents - presentsAt;
                    presentsAt = loop.Presents;
                }
                // One expose at each of the next quiet steps (four a second).
                if (quiet >= 0 && exposes < 12 && loop.LastWake == IdleWake.Tick)
                {
                    exposes++;
                    lastExposeAt = now;
                    Expose();
                }
                if (exposes == 12 && asked < 0 && now > lastExposeAt + 0.5)
                {
                    asked = loop.Presents - presentsAt;
                    loop.Quit();
                }
                if (now > 30) loop.Quit();
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio => Scene(audio, clock, _ => { }), new RecordingLog()));
        output.WriteLine($"{quiet} showings in 2.5 quiet idle seconds; {asked} while the display asked {exposes} times");
        if (!ExposeEvents.Available) Assert.Skip("the window toolkit's refresh callback cannot be hooked here: the window is shown again every quarter second");
        Assert.InRange(quiet, 0, 1);
        Assert.True(asked >= exposes, $"{asked} showings for {exposes} exposes");
    }

    /// <summary>
    /// Has the display server send the window an expose for all of it, as when it is uncovered: sent as an event, so
    /// that it arrives whether or not another window lies over this one.
    /// </summary>
    private static unsafe void Expose()
    {
        var display = glXGetCurrentDisplay();
        // The X window, from the window toolkit inside the native library (the GL drawable is another resource).
        var functions = ElfSymbols.InLoadedRaylib("glfwGetX11Window", "glfwGetCurrentContext");
        Assert.NotNull(functions);
        var window = ((delegate* unmanaged<nint, nint>)functions[0])(((delegate* unmanaged<nint>)functions[1])());
        // An XExposeEvent in an XEvent's 192 bytes: type Expose (12), the display, the window, the window's size.
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = 12;
        *(nint*)(e + 24) = display;
        *(nint*)(e + 32) = window;
        *(int*)(e + 48) = Raylib.GetScreenWidth();
        *(int*)(e + 52) = Raylib.GetScreenHeight();
        XSendEvent(display, window, false, 1 << 15, e);
        XFlush(display);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern unsafe int XSendEvent(nint display, nint window, bool propagate, long mask, byte* e);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [Fact]
    public void Panels_fit_their_text_when_drawn_and_are_measured_again_only_when_it_changes()
    {
        NeedsDisplay.Require();
        var shot = Path.Combine(_dir, "fit.png");
        FitToText shortFit = null!, longFit = null!;
        Label shortText = null!;
        float shortWidth = 0, longWidth = 0;
        int measured = 0, measuredLater = 0, measuredAfterChange = 0;
        var options = new WindowOptions
        {
            IdleWaiting = false,
            BeforeFrame = loop =>
            {
                switch (loop.FrameCount)
                {
                    case 5:
                        (shortWidth, longWidth, measured) = (shortFit.FittedWidth!.Value, longFit.FittedWidth!.Value, loop.Renderer.FitMeasurements);
                        loop.SaveScreenshot(shot);
                        break;
                    case 15:
                        measuredLater = loop.Renderer.FitMeasurements;
                        shortText.text = "a somewhat longer line now";
                        break;
                    case 17:
                        measuredAfterChange = loop.Renderer.FitMeasurements;
                        loop.Quit();
                        break;
                }
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio => Scene(audio, new ManualClock(60), root =>
        {
            (shortFit, shortText) = AddPanel(root, "short", 200, "ok");
            (longFit, _) = AddPanel(root, "long", 400, "a line long enough to need most of the panel, and then some more");
        }), new RecordingLog()));

        output.WriteLine($"fitted widths {shortWidth:F1} and {longWidth:F1}; measured {measured}, {measuredLater}, {measuredAfterChange} times");
        Assert.InRange(shortWidth, 48, 120); // "ok" and the two 24-unit margins
        Assert.True(longWidth > 400, "the long line wraps: its panel keeps about its full width");
        Assert.Equal(2, measured);
        Assert.Equal(measured, measuredLater); // not measured again while nothing changes
        Assert.Equal(measured + 1, measuredAfterChange);
        Assert.True(shortFit.FittedWidth > shortWidth + 100);

        // Drawn at its fitted width: 450 x 800 shows the 720-unit canvas at 0.625.
        var image = Raylib.LoadImage(shot);
        try
        {
            Color At(float x, float y) => Raylib.GetImageColor(image, (int)(x * 0.625f), (int)(y * 0.625f));
            var left = 26f;
            var inside = At(left + 110, 250); // within the minimum width of 140
            var beyond = At(left + 300, 250);
            Assert.True(inside.G > 150 && inside.R < 40, $"inside the panel: {inside.R},{inside.G},{inside.B}");
            Assert.True(beyond.G < 40, $"beyond the fitted panel: {beyond.R},{beyond.G},{beyond.B}");
            Assert.True(At(left + 300, 450).G > 150, "the long panel is drawn at full width");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Where_the_driver_is_trusted_to_keep_the_back_buffer_the_picture_survives_being_shown()
    {
        NeedsDisplay.Require();
        var shot = Path.Combine(_dir, "before.png");
        string? renderer = null;
        (int Checked, int Differ)? compared = null;
        var options = new WindowOptions
        {
            IdleWaiting = false,
            BeforeFrame = loop =>
            {
                if (loop.FrameCount == 4) loop.SaveScreenshot(shot);
                if (loop.FrameCount != 5) return;
                renderer = GlRenderer.Name();
                // Before anything is drawn this frame: the back buffer after the last frame was shown.
                var after = Raylib.LoadImageFromScreen();
                var before = Raylib.LoadImage(shot);
                try { compared = Compare(before, after); }
                finally
                {
                    Raylib.UnloadImage(after);
                    Raylib.UnloadImage(before);
                }
                loop.Quit();
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio => Scene(audio, new ManualClock(60), root =>
            AddPanel(root, "panel", 300, "something to look at")), new RecordingLog()));

        output.WriteLine($"renderer '{renderer}': {compared?.Differ} of {compared?.Checked} pixels differ after the swap");
        Assert.NotNull(compared);
        if (!GlRenderer.KeepsBackBuffer(renderer)) return; // such a driver is redrawn in full at each refresh
        Assert.Equal(0, compared!.Value.Differ);
    }

    [Fact]
    public void A_frame_drawn_only_where_it_changed_matches_the_same_frame_drawn_whole()
    {
        NeedsDisplay.Require();
        var whole = Path.Combine(_dir, "whole.png");
        Node dot = null!;
        Button control = null!;
        string? renderer = null;
        long partialBefore = -1;
        (int Checked, int Differ)? compared = null;
        var options = new WindowOptions
        {
            IdleWaiting = true,
            BeforeFrame = loop =>
            {
                if (loop.FrameCount == 5)
                {
                    renderer = GlRenderer.Name();
                    // What the typing dots do: one moves and turns brighter, over a panel with text; and Tab
                    // gives a control the focus ring, which reaches outside it.
                    dot.GetComponent<LayoutRect>()!.anchoredPosition = new(120, 186);
                    dot.GetComponent<Image>()!.color = Rgba.White;
                    control.focused = true;
                    partialBefore = loop.PartialFrames;
                }
                if (compared != null || partialBefore < 0) return;
                if (loop.PartialFrames == partialBefore && loop.FrameCount < 120) return;
                // The back buffer as the partly drawn frame left it, against the same picture drawn whole.
                var part = Raylib.LoadImageFromScreen();
                loop.SaveScreenshot(whole);
                var drawnWhole = Raylib.LoadImage(whole);
                try { compared = Compare(part, drawnWhole, every: 1); }
                finally
                {
                    Raylib.UnloadImage(part);
                    Raylib.UnloadImage(drawnWhole);
                }
                Assert.True(Raylib.GetImageColor(Raylib.LoadImage(whole), (int)(140 * 0.625f), (int)(206 * 0.625f)).R > 200, "the dot moved and turned white");
                loop.Quit();
            },
        };

        Assert.Equal(0, WindowLoop.Run(options, audio => Scene(audio, new ManualClock(60), root =>
        {
            AddPanel(root, "panel", 150, "a line under the dot");
            dot = root.AddChild(new Node("dot"));
            dot.Add(LayoutRect.At(0, 0, 40, 40, 100, 200));
            dot.Add(new Image { shape = ImageShape.Circle, color = Rgba.Hex(0x805080) });
            var button = root.AddChild(new Node("control"));
            button.Add(LayoutRect.At(0, 0, 200, 60, 300, 500));
            button.Add(new Image { color = Rgba.Hex(0x404040), cornerRadius = 30 });
            control = button.Add(new Button());
            control.onClick.AddListener(() => { });
        }), new RecordingLog()));

        output.WriteLine($"renderer '{renderer}': {compared?.Differ} of {compared?.Checked} pixels differ");
        if (!GlRenderer.KeepsBackBuffer(renderer)) Assert.Skip($"renderer '{renderer}' is not trusted to keep the back buffer: every frame is drawn whole");
        Assert.Equal(0, compared!.Value.Differ);
    }

    private static World Scene(IAudio audio, IClock clock, Action<Node> fill)
    {
        var screens = new ScreenRegistry().Add("idle", () =>
        {
            var root = new Node("idle");
            root.Add(new Canvas());
            root.Add(new Image { color = Rgba.Black });
            fill(root);
            return root;
        });
        var world = new World(clock, PlatformServices.Recording(audio: audio), screens);
        world.Launch("idle");
        return world;
    }

    private static (FitToText Fit, Label Text) AddPanel(Node root, string name, float top, string text)
    {
        var fit = new FitToText { minWidth = 140 };
        var panel = root.AddChild(new Node(name));
        panel.Add(LayoutRect.At(0, 0, 540, 100, 26, top, pivotX: 0, pivotY: 0));
        panel.Add(new Image { color = Green, cornerRadius = 20 });
        panel.Add(fit);
        var label = new Label { text = text, fontSize = 25, color = Rgba.White };
        var child = panel.AddChild(new Node("Text"));
        child.Add(LayoutRect.Fill(left: 24, top: 30, right: 24, bottom: 8));
        child.Add(label);
        return (fit, label);
    }

    private static (int Checked, int Differ) Compare(Raylib_cs.Image a, Raylib_cs.Image b, int every = 5)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (n, differ) = (0, 0);
        for (var y = 0; y < a.Height; y += every)
            for (var x = 0; x < a.Width; x += every, n++)
            {
                var (p, q) = (Raylib.GetImageColor(a, x, y), Raylib.GetImageColor(b, x, y));
                if (p.R != q.R || p.G != q.G || p.B != q.B) differ++;
            }
        return (n, differ);
    }

    /// <summary>Waits half a second in a timed routine and notes, in wall time, when it began and resumed.</summary>
    private sealed class Probe : Component
    {
        public const double WaitSeconds = 0.5;
        private Stopwatch _watch = null!;

        public double? StartedAt { get; private set; }
        public double? ResumedAt { get; private set; }

        public void Begin(Stopwatch watch)
        {
            _watch = watch;
            StartedAt = watch.Elapsed.TotalSeconds;
            StartRoutine(WaitThenNote());
        }

        private IEnumerator WaitThenNote()
        {
            yield return Wait.ForSeconds(WaitSeconds);
            ResumedAt = _watch.Elapsed.TotalSeconds;
        }
    }
}
