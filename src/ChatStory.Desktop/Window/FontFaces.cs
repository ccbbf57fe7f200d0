namespace ChatStory.Desktop.Window;

public enum FontStyle
{
    Regular,
    Bold,
    Italic,
}

/// <summary>The font files drawn with, one per style; a null file means the built-in font.</summary>
public sealed record FontFaces(string? Regular, string? Bold, string? Italic)
{
    public static readonly FontFaces BuiltIn = new(null, null, null);

    public string? For(FontStyle style) => style switch
    {
        FontStyle.Bold => Bold ?? Regular,
        FontStyle.Italic => Italic ?? Regular,
        _ => Regular,
    };
}
