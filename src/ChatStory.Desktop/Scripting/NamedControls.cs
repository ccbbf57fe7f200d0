using ChatStory.Comforts;
using ChatStory.Desktop.Services;
using ChatStory.Layouts;

namespace ChatStory.Desktop.Scripting;

/// <summary>
/// Every control the reader can press, by the name an input script taps it by and the trace records it under:
/// one row each, shared by the script's parser and the input routing (Escape tries the rows that dismiss a layer).
/// A control added to a layout gets its row here.
/// </summary>
public static class NamedControls
{
    /// <summary>A named control: its name, what it is, and whether Escape presses it to close the layer it is on.</summary>
    public sealed record Control(string Name, string What, bool Dismisses = false);

    public static readonly IReadOnlyList<Control> All =
    [
        new("next", "Next on the intro and the chat"),
        new("again", "Read again at the end"),
        new("share", "Share at the end"),
        new("rate", "the rate dialog's Rate"),
        new("close", "the rate dialog's Not now", Dismisses: true),
        new(AlertLayout.OkControl, "an alert's OK", Dismisses: true),
        new(HouseAdLayout.CloseControl, "the house ad's Close", Dismisses: true),
        new(HouseAdLayout.ReadControl, "the house ad's Read the story"),
        new(Autoplay.ControlName, "the Auto switch in the chat's header"),
        new(MuteIcon.ControlName, "the speaker icon in the chat's header"),
        new(HelpLayout.CloseControl, "the help's Close", Dismisses: true),
        new(Screens.ContinueControl.ControlName, "the intro's Continue, beside Start reading"),
        new(HistoryButton.ControlName, "the history icon in the chat's header"),
        new(Skip.ControlName, "the Skip switch beside Auto in the chat's header"),
        new(HistoryLayout.CopyControl, "the history's Copy transcript"),
        new(HistoryLayout.SaveControl, "the history's Save transcript"),
        new(HistoryLayout.CloseControl, "the history's Close", Dismisses: true),
        new(ComfortsLayout.SettingsControl, "the gear: the settings"),
        new(ComfortsLayout.HelpControl, "the ? control: the help"),
        new(SettingsLayout.CloseControl, "the settings' Close", Dismisses: true),
        .. SettingsItems.All.Select(i => new Control(i.ControlName, $"the settings' {i.Title}")),
    ];

    /// <summary>The names, in the table's order.</summary>
    public static readonly IReadOnlyList<string> Names = All.Select(c => c.Name).ToArray();

    /// <summary>The controls that dismiss a layer, tried by Escape.</summary>
    public static readonly IReadOnlyList<string> Dismissers = All.Where(c => c.Dismisses).Select(c => c.Name).ToArray();

    private static readonly HashSet<string> Known = new(Names, StringComparer.Ordinal);

    public static bool IsNamed(string name) => Known.Contains(name);
}
