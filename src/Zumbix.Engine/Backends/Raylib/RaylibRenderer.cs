using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Zumbix.Engine;

/// <summary>
/// Draws the engine's primitives into the window with Raylib: fans and strips as batched
/// triangles (either winding), text with atlases at the exact pixel size, scissor clips, pictures
/// from files (decoded on a worker, uploaded as textures at the start of a frame) and screenshots
/// of the frame just finished. A finished frame is shown by <see cref="Present"/>, so
/// that between the two the window's back buffer still holds it for a screenshot.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibFonts fonts;
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    private bool finished; // drawn, not yet presented
    private readonly List<Picture> decoding = new();
    private readonly HashSet<Picture> uploaded = new();

    internal RaylibRenderer(string fontPath, string? boldFontPath, Task<RaylibFonts.Preloaded>? fontPreload = null, IReadOnlyList<string>? fallbackFontPaths = null)
    {
        fonts = new RaylibFonts(fontPath, boldFontPath, fontPreload, fallbackFontPaths);
    }

    /// <summary>Font atlases currently loaded (diagnostics).</summary>
    public int LoadedFonts => fonts.LoadedCount;

    /// <summary>True when no face or atlas is still being made behind the frame (what was drawn is all there).</summary>
    public bool TextSettled => fonts.Settled;

    public void BeginFrame(Color clear)
    {
        Present(); // a frame nobody presented is shown before the next one is drawn
        fonts.BeginFrame();
        if (decoding.Count > 0) UploadDecoded();
        clips.Clear();
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clear));
    }

    public void EndFrame()
    {
        if (clips.Count > 0) { clips.Clear(); RL.EndScissorMode(); }
        Rlgl.DrawRenderBatchActive();
        finished = true;
    }

    /// <summary>
    /// Puts the finished frame on screen (swapping the buffers, which with vsync waits for the
    /// display) and reads the window's input. Does nothing when no frame is waiting.
    /// </summary>
    public void Present()
    {
        if (!finished) return;
        finished = false;
        RL.EndDrawing();
        fonts.EndFrame();
    }

    public void FillFan(ReadOnlySpan<Vector2> p, Color color)
    {
        if (p.Length < 3) return;
        var c = ToRl(color);
        if (c.A == 0) return;
        Rlgl.CheckRenderBatchLimit(3 * (p.Length - 2));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p0 = p[0];
        for (var i = 1; i < p.Length - 1; i++) Triangle(p0, p[i], p[i + 1]);
        Rlgl.End();
    }

    public void FillStrip(ReadOnlySpan<Vector2> p, Color color)
    {
        if (p.Length < 3) return;
        var c = ToRl(color);
        if (c.A == 0) return;
        Rlgl.CheckRenderBatchLimit(3 * (p.Length - 2));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < p.Length - 2; i++) Triangle(p[i], p[i + 1], p[i + 2]);
        Rlgl.End();
    }

    public void FillGradient(ReadOnlySpan<Vector2> q, Color from, Color to)
    {
        if (q.Length != 4) { FillFan(q, Color.Lerp(from, to, 0.5f)); return; }
        var a = ToRl(from);
        var b = ToRl(to);
        if (a.A == 0 && b.A == 0) return;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        ColoredTriangle(q[0], a, q[1], a, q[2], b);
        ColoredTriangle(q[0], a, q[2], b, q[3], b);
        Rlgl.End();
    }

    private static void ColoredTriangle(Vector2 p0, RColor c0, Vector2 p1, RColor c1, Vector2 p2, RColor c2)
    {
        var cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        if (cross == 0) return;
        if (cross > 0) { (p1, p2) = (p2, p1); (c1, c2) = (c2, c1); }
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.Color4ub(c2.R, c2.G, c2.B, c2.A); Rlgl.Vertex2f(p2.X, p2.Y);
    }

    /// <summary>
    /// One triangle, turned to face the viewer: Raylib culls back faces, and the painter's y flip
    /// (and mirrored scales) hand over both windings.
    /// </summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0) return;
        Rlgl.Vertex2f(a.X, a.Y);
        if (cross < 0) { Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y); }
        else { Rlgl.Vertex2f(c.X, c.Y); Rlgl.Vertex2f(b.X, b.Y); }
    }

    /// <inheritdoc/>
    /// <remarks>The rotation is counter-clockwise on screen, as the painter gives it.</remarks>
    public void DrawText(string text, Vector2 topLeft, float pixelSize, float rotationDegrees, Color color) =>
        DrawText(text, topLeft, pixelSize, rotationDegrees, color, TextFace.Regular);

    public Vector2 MeasureText(string text, float pixelSize) => MeasureText(text, pixelSize, TextFace.Regular);

    /// <summary>
    /// Draws text in the given face (bold falls back to regular when no bold file is set): shaped,
    /// in visual order, each glyph from the atlas of the face that has it at HarfBuzz's position.
    /// </summary>
    public void DrawText(string text, Vector2 topLeft, float pixelSize, float rotationDegrees, Color color, TextFace face)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = ToRl(color);
        if (c.A == 0) return;
        var shaper = fonts.Shaper(face);
        var shaped = shaper.Shape(GlyphSets.Drawable(text));
        if (shaped.count == 0) return;
        var size = Quantise(pixelSize);
        var main = fonts.Atlas(face, size, shaped.tier);
        var rotated = MathF.Abs(rotationDegrees) > 0.001f;
        var origin = topLeft;
        if (rotated)
        {
            // Raylib turns clockwise
            Rlgl.PushMatrix();
            Rlgl.Translatef(topLeft.X, topLeft.Y, 0);
            Rlgl.Rotatef(-rotationDegrees, 0, 0, 1);
            origin = Vector2.Zero;
        }
        var mainScale = size / (float)main.font.BaseSize;
        var mainBaseline = main.baseline * mainScale;
        for (var i = 0; i < shaped.count; i++)
        {
            var slot = shaped.face[i];
            var atlas = main;
            var scale = mainScale;
            var dy = 0f;
            if (slot != 0)
            {
                var demand = shaped.demand!;
                if (demand[slot - 1] == 0) demand[slot - 1] = fonts.Ask(slot, shaped);
                var exact = size * shaper.SizeRatio(slot);
                var fallback = fonts.Fallback(slot, Quantise(exact), demand[slot - 1]);
                if (fallback == null) continue; // its glyphs are still being rasterised: they show in a frame or two
                atlas = fallback;
                scale = exact / fallback.font.BaseSize;
                dy = mainBaseline - fallback.baseline * scale;
            }
            if (!atlas.index.TryGetValue(shaped.character[i], out var g)) continue;
            var rec = atlas.font.Recs[g];
            if (rec.Width <= 0) continue;
            var info = atlas.font.Glyphs[g];
            float penX = origin.X + shaped.x[i] * size, penY = origin.Y + shaped.y[i] * size + dy;
            if (!rotated) { penX = MathF.Round(penX); penY = MathF.Round(penY); }
            var pad = atlas.font.GlyphPadding;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(penX + (info.OffsetX - pad) * scale, penY + (info.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
            RL.DrawTexturePro(atlas.font.Texture, src, dst, Vector2.Zero, 0, c);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    /// <summary>Size of one line of text in the given face, as <see cref="DrawText(string, Vector2, float, float, Color, TextFace)"/> draws it.</summary>
    public Vector2 MeasureText(string text, float pixelSize, TextFace face)
    {
        var size = Quantise(pixelSize);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var shaped = fonts.Shaper(face).Shape(GlyphSets.Drawable(text));
        return new Vector2(shaped.advance * size, size);
    }

    /// <summary>Text is drawn at whole pixel sizes, the sizes its atlases are rasterised at.</summary>
    private static int Quantise(float pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize));

    public void PushClip(RectF screenRect)
    {
        // whole pixels, outward, so a clip never trims the edge pixels of what it holds
        var x0 = (int)MathF.Floor(screenRect.x);
        var y0 = (int)MathF.Floor(screenRect.y);
        var x1 = (int)MathF.Ceiling(screenRect.xMax);
        var y1 = (int)MathF.Ceiling(screenRect.yMax);
        if (clips.Count > 0)
        {
            var (px, py, pw, ph) = clips.Peek();
            x0 = Math.Max(x0, px); y0 = Math.Max(y0, py);
            x1 = Math.Min(x1, px + pw); y1 = Math.Min(y1, py + ph);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(clip);
        RL.BeginScissorMode(clip.x0, clip.y0, clip.Item3, clip.Item4);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count == 0) { RL.EndScissorMode(); return; }
        var (x, y, w, h) = clips.Peek();
        RL.BeginScissorMode(x, y, w, h);
    }

    /// <summary>
    /// Writes the frame just finished to a PNG file at an absolute path. Call it between the end of
    /// the frame and <see cref="Present"/>: after the swap the back buffer holds nothing reliable.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = RL.LoadImageFromScreen();
        if (img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            // the window's alpha channel is a by-product of blending, not transparency
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            return RL.ExportImage(img, path);
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>Decodes the file on a worker; its texture is made at the start of the frame after.</summary>
    public Picture LoadPicture(string path)
    {
        var picture = new Picture(path);
        if (!File.Exists(path)) { picture.Fail("no such file"); return picture; }
        picture.handle = Task.Run(() => RL.LoadImage(path));
        decoding.Add(picture);
        return picture;
    }

    private void UploadDecoded()
    {
        for (var i = decoding.Count - 1; i >= 0; i--)
        {
            var picture = decoding[i];
            if (picture.handle is not Task<RImage> { IsCompleted: true } task) continue;
            decoding.RemoveAt(i);
            if (!task.IsCompletedSuccessfully) { picture.Fail(task.Exception?.InnerException?.Message ?? "the decode was cancelled"); continue; }
            var img = task.Result;
            if (!RL.IsImageValid(img)) { picture.Fail("not a picture Raylib can read"); continue; }
            var texture = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            if (!RL.IsTextureValid(texture)) { picture.Fail("its texture could not be made"); continue; }
            // a screenshot is shown at about half its size: mipmaps keep its thin lines from shimmering
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            picture.handle = texture;
            picture.Ready(texture.Width, texture.Height);
            uploaded.Add(picture);
        }
    }

    /// <summary>As DrawTexturePro draws, but over any four corners (a turned or mirrored image too).</summary>
    public void DrawPicture(Picture picture, ReadOnlySpan<Vector2> q, Color tint)
    {
        if (picture.state != PictureState.Ready || q.Length != 4 || picture.handle is not Texture2D texture) return;
        var c = ToRl(tint);
        if (c.A == 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // from the top-left corner, turning the way Raylib takes as the front
        var cross = (q[0].X - q[3].X) * (q[1].Y - q[3].Y) - (q[0].Y - q[3].Y) * (q[1].X - q[3].X);
        Span<int> order = cross < 0 ? stackalloc int[] { 3, 0, 1, 2 } : stackalloc int[] { 3, 2, 1, 0 };
        foreach (var k in order)
        {
            Rlgl.TexCoord2f(k is 1 or 2 ? 1 : 0, k is 0 or 1 ? 1 : 0);
            Rlgl.Vertex2f(q[k].X, q[k].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void UnloadPicture(Picture picture)
    {
        switch (picture.handle)
        {
            case Texture2D texture:
                RL.UnloadTexture(texture);
                uploaded.Remove(picture);
                break;
            case Task<RImage> task:
                decoding.Remove(picture);
                // freeing decoded pixels needs no GL context, so the worker's result can go where it is
                task.ContinueWith(t => { if (t.IsCompletedSuccessfully && RL.IsImageValid(t.Result)) RL.UnloadImage(t.Result); },
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                break;
        }
        picture.Release();
    }

    /// <summary>Pictures whose textures are on the GPU now (diagnostics).</summary>
    public int LoadedPictures => uploaded.Count;

    internal static RColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var picture in uploaded.ToArray()) UnloadPicture(picture);
        foreach (var picture in decoding.ToArray()) UnloadPicture(picture);
        fonts.Dispose();
    }
}
