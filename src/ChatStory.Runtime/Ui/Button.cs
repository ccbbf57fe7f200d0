namespace ChatStory.Runtime;

/// <summary>A control that runs its listeners when tapped.</summary>
public sealed class Button : Component
{
    public readonly UiEvent onClick = new();
    public bool interactable = true;

    /// <summary>For a control that holds a value (a setting): steps it back (-1) or on (+1); Left and Right do it while it has the focus.</summary>
    public Action<int>? onAdjust;

    /// <summary>The name an input script taps it by ("next", "again", ...); the node's name when not set.</summary>
    public string? controlName;

    /// <summary>Set by a pointer host for drawing.</summary>
    public bool hovered;
    public bool pressed;

    /// <summary>Set by a host while the control has the keyboard focus (drawn with a ring).</summary>
    public bool focused;

    public string ControlName => controlName ?? node.Name;

    /// <summary>What the control says it does where its face shows only a sign ("Settings" for a gear); null: the text on it.</summary>
    public string? label;

    /// <summary>Whether a tap would do anything: shown, enabled and wired.</summary>
    public bool IsLive => IsActiveAndEnabled && interactable && onClick.Count > 0;

    /// <summary>Delivers a tap; false (and nothing happens) when the control is hidden or not wired.</summary>
    public bool Tap()
    {
        if (!IsLive) return false;
        onClick.Invoke();
        return true;
    }
}
