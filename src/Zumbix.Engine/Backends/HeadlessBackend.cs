using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// No window, no GPU, no sound device: tests inject pointer and key input and step frames. The
/// renderer counts what it was asked to draw and keeps the texts of the last frame.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(int width = 720, int height = 1280)
    {
        window = new HeadlessWindow { Width = width, Height = height };
        renderer = new HeadlessRenderer { frameSize = () => (window.Width, window.Height) };
    }

    private readonly HeadlessWindow window;
    private readonly HeadlessRenderer renderer;
    public IWindow Window => window;
    public IRenderer Renderer => renderer;
    public HeadlessRenderer HeadlessRenderer => renderer;
    public HeadlessInput HeadlessInput { get; } = new();
    public IInputSource Input => HeadlessInput;
    public IAudioDevice Audio { get; } = new SilentAudio();

    public void Resize(int w, int h) { window.Width = w; window.Height = h; }
    public void Dispose() { }

    private sealed class HeadlessWindow : IWindow
    {
        public int Width { get; set; }
        public int Height { get; set; }
        public bool CloseRequested => false;
        public void ToggleFullscreen() { }
        public string ClipboardText { get; set; } = "";
    }
}

/// <summary>Input queued by a test, delivered at the next frame.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly Queue<InputEvent> queue = new();
    public void Enqueue(InputEvent e) => queue.Enqueue(e);
    public void Poll(List<InputEvent> into) { while (queue.Count > 0) into.Add(queue.Dequeue()); }
    public int Pending => queue.Count;
}

/// <summary>
/// Draws nothing; counts primitives and remembers the texts and pictures of the last frame. Its
/// screenshots are real (blank) PNG files of the window's size, so they load as pictures.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    internal Func<(int w, int h)>? frameSize;
    private List<(Picture picture, RectF screen)> pictures = new(), finishedPictures = new();
    private readonly HashSet<Picture> held = new();
    /// <summary>The pictures drawn in the last finished frame, each with the window rectangle it covered.</summary>
    public IReadOnlyList<(Picture picture, RectF screen)> PicturesLastFrame => finishedPictures;
    /// <summary>Files read as pictures so far.</summary>
    public int PictureLoads { get; private set; }
    /// <summary>Pictures loaded and not yet unloaded.</summary>
    public int HeldPictures => held.Count;

    // two lists taking turns, so a frame makes no garbage here either
    private List<string> current = new(), finished = new();
    /// <summary>The texts drawn in the last finished frame; the list is reused two frames later, so copy it to keep it.</summary>
    public IReadOnlyList<string> LastFrameTexts => finished;
    public int FansLastFrame { get; private set; }
    private int fans;
    public int Frames { get; private set; }
    public List<string> Screenshots { get; } = new();

    public void BeginFrame(Color clear) { current.Clear(); pictures.Clear(); fans = 0; }
    public void EndFrame()
    {
        (finished, current) = (current, finished);
        (finishedPictures, pictures) = (pictures, finishedPictures);
        FansLastFrame = fans;
        Frames++;
    }
    public void FillFan(ReadOnlySpan<Vector2> points, Color color) => fans++;
    public void FillStrip(ReadOnlySpan<Vector2> points, Color color) => fans++;
    public void DrawText(string text, Vector2 topLeft, float pixelSize, float rotationDegrees, Color color) => current.Add(text);
    // a stand-in advance of about 0.55 em per character keeps layout decisions realistic
    public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.55f, pixelSize);
    public void PushClip(RectF screenRect) { }
    public void PopClip() { }
    public bool SaveScreenshot(string path)
    {
        Screenshots.Add(path);
        var (w, h) = frameSize?.Invoke() ?? (1, 1);
        AtomicFile.WriteAllBytes(path, Png.Blank(w, h));
        return true;
    }

    /// <summary>Reads only the file's header: its size is all a headless draw needs.</summary>
    public Picture LoadPicture(string path)
    {
        PictureLoads++;
        var picture = new Picture(path);
        try
        {
            var (w, h) = Png.Size(File.ReadAllBytes(path));
            if (w <= 0 || h <= 0) { picture.Fail("not a PNG file"); return picture; }
            picture.Ready(w, h);
            held.Add(picture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            picture.Fail(e.Message);
        }
        return picture;
    }

    public void DrawPicture(Picture picture, ReadOnlySpan<Vector2> quad, Color tint)
    {
        if (picture.state != PictureState.Ready || quad.Length != 4) return;
        var min = Vector2.Min(Vector2.Min(quad[0], quad[1]), Vector2.Min(quad[2], quad[3]));
        var max = Vector2.Max(Vector2.Max(quad[0], quad[1]), Vector2.Max(quad[2], quad[3]));
        pictures.Add((picture, RectF.FromCorners(min, max)));
    }

    public void UnloadPicture(Picture picture)
    {
        held.Remove(picture);
        picture.Release();
    }
}

/// <summary>A sound device that accepts everything and plays nothing.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool Ready => false;
    public ISoundHandle Load(float[] samples, int sampleRate) => new Handle();
    public IVoice Play(ISoundHandle sound, float volume, bool loop) => new Voice();
    public void Update() { }
    private sealed class Handle : ISoundHandle { public void Dispose() { } }
    private sealed class Voice : IVoice { public bool IsPlaying => false; public void SetVolume(float v) { } public void Stop() { } }
}
