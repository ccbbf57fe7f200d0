using ChatStory.Runtime;

namespace ChatStory.Comforts;

/// <summary>
/// The settings panel's rows at work: each row is one control that shows its item's title and value; a tap, Enter
/// or Space takes the next value (round to the first after the last), Left and Right step back and on while it has
/// the focus. Every change goes through the reader's comforts, which keep it and trace it.
/// </summary>
public sealed class SettingsPanel : Component, IFrameHook
{
    /// <summary>Filled by the panel's layout: one row per item, with its control and the label that shows its value.</summary>
    public List<(SettingsItem Item, Button Control, Label Value)> rows = new();

    public ReaderComforts comforts = null!;

    protected override void OnCreated()
    {
        foreach (var (item, control, _) in rows)
        {
            control.onClick.AddListener(() => comforts.Change(item, item.Stepped(comforts, 1, wrap: true)));
            control.onAdjust = step => comforts.Change(item, item.Stepped(comforts, step, wrap: false));
        }
        Show();
    }

    void IFrameHook.OnFrame() => Show();

    private void Show()
    {
        foreach (var (item, _, value) in rows) value.text = "‹  " + item.Text(comforts, item.Get(comforts)) + "  ›";
    }
}
