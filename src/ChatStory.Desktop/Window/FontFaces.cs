namespace ChatStory.Desktop.Window;

public enum FontStyle
{
    Regular,
    Bold,
    Italic,
}

/// <summary>
/// A font file as it was read once and checked: every size is loaded from these bytes, never from the file again
/// (a file replaced after the check cannot reach the native loader). Two uses of one file share one of these.
/// </summary>
public sealed class FontFile(string path, byte[] data)
{
    public string Path { get; } = path;

    internal byte[] Data { get; } = data;

    public override string ToString() => Path;
}

/// <summary>The font files drawn with, one per style; a null file means the built-in font.</summary>
public sealed record FontFaces(FontFile? Regular, FontFile? Bold, FontFile? Italic)
{
    public static readonly FontFaces BuiltIn = new(null, null, null);

    public FontFile? For(FontStyle style) => style switch
    {
        FontStyle.Bold => Bold ?? Regular,
        FontStyle.Italic => Italic ?? Regular,
        _ => Regular,
    };

    /// <summary>The files' paths, regular, bold and italic (null for the built-in font).</summary>
    public (string? Regular, string? Bold, string? Italic) Paths => (Regular?.Path, Bold?.Path, Italic?.Path);
}
