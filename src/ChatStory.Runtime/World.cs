namespace ChatStory.Runtime;

/// <summary>
/// The running app: the node tree, the current screen, the timed routines and the frame loop.
///
/// One frame (<see cref="Step"/>), in this order:
/// <list type="number">
/// <item>time: the clock gives the duration of the previous frame (<see cref="DeltaTime"/>);
///   <see cref="Time"/> and <see cref="Frame"/> advance;</item>
/// <item>start hooks of components that are enabled and have not started yet;</item>
/// <item>fixed steps, 50 per simulated second, as many as the elapsed time holds;</item>
/// <item>input: taps, pause and resume reports and other posted work, in arrival order;</item>
/// <item>timed routines whose wait has ended, then delayed calls that are due;</item>
/// <item>frame hooks;</item>
/// <item>commit: a requested screen change happens here, followed at once by the start hooks of the new screen's
///   components (and of any other component still waiting to start), so that no drawn frame shows a screen whose
///   components have not started; destroyed objects leave the loop's lists;</item>
/// <item>draw: the host draws the tree after <see cref="Step"/> returns.</item>
/// </list>
/// Everything runs on one thread; nothing is locked.
/// </summary>
public sealed class World
{
    public const double FixedStepSeconds = 1.0 / 50;

    // A wait that ends within this much of a frame's time counts as ended in that frame.
    private const double Epsilon = 1e-7;

    private readonly IClock _clock;
    private readonly ScreenRegistry _screens;
    private readonly List<Node> _roots = new();
    private readonly List<Component> _live = new();
    // Enabled cameras in the order they were enabled: finding the main camera never walks the tree.
    internal readonly List<Camera> EnabledCameras = new();
    // Only components that have a frame or fixed-step hook of their own are visited each frame.
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _fixedHooks = new();
    private readonly List<Component> _pass = new();
    private readonly List<Routine> _routinePass = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _delayed = new();
    private readonly Queue<Action> _posted = new();
    private double _fixedAccumulator;
    private string? _pendingScreen;

    public World(IClock clock, PlatformServices platform, ScreenRegistry screens)
    {
        _clock = clock;
        _screens = screens;
        Platform = platform;
    }

    public PlatformServices Platform { get; }

    /// <summary>How this world is drawn for its reader (colours, text size, motion).</summary>
    public ReaderLook Look { get; } = new();

    /// <summary>Simulated seconds at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the previous frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames stepped so far; 0 before the first <see cref="Step"/>.</summary>
    public long Frame { get; private set; }

    public string? CurrentScreen { get; private set; }
    public bool IsPaused { get; private set; }

    public IReadOnlyList<Node> Roots => _roots;
    public int LiveComponentCount => _live.Count(c => !c.IsDestroyed);

    public int RoutineCount => _routines.Count(r => !r.IsDone);
    public int DelayedCallCount => _delayed.Count(d => !d.Done);

    /// <summary>A node was switched on or off (by its own switch).</summary>
    public event Action<Node, bool>? ActiveChanged;

    /// <summary>A screen was opened (its name).</summary>
    public event Action<string>? ScreenOpened;

    /// <summary>The app asked to free loaded assets that nothing references any more.</summary>
    public event Action? ResourcesReleased;

    // ---- screens ----

    /// <summary>Opens the first screen at once (before the first frame).</summary>
    public void Launch(string screen) => SwitchScreen(screen);

    /// <summary>Replaces the current screen at the end of this frame; every object not kept across screens is destroyed.</summary>
    public void OpenScreen(string name)
    {
        if (!_screens.Contains(name)) throw new KeyNotFoundException($"no screen named '{name}'");
        _pendingScreen = name;
    }

    public void ReleaseUnusedResources() => ResourcesReleased?.Invoke();

    private void SwitchScreen(string name)
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesScreenChange) Destroy(root);
        CurrentScreen = name;
        ScreenOpened?.Invoke(name);
        var layout = _screens.Build(name);
        layout.Name = name;
        AddRoot(layout);
        Adopt(layout);
    }

    // ---- objects ----

    /// <summary>Copies a template into the running screen; its created and enabled hooks run before this returns.</summary>
    public Node Instantiate(Template template, bool atOrigin = false)
    {
        var node = template.Build();
        if (atOrigin)
        {
            node.LocalPosition = default;
            node.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        AddRoot(node);
        Adopt(node);
        return node;
    }

    /// <summary>Destroys a node and its whole subtree now: disabled, then destroyed hooks; it then tests as none.</summary>
    public void Destroy(Node node)
    {
        if (node.IsDestroyed) return;
        var all = node.SelfAndDescendants().ToArray();
        foreach (var n in all)
            foreach (var c in n.Components)
                if (c.EnabledHookRan) { c.EnabledHookRan = false; StopRoutinesOf(c); c.OnDisabled(); }
        foreach (var n in all) n.IsDestroyed = true;
        foreach (var n in all)
            foreach (var c in n.Components)
            {
                c.IsDestroyed = true;
                if (c.Created) c.OnDestroyed();
            }
        if (node.Parent == null) RemoveRoot(node);
        node.DetachForDestroy();
        foreach (var n in all) n.World = null;
        _removeDestroyed = true;
    }

    /// <summary>The first enabled component of <typeparamref name="T"/> on an active node, searching every loaded tree.</summary>
    public T? FindFirstActive<T>() where T : Component
    {
        foreach (var root in _roots)
            foreach (var n in root.SelfAndDescendants())
                if (n.ActiveInHierarchy)
                    foreach (var c in n.Components)
                        if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Every enabled component of <typeparamref name="T"/> on an active node, topmost (last drawn) first.</summary>
    public IEnumerable<T> ActiveComponents<T>() where T : Component
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
            foreach (var n in _roots[i].SelfAndDescendants().Reverse())
                if (n.ActiveInHierarchy)
                    foreach (var c in n.Components)
                        if (c is T t && c.IsActiveAndEnabled) yield return t;
    }

    internal void AddRoot(Node node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    /// <summary>Brings an inert tree into this world and runs its hooks.</summary>
    internal void Adopt(Node node)
    {
        foreach (var n in node.SelfAndDescendants()) n.World = this;
        RefreshSubtree(node);
    }

    internal void RefreshSubtree(Node node)
    {
        foreach (var n in node.SelfAndDescendants())
            foreach (var c in n.Components.ToArray())
                RefreshComponent(c);
    }

    internal void NotifyActiveChanged(Node node, bool active) => ActiveChanged?.Invoke(node, active);

    /// <summary>Runs whatever hooks a component is owed after its own or its node's state changed.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.node.World != this) return;
        var shouldRun = c.enabled && !c.IsDestroyed && c.node.ActiveInHierarchy;
        if (shouldRun && !c.Created)
        {
            c.Created = true;
            _live.Add(c);
            if (c is IFrameHook) _frameHooks.Add(c);
            if (c is IFixedStepHook) _fixedHooks.Add(c);
            c.OnCreated();
            shouldRun = c.enabled && !c.IsDestroyed && c.node.ActiveInHierarchy;
        }
        if (shouldRun && !c.EnabledHookRan)
        {
            c.EnabledHookRan = true;
            if (!c.Started) _pendingStart.Add(c);
            c.OnEnabled();
        }
        else if (!shouldRun && c.EnabledHookRan)
        {
            c.EnabledHookRan = false;
            StopRoutinesOf(c);
            c.OnDisabled();
        }
    }

    // ---- routines and delayed calls ----

    internal void AddRoutine(Routine routine)
    {
        if (!routine.Owner.IsActiveAndEnabled) return; // a routine cannot start on a disabled component
        _routines.Add(routine);
        routine.Step(this);
    }

    internal void StopRoutinesOf(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void AddDelayedCall(Component owner, Action operation, double seconds) =>
        _delayed.Add(new DelayedCall(owner, operation, Time + seconds, Frame));

    private sealed class DelayedCall(Component owner, Action operation, double deadline, long frame)
    {
        public Component Owner { get; } = owner;
        public Action Operation { get; } = operation;
        public double Deadline { get; } = deadline;
        public long Frame { get; } = frame;
        public bool Done { get; set; }
    }

    // ---- input ----

    /// <summary>Queues work for the input phase of the next frame (taps, pause reports, ad events).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Tells every enabled component that the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in _live.ToArray())
            if (c.IsActiveAndEnabled) c.OnPauseChanged(paused);
    }

    // ---- the frame loop ----

    /// <summary>Runs one frame; see the class summary for the order.</summary>
    public void Step()
    {
        var dt = _clock.NextFrameDelta();
        Frame++;
        Time += dt;
        DeltaTime = (float)dt;

        RunStartHooks();

        _fixedAccumulator += dt;
        while (_fixedAccumulator >= FixedStepSeconds - Epsilon)
        {
            _fixedAccumulator -= FixedStepSeconds;
            RunPass(_fixedHooks, static c => ((IFixedStepHook)c).OnFixedStep());
        }

        var inputs = _posted.Count;
        for (var i = 0; i < inputs && _posted.Count > 0; i++) _posted.Dequeue()();

        if (_routines.Count > 0)
        {
            _routinePass.Clear();
            _routinePass.AddRange(_routines);
            foreach (var r in _routinePass)
                if (!r.IsDone && r.LastFrame < Frame && r.Deadline <= Time + Epsilon) r.Step(this);
            _routinePass.Clear();
            _routines.RemoveAll(static r => r.IsDone);
        }
        if (_delayed.Count > 0)
        {
            foreach (var d in _delayed.ToArray())
            {
                if (d.Done || d.Frame >= Frame || d.Deadline > Time + Epsilon) continue;
                d.Done = true;
                if (!d.Owner.IsDestroyed) d.Operation();
            }
            _delayed.RemoveAll(d => d.Done || d.Owner.IsDestroyed);
        }

        RunPass(_frameHooks, static c => ((IFrameHook)c).OnFrame());

        if (_pendingScreen != null)
        {
            var name = _pendingScreen;
            _pendingScreen = null;
            SwitchScreen(name);
            // The new screen is drawn after this frame: it must not show before its components have started,
            // nor those that their start hooks make (the chat's first bubble).
            while (_pendingStart.Count > 0) RunStartHooks();
        }
        if (_removeDestroyed)
        {
            _removeDestroyed = false;
            _live.RemoveAll(c => c.IsDestroyed);
            _frameHooks.RemoveAll(c => c.IsDestroyed);
            _fixedHooks.RemoveAll(c => c.IsDestroyed);
        }
    }

    private bool _removeDestroyed;

    private void RunStartHooks()
    {
        if (_pendingStart.Count == 0) return;
        var starting = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in starting)
        {
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // it is queued again when it is next enabled
            c.Started = true;
            c.OnStarted();
        }
    }

    // Runs a hook over a copy of the list (hooks may create or destroy components), reusing one buffer.
    private void RunPass(List<Component> components, Action<Component> hook)
    {
        if (components.Count == 0) return;
        _pass.Clear();
        _pass.AddRange(components);
        foreach (var c in _pass)
            if (c.Started && c.IsActiveAndEnabled) hook(c);
        _pass.Clear();
    }

    /// <summary>
    /// Whether the next frame can change anything without input: a routine, delayed call, start hook or
    /// posted work is waiting, or some component asks for frames. Hosts may idle while it is false.
    /// </summary>
    public double? NextDeadline()
    {
        if (_pendingStart.Count > 0 || _posted.Count > 0 || _pendingScreen != null) return Time;
        double? next = null;
        foreach (var r in _routines)
            if (!r.IsDone) next = next is { } n ? Math.Min(n, r.Deadline) : r.Deadline;
        foreach (var d in _delayed)
            if (!d.Done) next = next is { } n ? Math.Min(n, d.Deadline) : d.Deadline;
        return next;
    }
}
