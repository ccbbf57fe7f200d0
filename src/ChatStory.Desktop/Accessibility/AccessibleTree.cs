using ChatStory.Chat;
using ChatStory.Comforts;
using ChatStory.Desktop.Hosting;
using ChatStory.Runtime;
using ChatStory.Screens;

namespace ChatStory.Desktop.Accessibility;

/// <summary>
/// Mirrors what the reader sees as an accessible tree, once a frame, on the app's thread: the application holding
/// one frame (the window), which holds the current screen's texts and controls and each cover drawn over it (the
/// rate dialog, the house ad and the help as dialogs, alerts as alerts). What a cover hides is left out, as the
/// input routing leaves it out. The chat's messages are a log whose items are every revealed line, the speaker in
/// the name ("Matt: ..."), narration plainly. Controls are the ones the reader can reach, each with its click.
/// Also tells which texts arrived by themselves since the last mirror (a new line, the intro's text, the end
/// text) and whether a cover just appeared, for the bridge to present.
/// </summary>
public sealed class AccessibleTree
{
    public const string LogName = "Messages";

    private readonly Dictionary<Node, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Button> _controls = new();
    private readonly Dictionary<int, Node> _nodes = new();
    private int _nextId = AccessibleItem.NoticeId + 1;
    private Node? _textFocus;
    private IntroScreen? _introPresented;
    private Node? _endPresented;
    private MessagesManager? _presenter;
    private int _linesPresented;

    /// <summary>The tree as last mirrored.</summary>
    public AccessibleSnapshot Current { get; private set; } = AccessibleSnapshot.Empty;

    /// <summary>Texts that arrived by themselves in the last mirror, in order: ids and what to say.</summary>
    public List<(int Id, string Text)> Arrived { get; } = new();

    /// <summary>The id of a cover (a dialog or alert) that appeared in the last mirror, else -1.</summary>
    public int CoverAppeared { get; private set; } = -1;

    private Dictionary<int, AccessibleItem>? _building;

    /// <summary>While the tree is presented (see <see cref="Mirror"/>): the children of an object of the tree being built.</summary>
    public IReadOnlyList<int> PendingChildren(int id) => _building?.GetValueOrDefault(id)?.Children ?? [];

    /// <summary>The control mirrored under an id (for its action or focus), while it is in the tree.</summary>
    public Button? ControlOf(int id) => _controls.GetValueOrDefault(id);

    /// <summary>The control once mirrored under an id, while it exists, even when the tree leaves it out now (a cover hides it).</summary>
    public Button? KnownControl(int id)
    {
        foreach (var (node, known) in _ids)
            if (known == id) return node.IsDestroyed ? null : node.GetComponent<Button>();
        return null;
    }

    /// <summary>Gives the focus to a text in the tree (a line that just arrived); the next move of the app's focus takes it back.</summary>
    public void FocusText(int id) => _textFocus = _nodes.GetValueOrDefault(id);

    /// <summary>The app's focus moved to a control: a text's focus ends.</summary>
    public void ControlFocused() => _textFocus = null;

    /// <summary>Where things are on screen and whether the window has the focus.</summary>
    public readonly record struct View(Box Canvas, ScreenBox Window, float Scale, bool Active)
    {
        public ScreenBox ToScreen(Box b) => new(
            Window.X + (int)MathF.Round(b.X * Scale), Window.Y + (int)MathF.Round(b.Y * Scale),
            (int)MathF.Round(b.W * Scale), (int)MathF.Round(b.H * Scale));
    }

    /// <summary>Mirrors the world as it is now (see the class summary).</summary>
    /// <param name="present">Runs once the tree is built and before the focus is settled: it may move the focus to what arrived.</param>
    /// <param name="notice">A text told as a notification on the frame (an announcement, where none are taken); null for none.</param>
    public AccessibleSnapshot Mirror(World world, InputRouter router, View view, string title, Action? present = null, string? notice = null)
    {
        var previous = Current;
        Arrived.Clear();
        CoverAppeared = -1;
        _controls.Clear();
        _nodes.Clear();
        foreach (var gone in _ids.Keys.Where(n => n.IsDestroyed).ToList()) _ids.Remove(gone);

        var items = new Dictionary<int, AccessibleItem>();
        var frameChildren = new List<int>();
        var reachable = new HashSet<Button>(router.Reachable(), ReferenceEqualityComparer.Instance);
        var from = LastFullCover(world, view.Canvas);
        var consumed = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        var seq = 0;
        List<int> into = frameChildren;
        (int Id, Node Root, List<int> Children)? cover = null;
        var covers = new List<(int Id, Node Root, List<int> Children)>();

        UiLayout.Walk(world, view.Canvas, (node, box, clip) =>
        {
            var at = seq++;
            if (node.Parent == null)
            {
                into = frameChildren;
                cover = null;
                if (node.GetComponent<InputBlocker>() is { IsActiveAndEnabled: true } && at >= from.Seq)
                {
                    cover = (IdOf(node), node, new List<int>());
                    covers.Add(cover.Value);
                    frameChildren.Add(cover.Value.Id);
                    into = cover.Value.Children;
                }
            }
            if (at <= from.Seq && !(at == from.Seq && from.IsRoot)) return;
            if (InConsumed(node, consumed)) return;
            var parent = cover?.Id ?? AccessibleItem.FrameId;
            var visible = box.Intersect(clip);
            var shown = visible.W > 0 && visible.H > 0;

            if (node.GetComponent<Decoration>() != null) { consumed.Add(node); return; }
            if (node.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
            {
                consumed.Add(node);
                if (!reachable.Contains(button)) return;
                var id = IdOf(node);
                _controls[id] = button;
                // A switch is a toggle button, named without its state (the checked state says it); a setting's name holds its value.
                var said = ControlLabels.Of(button);
                var toggle = said?.IsSwitch == true;
                var on = said?.On == true;
                items[id] = new AccessibleItem
                {
                    Id = id, Parent = parent, Role = toggle ? AccessibleRole.ToggleButton : AccessibleRole.PushButton,
                    Name = (toggle ? said?.Name : said?.Spoken) ?? button.ControlName,
                    States = Shown(true) | AccessibleState.Of(AccessibleState.Focusable) |
                        (toggle ? AccessibleState.Of(AccessibleState.Checkable) : 0) | (on ? AccessibleState.Of(AccessibleState.Checked) : 0),
                    Bounds = view.ToScreen(visible), Action = "click", AccessibleId = button.ControlName,
                };
                into.Add(id);
                return;
            }
            if (node.GetComponent<MessagesManager>() is { } presenter)
            {
                consumed.Add(node);
                var id = IdOf(node);
                items[id] = Log(id, parent, presenter, box, clip, view, items, previous);
                into.Add(id);
                return;
            }
            if (node.GetComponent<ProgressBar>() is { IsActiveAndEnabled: true } bar)
            {
                var id = IdOf(node);
                items[id] = new AccessibleItem
                {
                    Id = id, Parent = parent, Role = AccessibleRole.ProgressBar, Name = "Loading", States = Shown(shown),
                    Bounds = view.ToScreen(visible), Value = Math.Round(bar.value * 100), AccessibleId = node.Name,
                };
                into.Add(id);
                return;
            }
            if (node.GetComponent<Label>() is { IsActiveAndEnabled: true } label && label.text.Trim().Length > 0 && label.color.a > 0.05f && shown)
            {
                var id = IdOf(node);
                items[id] = new AccessibleItem
                {
                    Id = id, Parent = parent, Role = AccessibleRole.Label, Name = label.text,
                    States = Shown(true) | AccessibleState.Of(AccessibleState.ReadOnly, AccessibleState.Focusable) |
                        (label.text.Contains('\n') ? AccessibleState.Of(AccessibleState.MultiLine) : 0),
                    Bounds = view.ToScreen(visible), Text = label.text, AccessibleId = node.Name,
                };
                into.Add(id);
            }
        });

        foreach (var (id, root, children) in covers)
        {
            var labels = children.Select(c => items[c]).Where(i => i.Role == AccessibleRole.Label).ToList();
            items[id] = new AccessibleItem
            {
                Id = id, Parent = AccessibleItem.FrameId,
                Role = root.Name == "alert" ? AccessibleRole.Alert : AccessibleRole.Dialog,
                Name = labels.FirstOrDefault()?.Name ?? "",
                Description = labels.Count > 1 ? labels[1].Name : "",
                States = Shown(true) | AccessibleState.Of(AccessibleState.Modal),
                Bounds = view.ToScreen(view.Canvas), Children = children, AccessibleId = root.Name,
            };
            if (previous[id] == null) CoverAppeared = id;
        }

        FindArrivals(world, items);

        if (notice != null)
        {
            items[AccessibleItem.NoticeId] = new AccessibleItem
            {
                Id = AccessibleItem.NoticeId, Parent = AccessibleItem.FrameId, Role = AccessibleRole.Notification, Name = notice,
                States = Shown(true), Bounds = view.Window, AccessibleId = "notice",
            };
            frameChildren.Add(AccessibleItem.NoticeId);
        }
        items[AccessibleItem.FrameId] = new AccessibleItem
        {
            Id = AccessibleItem.FrameId, Parent = AccessibleItem.ApplicationId, Role = AccessibleRole.Frame, Name = title,
            States = Shown(true) | (view.Active ? AccessibleState.Of(AccessibleState.Active) : 0),
            Bounds = view.Window, Children = frameChildren, AccessibleId = "window",
        };
        items[AccessibleItem.ApplicationId] = new AccessibleItem
        {
            Id = AccessibleItem.ApplicationId, Parent = -1, Role = AccessibleRole.Application, Name = AtSpi.ApplicationName,
            Children = [AccessibleItem.FrameId], AccessibleId = "application",
        };

        _building = items;
        present?.Invoke();
        _building = null;
        var focused = router.Focused is { } f && _ids.TryGetValue(f.node, out var fid) && items.ContainsKey(fid) ? fid
            : _textFocus != null && _ids.TryGetValue(_textFocus, out var tid) && items.ContainsKey(tid) ? tid : -1;
        if (focused >= 0) items[focused] = items[focused] with { States = items[focused].States | AccessibleState.Of(AccessibleState.Focused) };
        Current = new AccessibleSnapshot(items, focused);
        return Current;
    }

    private AccessibleItem Log(int id, int parent, MessagesManager presenter, Box box, Box clip, View view,
        Dictionary<int, AccessibleItem> items, AccessibleSnapshot previous)
    {
        // The lines shown when the tree first mirrors a chat were there before anyone asked: they did not arrive.
        if (presenter != _presenter)
        {
            _presenter = presenter;
            _linesPresented = previous.Items.Count > 0 ? 0 : presenter.node.Children.Count;
        }
        var children = new List<int>();
        var stack = presenter.node.GetComponent<VerticalStack>();
        var bubbles = presenter.node.Children;
        for (var i = 0; i < bubbles.Count; i++)
        {
            var bubble = bubbles[i];
            if (!bubble.ActiveInHierarchy || LineOf(bubble) is not { } line) continue;
            var slot = stack != null ? stack.Slot(box, i) : box;
            var visible = slot.Intersect(clip);
            var lineId = IdOf(bubble);
            items[lineId] = new AccessibleItem
            {
                Id = lineId, Parent = id, Role = AccessibleRole.ListItem, Name = line,
                States = Shown(visible.W > 0 && visible.H > 0) | AccessibleState.Of(AccessibleState.Focusable, AccessibleState.ReadOnly),
                Bounds = view.ToScreen(visible.W > 0 && visible.H > 0 ? visible : slot), AccessibleId = "line" + i,
            };
            children.Add(lineId);
            if (i >= _linesPresented) Arrived.Add((lineId, line));
        }
        _linesPresented = Math.Max(_linesPresented, bubbles.Count);
        return new AccessibleItem
        {
            Id = id, Parent = parent, Role = AccessibleRole.Log, Name = LogName, States = Shown(true),
            Bounds = view.ToScreen(clip), Children = children, AccessibleId = "chat",
        };
    }

    /// <summary>A bubble's line as it is read: "Speaker: text", narration plainly; null when it shows no text yet.</summary>
    public static string? LineOf(Node bubble)
    {
        var withName = BubbleParts.TryOf(bubble, withName: true).Parts;
        var parts = withName ?? BubbleParts.TryOf(bubble, withName: false).Parts;
        if (parts == null || parts.Text.text.Length == 0) return null;
        var name = parts.Name?.text;
        return string.IsNullOrEmpty(name) ? parts.Text.text : $"{name}: {parts.Text.text}";
    }

    /// <summary>The intro's text once its Start reading can be pressed; the end text once nothing covers it.</summary>
    private void FindArrivals(World world, Dictionary<int, AccessibleItem> items)
    {
        if (world.CurrentScreen == ScreenNames.Intro && world.FindFirstActive<IntroScreen>() is { } intro && intro != _introPresented &&
            _ids.TryGetValue(intro.nextButton.node, out var next) && items.ContainsKey(next) &&
            _ids.TryGetValue(intro.txt.node, out var txt) && items.TryGetValue(txt, out var text))
        {
            _introPresented = intro;
            Arrived.Add((txt, text.Name));
        }
        if (MessagesManager.instance is { } presenter && presenter.IsLive(world) && presenter.endText.node != _endPresented &&
            _ids.TryGetValue(presenter.endText.node, out var end) && items.TryGetValue(end, out var endItem))
        {
            _endPresented = presenter.endText.node;
            Arrived.Add((end, endItem.Name));
        }
    }

    /// <summary>The last node drawn that blocks input over the whole screen (its visit number), and whether it is a root.</summary>
    private static (int Seq, bool IsRoot) LastFullCover(World world, Box screen)
    {
        var found = (Seq: -1, IsRoot: false);
        var seq = 0;
        UiLayout.Walk(world, screen, (node, box, _) =>
        {
            var at = seq++;
            if (node.GetComponent<InputBlocker>() is { IsActiveAndEnabled: true } &&
                box.X <= screen.X + 1 && box.Y <= screen.Y + 1 && box.Right >= screen.Right - 1 && box.Bottom >= screen.Bottom - 1)
                found = (at, node.Parent == null);
        });
        return found;
    }

    private static bool InConsumed(Node node, HashSet<Node> consumed)
    {
        for (var n = node; n != null; n = n.Parent)
            if (consumed.Contains(n)) return true;
        return false;
    }

    private static ulong Shown(bool showing) =>
        AccessibleState.Of(AccessibleState.Enabled, AccessibleState.Sensitive, AccessibleState.Visible) |
        (showing ? AccessibleState.Of(AccessibleState.Showing) : 0);

    private int IdOf(Node node)
    {
        if (!_ids.TryGetValue(node, out var id)) _ids[node] = id = _nextId++;
        _nodes[id] = node;
        return id;
    }
}
