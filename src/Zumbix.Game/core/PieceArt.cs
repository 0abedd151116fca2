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
    public static readonly Color red = Color.Hex("#e5484d");
    public static readonly Color green = Color.Hex("#1f9455");
    public static readonly Color blue = Color.Hex("#2f6fe4");
    public static readonly Color orange = Color.Hex("#f59a23");
    public static readonly Color purple = Color.Hex("#8e4ee0");
    public static readonly Color bomb = Color.Hex("#2b2f3a");
    public static readonly Color magic = Color.Hex("#ffd23f");
    public static readonly Color magicked = Color.Hex("#f2e6ff");
    public static readonly Color cleaner = Color.Hex("#22c4c9");
    public static readonly Color shuffle = Color.Hex("#e85fb0");
    /// <summary>Label colour of a Magicked piece.</summary>
    public static readonly Color magickedText = Color.FromBytes(214, 10, 247);

    private static readonly Sprite[] sprites = Build();

    /// <summary>The sprite of a kind; unknown numbers get the Red picture.</summary>
    public static Sprite For(PieceColor color) => (int)color >= 0 && (int)color < sprites.Length ? sprites[(int)color] : sprites[0];
    public static IReadOnlyList<Sprite> All => sprites;

    /// <summary>The main colour of a kind, used by particles.</summary>
    public static Color ColorOf(PieceColor c) => c switch
    {
        PieceColor.Red => red, PieceColor.Green => green, PieceColor.Blue => blue, PieceColor.Orange => orange,
        PieceColor.Purple => purple, PieceColor.Bomb => Color.Hex("#ff8a3d"), PieceColor.Magic12 => magic,
        PieceColor.Magicked => Color.Hex("#d60af7"), PieceColor.RowCleaner or PieceColor.ColCleaner => cleaner,
        PieceColor.Shuffle => shuffle, _ => red,
    };

    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    private static Sprite[] Build() => new[]
    {
        new Sprite("Red", (p, r, t) => Tile(p, r, red * t)),
        new Sprite("Green", (p, r, t) => { Tile(p, r, green * t); Leaf(p, r, Color.white.WithAlpha(0.6f) * t); }),
        new Sprite("Blue", (p, r, t) => { Tile(p, r, blue * t); Dots(p, r, Color.white.WithAlpha(0.28f) * t); }),
        new Sprite("Orange", (p, r, t) => { Tile(p, r, orange * t); Borders(p, r, 1, Shade(orange, 0.55f) * t); }),
        new Sprite("Purple", (p, r, t) => { Tile(p, r, purple * t); Borders(p, r, 2, Color.white.WithAlpha(0.45f) * t); }),
        new Sprite("Bomb", (p, r, t) => BombArt(p, r, t)),
        new Sprite("Magic12", (p, r, t) => MagicArt(p, r, t)),
        new Sprite("Magicked", (p, r, t) => { Tile(p, r, magicked * t); Sparkles(p, r, Color.Hex("#c77dff") * t); }),
        new Sprite("RowCleaner", (p, r, t) => CleanerArt(p, r, t, horizontal: true)),
        new Sprite("ColCleaner", (p, r, t) => CleanerArt(p, r, t, horizontal: false)),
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

    private static void Borders(Painter p, RectF r, int rings, Color c)
    {
        var i = Inner(r);
        var th = i.width * 0.07f;
        for (var k = 0; k < rings; k++)
        {
            var inset = i.width * (0.09f + 0.13f * k);
            p.StrokeRoundedRect(i.Inset(inset), i.width * 0.16f, th, c);
        }
    }

    private static void Leaf(Painter p, RectF r, Color c)
    {
        // a sprout in the top-left corner: this kind stays behind when cleared
        var s = r.width;
        var o = new Vector2(r.x + s * 0.24f, r.yMax - s * 0.25f);
        p.FillEllipse(o + new Vector2(s * 0.06f, s * 0.02f), s * 0.13f, s * 0.07f, c);
        p.FillEllipse(o + new Vector2(-s * 0.07f, s * 0.05f), s * 0.08f, s * 0.05f, c);
        p.Line(o + new Vector2(-s * 0.02f, -s * 0.1f), o + new Vector2(0, s * 0.03f), s * 0.035f, c);
        // and a matching leaf in the opposite corner, so the mark shows whatever the number covers
        var q = new Vector2(r.xMax - s * 0.24f, r.y + s * 0.22f);
        p.FillEllipse(q, s * 0.1f, s * 0.055f, c);
    }

    // drawn every frame: the spots are made once
    private static readonly (float dx, float dy)[] DotSpots = { (-0.3f, 0.3f), (0.3f, 0.3f), (-0.3f, -0.3f), (0.3f, -0.3f) };
    private static readonly (float dx, float dy, float k)[] SparkleSpots = { (-0.28f, 0.28f, 1f), (0.3f, -0.27f, 0.8f), (0.29f, 0.3f, 0.55f) };

    private static void Dots(Painter p, RectF r, Color c)
    {
        var s = r.width;
        foreach (var (dx, dy) in DotSpots)
            p.FillCircle(r.center + new Vector2(dx * s, dy * s), s * 0.06f, c);
    }

    private static void Sparkles(Painter p, RectF r, Color c)
    {
        var s = r.width;
        foreach (var (dx, dy, k) in SparkleSpots)
            Star(p, r.center + new Vector2(dx * s, dy * s), s * 0.1f * k, s * 0.035f * k, 4, c);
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

    private static void BombArt(Painter p, RectF r, Color t)
    {
        var s = r.width;
        var c = r.center + new Vector2(0, -s * 0.05f);
        p.FillCircle(c, s * 0.4f, bomb * t);
        p.FillCircle(c + new Vector2(-s * 0.13f, s * 0.12f), s * 0.09f, Color.white.WithAlpha(0.3f) * t);
        p.FillRoundedRect(RectF.FromCenter(c + new Vector2(s * 0.18f, s * 0.32f), new Vector2(s * 0.16f, s * 0.12f)), s * 0.03f, Color.Hex("#5b6275") * t);
        Star(p, c + new Vector2(s * 0.3f, s * 0.43f), s * 0.11f, s * 0.045f, 6, Color.Hex("#ffb02e") * t);
    }

    private static void MagicArt(Painter p, RectF r, Color t)
    {
        var s = r.width;
        var c = r.center;
        p.FillCircle(c, s * 0.46f, Color.Hex("#6b3fd4") * t);
        Star(p, c, s * 0.42f, s * 0.19f, 5, magic * t);
        p.FillCircle(c, s * 0.12f, Color.Hex("#fff4c2") * t);
    }

    private static void CleanerArt(Painter p, RectF r, Color t, bool horizontal)
    {
        Tile(p, r, Color.Hex("#153f52") * t);
        var s = r.width;
        var c = r.center;
        var col = cleaner * t;
        Vector2 Ax(float a, float b) => horizontal ? new Vector2(a, b) : new Vector2(b, a);
        p.Line(c + Ax(-s * 0.26f, 0), c + Ax(s * 0.26f, 0), s * 0.09f, col);
        Span<Vector2> tri = stackalloc Vector2[3];
        foreach (var sign in new[] { -1f, 1f })
        {
            tri[0] = c + Ax(sign * s * 0.40f, 0);
            tri[1] = c + Ax(sign * s * 0.2f, s * 0.17f);
            tri[2] = c + Ax(sign * s * 0.2f, -s * 0.17f);
            p.FillPolygon(tri, col);
        }
    }

    private static void ShuffleArt(Painter p, RectF r, Color t)
    {
        Tile(p, r, shuffle * t);
        var s = r.width;
        var c = r.center;
        var col = Color.Hex("#3b0d2a") * t;
        p.FillRing(c, s * 0.17f, s * 0.26f, 110, 250, col);
        Span<Vector2> tri = stackalloc Vector2[3];
        var tip = c + new Vector2(MathF.Cos(110 * MathF.PI / 180), MathF.Sin(110 * MathF.PI / 180)) * s * 0.215f;
        tri[0] = tip + new Vector2(s * 0.15f, s * 0.04f);
        tri[1] = tip + new Vector2(-s * 0.02f, s * 0.14f);
        tri[2] = tip + new Vector2(-s * 0.02f, -s * 0.1f);
        p.FillPolygon(tri, col);
        p.FillCircle(c, s * 0.07f, col);
    }

    /// <summary>A cheap particle picture: a small rounded square in a colour.</summary>
    public static void Particle(Painter p, RectF r, Color c) => p.FillRoundedRect(r, r.width * 0.25f, c);
}
