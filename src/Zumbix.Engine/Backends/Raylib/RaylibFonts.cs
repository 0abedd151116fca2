using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumbix.Engine;

/// <summary>The two faces the renderer can draw.</summary>
public enum TextFace { Regular, Bold }

/// <summary>
/// Font atlases rasterised at the exact pixel size they are drawn at (crisp text), per face, size
/// and glyph set, loaded lazily and evicted least-recently-used. A size seen for only one frame (a
/// label in a scale tween) is drawn from the nearest loaded atlas instead of rasterising a new one;
/// once a size holds for two frames its own atlas is loaded.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    /// <summary>Atlases are rasterised up to this size; larger text is drawn scaled from it.</summary>
    public const int MaxAtlasSize = 200;
    private const double LoadBudgetMs = 6;

    private readonly FaceData?[] faces = new FaceData?[2];
    private readonly string?[] facePaths = new string?[2];
    private readonly Dictionary<Key, Entry> loaded = new();
    private readonly Dictionary<Key, Request> requests = new();
    private readonly int maxFonts;
    private readonly long maxBytes;
    private long bytes;
    private long frame;
    private double loadMsThisFrame;
    private int loadsThisFrame;

    private readonly record struct Key(int face, int size, int tier);

    private sealed class Entry
    {
        public Font font;
        public Key key;
        public long lastUsed;
        public long bytes;
    }

    private struct Request
    {
        public long firstFrame, lastFrame;
        public Entry? chosen; // what this frame's measures and draws of the key use
    }

    private sealed class FaceData(string path, byte[] ttf, Func<int, bool>? has)
    {
        public string path = path;
        public byte[] ttf = ttf;
        public readonly int[]?[] codepoints = new int[]?[GlyphSets.Count];
        public int[] Codepoints(int tier) => codepoints[tier] ??= GlyphSets.CodepointsOf(tier, has ?? (_ => true));
    }

    public RaylibFonts(string regularPath, string? boldPath, int maxFonts = 40, long maxBytes = 192L << 20)
    {
        this.maxFonts = maxFonts;
        this.maxBytes = maxBytes;
        facePaths[0] = regularPath;
        facePaths[1] = string.IsNullOrWhiteSpace(boldPath) ? null : boldPath;
        faces[0] = ReadFace(regularPath);
        // the regular face is checked now, at a common size, so a bad file fails at start-up
        Get(TextFace.Regular, 32, GlyphSets.Latin);
    }

    public int LoadedCount => loaded.Count;
    public long LoadedBytes => bytes;
    public int LoadsThisFrame => loadsThisFrame;

    private static FaceData ReadFace(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("No font file is set.");
        byte[] ttf;
        try { ttf = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"The font file '{path}' cannot be read: {e.Message}", path, e);
        }
        // Raylib's TrueType reader trusts the file and crashes the process on a bad one
        var problem = FontCoverage.CheckTables(ttf);
        if (problem != null) throw new InvalidDataException($"The font file '{path}' is not a usable TrueType font: {problem}.");
        return new FaceData(path, ttf, FontCoverage.Read(ttf));
    }

    private FaceData Face(TextFace face)
    {
        var i = (int)face;
        if (faces[i] != null) return faces[i]!;
        if (facePaths[i] == null) return faces[0]!;
        try { faces[i] = ReadFace(facePaths[i]!); }
        catch (Exception e) when (e is FileNotFoundException or ArgumentException or InvalidDataException)
        {
            Log.Error(e.Message + " Bold text is drawn in the regular face.");
            facePaths[i] = null;
            return faces[0]!;
        }
        return faces[i]!;
    }

    public void BeginFrame()
    {
        frame++;
        loadMsThisFrame = 0;
        loadsThisFrame = 0;
    }

    /// <summary>The atlas to draw text of this face, pixel size and glyph set with.</summary>
    public Font Get(TextFace face, int size, int tier)
    {
        var fi = Face(face) == faces[0] ? 0 : (int)face;
        size = Math.Clamp(size, 1, MaxAtlasSize);
        var key = new Key(fi, size, tier);

        // what this key was given earlier in the frame wins, so a measure and its draw agree
        var known = requests.TryGetValue(key, out var req);
        if (known && req.lastFrame == frame && req.chosen != null && loaded.ContainsKey(req.chosen.key)) return Use(req.chosen);

        var exact = FindAtSize(fi, size, tier);
        if (exact != null) return Use(exact);

        if (!known || req.lastFrame < frame - 1) req = new Request { firstFrame = frame }; // not asked for last frame: a new request
        req.lastFrame = frame;

        var nearest = FindNearest(fi, size, tier);
        var steady = req.firstFrame < frame;
        var budgetLeft = loadsThisFrame == 0 || loadMsThisFrame < LoadBudgetMs;
        var entry = nearest == null || (steady && budgetLeft) ? Load(key) : nearest;
        req.chosen = entry;
        requests[key] = req;
        return Use(entry);
    }

    private Font Use(Entry e)
    {
        e.lastUsed = frame;
        return e.font;
    }

    private Entry? FindAtSize(int face, int size, int tier)
    {
        for (var t = tier; t < GlyphSets.Count; t++)
            if (loaded.TryGetValue(new Key(face, size, t), out var e)) return e;
        return null;
    }

    private Entry? FindNearest(int face, int size, int tier)
    {
        Entry? best = null;
        var bestScore = double.MaxValue;
        foreach (var e in loaded.Values)
        {
            if (e.key.face != face || e.key.tier < tier) continue;
            // scaling down blurs less than scaling up
            var ratio = e.key.size / (double)size;
            var score = Math.Abs(Math.Log(ratio)) * (ratio < 1 ? 1.5 : 1);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    private Entry Load(Key key)
    {
        var face = faces[key.face]!;
        var cps = face.Codepoints(key.tier);
        var watch = Stopwatch.StartNew();
        Font font;
        fixed (byte* data = face.ttf)
        fixed (int* cp = cps)
        {
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            font = RL.LoadFontFromMemory(type, data, face.ttf.Length, key.size, cp, cps.Length);
        }
        // a file Raylib cannot read comes back as its built-in font, which must never be unloaded
        if (!RL.IsFontValid(font) || font.Texture.Id == RL.GetFontDefault().Texture.Id)
            throw new InvalidOperationException($"The font file '{face.path}' is not a usable TrueType font.");
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var ms = watch.Elapsed.TotalMilliseconds;
        loadMsThisFrame += ms;
        loadsThisFrame++;
        // the atlas on the GPU (grey + alpha) and the glyph images Raylib keeps beside it
        var entry = new Entry { font = font, key = key, lastUsed = frame, bytes = 4L * font.Texture.Width * font.Texture.Height };
        loaded[key] = entry;
        bytes += entry.bytes;
        return entry;
    }

    /// <summary>
    /// Unloads the least recently used atlases over the caps. Called after the frame is on screen:
    /// an atlas drawn this frame is still referenced by the batch until then.
    /// </summary>
    public void EndFrame()
    {
        if (requests.Count > 0)
        {
            List<Key>? stale = null;
            foreach (var (k, r) in requests) if (r.lastFrame < frame) (stale ??= new()).Add(k);
            if (stale != null) foreach (var k in stale) requests.Remove(k);
        }
        while (loaded.Count > maxFonts || (bytes > maxBytes && loaded.Count > 1))
        {
            Entry? victim = null;
            foreach (var e in loaded.Values)
                if (victim == null || e.lastUsed < victim.lastUsed) victim = e;
            if (victim == null || victim.lastUsed >= frame) break; // everything is in use right now
            Unload(victim);
        }
    }

    private void Unload(Entry e)
    {
        loaded.Remove(e.key);
        bytes -= e.bytes;
        RL.UnloadFont(e.font);
    }

    public void Dispose()
    {
        foreach (var e in loaded.Values.ToArray()) Unload(e);
        requests.Clear();
    }
}
