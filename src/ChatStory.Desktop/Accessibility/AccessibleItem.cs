namespace ChatStory.Desktop.Accessibility;

/// <summary>The roles the tree uses, numbered as the accessibility bus numbers them.</summary>
public enum AccessibleRole : uint
{
    Alert = 2,
    Dialog = 16,
    Frame = 23,
    Label = 29,
    List = 31,
    ListItem = 32,
    Notification = 101,
    ProgressBar = 42,
    PushButton = 43,
    ToggleButton = 62,
    Application = 75,
    Heading = 83,
    Log = 111,
}

/// <summary>The states the tree sets, as bit numbers of the accessibility bus's state set.</summary>
public static class AccessibleState
{
    public const int Active = 1;
    public const int Checked = 4;
    public const int Enabled = 8;
    public const int Focusable = 11;
    public const int Focused = 12;
    public const int Modal = 16;
    public const int MultiLine = 17;
    public const int Sensitive = 24;
    public const int Showing = 25;
    public const int Visible = 30;
    public const int Checkable = 41;
    public const int ReadOnly = 43;

    public static ulong Of(params int[] states)
    {
        ulong set = 0;
        foreach (var s in states) set |= 1UL << s;
        return set;
    }

    public static bool Has(ulong set, int state) => (set & (1UL << state)) != 0;

    /// <summary>The state names the bus's state-changed events carry, for the states that change while shown.</summary>
    public static readonly (int State, string Name)[] Named =
    [
        (Active, "active"), (Checked, "checked"), (Focused, "focused"), (Showing, "showing"), (Visible, "visible"), (Enabled, "enabled"),
        (Sensitive, "sensitive"),
    ];
}

/// <summary>A rectangle in screen pixels.</summary>
public readonly record struct ScreenBox(int X, int Y, int W, int H)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + W && y < Y + H;
}

/// <summary>
/// One object of the accessible tree as it was when the tree was last mirrored: what the bus answers about it.
/// Immutable, so the bus's thread reads it while the frame builds the next one.
/// </summary>
public sealed record AccessibleItem
{
    public const int ApplicationId = 0;
    public const int FrameId = 1;

    /// <summary>The notice a screen reader without announcements is told through (see <see cref="AtSpiBridge.Announce"/>).</summary>
    public const int NoticeId = 2;

    public required int Id { get; init; }

    /// <summary>The parent's id; -1 for the application (whose parent is the desktop).</summary>
    public required int Parent { get; init; }

    public required AccessibleRole Role { get; init; }
    public required string Name { get; init; }
    public string Description { get; init; } = "";
    public ulong States { get; init; }
    public ScreenBox Bounds { get; init; }
    public IReadOnlyList<int> Children { get; init; } = [];

    /// <summary>The text of the Text interface; null when the object has none.</summary>
    public string? Text { get; init; }

    /// <summary>The current value (0 to 100) of the Value interface; null when the object has none.</summary>
    public double? Value { get; init; }

    /// <summary>The name its action performs ("click"); null when it has no action.</summary>
    public string? Action { get; init; }

    /// <summary>A stable name for tools (the control's or node's name).</summary>
    public string AccessibleId { get; init; } = "";

    /// <summary>The bus interfaces it offers beside Accessible.</summary>
    public IEnumerable<string> Interfaces
    {
        get
        {
            yield return AtSpi.Accessible;
            if (Role == AccessibleRole.Application) { yield return AtSpi.ApplicationInterface; yield break; }
            yield return AtSpi.Component;
            if (Action != null) yield return AtSpi.ActionInterface;
            if (Text != null) yield return AtSpi.TextInterface;
            if (Value != null) yield return AtSpi.ValueInterface;
        }
    }
}

/// <summary>The whole tree at one moment, by id, with the object that has the focus (-1 for none).</summary>
public sealed class AccessibleSnapshot(IReadOnlyDictionary<int, AccessibleItem> items, int focused)
{
    public static readonly AccessibleSnapshot Empty = new(new Dictionary<int, AccessibleItem>(), -1);

    public IReadOnlyDictionary<int, AccessibleItem> Items { get; } = items;
    public int Focused { get; } = focused;

    public AccessibleItem? this[int id] => Items.TryGetValue(id, out var item) ? item : null;

    /// <summary>The deepest object whose extents hold a point on screen, or null.</summary>
    public AccessibleItem? At(int id, int x, int y)
    {
        var item = this[id];
        if (item == null || !item.Bounds.Contains(x, y)) return null;
        for (var i = item.Children.Count - 1; i >= 0; i--)
            if (At(item.Children[i], x, y) is { } inner) return inner;
        return item;
    }
}
