namespace ChatStory.Runtime;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A text that wraps inside its rectangle.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public float fontSize = 28;
    public TextAlign align = TextAlign.Left;
    public VerticalAlign valign = VerticalAlign.Top;
    public bool bold;
    public bool italic;
    public float lineSpacing = 1.2f;

    /// <summary>Wraps into lines of even length (as few lines as the width allows, each as short as it can be), so no word is left alone on the last one.</summary>
    public bool balance;

    /// <summary>Part of the story (a line, a name, the narration, the intro's text): drawn at the reader's text size, spacing and face.</summary>
    public bool story;

    /// <summary>Bumped whenever the text changes, so a renderer can keep its line breaks until then.</summary>
    public int Version { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value ?? "";
            Version++;
        }
    }
}
