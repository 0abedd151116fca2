/*
 * Holds the icons as static sprites, each with a delegate that paints it into a given rectangle.
 * The delegates share one scheme: c is the centre, s is half the shorter side, and the shapes are
 * measured in s, so an icon keeps its proportions in a rectangle of another size or shape. Colours
 * are multiplied by t, and theme colours are read when the delegate runs, not when the field is
 * set up. Positive y points up.
 */
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell.Info;

/// <summary>The info page's pictures, drawn in code.</summary>
public static class InfoIcons
{
    public static readonly Sprite Info = new("Info", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        p.FillRing(c, s * 0.78f, s * 0.95f, 0, 360, Theme.text * t);
        // The dot's lower edge is at 0.42 - 0.13 = 0.29 s and the stem ends at -0.5 + 0.68 = 0.18
        // s, which leaves a gap of 0.11 s between them.
        p.FillCircle(c + new Vector2(0, s * 0.42f), s * 0.13f, Theme.text * t);
        p.FillRoundedRect(new RectF(c.X - s * 0.11f, c.Y - s * 0.5f, s * 0.22f, s * 0.68f), s * 0.06f, Theme.text * t);
    });

    public static readonly Sprite Share = new("Share", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        var a = c + new Vector2(-s * 0.5f, 0);
        var b = c + new Vector2(s * 0.45f, s * 0.5f);
        var d = c + new Vector2(s * 0.45f, -s * 0.5f);
        p.Line(a, b, s * 0.12f, Theme.text * t);
        p.Line(a, d, s * 0.12f, Theme.text * t);
        // The discs are centred on the ends of the two lines and are wider than them, so they
        // cover the line ends.
        foreach (var q in new[] { a, b, d }) p.FillCircle(q, s * 0.25f, Theme.text * t);
    });

    public static readonly Sprite Post = new("Post", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        p.FillRoundedRect(new RectF(c.X - s * 0.9f, c.Y - s * 0.45f, s * 1.8f, s * 1.25f), s * 0.35f, Theme.text * t);
        Span<Vector2> tail = stackalloc Vector2[3];
        // The tail's upper edge is at -0.4 s, a little inside the bubble that reaches down to
        // -0.45 s, so the two shapes join without a gap.
        tail[0] = c + new Vector2(-s * 0.5f, -s * 0.4f);
        tail[1] = c + new Vector2(-s * 0.7f, -s * 0.9f);
        tail[2] = c + new Vector2(-s * 0.05f, -s * 0.4f);
        p.FillPolygon(tail, Theme.text * t);
        // The dots use the colour of the tile behind the icon on the info page, so they look like
        // holes in the bubble.
        for (var i = -1; i <= 1; i++) p.FillCircle(c + new Vector2(i * s * 0.45f, s * 0.17f), s * 0.12f, Theme.panelLight * t);
    });

    public static readonly Sprite Mail = new("Mail", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        var box = new RectF(c.X - s * 0.9f, c.Y - s * 0.6f, s * 1.8f, s * 1.2f);
        p.FillRoundedRect(box, s * 0.12f, Theme.text * t);
        // The two flap lines start 0.1 s inside the upper corners and meet 0.1 s below the centre.
        p.Line(new Vector2(box.x + s * 0.1f, box.yMax - s * 0.1f), c + new Vector2(0, -s * 0.1f), s * 0.12f, Theme.panelLight * t);
        p.Line(new Vector2(box.xMax - s * 0.1f, box.yMax - s * 0.1f), c + new Vector2(0, -s * 0.1f), s * 0.12f, Theme.panelLight * t);
    });

    public static readonly Sprite Feedback = new("Feedback", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        p.FillRoundedRect(new RectF(c.X - s * 0.85f, c.Y - s * 0.35f, s * 1.7f, s * 1.15f), s * 0.3f, Theme.accent * t);
        Span<Vector2> tail = stackalloc Vector2[3];
        tail[0] = c + new Vector2(s * 0.2f, -s * 0.3f);
        tail[1] = c + new Vector2(s * 0.55f, -s * 0.85f);
        tail[2] = c + new Vector2(s * 0.6f, -s * 0.3f);
        p.FillPolygon(tail, Theme.accent * t);
        // Both bars start at the same left edge and the lower one is shorter, 0.7 s against 1.0 s,
        // like the last line of a paragraph.
        p.FillRect(new RectF(c.X - s * 0.5f, c.Y + s * 0.28f, s * 1.0f, s * 0.13f), Theme.panel * t);
        p.FillRect(new RectF(c.X - s * 0.5f, c.Y - s * 0.02f, s * 0.7f, s * 0.13f), Theme.panel * t);
    });

    public static readonly Sprite Question = new("Question", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        p.FillCircle(c, s * 0.95f, Theme.good * t);
        p.TextLines(new[] { "?" }, r, s * 1.3f, s * 1.3f, TextAlign.Center, Color.white * t);
    });

    public static readonly Sprite Games = new("Games", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        var colors = new[] { Color.Hex("#e5484d"), Color.Hex("#2f6fe4"), Color.Hex("#2fb36b"), Color.Hex("#f59a23") };
        for (var i = 0; i < 4; i++)
        {
            // The order is upper left, upper right, lower left, lower right. Each square reaches
            // from 0.45 - 0.39 = 0.06 s to 0.84 s from the centre, so the gap between neighbours
            // is 0.12 s.
            var dx = i % 2 == 0 ? -1 : 1;
            var dy = i < 2 ? 1 : -1;
            p.FillRoundedRect(RectF.FromCenter(c + new Vector2(dx * s * 0.45f, dy * s * 0.45f), new Vector2(s * 0.78f, s * 0.78f)), s * 0.18f, colors[i] * t);
        }
    });

    public static readonly Sprite Shield = new("Shield", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        Span<Vector2> pts = stackalloc Vector2[6];
        // The points follow the outline from the bottom tip up the left side and down the right;
        // out of that order the polygon's edges would cross.
        pts[0] = c + new Vector2(0, -s * 0.95f);
        pts[1] = c + new Vector2(-s * 0.8f, -s * 0.2f);
        pts[2] = c + new Vector2(-s * 0.8f, s * 0.6f);
        pts[3] = c + new Vector2(0, s * 0.9f);
        pts[4] = c + new Vector2(s * 0.8f, s * 0.6f);
        pts[5] = c + new Vector2(s * 0.8f, -s * 0.2f);
        p.FillPolygon(pts, Theme.textDim * t);
    });

    /// <summary>A play triangle in a disc.</summary>
    public static readonly Sprite Play = new("Play", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        p.FillCircle(c, s, new Color(0, 0, 0, 0.55f) * t);
        p.FillRing(c, s * 0.9f, s, 0, 360, Color.white * t);
        Span<Vector2> tri = stackalloc Vector2[3];
        // The triangle reaches further right than left, 0.5 s against 0.3 s, which puts its centre
        // of mass close to the disc's centre.
        tri[0] = c + new Vector2(-s * 0.3f, s * 0.45f);
        tri[1] = c + new Vector2(-s * 0.3f, -s * 0.45f);
        tri[2] = c + new Vector2(s * 0.5f, 0);
        p.FillPolygon(tri, Color.white * t);
    });

    /// <summary>Two bars.</summary>
    public static readonly Sprite Pause = new("Pause", (p, r, t) =>
    {
        var c = r.center; var s = MathF.Min(r.width, r.height) / 2;
        // Each bar is 0.4 s wide, the same as the gap between them.
        p.FillRoundedRect(new RectF(c.X - s * 0.6f, c.Y - s * 0.7f, s * 0.4f, s * 1.4f), s * 0.1f, Theme.text * t);
        p.FillRoundedRect(new RectF(c.X + s * 0.2f, c.Y - s * 0.7f, s * 0.4f, s * 1.4f), s * 0.1f, Theme.text * t);
    });
}
