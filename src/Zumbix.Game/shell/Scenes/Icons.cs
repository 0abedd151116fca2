/*
 * Holds the menu pictures as sprites, each with a delegate that paints it from simple shapes.
 * Shapes are placed around the rectangle's centre in fractions of its width, with y pointing up;
 * the height is not read, so the pictures expect a square. Later shapes cover earlier ones, which
 * makes the order of the calls part of the drawing. Theme colours are read when a delegate runs,
 * not when the field is set.
 */
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>Small pictures for the menu bar, drawn in code.</summary>
public static class Icons
{
    public static readonly Sprite Trophy = new("Trophy", (p, r, t) =>
    {
        var c = r.center; var s = r.width;
        var gold = Theme.accent * t;
        p.FillRoundedRect(new RectF(c.X - s * 0.3f, c.Y - s * 0.02f, s * 0.6f, s * 0.42f), s * 0.12f, gold);
        // The handles are half rings on the cup's sides at x -0.3 and 0.3. Both start at 90
        // degrees; the sweep of 180 bulges left, that of -180 right.
        p.FillRing(c + new Vector2(-s * 0.3f, s * 0.22f), s * 0.08f, s * 0.14f, 90, 180, gold);
        p.FillRing(c + new Vector2(s * 0.3f, s * 0.22f), s * 0.08f, s * 0.14f, 90, -180, gold);
        p.FillRect(new RectF(c.X - s * 0.06f, c.Y - s * 0.3f, s * 0.12f, s * 0.3f), gold);
        p.FillRoundedRect(new RectF(c.X - s * 0.22f, c.Y - s * 0.45f, s * 0.44f, s * 0.14f), s * 0.05f, gold);
    });

    /// <summary>Three steps of a podium, the highest in the middle.</summary>
    public static readonly Sprite Podium = new("Podium", (p, r, t) =>
    {
        var c = r.center; var s = r.width;
        var bottom = c.Y - s * 0.42f;
        // Bars 0.28 wide with gaps of 0.03 stand on one base line; the heights 0.46, 0.7 and 0.32
        // put second place left and third right.
        p.FillRoundedRect(new RectF(c.X - s * 0.45f, bottom, s * 0.28f, s * 0.46f), s * 0.04f, Theme.textDim * t);
        p.FillRoundedRect(new RectF(c.X - s * 0.14f, bottom, s * 0.28f, s * 0.7f), s * 0.04f, Theme.accent * t);
        p.FillRoundedRect(new RectF(c.X + s * 0.17f, bottom, s * 0.28f, s * 0.32f), s * 0.04f, Theme.previewHigh * t);
    });

    public static readonly Sprite Gear = new("Gear", (p, r, t) =>
    {
        var c = r.center; var s = r.width; var col = Theme.text * t;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Eight teeth, 45 degrees apart, start at 0.2 so that the disc of radius 0.32 hides
            // their inner ends.
            p.Line(c + d * s * 0.2f, c + d * s * 0.44f, s * 0.16f, col);
        }
        p.FillCircle(c, s * 0.32f, col);
        // The hole is painted in the panel colour, not cut out, so it blends in only on a
        // background of that colour.
        p.FillCircle(c, s * 0.13f, Theme.panel * t);
    });

    public static readonly Sprite Person = new("Person", (p, r, t) =>
    {
        var c = r.center; var s = r.width; var col = Theme.text * t;
        p.FillCircle(c + new Vector2(0, s * 0.2f), s * 0.2f, col);
        // The upper half of a disc makes the shoulders; its top at -0.04 leaves a small gap below
        // the head, which ends at 0.
        p.FillPie(c + new Vector2(0, -s * 0.42f), s * 0.38f, 0, 180, col);
    });

    public static readonly Sprite Info = new("Info", (p, r, t) =>
    {
        var c = r.center; var s = r.width;
        p.FillCircle(c, s * 0.45f, Theme.button * t);
        // The dot ends at 0.15 and the stroke begins at 0.08, which keeps them apart.
        p.FillCircle(c + new Vector2(0, s * 0.22f), s * 0.07f, Theme.text * t);
        p.FillRoundedRect(new RectF(c.X - s * 0.06f, c.Y - s * 0.28f, s * 0.12f, s * 0.36f), s * 0.04f, Theme.text * t);
    });

    public static readonly Sprite Play = new("Play", (p, r, t) =>
    {
        var c = r.center; var s = r.width;
        p.FillCircle(c, s * 0.45f, Theme.good * t);
        Span<Vector2> tri = stackalloc Vector2[3];
        // The tip reaches 0.24 but the back edge only -0.14, which puts the triangle's centroid
        // close to the disc's centre.
        tri[0] = c + new Vector2(s * 0.24f, 0);
        tri[1] = c + new Vector2(-s * 0.14f, s * 0.22f);
        tri[2] = c + new Vector2(-s * 0.14f, -s * 0.22f);
        p.FillPolygon(tri, Theme.text * t);
    });

    public static readonly Sprite Star = new("Star", (p, r, t) =>
    {
        var c = r.center; var s = r.width;
        // Centre, ten corners and the first corner repeated. Even i gives a tip at 0.46, odd i a
        // notch at 0.2; i = 10 is even and lands on 90 degrees again, closing the shape.
        Span<Vector2> pts = stackalloc Vector2[12];
        pts[0] = c;
        for (var i = 0; i <= 10; i++)
        {
            var a = (90 + 36f * i) * MathF.PI / 180;
            var rr = i % 2 == 0 ? s * 0.46f : s * 0.2f;
            pts[i + 1] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        p.FillPolygon(pts, Theme.accent * t);
    });

    public static readonly Sprite Bulb = new("Bulb", (p, r, t) =>
    {
        var c = r.center; var s = r.width;
        var glow = Theme.accent * t;
        p.FillCircle(c + new Vector2(0, s * 0.1f), s * 0.3f, glow);
        // The neck reaches up to -0.1, into the glass that ends at -0.2, so the two merge; the
        // base stays 0.04 below.
        p.FillRoundedRect(new RectF(c.X - s * 0.14f, c.Y - s * 0.3f, s * 0.28f, s * 0.2f), s * 0.04f, glow);
        p.FillRoundedRect(new RectF(c.X - s * 0.12f, c.Y - s * 0.44f, s * 0.24f, s * 0.1f), s * 0.04f, Theme.text * t);
    });

    public static readonly Sprite Apps = new("Apps", (p, r, t) =>
    {
        var c = r.center; var s = r.width;
        for (var i = 0; i < 2; i++)
        for (var j = 0; j < 2; j++)
            p.FillRoundedRect(new RectF(c.X - s * 0.4f + i * s * 0.44f, c.Y - s * 0.4f + j * s * 0.44f, s * 0.36f, s * 0.36f), s * 0.08f,
                (i + j) % 2 == 0 ? Theme.good * t : Theme.button * t);
    });
}
