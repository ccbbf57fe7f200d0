using System.Collections;
using System.Numerics;
using ChatStory.Runtime;
using ChatStory.Story;

namespace ChatStory.Chat;

/// <summary>
/// Three dots in a small bubble below the last line while the next one is on its way: on the side and in the colour
/// of whoever speaks next, centred before narration. It is no line of the story: the presenter never sees it, and it
/// takes no slot of the chat (it sits in the chat's footer). The dots step a few times a second, each step a timed
/// wait, so a window that idles sleeps between them.
/// </summary>
public sealed class TypingIndicator : Component
{
    /// <summary>Seconds between two steps of the dots.</summary>
    public const double StepSeconds = 0.4;

    /// <summary>Steps in one round: each dot lifts in turn.</summary>
    public const int Steps = 3;

    public const float Lift = 5;

    // Filled by the chat screen's layout.
    public LayoutRect bubble = null!;
    public Image body = null!;
    public Image[] dots = [];

    /// <summary>Side (0 left, 0.5 centre, 1 right), inward offset and body colour for each bubble kind, by its number.</summary>
    public (float Side, float Offset, Rgba Body)[] looks = [];

    /// <summary>Dot colours: lifted and resting.</summary>
    public Rgba lit = Rgba.White;
    public Rgba dim = Rgba.White;

    private string? _speaker;

    /// <summary>Whose turn it shows, or null while hidden.</summary>
    public string? Speaker => node.ActiveSelf ? _speaker : null;

    /// <summary>Shows the indicator for the line that comes next (its kind and speaker); does nothing if it shows already.</summary>
    public void Show(MessageStruct next)
    {
        if (node.ActiveSelf) return;
        var type = (int)next.type;
        var look = looks[type >= 0 && type < looks.Length ? type : 0];
        bubble.anchorMin = bubble.anchorMax = new Vector2(look.Side, 0);
        bubble.pivot = new Vector2(look.Side, 0);
        bubble.anchoredPosition = bubble.anchoredPosition with { X = look.Offset };
        body.color = look.Body;
        _speaker = next.name;
        node.SetActive(true);
        Platform.Trace.Write("typing", ("state", "show"), ("speaker", _speaker));
        StartRoutine(Animate());
    }

    /// <summary>Hides the indicator (its dots stop with it); does nothing if it is hidden.</summary>
    public void Hide()
    {
        if (!node.ActiveSelf) return;
        node.SetActive(false);
        Platform.Trace.Write("typing", ("state", "hide"), ("speaker", _speaker));
    }

    private IEnumerator Animate()
    {
        for (var step = 0; ; step = (step + 1) % Steps)
        {
            // With reduced motion the dots stand still, all lit.
            var still = World.Look.ReducedMotion;
            for (var i = 0; i < dots.Length; i++)
            {
                var up = !still && i == step;
                dots[i].color = up || still ? lit : dim;
                var rect = dots[i].GetComponent<LayoutRect>()!;
                rect.anchoredPosition = rect.anchoredPosition with { Y = up ? -Lift : 0 };
            }
            yield return Wait.ForSeconds(StepSeconds);
        }
    }
}
