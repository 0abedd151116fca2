using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumbix.Engine;

/// <summary>The two faces the renderer can draw.</summary>
public enum TextFace { Regular, Bold }

/// <summary>
/// Font atlases rasterised at the exact pixel size they are drawn at (crisp text), per face, size
/// and glyph set, loaded lazily and evicted least-recently-used. A size seen for only one frame (a
/// label in a scale tween) is drawn from the nearest loaded atlas; once a size holds for two frames
/// its own atlas is rasterised on a worker and takes over at the start of a later frame, so the
/// frame never waits for it. Only text with no atlas of its glyph set at all is loaded at once.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    /// <summary>Atlases are rasterised up to this size; larger text is drawn scaled from it.</summary>
    public const int MaxAtlasSize = 200;
    private const int Padding = 4; // what Raylib's own loader leaves around each glyph
    private const int MaxPending = 2;

    // 0 regular, 1 bold, then the fallback faces once they are read
    private FaceData?[] faces = new FaceData?[2];
    private readonly string?[] facePaths = new string?[2];
    private readonly TextShaper?[] shapers = new TextShaper?[2];
    private Task<FaceData[]>? fallbackLoad;
    private ShapingFace[] fallbackShaping = Array.Empty<ShapingFace>();
    private readonly Dictionary<Key, Entry> loaded = new();
    private readonly Dictionary<Key, Request> requests = new();
    private readonly Dictionary<Key, Task<Prepared>> pending = new();
    private readonly int maxFonts;
    private readonly long maxBytes;
    private long bytes;
    private long frame;
    private int loadsThisFrame;

    internal readonly record struct Key(int face, int size, int tier);

    internal sealed class Entry
    {
        public Font font;
        public Key key;
        public long lastUsed;
        public long bytes;
        /// <summary>Where each character's glyph sits in the font's arrays.</summary>
        public Dictionary<int, int> index = null!;
        /// <summary>The baseline's distance below the top of a line, in pixels at the atlas size.</summary>
        public int baseline;
    }

    /// <summary>Glyphs rasterised and packed into an atlas image, not yet on the GPU.</summary>
    internal sealed class Prepared
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
        public int count;

        public void Free()
        {
            if (glyphs != null) RL.UnloadFontData(glyphs, count);
            if (recs != null) RL.MemFree(recs);
            if (atlas.Data != null) RL.UnloadImage(atlas);
            glyphs = null; recs = null; atlas = default;
        }
    }

    private struct Request
    {
        public long firstFrame, lastFrame;
        public Entry? chosen; // what this frame's measures and draws of the key use
    }

    internal sealed class FaceData(string path, byte[] ttf, Func<int, bool>? has, ShapingFace shaping)
    {
        public string path = path;
        public byte[] ttf = ttf;
        public readonly ShapingFace shaping = shaping;
        public readonly int[]?[] codepoints = new int[]?[GlyphSets.Count];
        public int[] Codepoints(int tier) => codepoints[tier] ??= GlyphSets.CodepointsOf(tier, has ?? (_ => true));

        // a fallback face's atlases hold the characters asked of it so far; each new one makes a new version
        public readonly HashSet<int> demand = new();
        public int version;
        private int[]? snapshot;
        public int[] Demanded() => snapshot ??= demand.Order().ToArray();

        public void Ask(int c)
        {
            if (!demand.Add(c)) return;
            version++;
            snapshot = null;
        }
    }

    public RaylibFonts(string regularPath, string? boldPath, int maxFonts = 40, long maxBytes = 192L << 20)
        : this(regularPath, boldPath, null, null, maxFonts, maxBytes) { }

    /// <summary>With the work of <see cref="Preload"/>, which must be for the same regular face.</summary>
    public RaylibFonts(string regularPath, string? boldPath, Task<Preloaded>? preload, IReadOnlyList<string>? fallbackPaths = null, int maxFonts = 40, long maxBytes = 192L << 20)
    {
        if (fallbackPaths is { Count: > 0 })
        {
            var paths = fallbackPaths.ToArray();
            // read while the first frames draw: until then their characters show as "?"
            fallbackLoad = Task.Run(() => ReadFallbacks(paths));
        }
        this.maxFonts = maxFonts;
        this.maxBytes = maxBytes;
        facePaths[0] = regularPath;
        facePaths[1] = string.IsNullOrWhiteSpace(boldPath) ? null : boldPath;
        if (preload == null)
        {
            faces[0] = ReadFace(regularPath);
            // the regular face is checked now, at a common size, so a bad file fails at start-up
            Get(TextFace.Regular, StartSize, GlyphSets.Latin);
            return;
        }
        var early = preload.GetAwaiter().GetResult(); // a bad file throws here, as above
        faces[0] = early.face;
        Install(new Key(0, StartSize, GlyphSets.Latin), early.atlas);
    }

    private const int StartSize = 32;

    /// <summary>The regular face read, checked and rasterised at a common size: plain CPU work.</summary>
    internal sealed class Preloaded
    {
        internal FaceData face = null!;
        internal Prepared atlas = null!;
    }

    /// <summary>
    /// Starts reading and rasterising the regular face on a worker, so that it happens while the
    /// window opens; hand the task to the constructor. An unused result is freed when it is done.
    /// </summary>
    public static Task<Preloaded> Preload(string regularPath) => Task.Run(() =>
    {
        var face = ReadFace(regularPath);
        return new Preloaded { face = face, atlas = Prepare(face, new Key(0, StartSize, GlyphSets.Latin), face.Codepoints(GlyphSets.Latin)) };
    });

    /// <summary>Frees what a preload made when no font set takes it (the window did not open).</summary>
    public static void Discard(Task<Preloaded> preload) =>
        preload.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.atlas.Free(); }, TaskScheduler.Default);

    public int LoadedCount => loaded.Count;
    public long LoadedBytes => bytes;
    /// <summary>Atlases loaded at once (not in the background) this frame.</summary>
    public int LoadsThisFrame => loadsThisFrame;
    public int PendingCount => pending.Count;
    /// <summary>No face being read and no atlas being made, nor any asked for that lacks glyphs drawn this frame.</summary>
    public bool Settled => fallbackLoad == null && pending.Count == 0 && !wantedMore;
    private bool wantedMore;

    private static FaceData[] ReadFallbacks(string[] paths)
    {
        var read = new List<FaceData>();
        foreach (var path in paths)
        {
            if (!File.Exists(path)) { Log.Info($"The fallback font '{path}' is not installed; its characters draw as \"?\"."); continue; }
            try { read.Add(ReadFace(path)); }
            catch (Exception e) when (e is FileNotFoundException or ArgumentException or InvalidDataException)
            {
                Log.Error(e.Message + " It is not used as a fallback.");
            }
        }
        return read.ToArray();
    }

    /// <summary>The shaper of a face (bold falls back to regular when no bold file is set).</summary>
    public TextShaper Shaper(TextFace face)
    {
        var fi = Face(face) == faces[0] ? 0 : (int)face;
        return shapers[fi] ??= new TextShaper(faces[fi]!.shaping, fallbackShaping);
    }

    /// <summary>The fallback faces, once read: what was shaped without them is shaped again.</summary>
    private void TakeFallbacks()
    {
        if (fallbackLoad is not { IsCompleted: true } load) return;
        fallbackLoad = null;
        if (!load.IsCompletedSuccessfully) { Log.Error($"The fallback fonts could not be read: {load.Exception?.GetBaseException().Message}"); return; }
        var read = load.Result;
        if (read.Length == 0) return;
        var all = new FaceData?[2 + read.Length];
        faces.CopyTo(all, 0);
        read.CopyTo(all, 2);
        faces = all;
        fallbackShaping = read.Select(f => f.shaping).ToArray();
        foreach (var s in shapers) s?.SetFallbacks(fallbackShaping);
    }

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
        // the face data owns its shaping face from here on (disposed with the font set)
#pragma warning disable CA2000
        return new FaceData(path, ttf, FontCoverage.Read(ttf), new ShapingFace(path, ttf));
#pragma warning restore CA2000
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

    /// <summary>Starts a frame: atlases finished in the background since the last one go on the GPU now,
    /// before anything is measured, so every measure and draw of this frame sees the same fonts.</summary>
    public void BeginFrame()
    {
        frame++;
        loadsThisFrame = 0;
        wantedMore = false;
        TakeFallbacks();
        foreach (var s in shapers) s?.NextFrame();
        if (pending.Count == 0) return;
        List<Key>? done = null;
        foreach (var (key, task) in pending) if (task.IsCompleted) (done ??= new()).Add(key);
        if (done == null) return;
        foreach (var key in done)
        {
            var task = pending[key];
            pending.Remove(key);
            if (task.IsCompletedSuccessfully) Install(key, task.Result);
            else Log.Error($"A font atlas ({key.size} px) could not be made: {task.Exception?.GetBaseException().Message}");
        }
    }

    /// <summary>The atlas to draw text of this face, pixel size and glyph set with.</summary>
    public Font Get(TextFace face, int size, int tier) => Atlas(face, size, tier).font;

    /// <summary>The atlas to draw text of this face, pixel size and glyph set with, and where its glyphs are.</summary>
    internal Entry Atlas(TextFace face, int size, int tier)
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
        Entry entry;
        if (nearest == null)
        {
            entry = Install(key, Prepare(faces[fi]!, key, faces[fi]!.Codepoints(tier))); // nothing can stand in: the text must show now
            loadsThisFrame++;
        }
        else
        {
            entry = nearest;
            var steady = req.firstFrame < frame;
            if (steady && !pending.ContainsKey(key) && pending.Count < MaxPending)
            {
                var data = faces[fi]!;
                var cps = data.Codepoints(tier); // worked out here: the worker only reads
                pending[key] = Task.Run(() => Prepare(data, key, cps));
            }
        }
        req.chosen = entry;
        requests[key] = req;
        return Use(entry);
    }

    private Entry Use(Entry e)
    {
        e.lastUsed = frame;
        return e;
    }

    /// <summary>Asks a fallback face (1 the first) for the characters of a shaped line; the version of its glyph set that holds them.</summary>
    internal int Ask(int fallback, ShapedText shaped)
    {
        var data = faces[1 + fallback]!;
        for (var i = 0; i < shaped.count; i++)
            if (shaped.face[i] == fallback) data.Ask(shaped.character[i]);
        return data.version;
    }

    /// <summary>
    /// The atlas of a fallback face (1 the first) at a pixel size, or null while none is ready. One
    /// that lacks the asked version's characters is rebuilt on a worker and used until then.
    /// </summary>
    internal Entry? Fallback(int fallback, int size, int version)
    {
        var fi = 1 + fallback;
        if (fi >= faces.Length || faces[fi] == null) return null;
        size = Math.Clamp(size, 1, MaxAtlasSize);
        Entry? exact = null, near = null;
        var nearScore = double.MaxValue;
        foreach (var e in loaded.Values)
        {
            if (e.key.face != fi) continue;
            if (e.key.size == size) { if (exact == null || e.key.tier > exact.key.tier) exact = e; continue; }
            var score = Math.Abs(Math.Log(e.key.size / (double)size)) - e.key.tier * 1e-6;
            if (score < nearScore) { nearScore = score; near = e; }
        }
        if ((exact == null || exact.key.tier < version) && pending.Count < MaxPending)
        {
            var asked = false;
            foreach (var k in pending.Keys) if (k.face == fi && k.size == size) { asked = true; break; }
            if (!asked)
            {
                var data = faces[fi]!;
                var key = new Key(fi, size, data.version);
                var cps = data.Demanded();
                pending[key] = Task.Run(() => Prepare(data, key, cps));
            }
        }
        var chosen = exact ?? near;
        if (exact == null || exact.key.tier < version) wantedMore = true;
        return chosen == null ? null : Use(chosen);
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

    /// <summary>Rasterises the glyphs and packs the atlas image. Plain CPU work: safe off the frame thread.</summary>
    private static Prepared Prepare(FaceData face, Key key, int[] cps)
    {
        var p = new Prepared { count = cps.Length };
        fixed (byte* data = face.ttf)
        fixed (int* cp = cps)
            p.glyphs = RL.LoadFontData(data, face.ttf.Length, key.size, cp, cps.Length, FontType.Default);
        if (p.glyphs == null) throw new InvalidOperationException($"The font file '{face.path}' is not a usable TrueType font.");
        // Raylib sizes the atlas from the glyph count and can leave the last glyphs of a small set
        // of wide ones unplaced (their rectangles unset): pack again with taller rows until all fit
        for (var rowSize = key.size; ; rowSize *= 2)
        {
            Rectangle* recs = null;
            p.atlas = RL.GenImageFontAtlas(p.glyphs, &recs, cps.Length, rowSize, Padding, 0);
            p.recs = recs;
            if (p.atlas.Data == null || recs == null || AllPlaced(p, cps.Length) || rowSize > 4 * MaxAtlasSize) break;
            RL.MemFree(recs);
            RL.UnloadImage(p.atlas);
            p.recs = null;
            p.atlas = default;
        }
        if (p.atlas.Data == null || p.recs == null)
        {
            p.Free();
            throw new InvalidOperationException($"No atlas could be packed for '{face.path}' at {key.size} px.");
        }
        return p;
    }

    private static bool AllPlaced(Prepared p, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var r = p.recs[i];
            var img = p.glyphs[i].Image;
            if (!(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= p.atlas.Width && r.Y + r.Height <= p.atlas.Height)) return false;
            if ((int)r.Width != img.Width || (int)r.Height != img.Height) return false;
        }
        return true;
    }

    /// <summary>Uploads a prepared atlas and keeps the font (frame thread).</summary>
    private Entry Install(Key key, Prepared p)
    {
        var font = new Font { BaseSize = key.size, GlyphCount = p.count, GlyphPadding = Padding, Glyphs = p.glyphs, Recs = p.recs };
        font.Texture = RL.LoadTextureFromImage(p.atlas);
        RL.UnloadImage(p.atlas);
        p.atlas = default;
        if (font.Texture.Id == 0 || !RL.IsFontValid(font))
        {
            p.Free();
            if (font.Texture.Id != 0) RL.UnloadTexture(font.Texture);
            throw new InvalidOperationException($"The font atlas ({key.size} px) could not be put on the GPU.");
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // the atlas on the GPU (grey + alpha) and the glyph bitmaps Raylib keeps beside it
        var index = new Dictionary<int, int>(p.count);
        for (var i = 0; i < p.count; i++) index.TryAdd(p.glyphs[i].Value, i);
        var m = faces[key.face]!.shaping;
        var entry = new Entry
        {
            font = font, key = key, lastUsed = frame, bytes = 4L * font.Texture.Width * font.Texture.Height, index = index,
            baseline = (int)(m.ascender * (key.size / (float)(m.ascender - m.descender))),
        };
        if (loaded.Remove(key, out var old)) { bytes -= old.bytes; RL.UnloadFont(old.font); }
        if (key.face >= 2)
        {
            // a fallback atlas replaces the older versions at its size (nothing of this frame is drawn yet)
            List<Entry>? older = null;
            foreach (var e in loaded.Values) if (e.key.face == key.face && e.key.size == key.size && e.key.tier < key.tier) (older ??= new()).Add(e);
            if (older != null) foreach (var e in older) Unload(e);
        }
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
        // an atlas still being made is freed by its worker when it is done: closing does not wait for it
        foreach (var task in pending.Values)
            task.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Free(); }, TaskScheduler.Default);
        pending.Clear();
        foreach (var e in loaded.Values.ToArray()) Unload(e);
        requests.Clear();
        foreach (var s in shapers) s?.Dispose();
        foreach (var f in faces) f?.shaping.Dispose();
        fallbackLoad?.ContinueWith(t => { if (t.IsCompletedSuccessfully) foreach (var f in t.Result) f.shaping.Dispose(); }, TaskScheduler.Default);
    }
}
