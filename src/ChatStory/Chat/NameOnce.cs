using ChatStory.Runtime;

namespace ChatStory.Chat;

/// <summary>
/// On a speech bubble: a messenger names the speaker once, on the first bubble of a run of lines by one speaker.
/// <see cref="Show"/> hides or shows the name and lets the line take or give back the name's room above it; the name
/// label keeps its text either way.
/// </summary>
public sealed class NameOnce : Component
{
    /// <summary>The layout units the name takes above the line.</summary>
    public float nameRoom;

    public void Show(bool shown)
    {
        // The label is switched off, not its node: a bubble's nodes stay as the template built them (and as traced).
        if (node.FindPath(BubbleParts.NameLabel)?.GetComponent<Label>() is not { } name || name.enabled == shown) return;
        name.enabled = shown;
        var text = node.FindPath(BubbleParts.TextLabel)!.GetComponent<LayoutRect>()!;
        var room = shown ? nameRoom : -nameRoom;
        // The line's top edge moves; its bottom stays.
        text.sizeDelta = text.sizeDelta with { Y = text.sizeDelta.Y - room };
        text.anchoredPosition = text.anchoredPosition with { Y = text.anchoredPosition.Y + room / 2 };
    }
}
