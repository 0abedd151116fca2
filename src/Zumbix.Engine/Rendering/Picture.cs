namespace Zumbix.Engine;

public enum PictureState { Loading, Ready, Failed, Released }

/// <summary>
/// A picture from a file as a renderer holds it: decoded once (perhaps behind the frame), drawn as
/// often as wanted, its pixels kept until <see cref="IRenderer.UnloadPicture"/>. A missing or
/// broken file gives a <see cref="PictureState.Failed"/> picture that draws nothing.
/// </summary>
public sealed class Picture
{
    public Picture(string path) { this.path = path; }

    public string path { get; }
    public PictureState state { get; private set; }
    /// <summary>Size in pixels, known once it is ready.</summary>
    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>What the renderer keeps for it (a texture, a decode under way).</summary>
    internal object? handle;

    internal void Ready(int w, int h) { width = w; height = h; state = PictureState.Ready; }

    internal void Fail(string why)
    {
        state = PictureState.Failed;
        handle = null;
        Log.Warning("picture " + path + " not shown: " + why);
    }

    internal void Release() { state = PictureState.Released; handle = null; }

    /// <summary>The largest rectangle of this picture's aspect inside <paramref name="frame"/>, centred in it.</summary>
    public RectF FitInto(RectF frame)
    {
        if (width <= 0 || height <= 0) return new RectF(frame.center.X, frame.center.Y, 0, 0);
        var scale = MathF.Min(frame.width / width, frame.height / height);
        return RectF.FromCenter(frame.center, new System.Numerics.Vector2(width * scale, height * scale));
    }

    public override string ToString() => $"Picture({System.IO.Path.GetFileName(path)}, {state})";
}
