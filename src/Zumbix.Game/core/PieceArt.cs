using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>
/// The eleven piece pictures, drawn in code and indexed by <see cref="PieceColor"/>. Each kind has
/// its own mark as well as its own colour, and the fills differ in lightness, so the kinds stay
/// apart in greyscale too.
/// </summary>
public static class PieceArt
{
    // a lightness ladder: the five numbered kinds stay dark enough for white numbers, the boosters
    // sit above them, and every kind stands clear of the board's cells
    public static readonly Color purple = Color.Hex("#6b27a6");
    public static readonly Color blue = Color.Hex("#1858c6");
    public static readonly Color red = Color.Hex("#d9232f");
    public static readonly Color green = Color.Hex("#239653");
    public static readonly Color orange = Color.Hex("#ec7906");
    public static readonly Color bomb = Color.Hex("#ff8168");
    public static readonly Color shuffle = Color.Hex("#f992d4");
    public static readonly Color rowCleaner = Color.Hex("#1fdbc2");
    public static readonly Color cleaner = Color.Hex("#8fdef9");
    public static readonly Color magic = Color.Hex("#ffe16b");
    public static readonly Color magicked = Color.Hex("#f8eeff");
    /// <summary>Label colour of a Magicked piece.</summary>
    public static readonly Color magickedText = Color.FromBytes(214, 10, 247);
    /// <summary>The dark ink of marks on the light kinds.</summary>
    public static readonly Color ink = Color.Hex("#1b1530");

    private static readonly Sprite[] sprites = Build();

    /// <summary>The sprite of a kind; unknown numbers get the Red picture.</summary>
    public static Sprite For(PieceColor color) => (int)color >= 0 && (int)color < sprites.Length ? sprites[(int)color] : sprites[0];
    public static IReadOnlyList<Sprite> All => sprites;

    /// <summary>The body colour of a kind's tile: what the eye takes as the kind's colour.</summary>
    public static Color FillOf(PieceColor c) => c switch
    {
        PieceColor.Red => red, PieceColor.Green => green, PieceColor.Blue => blue, PieceColor.Orange => orange,
        PieceColor.Purple => purple, PieceColor.Bomb => bomb, PieceColor.Magic12 => magic,
        PieceColor.Magicked => magicked, PieceColor.RowCleaner => rowCleaner, PieceColor.ColCleaner => cleaner,
        PieceColor.Shuffle => shuffle, _ => red,
    };

    /// <summary>The main colour of a kind, used by particles.</summary>
    public static Color ColorOf(PieceColor c) => c switch
    {
        PieceColor.Bomb => Color.Hex("#ff8a3d"),
        PieceColor.Magicked => Color.Hex("#d60af7"),
        _ => FillOf(c),
    };

    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    private static Sprite[] Build() => new[]
    {
        new Sprite("Red", (p, r, t) => { Tile(p, r, red * t); Notch(p, r, Color.white.WithAlpha(0.8f) * t); }),
        new Sprite("Green", (p, r, t) => { Tile(p, r, green * t); Leaf(p, r, Color.white.WithAlpha(0.85f) * t); }),
        new Sprite("Blue", (p, r, t) => { Tile(p, r, blue * t); Dots(p, r, Color.white.WithAlpha(0.75f) * t); }),
        new Sprite("Orange", (p, r, t) => { Tile(p, r, orange * t); Borders(p, r, 1, ink.WithAlpha(0.6f) * t); }),
        new Sprite("Purple", (p, r, t) => { Tile(p, r, purple * t); Corners(p, r, Color.white.WithAlpha(0.75f) * t); }),
        new Sprite("Bomb", (p, r, t) => BombArt(p, r, t)),
        new Sprite("Magic12", (p, r, t) => MagicArt(p, r, t)),
        new Sprite("Magicked", (p, r, t) => { Tile(p, r, magicked * t); Sparkles(p, r, Color.Hex("#a64dff") * t); }),
        new Sprite("RowCleaner", (p, r, t) => CleanerArt(p, r, t, rowCleaner, horizontal: true)),
        new Sprite("ColCleaner", (p, r, t) => CleanerArt(p, r, t, cleaner, horizontal: false)),
        new Sprite("Shuffle", (p, r, t) => ShuffleArt(p, r, t)),
    };

    private static RectF Inner(RectF r) => r.Inset(MathF.Min(r.width, r.height) * 0.04f);

    private static void Tile(Painter p, RectF r, Color c)
    {
        var i = Inner(r);
        var rad = i.width * 0.2f;
        p.FillRoundedRect(i with { y = i.y - i.height * 0.05f }, rad, Shade(c, 0.62f).WithAlpha(c.a)); // bottom edge for depth
        p.FillRoundedRect(i with { y = i.y + i.height * 0.02f, height = i.height * 0.97f }, rad, c);
        p.FillRoundedRect(new RectF(i.x + i.width * 0.1f, i.y + i.height * 0.62f, i.width * 0.8f, i.height * 0.26f), rad * 0.6f, Color.white.WithAlpha(0.13f * c.a));
    }

    // the plain kind keeps one bold wedge in the top-right corner, so even it has a shape of its own
    private static void Notch(Painter p, RectF r, Color c)
    {
        var i = Inner(r);
        var s = i.width;
        Span<Vector2> tri = stackalloc Vector2[3];
        tri[0] = new Vector2(i.xMax - s * 0.1f, i.yMax - s * 0.1f);
        tri[1] = new Vector2(i.xMax - s * 0.36f, i.yMax - s * 0.1f);
        tri[2] = new Vector2(i.xMax - s * 0.1f, i.yMax - s * 0.36f);
        p.FillPolygon(tri, c);
    }

    // bold wedges in the four corners, clear of the number in the middle
    private static void Corners(Painter p, RectF r, Color c)
    {
        var i = Inner(r);
        var s = i.width;
        var leg = s * 0.25f;
        var m = s * 0.09f;
        Span<Vector2> tri = stackalloc Vector2[3];
        for (var k = 0; k < 4; k++)
        {
            var sx = k % 2 == 0 ? -1f : 1f;
            var sy = k < 2 ? -1f : 1f;
            var corner = i.center + new Vector2(sx * (s / 2 - m), sy * (s / 2 - m));
            tri[0] = corner;
            tri[1] = corner - new Vector2(sx * leg, 0);
            tri[2] = corner - new Vector2(0, sy * leg);
            p.FillPolygon(tri, c);
        }
    }

    private static void Borders(Painter p, RectF r, int rings, Color c)
    {
        var i = Inner(r);
        var th = i.width * 0.1f;
        for (var k = 0; k < rings; k++)
        {
            var inset = i.width * (0.08f + 0.15f * k);
            p.StrokeRoundedRect(i.Inset(inset), i.width * 0.16f, th, c);
        }
    }

    private static void Leaf(Painter p, RectF r, Color c)
    {
        // a sprout in the top-left corner: this kind stays behind when cleared
        var s = r.width;
        var o = new Vector2(r.x + s * 0.25f, r.yMax - s * 0.26f);
        p.FillEllipse(o + new Vector2(s * 0.07f, s * 0.03f), s * 0.16f, s * 0.09f, c);
        p.FillEllipse(o + new Vector2(-s * 0.08f, s * 0.06f), s * 0.1f, s * 0.065f, c);
        p.Line(o + new Vector2(-s * 0.02f, -s * 0.12f), o + new Vector2(0, s * 0.03f), s * 0.06f, c);
        // and a matching leaf in the opposite corner, so the mark shows whatever the number covers
        var q = new Vector2(r.xMax - s * 0.25f, r.y + s * 0.22f);
        p.FillEllipse(q, s * 0.14f, s * 0.08f, c);
    }

    // drawn every frame: the spots are made once
    private static readonly (float dx, float dy)[] DotSpots = { (-0.3f, 0.3f), (0.3f, 0.3f), (-0.3f, -0.3f), (0.3f, -0.3f) };
    private static readonly (float dx, float dy, float k)[] SparkleSpots = { (-0.28f, 0.28f, 1f), (0.3f, -0.27f, 0.8f), (0.29f, 0.3f, 0.6f) };

    private static void Dots(Painter p, RectF r, Color c)
    {
        var s = r.width;
        foreach (var (dx, dy) in DotSpots)
            p.FillCircle(r.center + new Vector2(dx * s, dy * s), s * 0.09f, c);
    }

    private static void Sparkles(Painter p, RectF r, Color c)
    {
        var s = r.width;
        foreach (var (dx, dy, k) in SparkleSpots)
            Star(p, r.center + new Vector2(dx * s, dy * s), s * 0.15f * k, s * 0.055f * k, 4, c);
    }

    private static void Star(Painter p, Vector2 c, float outer, float inner, int points, Color col, float rotDeg = 90)
    {
        Span<Vector2> pts = stackalloc Vector2[points * 2 + 2];
        pts[0] = c;
        for (var i = 0; i <= points * 2; i++)
        {
            var a = (rotDeg + 180f * i / points) * MathF.PI / 180f;
            var rr = i % 2 == 0 ? outer : inner;
            pts[i + 1] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        p.FillPolygon(pts, col);
    }

    // a bright tile with a dark bomb on it: it shows on the dark board from across the room
    private static void BombArt(Painter p, RectF r, Color t)
    {
        Tile(p, r, bomb * t);
        var s = r.width;
        var c = r.center + new Vector2(-s * 0.03f, -s * 0.06f);
        p.FillCircle(c, s * 0.29f, ink * t);
        p.FillCircle(c + new Vector2(-s * 0.1f, s * 0.1f), s * 0.07f, Color.white.WithAlpha(0.45f) * t);
        p.FillRoundedRect(RectF.FromCenter(c + new Vector2(s * 0.17f, s * 0.26f), new Vector2(s * 0.15f, s * 0.12f)), s * 0.03f, ink * t);
        Star(p, c + new Vector2(s * 0.28f, s * 0.38f), s * 0.13f, s * 0.055f, 6, Color.white * t);
    }

    private static void MagicArt(Painter p, RectF r, Color t)
    {
        Tile(p, r, magic * t);
        var s = r.width;
        var c = r.center;
        Star(p, c, s * 0.4f, s * 0.17f, 5, Color.Hex("#5a2bc0") * t);
        p.FillCircle(c, s * 0.1f, Color.white * t);
    }

    private static void CleanerArt(Painter p, RectF r, Color t, Color fill, bool horizontal)
    {
        Tile(p, r, fill * t);
        var s = r.width;
        var c = r.center;
        var col = ink * t;
        Vector2 Ax(float a, float b) => horizontal ? new Vector2(a, b) : new Vector2(b, a);
        p.Line(c + Ax(-s * 0.24f, 0), c + Ax(s * 0.24f, 0), s * 0.13f, col);
        Span<Vector2> tri = stackalloc Vector2[3];
        for (var k = 0; k < 2; k++)
        {
            var sign = k == 0 ? -1f : 1f;
            tri[0] = c + Ax(sign * s * 0.42f, 0);
            tri[1] = c + Ax(sign * s * 0.18f, s * 0.21f);
            tri[2] = c + Ax(sign * s * 0.18f, -s * 0.21f);
            p.FillPolygon(tri, col);
        }
    }

    private static void ShuffleArt(Painter p, RectF r, Color t)
    {
        Tile(p, r, shuffle * t);
        var s = r.width;
        var c = r.center;
        var col = ink * t;
        p.FillRing(c, s * 0.15f, s * 0.27f, 110, 250, col);
        Span<Vector2> tri = stackalloc Vector2[3];
        var tip = c + new Vector2(MathF.Cos(110 * MathF.PI / 180), MathF.Sin(110 * MathF.PI / 180)) * s * 0.21f;
        tri[0] = tip + new Vector2(s * 0.19f, s * 0.05f);
        tri[1] = tip + new Vector2(-s * 0.03f, s * 0.18f);
        tri[2] = tip + new Vector2(-s * 0.03f, -s * 0.13f);
        p.FillPolygon(tri, col);
        p.FillCircle(c, s * 0.08f, col);
    }

    /// <summary>A cheap particle picture: a small rounded square in a colour.</summary>
    public static void Particle(Painter p, RectF r, Color c) => p.FillRoundedRect(r, r.width * 0.25f, c);

    /// <summary>
    /// A kind's picture as a flying particle: the whole art when it shows large, otherwise its tile in
    /// the kind's colour alone (a cascade flies hundreds; the marks could not be made out anyway).
    /// </summary>
    public static void Particle(Painter p, Sprite sprite, RectF r, Color tint)
    {
        if (r.width * p.PixelsPerUnit >= 28) { sprite.Draw(p, r, tint); return; }
        var i = Array.IndexOf(sprites, sprite);
        if (i < 0) { sprite.Draw(p, r, tint); return; }
        p.FillRoundedRect(Inner(r), r.width * 0.2f, FillOf((PieceColor)i) * tint);
    }
}
