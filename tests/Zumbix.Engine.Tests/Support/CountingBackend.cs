using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Engine.Tests.Support;

/// <summary>A backend whose renderer keeps every call of the last frame, points included.</summary>
public sealed class CountingBackend(int width, int height) : IBackend
{
    public readonly CountingRenderer renderer = new();
    public readonly HeadlessInput input = new();
    public readonly FakeWindow window = new() { Width = width, Height = height };
    public IWindow Window => window;
    public IRenderer Renderer => renderer;
    public IInputSource Input => input;
    public IAudioDevice Audio { get; } = new SilentAudio();
    public void Dispose() { }

    public sealed class FakeWindow : IWindow
    {
        public int Width { get; set; }
        public int Height { get; set; }
        public bool CloseRequested => false;
        public void ToggleFullscreen() { }
        public string ClipboardText { get; set; } = "";
    }
}

public sealed record DrawCall(string kind, Vector2[] points, Color color, string text = "", float size = 0, RectF clip = default);

public sealed class CountingRenderer : IRenderer
{
    private List<DrawCall> current = new();
    public List<DrawCall> calls { get; private set; } = new();

    public void BeginFrame(Color clear) => current = new();
    public void EndFrame() => calls = current;
    public void FillFan(ReadOnlySpan<Vector2> points, Color color) => current.Add(new("fan", points.ToArray(), color));
    public void FillStrip(ReadOnlySpan<Vector2> points, Color color) => current.Add(new("strip", points.ToArray(), color));
    public void DrawText(string text, Vector2 topLeft, float pixelSize, float rotationDegrees, Color color) =>
        current.Add(new("text", new[] { topLeft }, color, text, pixelSize));
    public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.5f, pixelSize);
    public void PushClip(RectF screenRect) => current.Add(new("clip", Array.Empty<Vector2>(), Color.clear, clip: screenRect));
    public void PopClip() => current.Add(new("unclip", Array.Empty<Vector2>(), Color.clear));
    public bool SaveScreenshot(string path) => false;
}
