namespace Zumbix.Engine;

/// <summary>
/// The characters the game's texts use, in three nested sets so that start-up loads only the small
/// Latin one: 0 Latin (ASCII, Latin-1, punctuation, the game's symbols), 1 adds Latin Extended-A
/// and Cyrillic, 2 adds Arabic and its presentation forms. A string needs the smallest set that
/// holds all its characters.
/// </summary>
internal static class GlyphSets
{
    public const int Latin = 0, Extended = 1, Arabic = 2, Count = 3;

    private static readonly (int first, int last)[] latinRanges =
    {
        (0x20, 0x7E), (0xA0, 0xFF), (0x2010, 0x2027), (0x2030, 0x205E), (0x20AC, 0x20AC), (0x2122, 0x2122),
        (0x2190, 0x2190), (0x2192, 0x2192), (0x2605, 0x2606), (0x266A, 0x266B), (0x2713, 0x2714), (0x27F3, 0x27F3),
        (0xFB00, 0xFB06), (0xFFFD, 0xFFFD),
    };
    private static readonly (int first, int last)[] extendedRanges = { (0x100, 0x17F), (0x400, 0x4FF) };
    private static readonly (int first, int last)[] arabicRanges = { (0x600, 0x6FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF) };

    private static readonly byte[] tierOfChar = BuildTable();

    private static byte[] BuildTable()
    {
        // 255: not in any set (drawn as the font's fallback glyph, never worth a bigger atlas)
        var t = new byte[0x10000];
        Array.Fill(t, (byte)255);
        void Mark((int first, int last)[] ranges, byte tier)
        {
            foreach (var (a, b) in ranges) for (var c = a; c <= b; c++) t[c] = tier;
        }
        Mark(latinRanges, Latin);
        Mark(extendedRanges, Extended);
        Mark(arabicRanges, Arabic);
        return t;
    }

    /// <summary>
    /// The text as the atlas draws it: no-break spaces (U+00A0, the narrow U+202F, the figure space
    /// U+2007) have no glyph of their own there and become plain spaces. They still keep a line from
    /// breaking, since lines are broken before the text reaches the renderer.
    /// </summary>
    public static string Drawable(string text)
    {
        if (text.AsSpan().IndexOfAny('\u00A0', '\u202F', '\u2007') < 0) return text;
        // labels hand the same strings over every frame: one copy each, not one a frame
        return drawable.GetValue(text, static t => t.Replace('\u00A0', ' ').Replace('\u202F', ' ').Replace('\u2007', ' '));
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, string> drawable = new();

    /// <summary>The smallest set that holds the character, or 255 when none does.</summary>
    public static int TierOfChar(int c) => c is >= 0 and < 0x10000 ? tierOfChar[c] : 255;

    /// <summary>The smallest set that draws every character of the text.</summary>
    public static int TierOf(string text)
    {
        var tier = Latin;
        foreach (var ch in text)
        {
            var t = tierOfChar[ch];
            if (t != 255 && t > tier)
            {
                tier = t;
                if (tier == Arabic) break;
            }
        }
        return tier;
    }

    /// <summary>The code points of a set that the font has, most common first (glyph lookup scans in order).</summary>
    public static int[] CodepointsOf(int tier, Func<int, bool> fontHas)
    {
        var list = new List<int>(2048);
        void Add((int first, int last)[] ranges)
        {
            foreach (var (a, b) in ranges)
                for (var c = a; c <= b; c++)
                    if (c == '?' || fontHas(c)) list.Add(c);
        }
        Add(latinRanges);
        if (tier >= Extended) Add(extendedRanges);
        if (tier >= Arabic) Add(arabicRanges);
        return list.ToArray();
    }
}

/// <summary>Which characters a TrueType font maps to glyphs, read from its cmap table.</summary>
internal static class FontCoverage
{
    /// <summary>A lookup of the Basic Multilingual Plane, or null when the cmap cannot be read.</summary>
    public static Func<int, bool>? Read(byte[] ttf)
    {
        try
        {
            var bits = new bool[0x10000];
            if (!Fill(ttf, (c, _) => { if (c < 0x10000) bits[c] = true; })) return null;
            return c => c is >= 0 and < 0x10000 && bits[c];
        }
        catch (IndexOutOfRangeException)
        {
            return null; // a truncated table: load every wanted character instead
        }
    }

    /// <summary>Every character the font maps, with its glyph; null when the cmap cannot be read.</summary>
    public static Dictionary<int, int>? Map(byte[] ttf)
    {
        try
        {
            var map = new Dictionary<int, int>(4096);
            return Fill(ttf, (c, g) => map[c] = g) ? map : null;
        }
        catch (IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The offset of a table, or -1.</summary>
    public static int Table(byte[] b, string tag)
    {
        if (b.Length < 12) return -1;
        var numTables = U16(b, 4);
        for (var i = 0; i < numTables && 12 + 16 * i + 16 <= b.Length; i++)
        {
            var rec = 12 + 16 * i;
            if (b[rec] == tag[0] && b[rec + 1] == tag[1] && b[rec + 2] == tag[2] && b[rec + 3] == tag[3]) return (int)U32(b, rec + 8);
        }
        return -1;
    }

    /// <summary>Units per em and the hhea ascender and descender (what the rasteriser sizes glyphs by).</summary>
    public static (int unitsPerEm, int ascender, int descender) Metrics(byte[] b)
    {
        int head = Table(b, "head"), hhea = Table(b, "hhea");
        if (head < 0 || hhea < 0) throw new InvalidDataException("no head or hhea table");
        return (U16(b, head + 18), S16(b, hhea + 4), S16(b, hhea + 6));
    }

    /// <summary>Null when the file is a single TrueType/OpenType font whose tables lie inside it; otherwise what is wrong.</summary>
    public static string? CheckTables(byte[] b)
    {
        if (b.Length < 12) return "too short";
        var tag = U32(b, 0);
        if (tag == 0x74746366) return "a font collection (.ttc) holds several fonts; give one .ttf"; // 'ttcf'
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) return "no TrueType header"; // 1.0, 'true', 'OTTO'
        var numTables = U16(b, 4);
        if (numTables == 0 || numTables > 128 || 12 + 16 * numTables > b.Length) return "a broken table directory";
        var found = new HashSet<string>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            var name = System.Text.Encoding.ASCII.GetString(b, rec, 4);
            long offset = U32(b, rec + 8), length = U32(b, rec + 12);
            if (offset + length > b.Length) return $"table '{name.Trim()}' runs past the end of the file";
            found.Add(name);
        }
        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!found.Contains(required)) return $"no '{required}' table";
        if (!(found.Contains("glyf") && found.Contains("loca")) && !found.Contains("CFF ")) return "no glyph outlines";
        if (Read(b) == null) return "no readable Unicode character map";
        return null;
    }

    private static int U16(byte[] b, int o) => (b[o] << 8) | b[o + 1];
    private static short S16(byte[] b, int o) => (short)U16(b, o);
    private static uint U32(byte[] b, int o) => (uint)((b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3]);

    private static bool Fill(byte[] b, Action<int, int> add)
    {
        if (b.Length < 12) return false;
        var numTables = U16(b, 4);
        var cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            if (b[rec] == 'c' && b[rec + 1] == 'm' && b[rec + 2] == 'a' && b[rec + 3] == 'p') { cmap = (int)U32(b, rec + 8); break; }
        }
        if (cmap < 0) return false;
        int format4 = -1, format12 = -1;
        var subtables = U16(b, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var rec = cmap + 4 + 8 * i;
            int platform = U16(b, rec), encoding = U16(b, rec + 2);
            var at = cmap + (int)U32(b, rec + 4);
            var format = U16(b, at);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 && format12 < 0) format12 = at;
            if (format == 4 && format4 < 0) format4 = at;
        }
        if (format12 >= 0) { Format12(b, format12, add); return true; }
        if (format4 >= 0) { Format4(b, format4, add); return true; }
        return false;
    }

    private static void Format4(byte[] b, int at, Action<int, int> add)
    {
        var segs = U16(b, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + 2 * segs + 2;
        var deltas = starts + 2 * segs;
        var rangeOffsets = deltas + 2 * segs;
        for (var s = 0; s < segs; s++)
        {
            int end = U16(b, ends + 2 * s), start = U16(b, starts + 2 * s);
            int delta = S16(b, deltas + 2 * s), ro = U16(b, rangeOffsets + 2 * s);
            for (var c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var g = U16(b, rangeOffsets + 2 * s + ro + 2 * (c - start));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) add(c, glyph);
            }
        }
    }

    private static void Format12(byte[] b, int at, Action<int, int> add)
    {
        var groups = (int)U32(b, at + 12);
        for (var i = 0; i < groups; i++)
        {
            var g = at + 16 + 12 * i;
            uint first = U32(b, g), last = U32(b, g + 4), glyph = U32(b, g + 8);
            for (var c = first; c <= last && c < 0x110000; c++)
                if (glyph + (c - first) != 0) add((int)c, (int)(glyph + (c - first)));
        }
    }
}
