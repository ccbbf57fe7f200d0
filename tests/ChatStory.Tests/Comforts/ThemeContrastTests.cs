using ChatStory.Desktop.Services;
using ChatStory.Layouts;
using ChatStory.Runtime;
using ChatStory.Tests.App;

namespace ChatStory.Tests.Comforts;

/// <summary>Every text the app draws, in each colour scheme, against the ground it is drawn on (WCAG's contrast ratio).</summary>
public sealed class ThemeContrastTests
{
    public static TheoryData<string, double> Schemes => new() { { "Dark", 4.5 }, { "Light", 4.5 }, { "High contrast", 7 } };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Every_text_meets_its_contrast_on_its_ground(string name, double least)
    {
        var scheme = Themes.All.Single(s => s.Name == name);
        var failures = new List<string>();
        var seen = 0;
        void Check(IEnumerable<Node> roots, string where)
        {
            foreach (var node in roots.SelectMany(r => r.SelfAndDescendants()))
            {
                if (!Shown(node) || node.GetComponent<Label>() is not { enabled: true, text.Length: > 0 } label) continue;
                var ground = ColourScheme.GroundOf(node) ?? Palette.Night;
                var text = scheme.AsWritten ? label.color : scheme.Text(label.color, ground);
                var ratio = ColourScheme.Contrast(text, scheme.Shape(ground));
                seen++;
                if (ratio < least) failures.Add($"{where}/{node.Name} \"{label.text}\": {ratio:F2}");
            }
        }

        using (var app = new AppRun(ads: false))
        {
            app.Steps(30);
            Check(app.World.Roots, "boot");
            app.BootToIntro();
            app.StepUntil(() => app.Control("next")?.IsLive == true);
            Check(app.World.Roots, "intro");
            app.IntroToChat();
            while (app.Presenter.counter < 40) app.TapNow("next");
            app.Steps(30);
            app.KeyNow("a");
            app.Steps(60);
            Check(app.World.Roots, "chat");
            app.KeyNow("a");
            app.KeyNow("f1");
            Check(app.World.Roots, "help");
            app.KeyNow("f1");
            app.ReadToEnd();
            app.WaitForEndScreen();
            Check(app.World.Roots, "end");
        }
        Check([AlertLayout.Build("Alert", "Something went wrong.", "OK", () => { }), ToastLayout.Build("Copied the story's link", 2)], "notices");

        Assert.True(seen > 60, $"only {seen} texts were checked");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Shown as the layout stands: the node and its parents switched on (a tree outside a world has no hierarchy).</summary>
    private static bool Shown(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (!n.ActiveSelf) return false;
        return true;
    }

    [Fact]
    public void The_dark_scheme_draws_every_colour_as_written()
    {
        Assert.True(Themes.Dark.AsWritten);
        Assert.Equal(Palette.Ink, Themes.Dark.Text(Palette.Ink, Palette.Night));
        Assert.Equal(Palette.Night, Themes.Dark.Shape(Palette.Night));
        // A replacement keeps the alpha it is drawn with (a fade goes on in every scheme).
        Assert.Equal(0.25f, Themes.Light.Shape(Palette.Outgoing.WithAlpha(0.25f)).a);
        // Light text on the red controls stays light in the light scheme; on its page it turns dark.
        Assert.Equal(Palette.Ink, Themes.Light.Text(Palette.Ink, Palette.Blood));
        Assert.NotEqual(Palette.Ink, Themes.Light.Text(Palette.Ink, Palette.Night));
        // The focus ring stands out from what lies behind its control: dark on the light page, light on the end's black.
        Assert.True(ColourScheme.Contrast(Themes.Light.FocusOn(Palette.Night), Themes.Light.Shape(Palette.Night)) >= 3);
        Assert.True(ColourScheme.Contrast(Themes.Light.FocusOn(Rgba.Black), Rgba.Black) >= 3);
        Assert.True(ColourScheme.Contrast(Themes.HighContrast.FocusOn(Rgba.Black), Rgba.Black) >= 3);
        var again = ChatLayout.Build().Find("againButton")!;
        Assert.Equal(Rgba.Black, ColourScheme.GroundOf(again, behind: true));
    }
}
