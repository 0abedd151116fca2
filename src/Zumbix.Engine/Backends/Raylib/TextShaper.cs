using System.Text;
using HarfBuzzSharp;
using HBBuffer = HarfBuzzSharp.Buffer;
using HBFont = HarfBuzzSharp.Font;

namespace Zumbix.Engine;

/// <summary>
/// One font file as the shaper sees it: HarfBuzz's face at its design units, its character map and
/// the way back from a glyph to a character the atlas can be keyed by. Made on any thread; shaped
/// with on one thread at a time.
/// </summary>
internal sealed class ShapingFace : IDisposable
{
    public readonly string path;
    public readonly byte[] ttf;
    public readonly int unitsPerEm, ascender, descender;
    private readonly Dictionary<int, int> cmap;
    private readonly Dictionary<int, int> reverse = new();
    private readonly Blob blob;
    private readonly Face face;
    internal readonly HBFont font;

    public ShapingFace(string path, byte[] ttf)
    {
        this.path = path;
        this.ttf = ttf;
        (unitsPerEm, ascender, descender) = FontCoverage.Metrics(ttf);
        if (unitsPerEm <= 0 || ascender - descender <= 0) throw new InvalidDataException($"The font file '{path}' has no usable metrics.");
        cmap = FontCoverage.Map(ttf) ?? throw new InvalidDataException($"The font file '{path}' has no readable Unicode character map.");
        // a glyph several characters map to is keyed by the one in the smallest glyph set
        foreach (var (c, g) in cmap)
            if (!reverse.TryGetValue(g, out var had) || Rank(c) < Rank(had)) reverse[g] = c;
        blob = Blob.FromFile(path);
        face = new Face(blob, 0);
        font = new HBFont(face);
        font.SetScale(unitsPerEm, unitsPerEm);
    }

    private static long Rank(int c) => ((long)GlyphSets.TierOfChar(c) << 24) | (uint)c;

    public static ShapingFace Read(string path) => new(path, File.ReadAllBytes(path));

    /// <summary>Whether the font draws the character.</summary>
    public bool Has(int c) => cmap.ContainsKey(c);

    /// <summary>The character whose glyph this is, or -1 when the glyph is reached only by substitution.</summary>
    public int CharacterOf(int glyph) => reverse.TryGetValue(glyph, out var c) ? c : -1;

    /// <summary>The glyph the character maps to, 0 when none.</summary>
    public int GlyphOf(int c) => cmap.TryGetValue(c, out var g) ? g : 0;

    /// <summary>Pixel size (ascender to descender, as the rasteriser counts it) per em.</summary>
    public float HeightPerEm => (ascender - descender) / (float)unitsPerEm;

    public void Dispose()
    {
        font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}

/// <summary>
/// A line shaped and in visual order: per glyph the face it comes from (0 the main face, then the
/// fallbacks), the character its atlas holds it under, and where it sits. Positions and the
/// advance are in pixel sizes of the main face: multiply by the pixel size to draw.
/// </summary>
internal sealed class ShapedText
{
    public static readonly ShapedText Empty = new(0);

    public readonly int count;
    public readonly byte[] face;
    public readonly int[] glyph, character, cluster;
    public readonly float[] x, y, advances;
    public float advance;
    /// <summary>The glyph set the main face's atlas needs for these characters.</summary>
    public int tier;
    /// <summary>Characters no font has, or glyphs no atlas can hold (drawn as "?" or not at all).</summary>
    public int missing;
    /// <summary>Per fallback face, the version of its on-demand glyph set that holds these glyphs (0: not asked yet).</summary>
    public int[]? demand;
    internal long lastUsed;

    public ShapedText(int count)
    {
        this.count = count;
        face = new byte[count];
        glyph = new int[count];
        character = new int[count];
        cluster = new int[count];
        x = new float[count];
        y = new float[count];
        advances = new float[count];
    }
}

/// <summary>
/// Shapes lines with HarfBuzz: bidirectional runs (see <see cref="Bidi"/>), each run split where the
/// face or the script changes, shaped with the face that has its characters (the main face first,
/// then the fallbacks), placed at HarfBuzz's advances and offsets. Results are kept per string, so
/// a steady frame only looks them up.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    private const int MaxCached = 4096;
    private readonly ShapingFace main;
    private ShapingFace[] fallbacks;
    private readonly bool ownsFallbacks;
    private readonly HBBuffer buffer = new();
    private readonly Dictionary<string, ShapedText> cache = new();
    private readonly List<string> stale = new();
    private readonly List<Run> runs = new();
    private long frame;

    private readonly record struct Run(int start, int length, byte level, byte face, Script script);

    public TextShaper(ShapingFace main, ShapingFace[]? fallbacks = null, bool ownsFallbacks = false)
    {
        this.main = main;
        this.fallbacks = fallbacks ?? Array.Empty<ShapingFace>();
        this.ownsFallbacks = ownsFallbacks;
    }

    public ShapingFace Main => main;
    public IReadOnlyList<ShapingFace> Fallbacks => fallbacks;
    public int CachedCount => cache.Count;

    /// <summary>Fallback faces that became ready later: what was shaped without them is shaped again.</summary>
    public void SetFallbacks(ShapingFace[] faces)
    {
        fallbacks = faces;
        cache.Clear();
    }

    /// <summary>How much bigger than the main face's pixel size a fallback face is rasterised, so that their ems match.</summary>
    public float SizeRatio(int face) => face == 0 ? 1 : fallbacks[face - 1].HeightPerEm / main.HeightPerEm;

    public ShapingFace FaceAt(int face) => face == 0 ? main : fallbacks[face - 1];

    /// <summary>The shaped line, from the cache when it was shaped before.</summary>
    public ShapedText Shape(string text)
    {
        if (text.Length == 0) return ShapedText.Empty;
        if (!cache.TryGetValue(text, out var shaped))
        {
            if (cache.Count >= MaxCached) Sweep(force: true);
            shaped = ShapeNow(text);
            cache[text] = shaped;
        }
        shaped.lastUsed = frame;
        return shaped;
    }

    /// <summary>Once a frame: forgets lines not drawn or measured for a while.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % 600 == 0) Sweep(force: false);
    }

    private void Sweep(bool force)
    {
        var before = force ? frame + 1 : frame - 600;
        foreach (var (k, v) in cache) if (v.lastUsed < before) stale.Add(k);
        foreach (var k in stale) cache.Remove(k);
        stale.Clear();
    }

    private ShapedText ShapeNow(string text)
    {
        Itemise(text);
        // shape every run, then lay the runs out in visual order
        var glyphs = new List<(byte face, int glyph, int character, int cluster, float x, float y, float advance)>(text.Length);
        var pen = 0f;
        var tier = GlyphSets.Latin;
        var missing = 0;
        foreach (var run in runs)
        {
            var f = FaceAt(run.face);
            var unit = 1f / (f.unitsPerEm * main.HeightPerEm); // design units to pixel sizes of the main face
            buffer.ClearContents();
            buffer.AddUtf16(text.AsSpan(), run.start, run.length);
            buffer.Direction = (run.level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.Script = run.script;
            buffer.Language = Language.Default;
            buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
            f.font.Shape(buffer);
            var infos = buffer.GlyphInfos;
            var positions = buffer.GlyphPositions;
            for (var i = 0; i < infos.Length; i++)
            {
                var g = (int)infos[i].Codepoint;
                var cl = (int)infos[i].Cluster;
                var ch = g == 0 ? -1 : f.CharacterOf(g);
                var face = run.face;
                var p = positions[i];
                if (ch < 0 && g != 0 && p.XAdvance == 0 && StackMarks(f, text, cl, pen + p.XOffset * unit, -p.YOffset * unit, unit, glyphs, run.face))
                    continue;
                if (ch < 0 || (face == 0 && GlyphSets.TierOfChar(ch) == 255))
                {
                    // nothing to draw it from: the main face's "?", as the atlas draws unknown characters
                    missing++;
                    face = 0;
                    ch = '?';
                }
                if (face == 0) tier = Math.Max(tier, GlyphSets.TierOfChar(ch));
                glyphs.Add((face, g, ch, cl, pen + p.XOffset * unit, -p.YOffset * unit, p.XAdvance * unit));
                pen += p.XAdvance * unit;
            }
        }
        var shaped = new ShapedText(glyphs.Count) { advance = pen, tier = tier, missing = missing };
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            shaped.face[i] = g.face;
            shaped.glyph[i] = g.glyph;
            shaped.character[i] = g.character;
            shaped.cluster[i] = g.cluster;
            shaped.x[i] = g.x;
            shaped.y[i] = g.y;
            shaped.advances[i] = g.advance;
        }
        if (fallbacks.Length > 0) shaped.demand = new int[fallbacks.Length];
        return shaped;
    }

    /// <summary>
    /// A ligature of stacked marks (shadda with a vowel) that the font keeps as an unencoded glyph has no
    /// place in the atlases: draw its marks one by one instead, each later one above the one before, as
    /// the ligature stacks them. False when the cluster holds fewer than two marks the face draws.
    /// </summary>
    private static bool StackMarks(ShapingFace f, string text, int cluster, float x, float y, float unit,
        List<(byte face, int glyph, int character, int cluster, float x, float y, float advance)> glyphs, byte face)
    {
        var start = cluster;
        while (start < text.Length && !IsMark(text[start])) start++;
        var end = start;
        while (end < text.Length && IsMark(text[end])) end++;
        if (end - start < 2) return false;
        // the shadda first, whatever order the text stores them in: the vowel sits on it
        Span<int> marks = stackalloc int[Math.Min(end - start, 8)];
        var n = 0;
        for (var k = start; k < end && n < marks.Length; k++) if (text[k] == '\u0651') marks[n++] = text[k];
        for (var k = start; k < end && n < marks.Length; k++) if (text[k] != '\u0651') marks[n++] = text[k];
        for (var k = 0; k < n; k++)
            if (f.GlyphOf(marks[k]) == 0 || f.CharacterOf(f.GlyphOf(marks[k])) < 0) return false;
        var lift = 0f;
        for (var k = 0; k < n; k++)
        {
            var g = f.GlyphOf(marks[k]);
            glyphs.Add((face, g, marks[k], cluster, x, y - lift, 0));
            lift += f.font.TryGetGlyphExtents((uint)g, out var e) ? Math.Abs(e.Height) * unit * 1.1f : 0.25f * f.unitsPerEm * unit;
        }
        return true;
    }

    private static bool IsMark(char c) => char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark;

    /// <summary>Splits the line into runs of one level, face and script, in visual order.</summary>
    private void Itemise(string text)
    {
        runs.Clear();
        var n = text.Length;
        var levels = n <= 512 ? stackalloc byte[n] : new byte[n];
        Bidi.Levels(text, levels);
        var start = 0;
        byte runFace = 0, runLevel = 0, baseFace = 0;
        var runScript = Script.Common;
        for (var i = 0; i < n;)
        {
            var c = CodePointAt(text, i, out var units);
            var level = levels[i];
            var script = UnicodeFunctions.Default.GetScript(c);
            // marks and joiners stay with the face of their letter
            var attaches = i > 0 && (Bidi.IsMark(c) || c is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F);
            var face = attaches ? baseFace : baseFace = PickFace(c);
            if (i == start) runScript = script;
            else if (level != runLevel || face != runFace || (!Neutral(script) && !Neutral(runScript) && script != runScript))
            {
                runs.Add(new Run(start, i - start, runLevel, runFace, runScript));
                start = i;
                runScript = script;
            }
            else if (Neutral(runScript)) runScript = script;
            runLevel = level;
            runFace = face;
            i += units;
        }
        runs.Add(new Run(start, n - start, runLevel, runFace, runScript));
        for (var i = 0; i < runs.Count; i++)
            if (Neutral(runs[i].script))
                runs[i] = runs[i] with { script = Script.Latin };
        Bidi.Reorder(runs, r => r.level);
    }

    private static bool Neutral(Script s) => s == Script.Common || s == Script.Inherited || s == Script.Unknown;

    /// <summary>The main face when it has the character, else the first fallback that has it.</summary>
    private byte PickFace(int c)
    {
        if (main.Has(c) && GlyphSets.TierOfChar(c) != 255) return 0;
        for (var i = 0; i < fallbacks.Length; i++)
            if (fallbacks[i].Has(c)) return (byte)(i + 1);
        return 0;
    }

    /// <summary>The code point at an index, and how many UTF-16 units it takes; a lone surrogate is itself.</summary>
    internal static int CodePointAt(string s, int i, out int units)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        units = 1;
        return s[i];
    }

    public void Dispose()
    {
        buffer.Dispose();
        if (ownsFallbacks) foreach (var f in fallbacks) f.Dispose();
    }
}
