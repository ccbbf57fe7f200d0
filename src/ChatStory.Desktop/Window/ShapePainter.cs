using System.Numerics;
using ChatStory.Runtime;
using Raylib_cs;

namespace ChatStory.Desktop.Window;

/// <summary>
/// Fills and outlines convex shapes (rounded panels, circles, tails) as triangles, with a one-pixel soft edge
/// so curves look smooth without multisampling, and an optional vertical gradient. Coordinates are window units.
/// </summary>
internal sealed class ShapePainter
{
    private readonly List<Vector2> _points = new(128);
    private readonly List<Vector2> _miters = new(128);

    /// <summary>One physical pixel in window units (smaller than 1 on a high-density display).</summary>
    public float Pixel { get; set; } = 1;

    public void RoundedRect(Box r, float radius, Color top, Color bottom)
    {
        BuildRoundedRect(r, radius);
        Fill(top, bottom, r.Y, r.Bottom);
    }

    public void RoundedRectOutline(Box r, float radius, float width, Color color)
    {
        BuildRoundedRect(r, radius);
        Stroke(width, color);
    }

    public void Circle(Box r, Color top, Color bottom)
    {
        var d = Math.Min(r.W, r.H);
        var box = new Box(r.X + (r.W - d) / 2, r.Y + (r.H - d) / 2, d, d);
        RoundedRect(box, d / 2, top, bottom);
    }

    public void CircleOutline(Box r, float width, Color color)
    {
        var d = Math.Min(r.W, r.H);
        RoundedRectOutline(new Box(r.X + (r.W - d) / 2, r.Y + (r.H - d) / 2, d, d), d / 2, width, color);
    }

    /// <summary>A right triangle along the top edge: its tip at the top corner on the side it points to.</summary>
    public void Tail(Box r, bool pointsLeft, Color top, Color bottom, Color? outline = null, float outlineWidth = 1)
    {
        _points.Clear();
        if (pointsLeft)
        {
            _points.Add(new(r.X, r.Y));
            _points.Add(new(r.Right, r.Y));
            _points.Add(new(r.Right, r.Bottom));
        }
        else
        {
            _points.Add(new(r.X, r.Y));
            _points.Add(new(r.Right, r.Y));
            _points.Add(new(r.X, r.Bottom));
        }
        Prepare();
        Fill(top, bottom, r.Y, r.Bottom);
        if (outline is { } o) Stroke(outlineWidth, o);
    }

    /// <summary>A loudspeaker facing right: a box over the left third and a cone from it to the full height on the right.</summary>
    public void Speaker(Box r, Color top, Color bottom)
    {
        _points.Clear();
        _points.Add(new(r.X, r.Y + r.H * 0.32f));
        _points.Add(new(r.X + r.W * 0.38f, r.Y + r.H * 0.32f));
        _points.Add(new(r.X + r.W * 0.38f, r.Y + r.H * 0.68f));
        _points.Add(new(r.X, r.Y + r.H * 0.68f));
        Prepare();
        Fill(top, bottom, r.Y, r.Bottom);
        _points.Clear();
        _points.Add(new(r.X + r.W * 0.3f, r.Y + r.H * 0.32f));
        _points.Add(new(r.Right, r.Y));
        _points.Add(new(r.Right, r.Bottom));
        _points.Add(new(r.X + r.W * 0.3f, r.Y + r.H * 0.68f));
        Prepare();
        Fill(top, bottom, r.Y, r.Bottom);
    }

    /// <summary>
    /// A tail hanging from the top edge with its tip at a bottom corner: the top edge spans from the far side to
    /// <paramref name="lean"/> of the width short of the tip's side, so the tip leans outwards.
    /// </summary>
    public void TailBelow(Box r, bool tipRight, float lean, Color top, Color bottom, Color? outline = null, float outlineWidth = 1)
    {
        _points.Clear();
        var inset = r.W * lean;
        if (tipRight)
        {
            _points.Add(new(r.X, r.Y));
            _points.Add(new(r.Right - inset, r.Y));
            _points.Add(new(r.Right, r.Bottom));
        }
        else
        {
            _points.Add(new(r.X + inset, r.Y));
            _points.Add(new(r.Right, r.Y));
            _points.Add(new(r.X, r.Bottom));
        }
        Prepare();
        Fill(top, bottom, r.Y, r.Bottom);
        if (outline is { } o) Stroke(outlineWidth, o);
    }

    // ---- geometry ----

    private void BuildRoundedRect(Box r, float radius)
    {
        _points.Clear();
        radius = Math.Clamp(radius, 0, Math.Min(r.W, r.H) / 2);
        if (radius < Pixel * 0.5f)
        {
            _points.Add(new(r.X, r.Y));
            _points.Add(new(r.Right, r.Y));
            _points.Add(new(r.Right, r.Bottom));
            _points.Add(new(r.X, r.Bottom));
        }
        else
        {
            // Enough segments that a chord strays under a sixth of a pixel from the arc (the soft edge hides the rest),
            // and no more: every vertex costs the software rasteriser too.
            var segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius / Pixel) * 1.5f), 3, 24);
            Arc(new(r.X + radius, r.Y + radius), radius, MathF.PI, segments);
            Arc(new(r.Right - radius, r.Y + radius), radius, MathF.PI * 1.5f, segments);
            Arc(new(r.Right - radius, r.Bottom - radius), radius, 0, segments);
            Arc(new(r.X + radius, r.Bottom - radius), radius, MathF.PI * 0.5f, segments);
        }
        Prepare();
    }

    private void Arc(Vector2 centre, float radius, float from, int segments)
    {
        for (var i = 0; i <= segments; i++)
        {
            var a = from + MathF.PI / 2 * i / segments;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            if (_points.Count > 0 && Vector2.DistanceSquared(_points[^1], p) < 1e-6f) continue;
            _points.Add(p);
        }
        if (_points.Count > 2 && Vector2.DistanceSquared(_points[0], _points[^1]) < 1e-6f) _points.RemoveAt(_points.Count - 1);
    }

    /// <summary>Per point, the offset that moves both neighbouring edges outwards by one unit.</summary>
    private void Prepare()
    {
        _miters.Clear();
        var n = _points.Count;
        float area = 0;
        for (var i = 0; i < n; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var prev = EdgeNormal(_points[(i + n - 1) % n], _points[i], sign);
            var next = EdgeNormal(_points[i], _points[(i + 1) % n], sign);
            var denominator = Math.Max(1 + Vector2.Dot(prev, next), 0.25f);
            _miters.Add((prev + next) / denominator);
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        var len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len * sign;
    }

    // ---- triangles ----

    private void Fill(Color top, Color bottom, float yTop, float yBottom)
    {
        var n = _points.Count;
        if (n < 3) return;
        var feather = Pixel * 0.5f;
        Vector2 centre = default;
        foreach (var p in _points) centre += p;
        centre /= n;

        Rlgl.CheckRenderBatchLimit(n * 9);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var a = _points[i] - _miters[i] * feather;
            var b = _points[j] - _miters[j] * feather;
            Vertex(centre, top, bottom, yTop, yBottom, 1);
            Vertex(b, top, bottom, yTop, yBottom, 1);
            Vertex(a, top, bottom, yTop, yBottom, 1);
            var ao = _points[i] + _miters[i] * feather;
            var bo = _points[j] + _miters[j] * feather;
            Vertex(a, top, bottom, yTop, yBottom, 1);
            Vertex(b, top, bottom, yTop, yBottom, 1);
            Vertex(bo, top, bottom, yTop, yBottom, 0);
            Vertex(a, top, bottom, yTop, yBottom, 1);
            Vertex(bo, top, bottom, yTop, yBottom, 0);
            Vertex(ao, top, bottom, yTop, yBottom, 0);
        }
        Rlgl.End();
    }

    /// <summary>A line along the shape's edge, centred on it, softened on both sides.</summary>
    private void Stroke(float width, Color color)
    {
        var n = _points.Count;
        if (n < 3) return;
        var feather = Pixel * 0.5f;
        var fade = 1f;
        if (width < Pixel) { fade = width / Pixel; width = Pixel; }
        var half = width / 2;
        Span<(float Offset, float Alpha)> stops =
        [
            (-half - feather, 0), (-half + feather, fade), (half - feather, fade), (half + feather, 0),
        ];
        Rlgl.CheckRenderBatchLimit(n * 18);
        Rlgl.Begin(DrawMode.Triangles);
        for (var s = 0; s + 1 < stops.Length; s++)
        {
            var (o0, a0) = stops[s];
            var (o1, a1) = stops[s + 1];
            if (o1 <= o0) continue;
            for (var i = 0; i < n; i++)
            {
                var j = (i + 1) % n;
                var p0 = _points[i] + _miters[i] * o0;
                var q0 = _points[j] + _miters[j] * o0;
                var p1 = _points[i] + _miters[i] * o1;
                var q1 = _points[j] + _miters[j] * o1;
                Vertex(p0, color, a0);
                Vertex(q0, color, a0);
                Vertex(q1, color, a1);
                Vertex(p0, color, a0);
                Vertex(q1, color, a1);
                Vertex(p1, color, a1);
            }
        }
        Rlgl.End();
    }

    private static void Vertex(Vector2 p, Color top, Color bottom, float yTop, float yBottom, float alpha)
    {
        var t = yBottom > yTop ? Math.Clamp((p.Y - yTop) / (yBottom - yTop), 0, 1) : 0;
        Vertex(p, Lerp(top, bottom, t), alpha);
    }

    private static void Vertex(Vector2 p, Color c, float alpha)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, (byte)(c.A * alpha + 0.5f));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Color Lerp(Color a, Color b, float t) => t <= 0 ? a : t >= 1 ? b : new Color(
        (byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
        (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));
}
