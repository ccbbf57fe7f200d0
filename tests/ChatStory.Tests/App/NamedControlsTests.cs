/*
 * Checks that input scripts can reach the app's buttons by name. One test builds the layouts
 * directly, without running an app, and parses a tap command for each button name found; the other
 * plays a script through a running app and reads the traced taps.
 */
using ChatStory.Desktop.Scripting;
using ChatStory.Desktop.Services;
using ChatStory.Layouts;
using ChatStory.Runtime;

namespace ChatStory.Tests.App;

public sealed class NamedControlsTests
{
    /// <summary>Every tree the app builds controls in: its screens, the services' dialogs and the overlays.</summary>
    private static IEnumerable<Node> Layouts()
    {
        yield return BootLayout.Build();
        yield return IntroLayout.Build();
        yield return ChatLayout.Build();
        yield return ServiceTemplates.RateDialog().Build();
        yield return ServiceTemplates.AdOverlay().Build();
        yield return HelpLayout.Build(() => { });
        yield return HouseAdLayout.Build(out _, out _, out _);
        yield return AlertLayout.Build("Alert", "message", "OK", () => { });
        yield return ComfortsLayout.Build();
        yield return SettingsLayout.Build(new ChatStory.Comforts.ReaderComforts());
    }

    [Fact]
    public void EveryControlTheLayoutsBuildCanBeTappedByNameFromAScript()
    {
        // Names are reduced to distinct ones because layouts may share a control name.
        var built = Layouts().SelectMany(l => l.SelfAndDescendants()).Select(n => n.GetComponent<Button>()).OfType<Button>()
            .Select(b => b.ControlName).Distinct().ToList();

        // Assert.All passes on an empty list, so this guards against a search that finds no
        // buttons.
        Assert.NotEmpty(built);
        Assert.All(built, name => Assert.Single(InputScript.Parse([$"tap {name}"], "script", windowed: false)));
        Assert.Equal(NamedControls.Names.Count, NamedControls.Names.Distinct().Count());
    }

    [Fact]
    public void AScriptTapsTheSpeakerIconAndTheHelpsCloseByName()
    {
        using var app = new AppRun();
        app.IntroToChat();
        var mark = app.Mark;
        // The help opened by the key must be closed before the speaker icon is tapped, and the
        // waits let frames run between commands.
        app.Host.Run(InputScript.Parse(["key f1", "wait 0.1", "tap close-help", "wait 0.1", "tap mute", "wait 0.1"], "script", windowed: false));

        var taps = app.Of("tap", mark).ToList();
        Assert.Equal(["close-help", "mute"], taps.Select(t => t.Text("control")));
        Assert.All(taps, t => Assert.Equal(false, t["ignored"]));
        Assert.False(app.Host.Comforts.HelpOpen);
        Assert.True(app.Host.Comforts.Muted);
    }
}
