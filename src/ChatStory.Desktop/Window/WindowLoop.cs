using System.Diagnostics;
using ChatStory.Desktop.Hosting;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// The native window and its frame loop: read input, post it into the world, step the world, draw.
/// Minimising the window or leaving it pauses the world; coming back resumes it.
/// While nothing moves (see <see cref="IdlePacer.CanIdle"/>) the loop stops drawing and waits: it waits on the display
/// connection and the other threads' wake and reads input when some came, steps the world now and then so its clock and the host's hooks keep wall time, shows
/// the window again when the display server asks for its picture and every <see cref="RefreshSeconds"/> (redrawn only
/// if it changed, where the driver keeps the back buffer) and wakes for input or the world's next deadline.
/// </summary>
public sealed class WindowLoop : IDisposable
{
    public const int NoDisplayExitCode = 2;
    public const string NoDisplayMessage = "chatstory: no display found; run with --headless to play without a window";

    /// <summary>The smallest window: the story's text (25 layout units) stays at 14 pixels or more.</summary>
    public const int MinWidth = 405;

    public const int MinHeight = 720;

    private readonly WindowOptions _options;
    private readonly ILog _log;
    private readonly RaylibRenderer _renderer;
    private WindowInput _input = null!;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly IdlePacer _pacer;
    private readonly bool _backBufferKept;
    private readonly FramePacer? _framePacer;
    // The window's display connection, which the idle loop sleeps on.
    private readonly DisplayWait _display = DisplayWait.ForCurrentContext();
    private long _allocatedAtCollection;

    /// <summary>
    /// The runtime lets its youngest generation grow to a share of the processor's cache before it collects it (tens
    /// of megabytes on a large processor), and every page of it that was once allocated into stays resident: a whole
    /// reading kept about 15 MB more for it. The loop collects it itself once this much was allocated since the last time.
    /// </summary>
    public const long YoungGarbageBytes = 2 << 20;

    private void CollectYoungGarbage()
    {
        var allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (allocated - _allocatedAtCollection < YoungGarbageBytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _allocatedAtCollection = GC.GetTotalAllocatedBytes(precise: false);
    }
    private RaylibAudio? _audio;
    private World? _world;
    private bool _quit;
    private bool _reportedPaused;
    // The scene as last drawn (valid while the back buffer holds exactly it), and the one about to be drawn.
    private readonly SceneSignature _shown = new();
    private readonly SceneSignature _scene = new();
    private readonly SceneSignature.TextExtent _textExtent;
    // The frame's nodes as the renderer measured them (see RaylibRenderer.Walk).
    private readonly Action<World, UiLayout.Visitor> _measuredWalk;
    private bool _shownValid;
    private (CanvasFit, int, int) _shownView;

    private WindowLoop(WindowOptions options, ILog log, FontFaces faces)
    {
        _options = options;
        _log = log;
        _renderer = new RaylibRenderer(faces, log);
        _textExtent = _renderer.TextExtent;
        _measuredWalk = _renderer.Walk;
        // Told when the display server wants the picture again, the loop need not show it again as often on its own.
        _pacer = new IdlePacer(() => _wall.Elapsed.TotalSeconds, ExposeEvents.Install() ? IdlePacer.HeardRefreshSeconds : IdlePacer.RefreshSeconds);
        var gl = GlRenderer.Name();
        _backBufferKept = GlRenderer.KeepsBackBuffer(gl);
        // A software renderer has no vertical sync: the loop sleeps out each frame's rest itself (see FramePacer).
        if (options.Paced && GlRenderer.IsSoftware(gl))
        {
            _framePacer = FramePacer.SixtyAFrameSecond();
            Raylib.SetTargetFPS(0);
        }
    }

    /// <summary>
    /// Opens the window, builds the world with the window's audio and runs until the window is closed or
    /// Ctrl+Q is pressed. Returns 0, or <see cref="NoDisplayExitCode"/> (after one line on stderr) when no
    /// window can be opened.
    /// </summary>
    public static int Run(WindowOptions options, Func<IAudio, World> createWorld, ILog log)
    {
        // Before any thread of ours starts, which might read the environment as it changes.
        var threads = GlRenderer.ChooseRasteriserThreads(PlannedPixels(options));
        var compose = WindowLibrary.WithoutComposeTable();
        options.Opening?.Invoke();
        // The sound device opens while the window does; neither waits for the other.
        // Raylib's settings for the whole process are made here, on the window thread, before the sound device's worker starts.
        WindowLibrary.QuietLog();
        var device = RaylibAudio.OpenDevice();
        if (options.SoundDeviceOpened is { } opened)
            device.ContinueWith(open => { if (open.Result) opened(); }, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
        var fonts = LocateFonts(options);
        var atlases = options.FirstLayout is { } first ? RasteriseAhead(fonts, options, first) : null;
        using var loop = Open(options, log, fonts, out var problem);
        threads?.Dispose();
        compose?.Dispose();
        if (loop == null)
        {
            RaylibAudio.Discard(device, log);
            if (atlases != null) foreach (var (_, _, raster) in atlases.GetAwaiter().GetResult().Atlases) raster.Free();
            Console.Error.WriteLine(problem);
            return NoDisplayExitCode;
        }
        if (atlases != null) loop._renderer.AdoptFonts(atlases.GetAwaiter().GetResult());
        using var audio = new RaylibAudio(log, device);
        loop._audio = audio;
        var world = loop._world = createWorld(audio);
        loop.Router = options.Router?.Invoke(world) ?? new InputRouter(world, NullTrace.Instance, () => Fit.Canvas);
        loop.Router.Bind("f11", loop.ToggleFullscreen);
        loop.Router.Bind("ctrl+q", loop.Quit);
        loop._input = new WindowInput(loop.Router);
        if (!ButtonEvents.Install()) log.Write(ButtonEvents.NotHookedLine);
        loop.RunFrames();
        options.OnClose?.Invoke(loop.Placement);
        return 0;
    }

    public World World => _world ?? throw new InvalidOperationException("the world is not built yet");

    /// <summary>
    /// Frames run so far: each one steps the world once. While the loop idles, its frames draw only when
    /// something changed (see <see cref="WindowOptions.IdleWaiting"/>).
    /// </summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames drawn so far (whole or in part).</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Times the picture was shown so far: drawn, or shown again as it was.</summary>
    public long Presents { get; private set; }

    /// <summary>How often an idle window shows its picture again by itself (see <see cref="IdlePacer.HeardRefreshSeconds"/>).</summary>
    public double RefreshSeconds => _pacer.Refresh;

    /// <summary>Frames of which only the region that changed was drawn.</summary>
    public long PartialFrames { get; private set; }

    /// <summary>Pixels drawn so far: a whole frame's window, or a partial frame's region (what a software rasteriser pays for).</summary>
    public long DrawnPixels { get; private set; }

    /// <summary>Idle waits so far (each ends with input, a deadline, a world step or a redraw).</summary>
    public long IdleWaits { get; private set; }

    /// <summary>How the last idle wait ended (null before the first).</summary>
    public IdleWake? LastWake { get; private set; }

    /// <summary>Sleeps within idle waits so far: each costs a wake-up of the process.</summary>
    public long IdleSleeps { get; private set; }

    /// <summary>Where the canvas sits in the window (layout units to window units).</summary>
    public static CanvasFit Fit => CanvasFit.Compute(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public RaylibRenderer Renderer => _renderer;

    /// <summary>Where the window's clicks and keys go.</summary>
    public InputRouter Router { get; private set; } = null!;

    /// <summary>Ends the loop after the current frame.</summary>
    public void Quit() => _quit = true;

    /// <summary>Posts a click on the topmost reachable control with this name; false when there is none now.</summary>
    public bool TapControl(string controlName)
    {
        var target = Router.Reachable().LastOrDefault(b => b.ControlName == controlName);
        if (target != null) World.Post(() => Router.Click(target));
        return target != null;
    }

    /// <summary>Saves the window's picture of the world as it stands now as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        // The picture as it stands now, before anything this frame brings: drawn at once into the back buffer and
        // read back without being shown (the frame's own drawing replaces it).
        var full = Path.GetFullPath(path);
        Raylib.BeginDrawing();
        if (!Raylib.IsWindowMinimized()) _renderer.Draw(World);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, full)) _log.Write($"Screenshot {full} could not be written.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // The back buffer now holds that picture rather than the one last shown.
        _shownValid = false;
    }

    /// <summary>Has the next frame drawn whole, whatever changed.</summary>
    public void RedrawWhole() => _shownValid = false;

    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = WindowedPlacement();
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
    }

    // Kept here rather than asked of Raylib, whose window flags outlive a closed window in the same process.
    private bool IsFullscreen { get; set; }

    // The window's place before it last went full screen; null when it started full screen.
    private WindowPlacement? _windowed;

    /// <summary>Where the window is now; while full screen, where it was before (or the size it was asked to open at).</summary>
    public WindowPlacement Placement =>
        IsFullscreen
            ? (_windowed ?? new WindowPlacement(_options.Position?.X, _options.Position?.Y, _options.Width, _options.Height, false)) with { Fullscreen = true }
            : WindowedPlacement();

    private static WindowPlacement WindowedPlacement()
    {
        var dpi = Scale();
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y,
            (int)MathF.Round(Raylib.GetScreenWidth() / dpi), (int)MathF.Round(Raylib.GetScreenHeight() / dpi), false);
    }

    private static float Scale() => OperatingSystem.IsMacOS() ? 1 : Math.Max(1, Raylib.GetWindowScaleDPI().Y);

    /// <summary>
    /// The faces, found, read and checked once in the background while the window opens; their log lines are kept
    /// for the window's thread to write in their place.
    /// </summary>
    private static Task<(FontFaces Faces, RecordingLog Said)> LocateFonts(WindowOptions options) => Task.Run(() =>
    {
        var said = new RecordingLog();
        return (new FontLocator(said).Locate(options.FontPath), said);
    });

    /// <summary>The first screen's atlases, rasterised in the background from those faces at the window's planned size.</summary>
    private static Task<FontCache.Rasterised> RasteriseAhead(Task<(FontFaces Faces, RecordingLog Said)> fonts, WindowOptions options, Func<Node> firstLayout) =>
        Task.Run(() => FontCache.Rasterise(fonts.GetAwaiter().GetResult().Faces, RaylibRenderer.FontsOf(firstLayout(), options.Width, options.Height)));

    /// <summary>The window's pixels as planned before it opens: the screen's when it opens full screen.</summary>
    private static long PlannedPixels(WindowOptions options) =>
        options.Fullscreen && DisplayProbe.ScreenSize() is { } screen
            ? (long)screen.W * screen.H
            : (long)Math.Max(MinWidth, options.Width) * Math.Max(MinHeight, options.Height);

    private static WindowLoop? Open(WindowOptions options, ILog log, Task<(FontFaces Faces, RecordingLog Said)> fonts, out string problem)
    {
        using var display = DisplayProbe.Connect(out problem);
        if (display == null) return null;
        // The desktop's work area and the window's frame are asked on the probe's connection while it stays open.
        using var lent = WorkArea.Lend((display as DisplayProbe.Connection)?.Display ?? 0);
        problem = NoDisplayMessage;
        // Without AlwaysRunWindow Raylib blocks in its event poll while the window is minimised, so the loop would
        // never see the minimising (no pause, no reminder); the loop idles by itself instead.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Paced) flags |= ConfigFlags.VSyncHint;
        // Elsewhere the window works in pixels already; on macOS it needs the flag for a full-resolution framebuffer.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        // A busy display server can turn a new connection away for a moment, and Raylib does not survive that
        // inside its window opening: the window library connects first, with a few tries.
        if (!WindowLibrary.Start()) return null;
        Raylib.SetConfigFlags(flags);
        // A remembered size larger than the screen is more than the display server takes for a window: it opens
        // no larger than the desktop, and is fitted to its monitor once open.
        var desktop = WorkArea.Desktop();
        var opening = OpeningSize(options.Width, options.Height, desktop ?? WorkArea.Screen());
        using (WindowLibrary.WatchOpening())
            Raylib.InitWindow(opening.W, opening.H, options.Title);
        if (!Raylib.IsWindowReady()) return null;

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Paced ? 60 : 0);
        FitToMonitor(options, desktop);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        // Asked for as the run started (fontconfig and the font check, in the background): the answers came while the window opened.
        var (faces, said) = fonts.GetAwaiter().GetResult();
        foreach (var line in said.Lines) log.Write(line);
        return new WindowLoop(options, log, faces) { IsFullscreen = options.Fullscreen };
    }

    /// <summary>
    /// Sizes and places the window for its monitor: grown on a high-density one, and kept, frame included, within the
    /// monitor's work area (the screen less its panels); on a work area smaller than the smallest window, the window
    /// may shrink to fit it. A remembered place is kept only as far as the whole window stays inside that area.
    /// </summary>
    /// <param name="desktop">The desktop's work area, as read for the window's opening size (null when the desktop does not say).</param>
    private static void FitToMonitor(WindowOptions options, ScreenRect? desktop)
    {
        var dpi = Scale();
        var areas = new ScreenRect[Raylib.GetMonitorCount()];
        for (var m = 0; m < areas.Length; m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            var screen = new ScreenRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            areas[m] = desktop is { } d && screen.Intersect(d) is { W: > 0, H: > 0 } shared ? shared : screen;
        }
        var placed = Place(Math.Max(MinWidth, options.Width) * dpi, Math.Max(MinHeight, options.Height) * dpi, options.Position,
            areas, Raylib.GetCurrentMonitor(), WorkArea.FrameOfOwnWindow());
        Raylib.SetWindowMinSize(placed.MinW, placed.MinH);
        if (placed.W != Raylib.GetScreenWidth() || placed.H != Raylib.GetScreenHeight()) Raylib.SetWindowSize(placed.W, placed.H);
        if (placed.At is { } at) Raylib.SetWindowPosition(at.X, at.Y);
    }

    /// <summary>The window's size as it first opens: the wished one, no larger than the desktop (when known).</summary>
    public static (int W, int H) OpeningSize(int width, int height, ScreenRect? desktop) =>
        (Math.Max(MinWidth, desktop is { W: > 0 } d ? Math.Min(width, d.W) : width),
         Math.Max(MinHeight, desktop is { H: > 0 } e ? Math.Min(height, e.H) : height));

    /// <summary>A window's client size, its smallest size, and where its top-left corner goes (null: where the system puts it).</summary>
    public readonly record struct Placed(int W, int H, int MinW, int MinH, (int X, int Y)? At);

    /// <summary>
    /// Where a window of a wished client size goes among the monitors' work areas, with the window manager's frame
    /// around it. A wished place is kept when the whole window, frame included, lies in a work area; a window that
    /// reaches out of the area it overlaps most is moved (and, too large, shrunk) into it; one that overlaps no area
    /// is centred on the current monitor. Without a wished place the system places the window, unless it had to
    /// shrink, when it is centred.
    /// </summary>
    public static Placed Place(float width, float height, (int X, int Y)? wished, IReadOnlyList<ScreenRect> areas, int current, WindowFrame frame)
    {
        if (areas.Count == 0)
        {
            var free = SizeFor(width, height, default, (frame.W, frame.H));
            return new Placed(free.W, free.H, free.MinW, free.MinH, wished);
        }
        var area = areas[Math.Clamp(current, 0, areas.Count - 1)];
        var overlapping = false;
        if (wished is { } w)
        {
            var framed = new ScreenRect(w.X - frame.Left, w.Y - frame.Top, (int)width + frame.W, (int)height + frame.H);
            var best = 0L;
            foreach (var candidate in areas)
            {
                var shared = framed.Intersect(candidate);
                if ((long)shared.W * shared.H <= best) continue;
                best = (long)shared.W * shared.H;
                area = candidate;
                overlapping = true;
            }
        }
        var size = SizeFor(width, height, area, (frame.W, frame.H));
        // The corner's range that keeps the framed window inside the area (its first edge when the window is larger).
        int Within(int at, int start, int length, int client, int before, int frameAll) =>
            Math.Max(start + before, Math.Min(at, start + length - frameAll - client + before));
        int Centred(int start, int length, int client, int before, int frameAll) => start + before + Math.Max(0, (length - client - frameAll) / 2);
        (int X, int Y)? at = wished is { } p && overlapping
            ? (Within(p.X, area.X, area.W, size.W, frame.Left, frame.W), Within(p.Y, area.Y, area.H, size.H, frame.Top, frame.H))
            : wished != null || size.W != (int)width || size.H != (int)height
                ? (Centred(area.X, area.W, size.W, frame.Left, frame.W), Centred(area.Y, area.H, size.H, frame.Top, frame.H))
                : null;
        return new Placed(size.W, size.H, size.MinW, size.MinH, at);
    }

    /// <summary>
    /// The window's size and smallest size for a wished size on a work area (empty when unknown) and a frame: at most
    /// nine tenths of the work area's height and all of its width, the aspect kept while shrinking, and no smaller
    /// than the smallest window unless the work area itself is.
    /// </summary>
    public static (int W, int H, int MinW, int MinH) SizeFor(float width, float height, ScreenRect area, (int W, int H) frame)
    {
        var maxW = area.W > 0 ? Math.Max(1, area.W - frame.W) : int.MaxValue;
        var maxH = area.H > 0 ? Math.Max(1, area.H - frame.H) : int.MaxValue;
        var minW = Math.Min(MinWidth, maxW);
        var minH = Math.Min(MinHeight, maxH);
        var shrink = Math.Min(1f, Math.Min(maxW / width, maxH * 0.9f / height));
        var w = Math.Clamp((int)(width * shrink), minW, maxW);
        var h = Math.Clamp((int)(height * shrink), minH, maxH);
        return (w, h, minW, minH);
    }

    // Bumped whenever what lies under the pointer may have changed (see PointerInput.LayoutVersion).
    private long _layoutVersion;

    // Whether this frame's input is read (see RunFrames), and when its step began on the pacer's clock.
    private bool _quietFrame;
    private double _steppedAt;

    // A frame shown since the input was last read moved what lies under the pointer; and whether a quiet frame's look
    // under the still pointer found another control there (its hover is then shown).
    private bool _hoverStale;
    private bool _hoverMoved;

    /// <summary>The window's input sampling, handed to the frame's driver: the reader leaving or coming back, then pointer and keys.</summary>
    private void SampleInput()
    {
        var world = World;
        ReportPause(world);
        _input.LayoutVersion = _layoutVersion;
        if (!_quietFrame) _input.Read(world, Fit);
        // A quiet frame reads no input, but a pointer that stays put over what came, went or moved under it (a dialog
        // closed by a key) is over another control now.
        else if (_hoverStale) _hoverMoved = _input.RefreshHover(Fit);
        _hoverStale = false;
        _steppedAt = _pacer.Stepped();
    }

    private static bool StepBare(WindowLoop loop, Action sampleInput)
    {
        sampleInput();
        loop.World.Step();
        return true;
    }

    private void RunFrames()
    {
        var world = World;
        var idle = _options.IdleWaiting;
        var frame = _options.Frame ?? StepBare;
        Action sample = SampleInput;
        IdleWake? woke = null; // how the last idle wait ended; null when the loop did not wait
        while (!_quit && !Raylib.WindowShouldClose() && _options.Stopping?.Invoke() != true)
        {
            // After a tick or a refresh no input came (it would have ended the wait), so there is none to read.
            var quietFrame = _quietFrame = woke is IdleWake.Tick or IdleWake.Refresh;
            _options.BeforeFrame?.Invoke(this);
            if (_quit || !frame(this, sample)) break;
            var steppedAt = _steppedAt;
            _audio?.Update();
            FrameCount++;

            // A quiet frame is shown only when the step left work that is due, or at a refresh; what is shown is drawn
            // only as far as the picture changed (see ShowFrame).
            var shown = !quietFrame || _hoverMoved || SecondsToDeadline(world, steppedAt) <= IdlePacer.DueSoonSeconds || woke == IdleWake.Refresh;
            _hoverMoved = false;
            if (shown) ShowFrame(world, refresh: woke == IdleWake.Refresh);
            // Stepped unseen, the world may have moved what lies under the pointer.
            else _layoutVersion++;
            CollectYoungGarbage();
            var input = idle && shown && _input.TakeActivity();
            woke = null;
            if (!idle) continue;

            var activity = new FrameActivity
            {
                SecondsToDeadline = SecondsToDeadline(world, steppedAt, out var worldsDeadline),
                PointerBusy = _input.PointerBusy,
                InputEvent = input,
                Settling = _renderer.IsSettling,
                SoundNeedsFrames = _audio?.NeedsUpdates == true,
            };
            if (!IdlePacer.CanIdle(activity)) continue;
            woke = LastWake = WaitIdle(activity.SecondsToDeadline, leadIn: worldsDeadline);
            // Input may end the wait at any moment: the frame it starts is a nominal one rather than the rest of a
            // tick, unless a routine or delayed call waits, whose deadline must not slip by the time left out. Every
            // other step after a wait counts all of it, so that the world's clock keeps wall time between ticks.
            if (woke == IdleWake.Input && activity.SecondsToDeadline == null) _options.Clock?.Resync();
            else _options.Clock?.Waited();
        }
    }

    /// <summary>
    /// Shows the frame. While the loop idles between changes and the back buffer keeps the last picture, only what
    /// changed since it is drawn: nothing (the picture is shown again), the region of the nodes that changed, came or
    /// went (a fade, the typing dots, a hovered control, a new line and the chat's view it scrolls), or everything when
    /// the look, the window or the drawing order changed. Elsewhere every frame is drawn whole.
    /// </summary>
    /// <param name="refresh">The idle loop's own refresh: an unchanged picture is then shown again only if the display asked.</param>
    private void ShowFrame(World world, bool refresh)
    {
        var incremental = _options.IdleWaiting && _backBufferKept;
        IReadOnlyList<Box>? regions = null;
        var view = (Fit, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var minimized = Raylib.IsWindowMinimized();
        // Text measured first, so that what is compared with the last picture is laid out as it will be drawn.
        if (!minimized) _renderer.Measure(world);
        if (incremental)
        {
            regions = _scene.Capture(world, Fit.Canvas, _textExtent, minimized ? null : _measuredWalk).RegionsSince(_shownValid && view == _shownView ? _shown : null);
            if (regions is { Count: 0 })
            {
                // Idle and unchanged, the picture shown stands: it is shown again only when the display server asked for
                // it (or where the loop cannot hear that).
                if (refresh && ExposeEvents.Available && !TakeExposed()) _pacer.Drew();
                else Present();
                return;
            }
        }

        // Asked for before the picture is drawn, which answers it (one asked for while it is drawn waits for the next).
        TakeExposed();
        if (regions == null || _scene.PlacesChangedSinceShown)
        {
            _layoutVersion++;
            _hoverStale = true;
        }
        Raylib.BeginDrawing();
        if (!minimized) _renderer.Draw(world, regions);
        _framePacer?.SleepBeforeShowing();
        Raylib.EndDrawing();
        Presents++;
        DrawnFrames++;
        if (DrawnFrames == 1) WindowIcon.Set();
        if (regions != null) PartialFrames++;
        DrawnPixels += PixelsOf(regions, view);
        _pacer.Drew();

        _shownValid = incremental && !minimized && !_renderer.IsSettling && !_renderer.DrewStandIns;
        if (!_shownValid) return;
        _shown.Swap(_scene);
        _shownView = view;
    }

    /// <summary>The pixels a frame draws: its regions' (window units), or the whole window's.</summary>
    private static long PixelsOf(IReadOnlyList<Box>? regions, (CanvasFit Fit, int W, int H) view)
    {
        if (regions == null || view.Fit.Scale <= 0) return (long)view.W * view.H;
        long pixels = 0;
        foreach (var region in regions)
        {
            var (_, _, w, h) = view.Fit.ScissorOf(region);
            pixels += (long)Math.Max(0, w) * Math.Max(0, h);
        }
        return pixels;
    }

    /// <summary>Shows the last drawn picture again without drawing it (only where the back buffer keeps it).</summary>
    // Whether the display server asked for the picture since it was last shown.
    private bool _exposed;

    /// <summary>Whether the display server asked for the picture since it was last shown; the showing that follows answers it.</summary>
    private bool TakeExposed()
    {
        var exposed = _exposed | ExposeEvents.Take();
        _exposed = false;
        return exposed;
    }

    private void Present()
    {
        TakeExposed();
        Raylib.BeginDrawing();
        _framePacer?.SleepBeforeShowing();
        Raylib.EndDrawing();
        Presents++;
        _pacer.Drew();
    }

    /// <summary>
    /// Wall seconds until the world's next deadline or the frame driver's own work (see
    /// <see cref="WindowOptions.FrameWorkIn"/>), whichever comes first, reckoning from the last step; null when neither
    /// waits.
    /// </summary>
    private double? SecondsToDeadline(World world, double steppedAt) => SecondsToDeadline(world, steppedAt, out _);

    /// <param name="worlds">True when the world's deadline comes first.</param>
    private double? SecondsToDeadline(World world, double steppedAt, out bool worlds)
    {
        var due = world.NextDeadline() is { } deadline ? deadline - world.Time : (double?)null;
        worlds = due != null;
        if (_options.FrameWorkIn?.Invoke() is { } work && (due == null || work < due))
        {
            due = work;
            worlds = false;
        }
        return due - (_pacer.Now - steppedAt);
    }

    /// <summary>
    /// Waits until the pacer, some input or the app's own wake ends the wait: on the display connection and the
    /// other threads' wake (see <see cref="DisplayWait"/>, <see cref="WakeSignal"/>), reading input when the display sent
    /// some, until the pacer's next tick, refresh or deadline or the host's next timed wake. Where either cannot be
    /// watched, it looks at its input and the app's wake in short slices.
    /// </summary>
    private IdleWake WaitIdle(double? secondsToDeadline, bool leadIn)
    {
        IdleWaits++;
        _pacer.Begin(secondsToDeadline, leadIn);
        var longest = _display.Wakes ? double.PositiveInfinity : IdlePacer.SliceSeconds;
        while (true)
        {
            if (_input.TakeActivity() || _options.Woken?.Invoke() == true || _options.Stopping?.Invoke() == true) return IdleWake.Input;
            // A host's timed work a millisecond late at least, so that a wake due now cannot turn the wait into a spin.
            var hostWake = _options.WakeIn?.Invoke() is { } due ? Math.Max(0.001, due) : double.PositiveInfinity;
            var (wake, sleep) = _pacer.Next(Math.Min(longest, hostWake));
            if (wake is { } w) return w;
            IdleSleeps++;
            if (!_display.Wait(sleep)) continue;
            Raylib.PollInputEvents();
            if (ExposeEvents.Take())
            {
                _exposed = true;
                return IdleWake.Refresh;
            }
        }
    }

    private void ReportPause(World world)
    {
        var paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        if (paused == _reportedPaused) return;
        _reportedPaused = paused;
        world.Post(() => world.SetPaused(paused));
    }

    public void Dispose()
    {
        _renderer.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
