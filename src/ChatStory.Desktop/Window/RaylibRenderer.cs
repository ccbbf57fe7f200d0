using ChatStory.Desktop.Hosting;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ChatStory.Runtime;
using Raylib_cs;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Draws a world's canvases into the window: the layout canvas takes the window's shape and fills it (see
/// <see cref="CanvasFit"/>). Call <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private const float OutlineUnits = 1.5f;
    private const float TailLean = 1 / 3f;
    private const double ResizeSettleSeconds = 0.2;
    private static readonly Rgba DefaultBackground = Rgba.Hex(0x0B0B0F);

    private readonly FontCache _fonts;
    private readonly ILog _log;
    // The faces the reader picked for the story's text, by file; their atlases' ids are kept apart from the app face's.
    private readonly Dictionary<string, (FontCache Cache, int IdBase)> _storyFonts = new();
    private readonly ShapePainter _painter = new();
    private readonly UiLayout.Visitor _visit;
    private readonly UiLayout.Visitor _place;
    private readonly UiLayout.Fitters _fitter;
    private readonly Func<string, float> _measure;
    private readonly ConditionalWeakTable<FitToText, FitEntry> _fits = new();
    private readonly List<(Label Label, Box Box)> _fitLabels = new();
    private Box _clip;
    private Box? _region;
    private float _lastScale = -1;
    private double _scaleChangedAt = double.NegativeInfinity;
    private bool _resizing;
    private float _ratio = 1;
    private string? _fontsPreparedFor;
    private ReaderLook _look = new();
    private ColourScheme _scheme = ReaderLook.AsWritten;
    private Rgba _background;

    // The font being measured with while a label's lines are computed.
    private Font _measureFont;
    private float _measureSize;
    private float _measureSpacing;

    public RaylibRenderer(FontFaces faces, ILog log)
    {
        _fonts = new FontCache(faces, log);
        _log = log;
        _visit = Visit;
        _place = (node, box, clip) => _placed.Add(new Placed(node, box, clip));
        _fitter = new UiLayout.Fitters(
            (fit, full) => FitText(fit, full) is var width && width != fit.FittedWidth ? Changed(width) : width,
            (fit, full) => FitHeightOf(fit, full) is var height && !FitHeight.Same(fit.FittedHeight, height) ? Changed(height) : height);
        _measure = Measure;
    }

    /// <summary>Where the canvas sat in the last drawn frame.</summary>
    public CanvasFit Fit { get; private set; }

    /// <summary>
    /// True for a moment after the scale changed: text is drawn from the nearest loaded size until the window
    /// settles, and a host that idles must keep drawing until this turns false.
    /// </summary>
    public bool IsSettling => _resizing;

    /// <summary>Whether the last frame drew some text from a stand-in size: what it drew is not final.</summary>
    public bool DrewStandIns => _fonts.UsedStandIn || _storyFonts.Values.Any(f => f.Cache.UsedStandIn);

    /// <summary>Line breaks per label, kept until a label's text, size or the scale changes.</summary>
    public LabelLayoutCache Layouts { get; } = new();

    /// <summary>How many times a panel that fits its text was measured (only when its text, size or the scale change).</summary>
    public int FitMeasurements { get; private set; }

    /// <summary>
    /// Draws a named sprite into a window rectangle with a tint; returns false when it has no art for the name,
    /// and the image's shape is drawn instead.
    /// </summary>
    public Func<string, Rectangle, Color, bool>? DrawSprite { get; set; }

    /// <summary>
    /// Draws the world. With a <paramref name="region"/> (layout units) only what lies in it is drawn, over the picture
    /// the back buffer still holds: every node that reaches into the region, in drawing order, clipped to it.
    /// </summary>
    public void Draw(World world, Box? region = null) => Draw(world, region is { } one ? [one] : null);

    /// <summary>Draws the world whole (null), or only within each of some regions that do not overlap, one after the other.</summary>
    public void Draw(World world, IReadOnlyList<Box>? regions)
    {
        // Measured for this frame already: the sizes stand, and the walk only draws.
        var measured = _measured == world;
        if (!measured) BeginFrame(world);
        if (regions == null) DrawIn(world, null, measured);
        else for (var i = 0; i < regions.Count; i++) DrawIn(world, regions[i], measured || i > 0);
        _measured = null;
        _drewFrame = true;
        _placedValid = false;
        _placed.Clear(); // holds no node of the frame past it
    }

    private void DrawIn(World world, Box? region, bool measured)
    {
        _region = null;
        _underfill = null;
        SkippedUnderfill = false;

        _clip = default;
        if (region is { } dirty && Fit.Scale > 0)
        {
            // On whole pixels, so that each node's clip within it covers the same pixels as in a full draw.
            var (x, y, w, h) = Fit.ScissorOf(dirty);
            _region = new Box(x / Fit.Scale, y / Fit.Scale, w / Fit.Scale, h / Fit.Scale);
            SetClip(Fit.Canvas);
        }
        if (Fit.Scale <= 0)
        {
            Raylib.ClearBackground(Colors.Letterbox);
            return;
        }
        Rlgl.DisableBackfaceCulling();

        // The camera's colour goes under the picture only where the first thing drawn does not cover it all: the
        // screens start with an opaque background panel, and filling under it costs a whole window of pixels.
        _background = Camera.Main(world)?.background ?? DefaultBackground;
        _underfill = _scheme.Shape(_background);
        SetClip(Fit.Canvas);
        if (measured) Walk(world, _visit);
        else UiLayout.Walk(world, Fit.Canvas, _visit, _fitter);
        if (_underfill != null) FillUnder();
        ShadeShapes(false);
        Raylib.EndScissorMode();
    }

    // The world measured for the frame about to be drawn (see Measure); null once that frame is drawn.
    private World? _measured;
    // How many times a walk gave a panel or a row another size than it had.
    private int _fitChanges;

    /// <summary>The most walks <see cref="Measure"/> takes: one for the text's sizes, one for what they move.</summary>
    private const int MeasureWalks = 3;

    /// <summary>
    /// Lays the world out as the next <see cref="Draw"/> will draw it: panels and rows that follow their text are
    /// measured now, and measured again until no size moves (a row's new height moves the rows after it only on the
    /// next walk). A scene captured after this is the one drawn, so the frame that shows a new line lays it out
    /// once rather than drawing it at its slot's height and moving everything below on the next frame. Call it once
    /// before the frame's <see cref="Draw"/>.
    /// </summary>
    public void Measure(World world)
    {
        BeginFrame(world);
        _measured = world;
        _placedValid = false;
        if (Fit.Scale <= 0) return;
        for (var walk = 0; walk < MeasureWalks; walk++)
        {
            var changes = _fitChanges;
            _placed.Clear();
            UiLayout.Walk(world, Fit.Canvas, _place, _fitter);
            if (_fitChanges != changes) continue;
            _placedValid = true;
            break;
        }
    }

    /// <summary>
    /// Visits the nodes of a world as a walk of its layout would, in the same order with the same rectangles and clips:
    /// between <see cref="Measure"/> and the frame's <see cref="Draw"/> from the places the measuring walk found (a walk
    /// in which no size moved places every node as any later walk does until the world changes), else by walking.
    /// </summary>
    public void Walk(World world, UiLayout.Visitor visit)
    {
        if (_placedValid && _measured == world)
        {
            foreach (var p in CollectionsMarshal.AsSpan(_placed)) visit(p.Node, p.Box, p.Clip);
            return;
        }
        UiLayout.Walk(world, Fit.Canvas, visit);
    }

    // The places of the last measuring walk, valid while no size moved in it and until the frame is drawn.
    private readonly record struct Placed(Node Node, Box Box, Box Clip);
    private readonly List<Placed> _placed = new();
    private bool _placedValid;

    /// <summary>What a frame's drawing and measuring start from: the reader's look, the window's fit and scale, the fonts.</summary>
    private void BeginFrame(World world)
    {
        _look = world.Look;
        _scheme = _look.Scheme;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _ratio = width > 0 ? Math.Max(1, Raylib.GetRenderWidth() / (float)width) : 1;
        _painter.Pixel = 1 / _ratio;
        Fit = CanvasFit.Compute(width, height);

        var now = Raylib.GetTime();
        if (Fit.Scale != _lastScale)
        {
            if (_lastScale > 0) _scaleChangedAt = now;
            _lastScale = Fit.Scale;
        }
        _resizing = now - _scaleChangedAt < ResizeSettleSeconds;
        _fonts.BeginFrame();
        _fonts.LoadBudget = 4;
        foreach (var (cache, _) in _storyFonts.Values)
        {
            cache.BeginFrame();
            cache.LoadBudget = 4;
        }
        if (world.CurrentScreen != _fontsPreparedFor && Fit.Scale > 0 && !_resizing) PrepareFonts(world);
    }

    /// <summary>The camera's colour, while it is still to be drawn under the first thing drawn; null once drawn or not needed.</summary>
    private Rgba? _underfill;

    /// <summary>Whether the last frame's first drawing covered the whole canvas opaquely, so that no fill went under it.</summary>
    public bool SkippedUnderfill { get; private set; }

    /// <summary>Draws the camera's colour under every frame, covered or not (to compare a frame with and without it).</summary>
    internal bool AlwaysFillUnder { get; set; }

    private void FillUnder()
    {
        var background = _underfill!.Value;
        _underfill = null;
        SetClip(Fit.Canvas);
        Raylib.ClearBackground(Colors.Letterbox);
        Raylib.DrawRectangleRec(Rect(Fit.Window), Colors.ToColor(background with { a = 1 }));
    }

    /// <summary>
    /// Whether an image covers every pixel of the canvas opaquely: a square-cornered panel over all of it, opaque at
    /// both ends of its gradient, neither tinted by a control nor drawn from a sprite. Its soft edge lies outside the
    /// window, so every pixel gets its colour whole.
    /// </summary>
    private bool CoversCanvas(Image image, Box box, Box clip, Button? button) =>
        image is { shape: ImageShape.Panel, sprite: null, outline: null } && button == null
        && image.cornerRadius * Fit.Scale < _painter.Pixel * 0.5f
        && Colors.ToColor(image.color).A == 255 && Colors.ToColor(image.gradientBottom ?? image.color).A == 255
        && box.X <= 0 && box.Y <= 0 && box.Right >= Fit.Canvas.Right && box.Bottom >= Fit.Canvas.Bottom
        && clip.Intersect(Fit.Canvas) == Fit.Canvas;

    private void Visit(Node node, Box box, Box clip)
    {
        if (!box.Intersects(clip)) return;
        Image? image = null;
        Label? label = null;
        ProgressBar? bar = null;
        Button? button = null;
        foreach (var c in node.ComponentSpan)
        {
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image i when image == null: image = i; break;
                case Label l when label == null: label = l; break;
                case ProgressBar p when bar == null: bar = p; break;
                case Button b when button == null: button = b; break;
            }
        }
        var ring = button is { focused: true, IsLive: true };
        if (image == null && label == null && bar == null && !ring) return;
        if (_region is { } region && !SceneSignature.Reach(box, clip, label != null).Intersects(region)) return;
        var opaqueCover = false;
        if (_underfill != null)
        {
            opaqueCover = SkippedUnderfill = !AlwaysFillUnder && image != null && CoversCanvas(image, box, clip, button);
            if (SkippedUnderfill) _underfill = null;
            else FillUnder();
        }
        SetClip(clip);
        if (ring) DrawFocusRing(box, image ?? OutlineOf(node), node);
        if (opaqueCover) DrawUnblended(image!, box);
        else if (image != null) DrawImage(image, box, button);
        if (bar != null) DrawProgress(bar, box);
        if (label != null) DrawLabel(label, box, clip);
    }

    /// <summary>
    /// Draws an opaque panel over the whole canvas without blending: every pixel takes its colour whole either way, and
    /// a software rasteriser spends about a third less on a window of pixels it need not read back.
    /// </summary>
    private void DrawUnblended(Image image, Box box)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawImage(image, box, null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void SetClip(Box clip)
    {
        clip = clip.Intersect(Fit.Canvas);
        if (_region is { } region) clip = clip.Intersect(region);
        if (clip == _clip) return;
        _clip = clip;
        var (x, y, w, h) = Fit.ScissorOf(clip);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    // ---- images ----

    /// <summary>
    /// Shapes drawn with the window library's own shader, which samples its one-pixel white texture for every pixel and
    /// multiplies by it, where they are otherwise drawn with one that takes the vertex colour alone (the same pixels).
    /// </summary>
    internal bool TexturedShapes { get; set; }

    /// <summary>Whether shapes have a shader of their own (made at the second frame, where the driver takes it).</summary>
    internal bool HasShapeShader => _shapeShader != null;

    // The shader shapes are drawn with, made once the first frame is drawn (null until then and where it cannot be made),
    // and whether it is the one in use now.
    private Shader? _shapeShader;
    private bool _shapeShaderTried;
    private bool _shapesShaded;
    private bool _drewFrame;

    /// <summary>A fragment shader for the window library's vertex shader: the vertex colour as it stands, no texture.</summary>
    private const string ShapeFragmentShader =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    /// <summary>
    /// Draws what follows (up to the next call) with the shape shader or with the window library's own. A software
    /// rasteriser spends about a third of a shape's pixel on fetching and multiplying the white texel; switching only
    /// where the texture switches too (a shape after text) adds no draw call. The first frame keeps to the library's
    /// shader, so that compiling this one does not delay the window's first picture.
    /// </summary>
    private void ShadeShapes(bool on)
    {
        var shader = on && !TexturedShapes ? ShapeShader() : null;
        if ((shader != null) == _shapesShaded) return;
        _shapesShaded = shader != null;
        if (shader is { } s) Raylib.BeginShaderMode(s);
        else Raylib.EndShaderMode();
    }

    private Shader? ShapeShader()
    {
        if (_shapeShaderTried || !_drewFrame) return _shapeShader;
        _shapeShaderTried = true;
        // The shader is written for the window library's desktop shaders (GLSL 3.30).
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return null;
        var shader = Raylib.LoadShaderFromMemory(null, ShapeFragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _log.Write("The shapes' shader could not be made: shapes are drawn with the default one.");
            return null;
        }
        return _shapeShader = shader;
    }

    private void DrawImage(Image image, Box box, Button? button)
    {
        if (image.shape == ImageShape.None) return;
        var top = _scheme.Shape(image.color);
        var bottom = image.gradientBottom is { } gradient ? _scheme.Shape(gradient) : top;
        if (button is { IsLive: true })
        {
            if (button.pressed) { top = Colors.Darken(top, 0.2f); bottom = Colors.Darken(bottom, 0.2f); }
            else if (button.hovered) { top = Colors.Lighten(top, 0.1f); bottom = Colors.Lighten(bottom, 0.1f); }
        }
        if (top.DrawnAlpha <= 0 && bottom.DrawnAlpha <= 0 && image.outline == null) return;

        var r = Fit.ToWindow(box);
        var c0 = Colors.ToColor(top);
        var c1 = Colors.ToColor(bottom);
        if (image.sprite is { } sprite)
        {
            ShadeShapes(false);
            if (DrawSprite?.Invoke(sprite, Rect(r), c0) == true) return;
        }
        ShadeShapes(true);

        var outlineWidth = Math.Max(_painter.Pixel, OutlineUnits * Fit.Scale);
        var outline = image.outline is { } o ? Colors.ToColor(_scheme.Shape(o)) : (Color?)null;
        switch (image.shape)
        {
            case ImageShape.Panel:
                var radius = image.cornerRadius * Fit.Scale;
                _painter.RoundedRect(r, radius, c0, c1);
                if (outline is { } po) _painter.RoundedRectOutline(r, radius, outlineWidth, po);
                break;
            case ImageShape.Circle:
                _painter.Circle(r, c0, c1);
                if (outline is { } co) _painter.CircleOutline(r, outlineWidth, co);
                break;
            case ImageShape.TailLeft:
            case ImageShape.TailRight:
                _painter.Tail(r, image.shape == ImageShape.TailLeft, c0, c1, outline, outlineWidth);
                break;
            case ImageShape.TailBelowLeft:
            case ImageShape.TailBelowRight:
                _painter.TailBelow(r, image.shape == ImageShape.TailBelowRight, TailLean, c0, c1, outline, outlineWidth);
                break;
            case ImageShape.Speaker:
                _painter.Speaker(r, c0, c1);
                break;
        }
    }

    /// <summary>Layout units between a focused control and its ring, and the ring's width.</summary>
    private const float FocusGap = 5, FocusWidth = 4;

    /// <summary>How far the focus ring reaches outside its control, in layout units.</summary>
    public const float FocusReach = FocusGap + FocusWidth;


    /// <summary>The keyboard focus: a light ring just outside the control, following its corners.</summary>
    private void DrawFocusRing(Box box, Image? image, Node node)
    {
        ShadeShapes(true);
        var grow = (FocusGap + FocusWidth) * Fit.Scale;
        var r = Fit.ToWindow(box);
        r = new Box(r.X - grow, r.Y - grow, r.W + 2 * grow, r.H + 2 * grow);
        var radius = image is { shape: ImageShape.Panel } ? image.cornerRadius * Fit.Scale + grow : grow * 2;
        _painter.RoundedRectOutline(r, Math.Min(radius, Math.Min(r.W, r.H) / 2), Math.Max(_painter.Pixel, FocusWidth * Fit.Scale),
            Colors.ToColor(_scheme.AsWritten ? _scheme.Focus : _scheme.FocusOn(ColourScheme.GroundOf(node, behind: true) ?? _background)));
    }

    /// <summary>A control without an image of its own takes the shape of its first child that has one (its outer pill).</summary>
    private static Image? OutlineOf(Node node)
    {
        foreach (var child in node.Children)
            if (child.ActiveSelf && child.GetComponent<Image>() is { shape: ImageShape.Panel } image) return image;
        return null;
    }

    private void DrawProgress(ProgressBar bar, Box box)
    {
        ShadeShapes(true);
        var r = Fit.ToWindow(box);
        var radius = r.H / 2;
        var track = Colors.ToColor(_scheme.Shape(bar.track));
        _painter.RoundedRect(r, radius, track, track);
        var fillWidth = r.W * bar.value;
        if (fillWidth <= 0) return;
        var fill = Colors.ToColor(_scheme.Shape(bar.fill));
        _painter.RoundedRect(r with { W = fillWidth }, Math.Min(radius, fillWidth / 2), fill, fill);
    }

    // ---- text ----

    /// <summary>
    /// A screen's first picture needs several atlases at once (the boot screen's four): they are rasterised side by
    /// side instead of one after another as the labels come.
    /// </summary>
    private void PrepareFonts(World world)
    {
        _fontsPreparedFor = world.CurrentScreen;
        var wanted = new List<(FontStyle, int)>();
        UiLayout.Walk(world, Fit.Canvas, (node, box, clip) => AddFontOf(node, box, clip, Fit.Scale * _ratio, wanted, _look.TextScale));
        _fonts.Prepare(wanted);
    }

    /// <summary>
    /// The atlases a screen's layout is drawn with at a window size (at one window unit a pixel), found before
    /// its world or the window exist, so that they can be rasterised while the window opens.
    /// </summary>
    public static List<(FontStyle, int)> FontsOf(Node layout, int windowWidth, int windowHeight)
    {
        var fit = CanvasFit.Compute(windowWidth, windowHeight);
        var wanted = new List<(FontStyle, int)>();
        // The tree is not in a world, so not active in a hierarchy: what counts is that it and its parents are switched on.
        foreach (var node in layout.SelfAndDescendants())
        {
            var shown = true;
            for (var n = node; n != null && shown; n = n.Parent) shown = n.ActiveSelf;
            if (shown) AddFontOf(node, fit.Canvas, fit.Canvas, fit.Scale, wanted, 1);
        }
        return wanted;
    }

    /// <summary>Starts the pictures of the first screen: atlases rasterised ahead by <see cref="FontCache.Rasterise"/>.</summary>
    internal void AdoptFonts(FontCache.Rasterised atlases) => _fonts.Adopt(atlases);

    private static void AddFontOf(Node node, Box box, Box clip, float pixelsPerUnit, List<(FontStyle, int)> wanted, float storyScale)
    {
        if (box.Intersects(clip) && node.GetComponent<Label>() is { enabled: true, text.Length: > 0 } label)
            wanted.Add((StyleOf(label), PixelsOf(label, pixelsPerUnit * (label.story ? storyScale : 1))));
    }

    private static FontStyle StyleOf(Label label) => label.bold ? FontStyle.Bold : label.italic ? FontStyle.Italic : FontStyle.Regular;

    private static int PixelsOf(Label label, float pixelsPerUnit) => Math.Max(1, (int)MathF.Round(label.fontSize * pixelsPerUnit));

    /// <summary>The atlas a label is drawn with at the current scale; also makes it the one <see cref="Measure"/> uses.</summary>
    private (Font Font, int FontId, int Px, float Size, float Spacing) UseFontOf(Label label)
    {
        var style = StyleOf(label);
        var px = PixelsOf(label, Fit.Scale * _ratio * (label.story ? _look.TextScale : 1));
        var (cache, idBase) = FontsOf(label);
        var (font, fontId) = cache.Get(style, px, exactNow: !_resizing);
        if (fontId != 0) fontId += idBase;
        // Drawn at its own pixel size the atlas maps 1:1 onto the screen's pixels.
        var size = px / _ratio;
        var spacing = fontId == 0 ? size / 10 : 0;
        _measureFont = font;
        _measureSize = size;
        _measureSpacing = spacing;
        return (font, fontId, px, size, spacing);
    }

    private float LineSpacingOf(Label label) => label.lineSpacing * (label.story ? _look.LineSpacing : 1);

    /// <summary>A label's wrapping width in physical pixels for its rectangle.</summary>
    private int PixelWidth(Box box) => box.W > 0 ? (int)MathF.Floor(box.W * Fit.Scale * _ratio) : int.MaxValue / 2;

    /// <summary>
    /// A label's lines in a rectangle as drawn (kept until its text, size or the scale change), with the atlas they are
    /// drawn from, the text's size and spacing, and the height of a line and of the whole block, in window units.
    /// </summary>
    private (Font Font, float Size, float Spacing, IReadOnlyList<TextLine> Lines, float LineHeight, float Block) LaidOut(Label label, Box box)
    {
        var (font, fontId, px, size, spacing) = UseFontOf(label);
        var lines = Layouts.Get(label, new TextLayoutKey(label.Version, px, PixelWidth(box), fontId), _measure);
        var lineHeight = size * LineSpacingOf(label);
        return (font, size, spacing, lines, lineHeight, size + (lines.Count - 1) * lineHeight);
    }

    /// <summary>Where a block of text starts in a span from <paramref name="top"/>, of <paramref name="height"/>, by its alignment.</summary>
    private static float TopOf(VerticalAlign align, float top, float height, float block) => align switch
    {
        VerticalAlign.Middle => top + (height - block) / 2,
        VerticalAlign.Bottom => top + height - block,
        _ => top,
    };

    private unsafe void DrawLabel(Label label, Box box, Box clip)
    {
        ShadeShapes(false);
        if (label.text.Length == 0 || label.color.DrawnAlpha <= 0) return;
        var (font, size, spacing, lines, lineHeight, block) = LaidOut(label, box);
        var r = Fit.ToWindow(box);
        var y = TopOf(label.valign, r.Y, r.H, block);
        var clipWindow = Fit.ToWindow(clip);
        var (top, bottom, reach) = (clipWindow.Y, clipWindow.Bottom, lineHeight);
        if (_region is { } region)
        {
            // Drawn over the last picture, only the lines that meet the region are drawn: a line wholly outside it puts
            // no pixel in it. A label's reach runs down to its clip, so every label above a fading bubble comes here,
            // and each of its letters was a quad for the driver to throw away. A pixel to spare each way.
            var visible = Fit.ToWindow(clip.Intersect(region));
            (top, bottom, reach) = (visible.Y - 1, visible.Bottom + 1, Math.Max(lineHeight, size));
        }
        var color = Colors.ToColor(_scheme.AsWritten ? label.color : _scheme.Text(label.color, ColourScheme.GroundOf(label.node) ?? _background));
        foreach (var line in lines)
        {
            if (y > bottom) break;
            if (y + reach >= top && line.Codepoints.Length > 0)
            {
                var w = line.Width / _ratio;
                var x = label.align switch
                {
                    TextAlign.Center => r.X + (r.W - w) / 2,
                    TextAlign.Right => r.Right - w,
                    _ => r.X,
                };
                var at = new Vector2(Snap(x), Snap(y));
                fixed (int* cps = line.Codepoints)
                    Raylib.DrawTextCodepoints(font, cps, line.Codepoints.Length, at, size, spacing, color);
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// Where a label's lines lie from top to bottom in a rectangle (layout units), laid out as <see cref="DrawLabel"/>
    /// lays them out (the same lines, kept for its draw), with a quarter of the text's size more each way for letters
    /// that reach past their line. Call it after <see cref="Measure"/>, for the frame about to be drawn.
    /// </summary>
    public (float Top, float Bottom) TextExtent(Label label, Box box)
    {
        if (Fit.Scale <= 0 || label.text.Length == 0) return (box.Y, box.Bottom);
        var (_, size, _, _, _, blockPixels) = LaidOut(label, box);
        var block = blockPixels / Fit.Scale;
        var top = TopOf(label.valign, box.Y, box.H, block);
        var overhang = size / 4 / Fit.Scale;
        return (top - overhang, top + block + overhang);
    }

    // ---- panels that fit their text ----

    /// <summary>
    /// The width a panel's text needs, in layout units: the widest wrapped line of each of its labels (on the panel
    /// and its children) plus that label's margins inside the panel, plus the panel's padding. Measured with the
    /// atlases the labels are drawn with, and again only when a text, a size, the panel's full width or the scale changes.
    /// </summary>
    private float? FitText(FitToText fit, Box full)
    {
        if (Fit.Scale <= 0 || full.W <= 0) return fit.FittedWidth;
        _fitLabels.Clear();
        AddFitLabel(fit.node, full, full);
        foreach (var child in fit.node.Children)
            if (child.ActiveInHierarchy) AddFitLabel(child, UiLayout.Place(child, full), full);

        var key = new HashCode();
        key.Add(full.W);
        key.Add(fit.padding);
        key.Add(fit.minWidth);
        key.Add(Fit.Scale);
        key.Add(_ratio);
        foreach (var (label, box) in _fitLabels)
        {
            var f = UseFontOf(label);
            key.Add(RuntimeHelpers.GetHashCode(label));
            key.Add(label.Version);
            key.Add(f.Px);
            key.Add(f.FontId);
            key.Add(box.W);
        }
        var k = key.ToHashCode();
        if (_fits.TryGetValue(fit, out var known) && known.Key == k) return known.Width;

        FitMeasurements++;
        var width = Measured(fit, full);
        _fits.AddOrUpdate(fit, new FitEntry(k, width));
        return width;
    }

    /// <summary>Counts a measure that gives a panel or a row another size than it has (see <see cref="Measure"/>).</summary>
    private float? Changed(float? measured)
    {
        _fitChanges++;
        return measured;
    }

    private void AddFitLabel(Node node, Box box, Box full)
    {
        if (node.GetComponent<Label>() is { enabled: true, IsDestroyed: false } label && box.W > 0 && box.W <= full.W)
            _fitLabels.Add((label, box));
    }

    private float Measured(FitToText fit, Box full)
    {
        var unitsPerPixel = 1 / (Fit.Scale * _ratio);
        var needed = 0f;
        foreach (var (label, box) in _fitLabels)
        {
            if (label.text.Length == 0) continue;
            UseFontOf(label);
            var widest = 0f;
            foreach (var line in TextWrap.Wrap(label.text, PixelWidth(box) + 0.5f, _measure))
                widest = Math.Max(widest, Measure(line));
            // One pixel to spare, so the narrower label still holds its widest line.
            needed = Math.Max(needed, (widest + 1) * unitsPerPixel + (full.W - box.W));
        }
        var width = needed + fit.padding;
        var narrowing = full.W - fit.Clamp(width, full.W);
        // Trailing or doubled spaces can make a narrower label break differently; such a panel keeps its width.
        foreach (var (label, box) in _fitLabels)
        {
            if (label.text.Length == 0) continue;
            UseFontOf(label);
            var narrower = TextWrap.Wrap(label.text, PixelWidth(box with { W = box.W - narrowing }) + 0.5f, _measure);
            if (!narrower.SequenceEqual(TextWrap.Wrap(label.text, PixelWidth(box) + 0.5f, _measure))) return full.W;
        }
        return width;
    }

    private sealed record FitEntry(int Key, float Width);

    // ---- nodes whose height follows their text ----

    /// <summary>
    /// The height a node's text needs, in layout units: its label's wrapped lines (as drawn) plus every margin between
    /// the label's rectangle and the node's full one.
    /// </summary>
    private float? FitHeightOf(FitHeight fit, Box full)
    {
        var label = fit.source;
        if (Fit.Scale <= 0 || full.W <= 0 || label is not { enabled: true, IsDestroyed: false } || !label.node.ActiveInHierarchy) return fit.FittedHeight;
        var path = new List<Node>();
        for (var n = label.node; n != null && n != fit.node; n = n.Parent) path.Add(n);
        var box = full;
        for (var i = path.Count - 1; i >= 0; i--) box = UiLayout.Place(path[i], box);
        if (label.text.Length == 0) return full.H - box.H;
        return full.H - box.H + LaidOut(label, box).Block / Fit.Scale;
    }

    /// <summary>Width in physical pixels of a string in the font being measured with.</summary>
    private float Measure(string s) =>
        s.Length == 0 ? 0 : Raylib.MeasureTextEx(_measureFont, s, _measureSize, _measureSpacing).X * _ratio;

    private float Snap(float v) => MathF.Round(v * _ratio) / _ratio;

    private static Rectangle Rect(Box b) => new(b.X, b.Y, b.W, b.H);

    /// <summary>The atlases a label is drawn from: the reader's face for the story's text when one is picked, else the app's.</summary>
    private (FontCache Cache, int IdBase) FontsOf(Label label)
    {
        if (!label.story || _look.Font is not { } path) return (_fonts, 0);
        if (!_storyFonts.TryGetValue(path, out var fonts))
        {
            fonts = (new FontCache(new FontLocator(_log).Locate(path), _log), (_storyFonts.Count + 1) << 20);
            _storyFonts[path] = fonts;
        }
        return fonts;
    }

    public void Dispose()
    {
        if (_shapeShader is { } shader && Raylib.IsWindowReady()) Raylib.UnloadShader(shader);
        _fonts.Dispose();
        foreach (var (cache, _) in _storyFonts.Values) cache.Dispose();
    }
}
