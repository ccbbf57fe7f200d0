/*
 * Puts the presenter's seven bubble templates through the same lookup that PutBubble uses, so an
 * incomplete one throws here rather than when a line first needs it.
 */
using ChatStory.Runtime;

namespace ChatStory.Chat;

/// <summary>Rejects a bubble template that lacks a node the builders need, when the chat screen loads.</summary>
public static class BubbleTemplates
{
    public static void Check(MessagesManager presenter)
    {
        Check(presenter.incomingBubble1, withName: true);
        Check(presenter.incomingBubble2, withName: true);
        Check(presenter.incomingBubble3, withName: true);
        Check(presenter.incomingBubble4, withName: true);
        Check(presenter.incomingBubble5, withName: true);
        Check(presenter.outgoingBubble, withName: true);
        // The flags mirror TemplateFor: an event bubble shows no speaker, so its name label isn't
        // looked up.
        Check(presenter.eventBubble, withName: false);
    }

    public static void Check(Template template, bool withName)
    {
        // TryOf stops at the first gap, so a template with two shows the second only once the
        // first is mended.
        var missing = BubbleParts.TryOf(template.Build(), withName).Missing;
        if (missing != null)
            throw new InvalidOperationException($"bubble template '{template.Name}' has no '{missing}' with its graphic");
    }
}
