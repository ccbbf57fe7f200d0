using System.Numerics;
using ChatStory.Desktop.Scripting;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Hosting;

/// <summary>
/// One routing for every input, from the pointer, the keyboard or a script: an input acts only on a control the
/// reader can reach, a live control that nothing drawn above it covers (a modal's backdrop, the ad overlay, the
/// house ad). Keys go through a table of bindings by key name (see <see cref="KeyNames"/>); <see cref="Bind"/>
/// adds one. Tab and Shift+Tab move a focus over the reachable controls in reading order; Space and Enter
/// activate the focused one, or with none advance the story like Right and Page Down; Up, Down, Page Up, Home and
/// End scroll the chat, as the pointer's wheel and drag do (<see cref="ScrollAt"/>); Escape closes the topmost
/// dismissible layer. The pointer's hover and presses find their control here too (<see cref="ControlAt"/>).
/// Taps, keys and scrolls are traced.
/// </summary>
public sealed class InputRouter
{
    /// <summary>Layout units the arrow keys and a notch of the wheel scroll: one chat line.</summary>
    public const float LineUnits = 115;

    /// <summary>The controls that dismiss a layer, tried by Escape (see <see cref="NamedControls"/>).</summary>
    public static IReadOnlyList<string> Dismissers => NamedControls.Dismissers;

    private readonly World _world;
    private readonly ITrace _trace;
    private readonly Func<Box> _screen;
    private readonly Dictionary<string, Func<KeyResult>> _bindings = new(StringComparer.Ordinal);
    private Button? _focused;

    /// <summary>What a key did: whether it acted, and on which control.</summary>
    public readonly record struct KeyResult(bool Acted, string? Control = null)
    {
        public static readonly KeyResult Nothing = new(false);
        public static implicit operator KeyResult(bool acted) => new(acted);
    }

    public InputRouter(World world, ITrace trace, Func<Box> screen)
    {
        _world = world;
        _trace = trace;
        _screen = screen;
        Bind("space", ActivateOrAdvance);
        Bind("enter", ActivateOrAdvance);
        Bind("right", () => Adjust(1) ?? Advance());
        Bind("left", () => Adjust(-1) ?? KeyResult.Nothing);
        Bind("pagedown", Advance);
        Bind("tab", () => MoveFocus(1));
        Bind("shift+tab", () => MoveFocus(-1));
        Bind("up", () => ScrollChat(_ => -LineUnits));
        Bind("down", () => ScrollChat(_ => LineUnits));
        Bind("pageup", () => ScrollChat(view => -view.ViewHeight * 0.9f));
        Bind("home", () => ScrollChat(view => -view.ContentHeight));
        Bind("end", () => ScrollChat(view => view.ContentHeight));
        Bind("escape", Dismiss);
    }

    /// <summary>Binds a key name to an action (replacing what it did); the action says whether it acted.</summary>
    public void Bind(string key, Func<KeyResult> action) =>
        _bindings[KeyNames.Canonical(key) ?? throw new ArgumentException($"not a key name: {key}", nameof(key))] = action;

    /// <summary>Binds a key name to an action that always acts.</summary>
    public void Bind(string key, Action action) => Bind(key, () => { action(); return true; });

    /// <summary>The control with the keyboard focus, while it is reachable.</summary>
    public Button? Focused => _focused;

    // ---- what the reader can reach ----

    /// <summary>The live controls the reader can reach, in drawing order (the topmost last).</summary>
    public List<Button> Reachable() => Layer().Controls.Select(c => c.Button).ToList();

    public bool IsReachable(Button button) => Layer().Controls.Exists(c => c.Button == button);

    private readonly record struct ReachableControl(Button Button, Box Box);

    private readonly record struct ReachableView(ScrollView View, float ContentHeight, float ViewHeight)
    {
        public float By(float units) => View.ScrollBy(units, ContentHeight, ViewHeight);
    }

    /// <summary>
    /// One walk of the drawn trees: every live control and scroll view, less those whose middle something drawn
    /// later covers (a node that blocks input, or another control, as a pointer would find).
    /// </summary>
    private (List<ReachableControl> Controls, List<ReachableView> Views) Layer()
    {
        var controls = new List<ReachableControl>();
        var views = new List<(ReachableView View, Vector2 Middle)>();
        UiLayout.Walk(_world, _screen(), (node, box, clip) =>
        {
            var visible = box.Intersect(clip);
            var blocks = node.GetComponent<InputBlocker>() is { IsActiveAndEnabled: true };
            var button = node.GetComponent<Button>() is { IsActiveAndEnabled: true } b ? b : null;
            if (blocks)
            {
                views.RemoveAll(v => box.Contains(v.Middle));
                controls.RemoveAll(c => box.Contains(Middle(c.Box)));
            }
            else if (button != null) controls.RemoveAll(c => visible.Contains(Middle(c.Box)));
            if (button is { IsLive: true } && visible.W > 0 && visible.H > 0) controls.Add(new(button, visible));
            if (node.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view && UiLayout.ScrollExtent(view, box) is { } extent)
                views.Add((new ReachableView(view, extent.ContentHeight, extent.ViewHeight), Middle(box)));
        });
        return (controls, views.Select(v => v.View).ToList());
    }

    private static Vector2 Middle(Box b) => new(b.X + b.W / 2, b.Y + b.H / 2);

    // ---- taps ----

    /// <summary>
    /// A tap on the control of that name (a script's, or one made on the reader's behalf by autoplay, traced with
    /// <c>"auto": true</c>): acts on the topmost reachable one; traced.
    /// </summary>
    public bool Tap(string control, bool onBehalf = false) => Tap(control, onBehalf ? "auto" : null);

    /// <summary>A tap on the reader's behalf that passes lines read before (traced with <c>"skip": true</c>).</summary>
    public bool TapToSkip(string control) => Tap(control, "skip");

    private bool Tap(string control, string? onBehalfAs)
    {
        var taken = TapNamed(control, onBehalfAs != null) != null;
        if (onBehalfAs != null) _trace.Write("tap", ("control", control), ("ignored", !taken), (onBehalfAs, true));
        else _trace.Write("tap", ("control", control), ("ignored", !taken));
        return taken;
    }

    /// <summary>Whether the skip key (Ctrl) is held down: set by a face that can tell, each frame.</summary>
    public bool SkipHeld { get; set; }

    /// <summary>A pointer's click on a control: acts only when the reader can reach it; traced. The focus goes.</summary>
    public bool Click(Button button)
    {
        SetFocus(null);
        var taken = IsReachable(button) && Press(button);
        _trace.Write("tap", ("control", button.ControlName), ("ignored", !taken));
        return taken;
    }

    /// <summary>
    /// An assistive technology's press of a control (its action on the accessibility bus): acts only when the reader could
    /// reach it, as a click would; traced as a tap with <c>"accessible": true</c>.
    /// </summary>
    public bool Activate(Button button)
    {
        var taken = IsReachable(button) && Press(button);
        _trace.Write("tap", ("control", button.ControlName), ("ignored", !taken), ("accessible", true));
        return taken;
    }

    /// <summary>A click on the chat's rows: advances like Next when the reader can reach it; traced as a tap on next.</summary>
    public bool ClickRows() => Tap("next");

    private Button? TapNamed(string control, bool onBehalf = false)
    {
        var controls = Layer().Controls;
        for (var i = controls.Count - 1; i >= 0; i--)
            if (controls[i].Button.ControlName == control)
                return Press(controls[i].Button, onBehalf) ? controls[i].Button : null;
        return null;
    }

    /// <summary>A control was pressed and acted: by the reader, or (<c>true</c>) on the reader's behalf.</summary>
    public event Action<Button, bool>? Pressed;

    private bool Press(Button button, bool onBehalf = false)
    {
        if (!button.Tap()) return false;
        Pressed?.Invoke(button, onBehalf);
        return true;
    }

    // ---- keys ----

    /// <summary>A press and release of a named key; traced with what it acted on, or as ignored.</summary>
    public bool Key(string name)
    {
        var key = KeyNames.Canonical(name) ?? name;
        var result = _bindings.TryGetValue(key, out var action) ? action() : KeyResult.Nothing;
        _trace.Write("key", ("key", key), ("control", result.Control), ("ignored", !result.Acted));
        return result.Acted;
    }

    private KeyResult Advance() => TapNamed("next") is { } b ? new KeyResult(true, b.ControlName) : KeyResult.Nothing;

    /// <summary>Steps the value of the focused control when it holds one; null when it does not.</summary>
    private KeyResult? Adjust(int step)
    {
        if (_focused is not { onAdjust: { } adjust } focused || !IsReachable(focused)) return null;
        adjust(step);
        return new KeyResult(true, focused.ControlName);
    }

    private KeyResult ActivateOrAdvance()
    {
        if (_focused == null || !IsReachable(_focused)) return Advance();
        var focused = _focused;
        return new KeyResult(Press(focused), focused.ControlName);
    }

    private KeyResult MoveFocus(int step)
    {
        var order = Layer().Controls.OrderBy(c => c.Box.Y).ThenBy(c => c.Box.X).Select(c => c.Button).ToList();
        if (order.Count == 0)
        {
            SetFocus(null);
            return KeyResult.Nothing;
        }
        var at = _focused == null ? -1 : order.IndexOf(_focused);
        var next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        SetFocus(order[next]);
        return new KeyResult(true, order[next].ControlName);
    }

    private KeyResult Dismiss()
    {
        var controls = Layer().Controls;
        for (var i = controls.Count - 1; i >= 0; i--)
        {
            var b = controls[i].Button;
            if (Dismissers.Contains(b.ControlName)) return new KeyResult(Press(b), b.ControlName);
        }
        return KeyResult.Nothing;
    }

    private KeyResult ScrollChat(Func<ReachableView, float> units)
    {
        var views = Layer().Views;
        return Scroll(views.Count == 0 ? null : views[^1], units);
    }

    // ---- the pointer ----

    /// <summary>
    /// A wheel's notches or a drag's move over a point of the canvas: scrolls the scroll view under it by layout units
    /// (positive shows later lines), unless something drawn above covers it there; traced.
    /// </summary>
    public bool ScrollAt(Vector2 at, float units) =>
        Scroll(UiLayout.ScrollAt(_world, _screen(), at) is { } hit ? new ReachableView(hit.View, hit.ContentHeight, hit.ViewHeight) : null, _ => units);

    /// <summary>Whether a press at a point of the canvas lands on a scroll view the reader can reach (the chat's rows).</summary>
    public bool CanScrollAt(Vector2 at) => UiLayout.ScrollAt(_world, _screen(), at) != null;

    /// <summary>The control under a point of the canvas, as the pointer finds it to hover, press and click; null over none or a cover.</summary>
    public Button? ControlAt(Vector2 at) => UiLayout.HitTest(_world, _screen(), at);

    /// <summary>
    /// Every scroll, by key, wheel or drag: traced as <c>scroll</c> with the scroll view's <c>node</c>, the
    /// <c>distance</c> asked, how far the view <c>moved</c> (less at either end) and whether it was <c>ignored</c>
    /// (nothing the reader can reach to scroll there).
    /// </summary>
    private bool Scroll(ReachableView? view, Func<ReachableView, float> units)
    {
        var distance = view is { } v ? units(v) : 0;
        var moved = view?.By(distance) ?? 0;
        _trace.Write("scroll", ("node", view?.View.node.Name), ("distance", distance), ("moved", moved), ("ignored", view == null));
        return view != null;
    }

    // ---- focus ----

    /// <summary>Drops the focus once its control cannot be reached any more (it went, or a layer covers it).</summary>
    public void RefreshFocus()
    {
        if (_focused != null && !IsReachable(_focused)) SetFocus(null);
    }

    /// <summary>
    /// Moves the focus to a control the reader can reach (an assistive technology asked, or a cover opened while a screen
    /// reader runs); null takes the focus away. False, and nothing moves, when the control cannot be reached.
    /// </summary>
    public bool Focus(Button? button)
    {
        if (button != null && !IsReachable(button)) return false;
        SetFocus(button);
        return true;
    }

    /// <summary>A control got the keyboard focus.</summary>
    public event Action<Button>? FocusMoved;

    private void SetFocus(Button? button)
    {
        if (_focused != null) _focused.focused = false;
        var moved = button != null && button != _focused;
        _focused = button;
        if (button != null) button.focused = true;
        if (moved) FocusMoved?.Invoke(button!);
    }
}
