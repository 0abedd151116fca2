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
        renderer = new HeadlessRenderer();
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

/// <summary>Draws nothing; counts primitives and remembers the texts of the last frame.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    // two lists taking turns, so a frame makes no garbage here either
    private List<string> current = new(), finished = new();
    /// <summary>The texts drawn in the last finished frame; the list is reused two frames later, so copy it to keep it.</summary>
    public IReadOnlyList<string> LastFrameTexts => finished;
    public int FansLastFrame { get; private set; }
    private int fans;
    public int Frames { get; private set; }
    public List<string> Screenshots { get; } = new();

    public void BeginFrame(Color clear) { current.Clear(); fans = 0; }
    public void EndFrame() { (finished, current) = (current, finished); FansLastFrame = fans; Frames++; }
    public void FillFan(ReadOnlySpan<Vector2> points, Color color) => fans++;
    public void FillStrip(ReadOnlySpan<Vector2> points, Color color) => fans++;
    public void DrawText(string text, Vector2 topLeft, float pixelSize, float rotationDegrees, Color color) => current.Add(text);
    // a stand-in advance of about 0.55 em per character keeps layout decisions realistic
    public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.55f, pixelSize);
    public void PushClip(RectF screenRect) { }
    public void PopClip() { }
    public bool SaveScreenshot(string path) { Screenshots.Add(path); AtomicFile.WriteAllBytes(path, Array.Empty<byte>()); return true; }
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
