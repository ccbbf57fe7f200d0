using ChatStory.Runtime;

namespace ChatStory.Chat;

/// <summary>
/// The nodes of a bubble that code touches. Every bubble template has "Message Panel" with "Panel"
/// (the body image, holding the "Text" label and, for named bubbles, the "Name" label), "_rightD" and
/// "rightD" (two images).
/// </summary>
public sealed record BubbleParts(Image Body, Label? Name, Label Text, Image TailShade, Image Tail)
{
    public const string Panel = "Message Panel/Panel";
    public const string NameLabel = "Message Panel/Panel/Name";
    public const string TextLabel = "Message Panel/Panel/Text";
    public const string TailShadeImage = "Message Panel/_rightD";
    public const string TailImage = "Message Panel/rightD";

    /// <summary>The parts of a bubble copy, or the first path that is missing or lacks its graphic.</summary>
    public static (BubbleParts? Parts, string? Missing) TryOf(Node bubble, bool withName)
    {
        var body = Find<Image>(bubble, Panel);
        if (body == null) return (null, Panel);
        Label? name = null;
        if (withName)
        {
            name = Find<Label>(bubble, NameLabel);
            if (name == null) return (null, NameLabel);
        }
        var text = Find<Label>(bubble, TextLabel);
        if (text == null) return (null, TextLabel);
        var shade = Find<Image>(bubble, TailShadeImage);
        if (shade == null) return (null, TailShadeImage);
        var tail = Find<Image>(bubble, TailImage);
        if (tail == null) return (null, TailImage);
        return (new BubbleParts(body, name, text, shade, tail), null);
    }

    public static BubbleParts Of(Node bubble, bool withName) =>
        TryOf(bubble, withName).Parts ?? throw new InvalidOperationException($"bubble '{bubble.Name}' is incomplete");

    private static T? Find<T>(Node root, string path) where T : class => root.FindPath(path)?.GetComponent<T>();
}
