using System.Collections;
using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Screens;

/// <summary>
/// The intro: after a second the soft alert sounds and eight graphics fade in together; only then does
/// the next control lead on, asking for an interstitial and opening the chat.
/// </summary>
public sealed class IntroScreen : Component
{
    // Filled by the intro screen's layout.
    public Node description = null!;
    public Label title = null!;
    public Node pnl = null!;
    public Label txt = null!;
    public Button nextButton = null!;

    protected override void OnCreated() => StartRoutine(FadeTextToFullAlpha(nextButton.node, 0.5f));

    public IEnumerator FadeTextToFullAlpha(Node go, float t)
    {
        yield return Wait.ForSeconds(1);

        var panel = go.Find("Panel");
        var text = panel?.Find("Text");
        var shade = go.Find("_rightD");
        var tail = go.Find("rightD");
        SoundManager.instance?.softAlert();
        // Without its four parts the control can never become live.
        if (panel == null || text == null || shade == null || tail == null) yield break;

        var panelImage = panel.GetComponent<Image>()!;
        Graphic?[] graphics =
        [
            panelImage,
            text.GetComponent<Label>(),
            shade.GetComponent<Image>(),
            tail.GetComponent<Image>(),
            description.GetComponent<Image>(),
            title,
            pnl.GetComponent<Image>(),
            txt,
        ];

        // With reduced motion everything is there at once, when the fade would have started.
        if (World.Look.ReducedMotion)
            foreach (var g in graphics)
                if (g != null) g.color = g.color.WithAlpha(Math.Max(1, g.color.a));

        while (panelImage.color.a < 1f)
        {
            yield return Wait.ForSeconds(0.01);
            var k = World.DeltaTime / t;
            foreach (var g in graphics)
                if (g != null) g.color = g.color.WithAlpha((g.color.a + 0.1f) + k);
        }
        nextButton.onClick.AddListener(readStory);
    }

    public void readStory()
    {
        AdManager.instance?.showInterstitial();
        World.OpenScreen(ScreenNames.Chat);
    }
}
