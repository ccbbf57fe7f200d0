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

        // The fade's own alphas; with reduced motion the graphics show them at least opaque, from the first moment on,
        // and the control still becomes live when the fade would have ended.
        var alphas = graphics.Select(g => g?.color.a ?? 0).ToArray();
        void Show()
        {
            var reduced = World.Look.ReducedMotion;
            for (var i = 0; i < graphics.Length; i++)
                if (graphics[i] is { } g) g.color = g.color.WithAlpha(reduced ? Math.Max(1, alphas[i]) : alphas[i]);
        }
        if (World.Look.ReducedMotion) Show();

        while (alphas[0] < 1f)
        {
            yield return Wait.ForSeconds(0.01);
            var k = World.DeltaTime / t;
            for (var i = 0; i < alphas.Length; i++) alphas[i] = (alphas[i] + 0.1f) + k;
            Show();
        }
        nextButton.onClick.AddListener(readStory);
    }

    public void readStory()
    {
        AdManager.instance?.showInterstitial();
        World.OpenScreen(ScreenNames.Chat);
    }
}
