using ChatStory.Runtime;

namespace ChatStory.Comforts;

/// <summary>
/// What a control is called in words and what it holds now: a setting's value, or whether a switch is on.
/// </summary>
/// <param name="On">For a switch (Auto, Skip, the speaker's mute): whether it is on; null for any other control.</param>
public readonly record struct ControlLabel(string Name, string? Value = null, bool? On = null)
{
    /// <summary>As it is said: "Help", "Text size, 125 %", "Auto, off".</summary>
    public string Spoken => On is { } on ? $"{Name}, {(on ? "on" : "off")}" : Value != null ? $"{Name}, {Value}" : Name;

    public bool IsSwitch => On != null;
}

/// <summary>
/// The one place that says what a control is called: self-voicing speaks it when the control gets the focus and
/// when a setting changes under it, and the accessible tree names the control by it.
/// </summary>
public static class ControlLabels
{
    public const string Mute = "Mute";

    /// <summary>The control's label: its own words (a glyph's), a switch's or a setting's, else the first text shown on it.</summary>
    public static ControlLabel? Of(Button control)
    {
        var world = control.World;
        if (control.GetComponent<MuteIcon>() != null) return new(Mute, On: control.Platform.Audio.Muted);
        if (control.GetComponent<HistoryButton>() != null) return new(HistoryButton.Label);
        if (control.ControlName == Autoplay.ControlName && Autoplay.Of(world) is { } autoplay) return new(Shown(control) ?? "Auto", On: autoplay.On);
        if (control.ControlName == Skip.ControlName && Skip.Of(world) is { } skip) return new(Shown(control) ?? "Skip", On: skip.On);
        if (control.ControlName.StartsWith(SettingsItem.ControlPrefix, StringComparison.Ordinal) && ReaderComforts.Of(world) is { } comforts &&
            SettingsItems.All.FirstOrDefault(i => i.ControlName == control.ControlName) is { } item)
            return Of(item, comforts);
        if (control.label is { Length: > 0 } words) return new(words);
        return Shown(control) is { } text ? new(text) : null;
    }

    /// <summary>A setting's label with its value now.</summary>
    public static ControlLabel Of(SettingsItem item, ReaderComforts comforts) => new(item.Title, item.Text(comforts, item.Get(comforts)));

    /// <summary>The first text shown on a control.</summary>
    private static string? Shown(Button control)
    {
        foreach (var n in control.node.SelfAndDescendants())
            if (n.ActiveInHierarchy && n.GetComponent<Label>() is { text.Length: > 0 } label) return label.text;
        return null;
    }
}
