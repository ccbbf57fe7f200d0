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

    /// <summary>The template of a bubble kind, as <see cref="next"/> picks it; whether it shows the speaker's name.</summary>
    private (Template Template, bool WithName) TemplateFor(int type) => type switch
    {
        2 => (incomingBubble1, true),
        3 => (incomingBubble2, true),
        4 => (incomingBubble3, true),
        5 => (incomingBubble4, true),
        6 => (incomingBubble5, true),
        1 => (outgoingBubble, true),
        _ => (eventBubble, false),
    };

    private void PutBubble((Template Template, bool WithName) kind, bool faded) => PutBubble(kind.Template, kind.WithName, faded);

    /// <param name="faded">Faded in with the soft alert (as every revealed line is), or shown as it stands after its fade.</param>
    private void PutBubble(Template template, bool withName, bool faded = true)
    {
        var line = DataManager.instance!.data.messageslist[counter];
        var copy = World.Instantiate(template, atOrigin: true);
        var parts = BubbleParts.Of(copy, withName);

        if (withName)
        {
            parts.Name!.text = line.name;
            copy.GetComponent<NameOnce>()?.Show(StartsRun(counter));
        }
        parts.Text.text = line.text;
        // The fade ends with all three images in the tail's colour, opaque.
        var shown = parts.Tail.color.WithAlpha(faded ? 0 : 1);
        foreach (var image in new[] { parts.Body, parts.TailShade, parts.Tail })
            image.color = faded ? image.color.WithAlpha(0) : shown;

        copy.SetParent(node, keepWorldPlacement: true);
        copy.LocalScale = Vector3.One;
        Platform.Trace.Write("bubble", ("index", counter), ("type", (int)line.type), ("name", line.name), ("text", line.text));

        if (faded) StartRoutine(FadeTextToFullAlpha(parts.Body.node, parts.TailShade.node, parts.Tail.node, FadeSeconds));
    }

    /// <summary>Whether the line at <paramref name="index"/> is the first of a run of lines by one speaker (which shows the name).</summary>
    private static bool StartsRun(int index)
    {
        if (index == 0) return true;
        var lines = DataManager.instance!.data.messageslist;
        return lines[index - 1].type != lines[index].type || lines[index - 1].name != lines[index].name;
    }

    /// <summary>Fades three images in together in the colour of <paramref name="c"/>; the first step plays the soft alert.</summary>
    public IEnumerator FadeTextToFullAlpha(Node a, Node b, Node c, float t)
    {
        SoundManager.instance?.softAlert();
        var ia = a.GetComponent<Image>()!;
        var ib = b.GetComponent<Image>()!;
        var ic = c.GetComponent<Image>()!;
        // With reduced motion the bubble is there at once, at the moment it would have started to fade in.
        if (World.Look.ReducedMotion)
        {
            var shown = ic.color.WithAlpha(1);
            ic.color = shown;
            ib.color = shown;
            ia.color = shown;
            yield break;
        }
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
