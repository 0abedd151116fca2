using System.Numerics;

namespace Zumbix.Engine;

/// <summary>Horizontal placement of text in its box.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>
/// Draws shapes and text given in an object's local space (layout units, y up). Set the object's
/// transform with <see cref="SetTransform"/>; every shape is mapped to window pixels and handed to
/// the renderer, so rotation and scale apply to everything the same way.
/// </summary>
public sealed class Painter
{
    private readonly IRenderer renderer;
    private readonly CanvasView canvas;
    private Matrix3x2 m;
    private float pixelsPerUnit = 1;
    private float angle;
    private readonly Vector2[] buffer = new Vector2[512];

    public Painter(IRenderer renderer, CanvasView canvas) { this.renderer = renderer; this.canvas = canvas; m = canvas.WorldToScreen; }

    public IRenderer Renderer => renderer;
    public CanvasView Canvas => canvas;
    /// <summary>Overall alpha multiplier (fades of whole panels).</summary>
    public float alpha { get; set; } = 1f;

    public void SetTransform(in Matrix3x2 localToWorld)
    {
        m = localToWorld * canvas.WorldToScreen;
        var ax = new Vector2(m.M11, m.M12);
        pixelsPerUnit = ax.Length();
        angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }

    /// <summary>Window pixels per local unit along x at the current transform.</summary>
    public float PixelsPerUnit => pixelsPerUnit;

    private Color A(Color c) => alpha >= 1f ? c : c with { a = c.a * alpha };
    private Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), m);

    /// <summary>A rectangle shaded from one colour at its bottom edge (local y min) to another at its top.</summary>
    public void FillRectGradient(RectF r, Color bottom, Color top)
    {
        if ((bottom.a <= 0 && top.a <= 0) || r.width <= 0 || r.height <= 0) return;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = P(r.x, r.y); p[1] = P(r.xMax, r.y); p[2] = P(r.xMax, r.yMax); p[3] = P(r.x, r.yMax);
        renderer.FillGradient(p, A(bottom), A(top));
    }

    /// <summary>A ready picture fitted into a local rectangle: its aspect kept, centred, the rest left as it is.</summary>
    public void DrawPicture(Picture picture, RectF r, Color tint)
    {
        if (picture.state != PictureState.Ready || tint.a <= 0) return;
        var f = picture.FitInto(r);
        if (f.width <= 0 || f.height <= 0) return;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = P(f.x, f.y); p[1] = P(f.xMax, f.y); p[2] = P(f.xMax, f.yMax); p[3] = P(f.x, f.yMax);
        renderer.DrawPicture(picture, p, A(tint));
    }

    public void FillRect(RectF r, Color c)
    {
        if (c.a <= 0 || r.width <= 0 || r.height <= 0) return;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = P(r.x, r.y); p[1] = P(r.xMax, r.y); p[2] = P(r.xMax, r.yMax); p[3] = P(r.x, r.yMax);
        renderer.FillFan(p, A(c));
    }

    private int Segments(float radiusUnits, float sweepDeg)
    {
        // one segment per 2.5 pixels of radius: a small corner (a particle, a mark) takes a chamfer or
        // two, since a cascade draws thousands of them and a software renderer pays per triangle
        var px = radiusUnits * pixelsPerUnit;
        var perQuarter = Math.Clamp((int)(px / 2.5f), 1, 16);
        var n = Math.Max(2, (int)MathF.Ceiling(perQuarter * sweepDeg / 90f));
        return sweepDeg >= 360 ? Math.Max(8, n) : n;
    }

    private static readonly (float cos, float sin)[][] quarters = new (float, float)[65][];

    /// <summary>Cosine and sine of a quarter turn cut into <paramref name="seg"/> steps (seg + 1 points).</summary>
    private static (float cos, float sin)[] QuarterOf(int seg)
    {
        if (seg < quarters.Length && quarters[seg] is { } known) return known;
        var t = new (float, float)[seg + 1];
        for (var i = 0; i <= seg; i++) t[i] = MathF.SinCos(MathF.PI / 2 * i / seg) is var (s, c) ? (c, s) : default;
        if (seg < quarters.Length) quarters[seg] = t;
        return t;
    }

    private int RoundedOutline(RectF r, float radius, Span<Vector2> into, float inset = 0, int segments = 0)
    {
        var rr = MathF.Max(0, MathF.Min(radius - inset, MathF.Min(r.width, r.height) / 2 - inset));
        var x0 = r.x + inset; var y0 = r.y + inset; var x1 = r.xMax - inset; var y1 = r.yMax - inset;
        var seg = segments > 0 ? segments : rr <= 0 ? 1 : Math.Min(Segments(rr, 90), (into.Length / 4) - 1);
        var n = 0;
        // a quarter circle's points from a table: thousands of corners a frame in a cascade
        var q = QuarterOf(seg);
        void Corner(float cx, float cy, int quadrant, Span<Vector2> dst)
        {
            for (var i = 0; i <= seg; i++)
            {
                var (c, s) = q[i];
                var (dx, dy) = quadrant switch { 0 => (c, s), 1 => (-s, c), 2 => (-c, -s), _ => (s, -c) };
                dst[n++] = P(cx + dx * rr, cy + dy * rr);
            }
        }
        Corner(x1 - rr, y0 + rr, 3, into);
        Corner(x1 - rr, y1 - rr, 0, into);
        Corner(x0 + rr, y1 - rr, 1, into);
        Corner(x0 + rr, y0 + rr, 2, into);
        return n;
    }

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        if (c.a <= 0 || r.width <= 0 || r.height <= 0) return;
        if (radius <= 0) { FillRect(r, c); return; }
        var n = RoundedOutline(r, radius, buffer);
        renderer.FillFan(buffer.AsSpan(0, n), A(c));
    }

    /// <summary>An outline of the given thickness drawn inside the rectangle.</summary>
    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        if (c.a <= 0 || thickness <= 0) return;
        Span<Vector2> outer = stackalloc Vector2[68];
        Span<Vector2> inner = stackalloc Vector2[68];
        var n = RoundedOutline(r, radius, outer);
        // the inner edge has the outer edge's point count, so the strip pairs them one to one
        var n2 = RoundedOutline(r, radius, inner, thickness, n / 4 - 1);
        if (n != n2) return;
        var strip = buffer.AsSpan(0, 2 * n + 2);
        for (var i = 0; i < n; i++) { strip[2 * i] = outer[i]; strip[2 * i + 1] = inner[i]; }
        strip[2 * n] = outer[0]; strip[2 * n + 1] = inner[0];
        renderer.FillStrip(strip, A(c));
    }

    public void FillCircle(Vector2 center, float radius, Color c) => FillEllipse(center, radius, radius, c);

    public void FillEllipse(Vector2 center, float rx, float ry, Color c)
    {
        if (c.a <= 0 || rx <= 0 || ry <= 0) return;
        var seg = Math.Min(Segments(MathF.Max(rx, ry), 360), buffer.Length - 1);
        for (var i = 0; i < seg; i++)
        {
            var a = 2 * MathF.PI * i / seg;
            buffer[i] = P(center.X + MathF.Cos(a) * rx, center.Y + MathF.Sin(a) * ry);
        }
        renderer.FillFan(buffer.AsSpan(0, seg), A(c));
    }

    /// <summary>Part of a ring, from startDeg counter-clockwise through sweepDeg (negative = clockwise).</summary>
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float sweepDeg, Color c)
    {
        if (c.a <= 0 || MathF.Abs(sweepDeg) < 0.01f || outerRadius <= innerRadius) return;
        var seg = Math.Min(Segments(outerRadius, MathF.Abs(sweepDeg)), buffer.Length / 2 - 1);
        for (var i = 0; i <= seg; i++)
        {
            var a = (startDeg + sweepDeg * i / seg) * MathF.PI / 180f;
            var (s, co) = MathF.SinCos(a);
            buffer[2 * i] = P(center.X + co * outerRadius, center.Y + s * outerRadius);
            buffer[2 * i + 1] = P(center.X + co * innerRadius, center.Y + s * innerRadius);
        }
        renderer.FillStrip(buffer.AsSpan(0, 2 * seg + 2), A(c));
    }

    /// <summary>A pie slice (radial fill of a disc).</summary>
    public void FillPie(Vector2 center, float radius, float startDeg, float sweepDeg, Color c)
    {
        if (c.a <= 0 || MathF.Abs(sweepDeg) < 0.01f) return;
        var seg = Math.Min(Segments(radius, MathF.Abs(sweepDeg)), buffer.Length - 2);
        buffer[0] = P(center.X, center.Y);
        for (var i = 0; i <= seg; i++)
        {
            var a = (startDeg + sweepDeg * i / seg) * MathF.PI / 180f;
            buffer[i + 1] = P(center.X + MathF.Cos(a) * radius, center.Y + MathF.Sin(a) * radius);
        }
        renderer.FillFan(buffer.AsSpan(0, seg + 2), A(c));
    }

    /// <summary>A polygon, convex or star-shaped around its first point, in local units.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (c.a <= 0 || points.Length < 3) return;
        var n = Math.Min(points.Length, buffer.Length);
        for (var i = 0; i < n; i++) buffer[i] = Vector2.Transform(points[i], m);
        renderer.FillFan(buffer.AsSpan(0, n), A(c));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (c.a <= 0) return;
        var d = b - a;
        var len = d.Length();
        if (len <= 0) return;
        var nrm = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = Vector2.Transform(a + nrm, m); p[1] = Vector2.Transform(b + nrm, m);
        p[2] = Vector2.Transform(b - nrm, m); p[3] = Vector2.Transform(a - nrm, m);
        renderer.FillFan(p, A(c));
    }

    /// <summary>Width of one line of text in local units at a font size in local units.</summary>
    public float MeasureLine(string text, float fontSize)
    {
        var px = MathF.Max(1, fontSize * pixelsPerUnit);
        return renderer.MeasureText(text, px).X / MathF.Max(1e-4f, pixelsPerUnit);
    }

    /// <summary>
    /// Draws lines of text inside a local box, centred vertically, aligned horizontally.
    /// Lines are already wrapped by the caller.
    /// </summary>
    public void TextLines(IReadOnlyList<string> lines, RectF box, float fontSize, float lineHeight, TextAlign align, Color c)
    {
        if (c.a <= 0 || lines.Count == 0 || pixelsPerUnit <= 0) return;
        var px = fontSize * pixelsPerUnit;
        if (px < 2) return;
        var total = lineHeight * lines.Count;
        var top = box.y + box.height / 2 + total / 2; // y up: top edge of the first line
        var rotated = MathF.Abs(angle) > 0.01f;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var w = renderer.MeasureText(line, px).X / pixelsPerUnit;
            var x = align switch
            {
                TextAlign.Left => box.x,
                TextAlign.Right => box.xMax - w,
                _ => box.x + (box.width - w) / 2,
            };
            var yTop = top - i * lineHeight - (lineHeight - fontSize) / 2;
            var sp = P(x, yTop);
            if (!rotated) sp = new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y));
            renderer.DrawText(line, sp, px, -angle, A(c));
        }
    }

    public void PushClip(RectF localRect)
    {
        var a = P(localRect.x, localRect.y);
        var b = P(localRect.xMax, localRect.yMax);
        renderer.PushClip(RectF.FromCorners(a, b));
    }

    public void PopClip() => renderer.PopClip();
}
