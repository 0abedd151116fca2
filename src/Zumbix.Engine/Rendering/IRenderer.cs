using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// Low-level drawing in window pixels (y down). The <see cref="Painter"/> turns shapes in an
/// object's local space into these calls, so both backends draw exactly the same geometry.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Color clear);
    void EndFrame();
    /// <summary>A filled convex polygon (or star-shaped around its first point), as a triangle fan.</summary>
    void FillFan(ReadOnlySpan<Vector2> points, Color color);
    /// <summary>A filled triangle strip (rings, thick lines).</summary>
    void FillStrip(ReadOnlySpan<Vector2> points, Color color);
    /// <summary>
    /// A quad (four corners in order) whose colour runs from the first two corners' to the last two's:
    /// one layer of pixels where bands of flat colour would lay several.
    /// </summary>
    void FillGradient(ReadOnlySpan<Vector2> quad, Color from, Color to) => FillFan(quad, Color.Lerp(from, to, 0.5f));
    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/> (before rotation about that corner).</summary>
    void DrawText(string text, Vector2 topLeft, float pixelSize, float rotationDegrees, Color color);
    /// <summary>Size in pixels of one line of text.</summary>
    Vector2 MeasureText(string text, float pixelSize);
    /// <summary>Limits drawing to a window rectangle until the matching pop.</summary>
    void PushClip(RectF screenRect);
    void PopClip();
    /// <summary>Writes the last finished frame to a PNG file; false when it cannot.</summary>
    bool SaveScreenshot(string path);
    /// <summary>
    /// Starts loading a PNG file; it draws once it is <see cref="PictureState.Ready"/>. Never throws:
    /// a renderer that cannot show pictures, or a file it cannot read, gives a failed picture.
    /// </summary>
    Picture LoadPicture(string path)
    {
        var picture = new Picture(path);
        picture.Fail("this renderer shows no pictures");
        return picture;
    }
    /// <summary>
    /// Draws a ready picture stretched over a quad in window pixels: its bottom-left, bottom-right,
    /// top-right and top-left corners. Does nothing for a picture that is not ready.
    /// </summary>
    void DrawPicture(Picture picture, ReadOnlySpan<Vector2> quad, Color tint) { }
    /// <summary>Frees a picture's pixels (or its decode under way); it draws nothing afterwards.</summary>
    void UnloadPicture(Picture picture) => picture.Release();
}

/// <summary>A sound loaded into the device.</summary>
public interface ISoundHandle : IDisposable { }

/// <summary>A sound playing now.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void Stop();
}

/// <summary>Sound output. A machine without a sound device gets a silent one that accepts everything.</summary>
public interface IAudioDevice
{
    bool Ready { get; }
    ISoundHandle Load(float[] samples, int sampleRate);
    IVoice Play(ISoundHandle sound, float volume, bool loop);
    /// <summary>Called once per frame (streams refill here).</summary>
    void Update();
}
