namespace ChatStory.Runtime;

/// <summary>
/// Lays its node's children out one below the other in child order, each in a slot of <see cref="slotHeight"/>; a
/// child whose text needs another height (a <see cref="StackRow"/> that measured it) gets a slot of that height, and
/// the stack's node grows or shrinks by the difference (<see cref="TotalExtra"/>).
/// </summary>
public sealed class VerticalStack : Component
{
    public float slotHeight = 115;
    public float paddingTop;
    public float paddingLeft;
    public float paddingRight;

    // The rows taller than a slot, by child index, and how much taller: few, so every lookup walks them.
    private readonly SortedList<int, float> _extra = new();

    /// <summary>How much taller than their slots the rows are together (less than 0 where they are shorter).</summary>
    public float TotalExtra { get; private set; }

    /// <summary>The rectangle of the child at <paramref name="index"/> inside the content rectangle.</summary>
    public Box Slot(Box content, int index)
    {
        var before = 0f;
        var own = 0f;
        foreach (var (at, extra) in _extra)
        {
            if (at > index) break;
            if (at == index) own = extra;
            else before += extra;
        }
        return new(content.X + paddingLeft, content.Y + paddingTop + index * slotHeight + before,
            content.W - paddingLeft - paddingRight, slotHeight + own);
    }

    /// <summary>The index of the row at <paramref name="y"/> layout units below the content's top (may lie outside the children).</summary>
    public int IndexAt(float y)
    {
        y -= paddingTop;
        var offset = 0f;
        foreach (var (at, extra) in _extra)
        {
            var start = at * slotHeight + offset;
            if (y < start) break;
            if (y < start + slotHeight + extra) return at;
            offset += extra;
        }
        return (int)Math.Floor((y - offset) / slotHeight);
    }

    /// <summary>A row's height beyond its slot (0 to take just the slot; less than 0 for a shorter one, never below a unit).</summary>
    public void SetExtra(Node child, float extra)
    {
        var index = -1;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i] == child) { index = i; break; }
        if (index < 0) return;
        extra = Math.Max(1 - slotHeight, extra);
        var known = _extra.TryGetValue(index, out var was) ? was : 0;
        if (known == extra) return;
        if (extra == 0) _extra.Remove(index);
        else _extra[index] = extra;
        TotalExtra += extra - known;
    }
}

/// <summary>
/// A row of a <see cref="VerticalStack"/> whose height follows its text: at the written text size the row is as tall as
/// its slot, or as <see cref="fit"/>'s measured height and <see cref="margin"/> where that is more; with the reader's
/// text larger every row takes its measured height and margin, so the rows keep even gaps.
/// </summary>
public sealed class StackRow : Component
{
    public FitHeight fit = null!;

    /// <summary>Layout units the row keeps beyond the measured node (above and below it together).</summary>
    public float margin;

    protected internal override void OnCreated() => fit.Resized += Measured;

    private void Measured()
    {
        if (node.Parent?.GetComponent<VerticalStack>() is not { } stack) return;
        var extra = fit.FittedHeight is { } h ? h + margin - stack.slotHeight : 0;
        stack.SetExtra(node, World.Look.TextScale > 1 ? extra : Math.Max(0, extra));
    }
}
