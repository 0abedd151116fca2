using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>
/// App icons drawn in code. The engine draws shapes and text only, so a promoted app's downloaded
/// picture cannot be shown; its icon is a tile in a colour of its own with its initials.
/// </summary>
public static class AppIcons
{
    private static readonly Color[] palette =
    {
        Color.Hex("#e5484d"), Color.Hex("#2f6fe4"), Color.Hex("#2fb36b"), Color.Hex("#f59a23"),
        Color.Hex("#8e4ee0"), Color.Hex("#22c4c9"), Color.Hex("#e85fb0"),
    };

    private static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>The placeholder of a promoted app: the same name always gets the same tile.</summary>
    public static Sprite For(string? name)
    {
        name ??= "";
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            var color = palette[StableHash(name) % palette.Length];
            s = Tile("App:" + name, color, Initials(name));
            cache[name] = s;
            return s;
        }
    }

    public static Sprite For(SiblingApp app) => Tile("Sibling:" + app.name, app.color, app.glyph);

    /// <summary>This app's own icon: the first letter of the title on a red piece.</summary>
    public static readonly Sprite Own = Tile("Own", Color.Hex("#e5484d"), "Z");

    /// <summary>Up to two initials of the words of a name ("Twelve Tiles" gives "TT").</summary>
    public static string Initials(string name)
    {
        var words = (name ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var s = string.Concat(words.Take(2).Select(w => char.ToUpperInvariant(w[0])));
        return s.Length == 0 ? "?" : s;
    }

    private static int StableHash(string s)
    {
        // string.GetHashCode changes every run; an icon should not (FNV-1a, high bits mix best)
        unchecked
        {
            var h = 2166136261u;
            foreach (var c in s) h = (h ^ c) * 16777619u;
            return (int)((h >> 8) & 0x7fffffff);
        }
    }

    private static Sprite Tile(string id, Color color, string glyph) => new(id, (p, r, t) =>
    {
        var s = MathF.Min(r.width, r.height);
        var box = RectF.FromCenter(r.center, new Vector2(s, s));
        var rad = s * 0.22f;
        p.FillRoundedRect(box with { y = box.y - s * 0.04f }, rad, new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f) * t);
        p.FillRoundedRect(box, rad, color * t);
        p.FillRoundedRect(new RectF(box.x + s * 0.1f, box.y + s * 0.6f, s * 0.8f, s * 0.28f), rad * 0.6f, Color.white.WithAlpha(0.14f) * t);
        var size = glyph.Length > 1 ? s * 0.4f : s * 0.55f;
        p.TextLines(new[] { glyph }, box, size, size, TextAlign.Center, Color.white * t);
    });
}
