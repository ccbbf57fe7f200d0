namespace ChatStory.Runtime;

/// <summary>
/// A set of colours the layouts are drawn in, given as replacements of the colours they are written in (which are
/// the dark scheme, drawn as written). A shape takes its colour's replacement; a text takes the replacement its
/// colour has on its ground: on a ground that the scheme draws light, <see cref="OnLight"/>, else
/// <see cref="OnDark"/> (a light text on a red control stays light in a light scheme, on a page it turns dark).
/// A colour without a replacement is drawn as written; every replacement keeps the alpha it is drawn with.
/// </summary>
public sealed class ColourScheme
{
    private readonly Dictionary<uint, Rgba> _shapes;
    private readonly Dictionary<uint, Rgba> _onLight;
    private readonly Dictionary<uint, Rgba> _onDark;

    public ColourScheme(string name, IReadOnlyDictionary<uint, uint>? shapes = null, IReadOnlyDictionary<uint, uint>? onLight = null,
        IReadOnlyDictionary<uint, uint>? onDark = null, uint? focus = null)
    {
        Name = name;
        _shapes = Table(shapes);
        _onLight = Table(onLight);
        _onDark = Table(onDark);
        Focus = focus is { } f ? Rgba.Hex(f, 235 / 255f) : new Rgba(1, 1, 1, 235 / 255f);
    }

    public string Name { get; }

    /// <summary>The keyboard focus ring's colour.</summary>
    public Rgba Focus { get; }

    /// <summary>The focus ring's colour around a control drawn on <paramref name="ground"/> (as written): the scheme's ring,
    /// or a light one where the scheme's is dark and the ground stays dark (the end screen's black in a light scheme).</summary>
    public Rgba FocusOn(Rgba? ground) =>
        ground is { } g && !IsLight(Focus) && !IsLight(Shape(g)) ? new Rgba(1, 1, 1, Focus.a) : Focus;

    /// <summary>True for the scheme the layouts are written in: nothing is replaced.</summary>
    public bool AsWritten => _shapes.Count == 0 && _onLight.Count == 0 && _onDark.Count == 0;

    /// <summary>A shape's (or the background's) colour in this scheme.</summary>
    public Rgba Shape(Rgba written) => _shapes.TryGetValue(Key(written), out var c) ? c with { a = written.a } : written;

    /// <summary>A text's colour in this scheme, on a ground written in <paramref name="ground"/>.</summary>
    public Rgba Text(Rgba written, Rgba ground)
    {
        var table = IsLight(Shape(ground)) ? _onLight : _onDark;
        return table.TryGetValue(Key(written), out var c) ? c with { a = written.a } : written;
    }

    /// <summary>Whether a colour is light: dark text reads better on it than light text (relative luminance above 0.18).</summary>
    public static bool IsLight(Rgba c) => Luminance(c) > 0.18;

    /// <summary>WCAG's relative luminance of a colour's red, green and blue.</summary>
    public static double Luminance(Rgba c)
    {
        static double Channel(float v)
        {
            var s = Math.Clamp(v, 0, 1);
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    /// <summary>WCAG's contrast ratio of two colours (1 to 21).</summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The colour a label is drawn on, as written: the first image (at least half opaque) of the label's node or an ancestor, or an
    /// earlier sibling of one of them that fills its parent (a screen's background, a cover); else the camera's
    /// background of its root; else null.
    /// </summary>
    /// <param name="behind">Only what lies behind the node: its own image does not count (a control's ground).</param>
    public static Rgba? GroundOf(Node labelNode, bool behind = false)
    {
        for (var n = labelNode; n != null; n = n.Parent)
        {
            if (!(behind && n == labelNode) && Opaque(n) is { } own) return own;
            if (n.Parent is { } parent)
            {
                var siblings = parent.Children;
                var at = -1;
                for (var i = 0; i < siblings.Count; i++) if (siblings[i] == n) { at = i; break; }
                for (var i = at - 1; i >= 0; i--)
                    if (siblings[i].ActiveSelf && Fills(siblings[i]) && Opaque(siblings[i]) is { } under) return under;
            }
            else if (n.GetComponent<Camera>() is { } camera) return camera.background;
        }
        return null;
    }

    /// <summary>A node's image when it is drawn at least half opaque.</summary>
    private static Rgba? Opaque(Node n) =>
        n.GetComponent<Image>() is { enabled: true, shape: not ImageShape.None } image && image.color.a >= 0.5f ? image.color : null;

    private static bool Fills(Node n) => n.GetComponent<LayoutRect>() is { anchorMin: { X: 0, Y: 0 }, anchorMax: { X: 1, Y: 1 } };

    private static Dictionary<uint, Rgba> Table(IReadOnlyDictionary<uint, uint>? hex) =>
        hex?.ToDictionary(p => p.Key, p => Rgba.Hex(p.Value)) ?? new Dictionary<uint, Rgba>();

    private static uint Key(Rgba c) => (Byte(c.r) << 16) | (Byte(c.g) << 8) | Byte(c.b);

    private static uint Byte(float v) => (uint)(Math.Clamp(v, 0, 1) * 255 + 0.5f);
}
