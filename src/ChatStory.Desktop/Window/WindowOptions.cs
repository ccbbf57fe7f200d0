using ChatStory.Desktop.Hosting;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Window;

/// <summary>How the window opens and what the host hooks into it.</summary>
public sealed record WindowOptions
{
    /// <summary>A font file to draw with (<c>--font</c>); null to find the system's sans-serif.</summary>
    public string? FontPath { get; init; }

    /// <summary>Initial client size in screen units, before high-density scaling.</summary>
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>Start as a borderless full-screen window (F11 toggles).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Where the window's top-left corner goes, in screen units; null, or a place on no monitor, lets the system choose.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Runs once as the window closes, with where it was (see <see cref="WindowPlacement"/>).</summary>
    public Action<WindowPlacement>? OnClose { get; init; }

    public string Title { get; init; } = "Chat Story";

    /// <summary>
    /// The layout of the screen the world opens first, if known: its font atlases are rasterised in the background
    /// while the window opens, instead of in the first frame.
    /// </summary>
    public Func<Node>? FirstLayout { get; init; }

    /// <summary>
    /// Runs on the window's thread as the run starts, once the process's environment is set for the window library and
    /// before the window opens: background work that may read the environment starts here.
    /// </summary>
    public Action? Opening { get; init; }

    /// <summary>
    /// Runs in the background once the sound device has opened, as the window opens (the app makes its sounds then); never
    /// where no device opens, when nothing would play them.
    /// </summary>
    public Action? SoundDeviceOpened { get; init; }

    /// <summary>Runs at the start of every frame, before the frame's step (a test looks or injects input here).</summary>
    public Action<WindowLoop>? BeforeFrame { get; init; }

    /// <summary>
    /// Runs the world's step of a frame: given the window's input sampling, it samples it and steps the world (the
    /// app's host drives the frame, see <see cref="AppHost.Frame"/>); false ends the loop without a step. By default
    /// the input is sampled and the world stepped.
    /// </summary>
    public Func<WindowLoop, Action, bool>? Frame { get; init; }

    /// <summary>Asked every frame and through idle waits: true closes the window (a stop signal arrived).</summary>
    public Func<bool>? Stopping { get; init; }

    /// <summary>
    /// Asked through idle waits: true ends the wait for a frame (work that came from another thread, as an assistive
    /// technology's request). The thread that leaves such work raises <see cref="WakeSignal"/>, so the wait looks at once.
    /// </summary>
    public Func<bool>? Woken { get; init; }

    /// <summary>Seconds until the host has timed work for a frame (null: none); an idle wait ends then at the latest.</summary>
    public Func<double?>? WakeIn { get; init; }

    /// <summary>
    /// Frame seconds, counted from the start of the last frame, until the frame driver has work of its own due (an
    /// input script's next command; 0: at the next frame), null when none: an idle wait ends for it as for the
    /// world's deadlines, and the frame that ends the wait counts all of it.
    /// </summary>
    public Func<double?>? FrameWorkIn { get; init; }

    /// <summary>Where the window's clicks and keys go, for the world it is given; by default a routing of its own, untraced.</summary>
    public Func<World, InputRouter>? Router { get; init; }

    /// <summary>The environment variable that, set to 1, turns <see cref="IdleWaiting"/> off by default.</summary>
    public const string NoIdleVariable = "CHATSTORY_NO_IDLE";

    /// <summary>
    /// While nothing moves, stop drawing and wait for input or the world's next deadline instead of drawing the
    /// same frame 60 times a second. On unless <see cref="NoIdleVariable"/> is 1.
    /// </summary>
    public bool IdleWaiting { get; init; } = IdleWaitingFor(Environment.GetEnvironmentVariable(NoIdleVariable));

    /// <summary>Frames are paced to the display (60 a second at most); off, they follow each other at once.</summary>
    public bool Paced { get; init; } = true;

    /// <summary>
    /// The world's clock when it is a <see cref="RealClock"/>: when input ends an idle wait and nothing is timed,
    /// the loop restarts its frame timing so the first frame after the wait is a nominal one.
    /// </summary>
    public RealClock? Clock { get; init; }

    /// <summary>Whether idle waiting is on for a value of <see cref="NoIdleVariable"/>.</summary>
    public static bool IdleWaitingFor(string? noIdle) => noIdle?.Trim() != "1";
}
