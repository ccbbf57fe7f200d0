using System.Runtime.CompilerServices;
using ChatStory.Runtime;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Desktop.Window;

/// <summary>
/// What the renderer would draw, node by node: each visible node with its rectangle, its clip and a hash of its
/// graphics and of its text. Two equal scenes draw the same picture, so an idle loop can skip drawing; two scenes
/// that differ only in the graphics of a few nodes differ only inside those nodes' rectangles, so the loop can
/// draw just that region over the last picture (see <see cref="DirtyRegion"/>).
/// </summary>
internal sealed class SceneSignature
{
    /// <summary>How far a node's drawing may reach outside its rectangle (outlines, soft edges, the focus ring), in layout units.</summary>
    public const float Bleed = RaylibRenderer.FocusReach + 2;

    private List<Entry> _entries = new();
    private readonly UiLayout.Visitor _visit;
    private Rgba? _background;
    private int _look;
    private Box _canvas;

    public SceneSignature() => _visit = Visit;

    private readonly record struct Entry(Node Node, Box Box, Box Clip, int Graphics, int Text, Box Reach, bool Control);

    // Whether the last DirtyRegions found nodes that came, went or moved, or a control (a button, an input blocker) that
    // changed: what lies under a point may differ. False when only graphics or texts changed elsewhere.
    private bool _placesChanged;

    /// <summary>
    /// Where a label's lines lie from top to bottom (layout units) as they will be drawn in a rectangle, with the letters
    /// that reach past their lines: a renderer's answer, laid out with the atlases it draws with.
    /// </summary>
    public delegate (float Top, float Bottom) TextExtent(Label label, Box box);

    private TextExtent? _textExtent;

    /// <summary>
    /// Records the scene as it stands now, replacing what was recorded before. With <paramref name="textExtent"/> a
    /// label's text reaches as far as its lines do; without, down to the bottom of its clip.
    /// </summary>
    /// <param name="walk">What visits the nodes (the world and a visitor): a walk of the world's layout in
    /// <paramref name="canvas"/>, or what replays one; by walking the layout when null.</param>
    public SceneSignature Capture(World world, Box canvas, TextExtent? textExtent = null, Action<World, UiLayout.Visitor>? walk = null)
    {
        _textExtent = textExtent;
        _entries.Clear();
        _canvas = canvas;
        _background = Camera.Main(world)?.background;
        _look = world.Look.Version;
        if (walk != null) walk(world, _visit);
        else UiLayout.Walk(world, canvas, _visit);
        return this;
    }

    /// <summary>
    /// Where <paramref name="next"/> draws differently from this scene, into <paramref name="regions"/>: none when it draws
    /// the same, else the places (with their <see cref="Bleed"/>, within their clips) of the nodes that changed: a node's
    /// old and new place when its graphics, text, rectangle or clip changed, a new node's place, a gone node's old place.
    /// Places that meet or nearly meet are joined, so the regions never overlap. False (draw it all) when the background
    /// or the reader's look changed, or nodes kept changed their drawing order.
    /// </summary>
    public bool DirtyRegions(SceneSignature next, List<Box> regions)
    {
        regions.Clear();
        _placesChanged = true;
        if (next._background != _background || next._look != _look) return false;
        var placesChanged = false;
        _index.Clear();
        for (var i = 0; i < _entries.Count; i++) _index[_entries[i].Node] = i;
        if (_matched.Length < _entries.Count) _matched = new bool[Math.Max(_entries.Count, 2 * _matched.Length)];
        Array.Clear(_matched, 0, _entries.Count);
        var last = -1;
        foreach (var b in next._entries)
        {
            if (!_index.TryGetValue(b.Node, out var i))
            {
                placesChanged = true;
                Add(regions, Place(b));
                continue;
            }
            // Drawn in another order, what lies over what may have changed anywhere the two overlap.
            if (i < last) return false;
            last = i;
            _matched[i] = true;
            var a = _entries[i];
            if (a == b) continue;
            Add(regions, Place(a));
            var moved = a.Box != b.Box || a.Clip != b.Clip;
            placesChanged |= moved || a.Control || b.Control;
            if (moved || a.Reach != b.Reach) Add(regions, Place(b));
        }
        for (var i = 0; i < _entries.Count; i++)
            if (!_matched[i])
            {
                placesChanged = true;
                Add(regions, Place(_entries[i]));
            }
        _placesChanged = placesChanged;
        return true;
    }

    /// <summary>Where an entry's drawing may reach, within its clip.</summary>
    private static Box Place(in Entry e) => e.Reach.Intersect(e.Clip);

    // The last scene's entries by node, and which of them the next scene still has (kept to compare without allocating).
    private readonly Dictionary<Node, int> _index = new(ReferenceEqualityComparer.Instance);
    private bool[] _matched = [];

    /// <summary>How near two places may come, in layout units, before they are drawn as one region.</summary>
    public const float JoinGap = 2 * Bleed;

    /// <summary>The most regions a frame is drawn in (each is a walk of the scene); beyond, they are joined into one.</summary>
    public const int MostRegions = 4;

    /// <summary>
    /// What to draw of this captured scene over the picture of <paramref name="shown"/> (null: no picture kept):
    /// no region for nothing, the regions that changed, or null for all of it (also when they cover nearly all of the
    /// canvas). A software rasteriser's cost follows the pixels drawn, so a chat that scrolls is drawn only within its
    /// view, and a pressed button below it on its own: the header and the footer keep their pixels.
    /// </summary>
    public IReadOnlyList<Box>? RegionsSince(SceneSignature? shown)
    {
        PlacesChangedSinceShown = true;
        if (shown == null || !shown.DirtyRegions(this, _regions)) return null;
        PlacesChangedSinceShown = shown._placesChanged;
        var area = 0f;
        foreach (var r in _regions) area += r.W * r.H;
        return area > _canvas.W * _canvas.H * WholeShare ? null : _regions;
    }

    private readonly List<Box> _regions = new();

    /// <summary>After <see cref="RegionsSince"/>: whether places or controls changed since the scene shown (true without one).</summary>
    public bool PlacesChangedSinceShown { get; private set; } = true;

    /// <summary>The share of the canvas beyond which the changed regions are drawn as a whole frame.</summary>
    public const float WholeShare = 0.9f;

    /// <summary>Adds a place to the regions, joined with every region it meets or nearly meets.</summary>
    private static void Add(List<Box> regions, Box place)
    {
        if (place.W <= 0 || place.H <= 0) return;
        for (var i = 0; i < regions.Count;)
        {
            var near = regions[i];
            if (new Box(near.X - JoinGap, near.Y - JoinGap, near.W + 2 * JoinGap, near.H + 2 * JoinGap).Intersects(place))
            {
                place = Union(near, place);
                regions.RemoveAt(i);
                i = 0;
            }
            else i++;
        }
        regions.Add(place);
        if (regions.Count <= MostRegions) return;
        var all = regions[0];
        foreach (var r in regions) all = Union(all, r);
        regions.Clear();
        regions.Add(all);
    }

    /// <summary>Takes over <paramref name="other"/>'s record (the two swap), so a loop can keep two without allocating.</summary>
    public void Swap(SceneSignature other)
    {
        (_entries, other._entries) = (other._entries, _entries);
        (_background, other._background) = (other._background, _background);
        (_look, other._look) = (other._look, _look);
        (_canvas, other._canvas) = (other._canvas, _canvas);
    }

    private void Visit(Node node, Box box, Box clip)
    {
        if (!box.Intersects(clip)) return;
        var graphics = new HashCode();
        var text = 0;
        Label? label = null;
        var drawn = false;
        var control = false;
        foreach (var c in node.ComponentSpan)
        {
            if (!c.enabled || c.IsDestroyed) continue;
            drawn |= c is Image or Label or ProgressBar or Button or InputBlocker;
            control |= c is Button or InputBlocker;
            switch (c)
            {
                case Image i:
                    graphics.Add(i.color);
                    graphics.Add(i.gradientBottom);
                    graphics.Add(i.outline);
                    graphics.Add(i.shape);
                    graphics.Add(i.sprite);
                    graphics.Add(i.cornerRadius);
                    break;
                case Label l when label == null:
                    label = l;
                    text = HashCode.Combine(RuntimeHelpers.GetHashCode(l), l.Version, l.color, l.fontSize,
                        HashCode.Combine(l.align, l.valign, l.bold, l.italic, l.lineSpacing));
                    break;
                case ProgressBar p:
                    graphics.Add(HashCode.Combine(p.value, p.track, p.fill));
                    break;
                case Button b:
                    graphics.Add(HashCode.Combine(b.hovered, b.pressed, b.focused, b.IsLive, b.IsActiveAndEnabled));
                    break;
                case InputBlocker blocker:
                    graphics.Add(blocker.IsActiveAndEnabled);
                    break;
            }
        }
        // A node with none of these draws nothing and takes no pointer (a stack, a scroll view's content): where it lies
        // changes no pixel.
        if (!drawn) return;
        var reach = label != null && _textExtent != null ? TextReach(box, clip, _textExtent(label, box)) : Reach(box, clip, label != null);
        _entries.Add(new Entry(node, box, clip, graphics.ToHashCode(), text, reach, control));
    }

    /// <summary>
    /// Where a node's drawing may reach: its rectangle and <see cref="Bleed"/>, and for a node with text down to the
    /// bottom of its clip (lines that do not fit their rectangle go on below it).
    /// </summary>
    /// <summary>
    /// Where a label's node may draw given where its lines lie: its rectangle and the lines, and <see cref="Bleed"/>.
    /// A label without a width has lines as wide as its clip.
    /// </summary>
    private static Box TextReach(Box box, Box clip, (float Top, float Bottom) lines)
    {
        var (left, right) = box.W > 0 ? (box.X, box.Right) : (clip.X, clip.Right);
        var top = Math.Min(box.Y, lines.Top) - Bleed;
        var bottom = Math.Max(box.Bottom, lines.Bottom) + Bleed;
        return new Box(left - Bleed, top, right - left + 2 * Bleed, bottom - top);
    }

    public static Box Reach(Box box, Box clip, bool hasText)
    {
        var bottom = hasText ? Math.Max(box.Bottom, clip.Bottom) : box.Bottom;
        return new(box.X - Bleed, box.Y - Bleed, box.W + 2 * Bleed, bottom - box.Y + 2 * Bleed);
    }

    private static Box Union(Box a, Box b)
    {
        var x0 = Math.Min(a.X, b.X);
        var y0 = Math.Min(a.Y, b.Y);
        return new Box(x0, y0, Math.Max(a.Right, b.Right) - x0, Math.Max(a.Bottom, b.Bottom) - y0);
    }
}
