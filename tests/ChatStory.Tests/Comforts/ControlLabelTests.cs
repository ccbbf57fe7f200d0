/*
 * Compares two ways a control is named: the text spoken when it gets the focus, and the item the
 * accessible tree holds for it. Focus moves the focus and returns what was said; Item mirrors the
 * world into the tree and returns the entry. A test keeps one tree throughout, so a later mirror
 * shows what has changed. The voice has to be quiet before Focus is called, or another text could
 * be taken for the label.
 */
using ChatStory.Desktop.Accessibility;
using ChatStory.Layouts;
using ChatStory.Runtime;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Comforts;

/// <summary>
/// What a control is called, as self-voicing says it on focus and as the accessible tree names it: words for a
/// glyph, a setting with its value, a switch with whether it is on.
/// </summary>
public sealed class ControlLabelTests
{
    /// <summary>
    /// Mirrors afresh on each call, so the item shows the present state. Single throws if the id is
    /// missing or appears twice.
    /// </summary>
    private static AccessibleItem Item(AppRun app, AccessibleTree tree, string control)
    {
        var view = new AccessibleTree.View(app.Host.App.Screen(), new ScreenBox(0, 0, 720, 1280), 1, true);
        return tree.Mirror(app.World, app.Host.App.Router, view, "test").Items.Values.Single(i => i.AccessibleId == control);
    }

    private static string Focus(AppRun app, string control)
    {
        // The count before focusing is the index of the first text that the focus brings. If
        // nothing is spoken, the index is out of range and the test fails.
        var spoken = app.Platform.Speech.Texts.Count;
        app.PostNow(() => app.Host.App.Router.Focus(app.Control(control)));
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 600);
        return app.Platform.Speech.Texts[spoken].Utterance.Text;
    }

    private static bool Checked(AccessibleItem item) => AccessibleState.Has(item.States, AccessibleState.Checked);

    [Fact]
    public void Self_voicing_and_the_tree_name_glyph_controls_in_words_and_switches_with_their_state()
    {
        using var app = new AppRun(ads: false);
        app.Host.Comforts.ToggleSelfVoicing();
        app.IntroToChat();
        // Waits for the second line, which comes by itself, and for silence, so that no story line
        // is spoken in between and mistaken for a label.
        app.StepUntil(() => app.Presenter.counter >= 2 && !app.Host.Comforts.VoiceBusy, limit: 60 * 60);
        var tree = new AccessibleTree();

        Assert.Equal("Help", Focus(app, ComfortsLayout.HelpControl));
        Assert.Equal("Settings", Focus(app, ComfortsLayout.SettingsControl));
        Assert.Equal("Auto, off", Focus(app, "autoplay"));
        Assert.Equal("Skip, off", Focus(app, "skip"));
        Assert.Equal("Mute, off", Focus(app, "mute"));
        foreach (var (control, name) in new[] { (ComfortsLayout.HelpControl, "Help"), (ComfortsLayout.SettingsControl, "Settings") })
        {
            var item = Item(app, tree, control);
            Assert.Equal((AccessibleRole.PushButton, name), (item.Role, item.Name));
        }
        foreach (var (control, name) in new[] { ("autoplay", "Auto"), ("skip", "Skip"), ("mute", "Mute") })
        {
            var item = Item(app, tree, control);
            // The tree keeps name and state apart: the item is "Auto" with a checked flag, while
            // the voice says "Auto, off" in one text.
            Assert.Equal((AccessibleRole.ToggleButton, name, false), (item.Role, item.Name, Checked(item)));
        }

        // M mutes while the speaker has the focus: it is said checked on the bus, and on when focused again.
        app.KeyNow("m");
        Assert.True(Checked(Item(app, tree, "mute")));
        // The key switches autoplay without moving the focus to its control, so the tree has to
        // pick up the state from the setting itself.
        app.KeyNow("a");
        Assert.True(Checked(Item(app, tree, "autoplay")));
        Assert.Equal("Auto, on", Focus(app, "autoplay"));
    }

    [Fact]
    public void A_setting_is_named_with_its_value_and_a_change_under_the_focus_is_said_and_renames_it()
    {
        using var app = new AppRun(ads: false);
        app.Host.Comforts.ToggleSelfVoicing();
        app.IntroToChat();
        app.KeyNow("s");
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 600);
        var tree = new AccessibleTree();

        // Leaves the focus on the text size, which the right key below depends on. The theme is
        // only looked up in the tree, so it does not take the focus away.
        Assert.Equal("Text size, 100 %", Focus(app, "setting-textSize"));
        Assert.Equal("Text size, 100 %", Item(app, tree, "setting-textSize").Name);
        Assert.Equal("Theme, Dark", Item(app, tree, "setting-theme").Name);

        var spoken = app.Platform.Speech.Texts.Count;
        app.KeyNow("right");
        app.StepUntil(() => !app.Host.Comforts.VoiceBusy, limit: 600);
        // The change is spoken with the full label, name and new value, although the focus has not
        // moved.
        Assert.Equal("Text size, 125 %", app.Platform.Speech.Texts[spoken].Utterance.Text);
        // The next mirror renames the focused item: the bridge sends a name change for it.
        var item = Item(app, tree, "setting-textSize");
        Assert.Equal("Text size, 125 %", item.Name);
        Assert.True(AccessibleState.Has(item.States, AccessibleState.Focused));
    }
}
