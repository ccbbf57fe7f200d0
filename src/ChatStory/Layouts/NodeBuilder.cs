using ChatStory.Runtime;

namespace ChatStory.Layouts;

/// <summary>Shorthands for writing layouts as code.</summary>
public static class NodeBuilder
{
    public static Node With(this Node node, params Component[] components)
    {
        foreach (var c in components) node.Add(c);
        return node;
    }

    public static Node Kids(this Node node, params Node[] children)
    {
        foreach (var c in children) node.AddChild(c);
        return node;
    }

    public static Node Hidden(this Node node)
    {
        node.SetActive(false);
        return node;
    }

    public static Node N(string name, LayoutRect rect, params Component[] components) =>
        new Node(name).With(rect).With(components);

    public static Label Text(string text, float size, Rgba color, TextAlign align = TextAlign.Left,
        VerticalAlign valign = VerticalAlign.Top, bool bold = false, bool italic = false) =>
        new() { text = text, fontSize = size, color = color, align = align, valign = valign, bold = bold, italic = italic };

    /// <summary>A text of the story itself (a line, a name, narration): drawn at the reader's text size, spacing and face.</summary>
    public static Label StoryText(Label label)
    {
        label.story = true;
        return label;
    }

    /// <summary>A story text's rectangle, whose margins grow with the reader's text size.</summary>
    public static LayoutRect StoryRoom(LayoutRect rect)
    {
        rect.scalesWithStory = true;
        return rect;
    }

    public static Image Panel(Rgba color, float radius = 0, Rgba? gradientBottom = null, Rgba? outline = null) =>
        new() { color = color, cornerRadius = radius, gradientBottom = gradientBottom, outline = outline };

    public static Image Shape(ImageShape shape, Rgba color) => new() { shape = shape, color = color };
}
