namespace Zumbix.Engine;

/// <summary>
/// A picture an <see cref="Image"/> paints into its rectangle with a tint: drawn in code, or made
/// from a PNG file (see <see cref="FromFile"/>).
/// </summary>
public sealed class Sprite
{
    private readonly Action<Painter, RectF, Color>? draw;
    private IRenderer? loadedBy;

    public Sprite(string name, Action<Painter, RectF, Color> draw) { this.name = name; this.draw = draw; }

    private Sprite(string file) { name = Path.GetFileName(file); this.file = file; }

    /// <summary>
    /// A PNG file fitted into the rectangle it is drawn in (aspect kept, letterboxed). It is loaded
    /// by the renderer of its first draw and kept until <see cref="Release"/>; the image showing it
    /// releases it when it is hidden or destroyed.
    /// </summary>
    public static Sprite FromFile(string path) => new(path);

    public string name { get; }
    /// <summary>The file this sprite shows, or null for one drawn in code.</summary>
    public string? file { get; }
    /// <summary>The loaded file, while it is held.</summary>
    public Picture? picture { get; private set; }

    public void Draw(Painter p, RectF r, Color tint)
    {
        if (draw != null) { draw(p, r, tint); return; }
        if (picture == null)
        {
            loadedBy = p.Renderer;
            picture = loadedBy.LoadPicture(file!);
        }
        p.DrawPicture(picture, r, tint);
    }

    /// <summary>Frees the file's pixels; a later draw loads it again. Nothing to do for a sprite drawn in code.</summary>
    public void Release()
    {
        if (picture == null) return;
        loadedBy?.UnloadPicture(picture);
        picture = null;
        loadedBy = null;
    }

    public override string ToString() => $"Sprite({name})";
}
