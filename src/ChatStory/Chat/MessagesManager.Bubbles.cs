using System.Collections;
using System.Numerics;
using ChatStory.Persistence;
using ChatStory.Runtime;
using ChatStory.Services;

namespace ChatStory.Chat;

/// <summary>Building one bubble per revealed line, and its fade-in.</summary>
public sealed partial class MessagesManager
{
    public const float FadeSeconds = 0.5f;

    public void putIncomingMessage(Template template) => PutBubble(template, withName: true);

    public void putOutgoingMessage() => PutBubble(outgoingBubble, withName: true);

    public void putEventMessage() => PutBubble(eventBubble, withName: false);

    private void PutBubble(Template template, bool withName)
    {
        var line = DataManager.instance!.data.messageslist[counter];
        var copy = World.Instantiate(template, atOrigin: true);
        var parts = BubbleParts.Of(copy, withName);

        if (withName) parts.Name!.text = line.name;
        parts.Text.text = line.text;
        foreach (var image in new[] { parts.Body, parts.TailShade, parts.Tail })
            image.color = image.color.WithAlpha(0);

        copy.SetParent(node, keepWorldPlacement: true);
        copy.LocalScale = Vector3.One;
        Platform.Trace.Write("bubble", ("index", counter), ("type", (int)line.type), ("name", line.name), ("text", line.text));

        StartRoutine(FadeTextToFullAlpha(parts.Body.node, parts.TailShade.node, parts.Tail.node, FadeSeconds));
    }

    /// <summary>Fades three images in together in the colour of <paramref name="c"/>; the first step plays the soft alert.</summary>
    public IEnumerator FadeTextToFullAlpha(Node a, Node b, Node c, float t)
    {
        SoundManager.instance?.softAlert();
        var ia = a.GetComponent<Image>()!;
        var ib = b.GetComponent<Image>()!;
        var ic = c.GetComponent<Image>()!;
        while (ia.color.a < 1f)
        {
            yield return Wait.ForSeconds(0.01);
            var dt = World.DeltaTime;
            var from = ic.color;
            var alpha = (from.a + 0.1f) + dt / t;
            var colour = new Rgba(from.r, from.g, from.b, alpha);
            ic.color = colour;
            ib.color = colour;
            ia.color = colour;
        }
    }
}
