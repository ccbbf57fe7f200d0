/*
 * Times the drawing of one frame of a World, split by kind of work, and counts what is handed to
 * GL. Draw works out the window fit and pixel ratio, paints the background, then has UiLayout.Walk
 * call Visit for the nodes. Visit sets the scissor through SetClip, which flushes the batch on a
 * change, and passes the node's image, bar and label to the matching draw method. Ticks and counts
 * gather in fields that Draw clears first and returns as Parts, so calls must not overlap. The GL
 * context has to be current from construction through Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;
using Raylib_cs;
using Image = ChatStory.Runtime.Image;

namespace ChatStory.Desktop.Bench;

/// <summary>
/// A copy of the renderer's draw pass (same calls, same order, same fonts and painter) with a stopwatch around each
/// kind of work, so that a slow frame can be pinned on one of them. The GL batch that the renderer lets the scissor
/// changes flush is flushed here explicitly just before, so that the driver's share is timed on its own.
/// Kept in step with <see cref="RaylibRenderer.Draw"/> by hand; it never draws into a frame that is presented for
/// anything but measuring.
/// </summary>
internal sealed unsafe class DrawPathCopy : IDisposable
{
    /// <summary>The window library's default batch: one buffer of 8192 quads.</summary>
    private const int BatchElements = 8192;

    private const float OutlineUnits = 1.5f;
    private static readonly Rgba DefaultBackground = Rgba.Hex(0x0B0B0F);

    /// <summary>
    /// Fonts and label layouts outlive a frame, so later frames can reuse them; the fit, ratio and
    /// clip below are set afresh by each Draw.
    /// </summary>
    private readonly FontCache _fonts;
    private readonly ShapePainter _painter = new();
    private readonly LabelLayoutCache _layouts = new();
    private readonly UiLayout.Visitor _visit;
    private readonly Func<string, float> _measure;
    private Box _clip;
    private float _ratio = 1;
    private CanvasFit _fit;
    /// <summary>
    /// Arguments for Measure, which the layout cache calls with a string alone; DrawLabel sets all
    /// three before asking for a layout.
    /// </summary>
    private Font _measureFont;
    private float _measureSize;
    private float _measureSpacing;

    private long _cameraTicks, _shapeTicks, _textTicks, _flushTicks;
    private int _shapes, _outlines, _glyphs, _flushes, _labels, _vertices, _triangles, _drawCalls;

    // A batch of the default size that this copy draws through, so that what each flush hands over can be counted.
    private readonly RenderBatch* _batch;

    public DrawPathCopy(FontFaces faces, ILog log)
    {
        _fonts = new FontCache(faces, log);
        // The batch lives in native memory because rlgl holds a raw pointer to it while it is
        // active, and the garbage collector must not move it.
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchElements);
        // Both delegates are created once here; converting the methods at each use would allocate
        // during the frames being measured.
        _visit = Visit;
        _measure = Measure;
    }

    /// <summary>Per kind of work, the microseconds of one <see cref="Draw"/>; Rest is the walk, the visits and the frame set-up.</summary>
    public readonly record struct Parts(double Total, double Camera, double Rest, double Shapes, double Text, double Flushes,
        int ShapeCount, int OutlineCount, int LabelCount, int GlyphCount, int FlushCount, int Vertices, int Triangles, int DrawCalls);

    public Parts Draw(World world)
    {
        _cameraTicks = _shapeTicks = _textTicks = _flushTicks = 0;
        _shapes = _outlines = _glyphs = _flushes = _labels = _vertices = _triangles = _drawCalls = 0;
        // Switching batches makes rlgl draw what the previous one still held, so it happens before
        // the clock starts.
        Rlgl.SetRenderBatchActive(_batch);
        var start = Stopwatch.GetTimestamp();

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // Render pixels per window unit, at least 1, also when the width is 0. A 450-unit window
        // rendered 900 pixels wide gives 2, making the painter's Pixel 0.5.
        _ratio = width > 0 ? Math.Max(1, Raylib.GetRenderWidth() / (float)width) : 1;
        _painter.Pixel = 1 / _ratio;
        _fit = CanvasFit.Compute(width, height);
        _fonts.BeginFrame();
        _fonts.LoadBudget = 4;
        Raylib.ClearBackground(Colors.Letterbox);
        Rlgl.DisableBackfaceCulling();
        var canvas = _fit.Window;

        var t0 = Stopwatch.GetTimestamp();
        var background = Camera.Main(world)?.background ?? DefaultBackground;
        var t1 = Stopwatch.GetTimestamp();
        Raylib.DrawRectangleRec(new Rectangle(canvas.X, canvas.Y, canvas.W, canvas.H), Colors.ToColor(background with { a = 1 }));
        var t2 = Stopwatch.GetTimestamp();
        _cameraTicks += t1 - t0;
        _shapeTicks += t2 - t1;

        // EndScissorMode switched the scissor off last frame, yet _clip may still hold the canvas.
        // Clearing it makes the next SetClip issue a scissor instead of returning early.
        _clip = default;
        SetClip(CanvasFit.Canvas);
        UiLayout.Walk(world, CanvasFit.Canvas, _visit);
        // Shapes queued under the last clip have to reach GL while that scissor is still on.
        Flush();
        Raylib.EndScissorMode();
        var total = Stopwatch.GetTimestamp() - start;
        Rlgl.SetRenderBatchActive(null);

        static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        // The timed stretches don't overlap, so the remainder is the untimed work, including
        // Flush's own counting loop, and the five parts add up to the total.
        var rest = total - _cameraTicks - _shapeTicks - _textTicks - _flushTicks;
        return new Parts(Us(total), Us(_cameraTicks), Us(rest), Us(_shapeTicks), Us(_textTicks), Us(_flushTicks),
            _shapes, _outlines, _labels, _glyphs, _flushes, _vertices, _triangles, _drawCalls);
    }

    private void Visit(Node node, Box box, Box clip)
    {
        if (!box.Intersects(clip)) return;
        Image? image = null;
        Label? label = null;
        ProgressBar? bar = null;
        Button? button = null;
        foreach (var c in node.Components)
        {
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                // The first enabled component of each kind wins; later ones of that kind are
                // ignored.
                case Image i when image == null: image = i; break;
                case Label l when label == null: label = l; break;
                case ProgressBar p when bar == null: bar = p; break;
                case Button b when button == null: button = b; break;
            }
        }
        // A button draws nothing by itself; it only tints the image on its node.
        if (image == null && label == null && bar == null) return;
        // Any flush caused here ends before t0, so its time isn't counted again as shape time.
        SetClip(clip);
        var t0 = Stopwatch.GetTimestamp();
        if (image != null) DrawImage(image, box, button);
        if (bar != null) DrawProgress(bar, box);
        var t1 = Stopwatch.GetTimestamp();
        if (label != null) DrawLabel(label, box, clip);
        var t2 = Stopwatch.GetTimestamp();
        _shapeTicks += t1 - t0;
        _textTicks += t2 - t1;
    }

    private void SetClip(Box clip)
    {
        clip = clip.Intersect(CanvasFit.Canvas);
        // An unchanged clip returns before the flush, so neighbouring nodes under one clip share a
        // batch.
        if (clip == _clip) return;
        _clip = clip;
        var (x, y, w, h) = _fit.ScissorOf(clip);
        Flush();
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>What a scissor change does first: hands the batch so far to the GL driver.</summary>
    private void Flush()
    {
        for (var i = 0; i < _batch->DrawCounter; i++)
        {
            var call = _batch->Draws[i];
            if (call.VertexCount == 0) continue;
            _drawCalls++;
            _vertices += call.VertexCount;
            // A quad is 4 vertices and 2 triangles, so 8 quad vertices count as 4 triangles. Other
            // modes, such as lines, add vertices but no triangles.
            _triangles += call.Mode == DrawMode.Quads ? call.VertexCount / 2 : call.Mode == DrawMode.Triangles ? call.VertexCount / 3 : 0;
        }
        var t0 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        _flushTicks += Stopwatch.GetTimestamp() - t0;
        _flushes++;
    }

    private void DrawImage(Image image, Box box, Button? button)
    {
        if (image.shape == ImageShape.None) return;
        var top = image.color;
        var bottom = image.gradientBottom ?? top;
        if (button is { IsLive: true })
        {
            // Pressed is tested first, so a button both pressed and hovered darkens.
            if (button.pressed) { top = Colors.Darken(top, 0.2f); bottom = Colors.Darken(bottom, 0.2f); }
            else if (button.hovered) { top = Colors.Lighten(top, 0.1f); bottom = Colors.Lighten(bottom, 0.1f); }
        }
        if (top.DrawnAlpha <= 0 && bottom.DrawnAlpha <= 0 && image.outline == null) return;
        var r = _fit.ToWindow(box);
        var c0 = Colors.ToColor(top);
        var c1 = Colors.ToColor(bottom);
        // The outline scales with the canvas but stays at least one render pixel wide.
        var outlineWidth = Math.Max(_painter.Pixel, OutlineUnits * _fit.Scale);
        var outline = image.outline is { } o ? Colors.ToColor(o) : (Color?)null;
        _shapes++;
        if (outline != null) _outlines++;
        switch (image.shape)
        {
            case ImageShape.Panel:
                var radius = image.cornerRadius * _fit.Scale;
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
        }
    }

    private void DrawProgress(ProgressBar bar, Box box)
    {
        var r = _fit.ToWindow(box);
        var radius = r.H / 2;
        var track = Colors.ToColor(bar.track);
        _painter.RoundedRect(r, radius, track, track);
        _shapes++;
        var fillWidth = r.W * bar.value;
        if (fillWidth <= 0) return;
        var fill = Colors.ToColor(bar.fill);
        // The radius is capped at half the fill's width: a bar 20 high has radius 10, but a fill 6
        // wide gets 3.
        _painter.RoundedRect(r with { W = fillWidth }, Math.Min(radius, fillWidth / 2), fill, fill);
        _shapes++;
    }

    private unsafe void DrawLabel(Label label, Box box, Box clip)
    {
        if (label.text.Length == 0 || label.color.DrawnAlpha <= 0) return;
        _labels++;
        var style = label.bold ? FontStyle.Bold : label.italic ? FontStyle.Italic : FontStyle.Regular;
        // Glyph size in whole render pixels: font size 16 at scale 1.5 and ratio 2 gives 48.
        // Dividing by the ratio gives size 24 in window units, which the draw call takes.
        var px = Math.Max(1, (int)MathF.Round(label.fontSize * _fit.Scale * _ratio));
        var (font, fontId) = _fonts.Get(style, px, exactNow: true);
        var size = px / _ratio;
        var spacing = fontId == 0 ? size / 10 : 0;
        // The wrap width is in render pixels, like the widths Measure returns. A box with no width
        // gets a limit so large that it amounts to none.
        var maxWidth = box.W > 0 ? (int)MathF.Floor(box.W * _fit.Scale * _ratio) : int.MaxValue / 2;
        _measureFont = font;
        _measureSize = size;
        _measureSpacing = spacing;
        var lines = _layouts.Get(label, new TextLayoutKey(label.Version, px, maxWidth, fontId), _measure);
        var r = _fit.ToWindow(box);
        var lineHeight = size * label.lineSpacing;
        // The last line adds only its glyph size, not a full line height: three lines of size 20
        // at spacing 1.5 make 20 + 2 × 30 = 80.
        var block = size + (lines.Count - 1) * lineHeight;
        var y = label.valign switch
        {
            VerticalAlign.Middle => r.Y + (r.H - block) / 2,
            VerticalAlign.Bottom => r.Bottom - block,
            _ => r.Y,
        };
        var clipWindow = _fit.ToWindow(clip);
        var color = Colors.ToColor(label.color);
        foreach (var line in lines)
        {
            // Lines run downwards, so the first one below the clip ends the loop, while one above
            // it is skipped but still advances y.
            if (y > clipWindow.Bottom) break;
            if (y + lineHeight >= clipWindow.Y && line.Codepoints.Length > 0)
            {
                var w = line.Width / _ratio;
                var x = label.align switch
                {
                    TextAlign.Center => r.X + (r.W - w) / 2,
                    TextAlign.Right => r.Right - w,
                    _ => r.X,
                };
                // Snaps the text to whole render pixels: at ratio 2, x = 10.3 becomes 21 / 2 =
                // 10.5.
                var at = new Vector2(MathF.Round(x * _ratio) / _ratio, MathF.Round(y * _ratio) / _ratio);
                _glyphs += line.Codepoints.Length;
                fixed (int* cps = line.Codepoints)
                    Raylib.DrawTextCodepoints(font, cps, line.Codepoints.Length, at, size, spacing, color);
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// Multiplies by the ratio to turn window units into render pixels, the unit of maxWidth;
    /// DrawLabel divides line widths back.
    /// </summary>
    private float Measure(string s) =>
        s.Length == 0 ? 0 : Raylib.MeasureTextEx(_measureFont, s, _measureSize, _measureSpacing).X * _ratio;

    public void Dispose()
    {
        _fonts.Dispose();
        // Unloading reads the batch struct, so it must come before the memory is freed.
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
    }
}
