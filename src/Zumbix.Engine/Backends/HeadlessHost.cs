using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// A host without a window on a manual clock, for tests and tools: step frames exactly, inject
/// clicks, drags and keys in layout units from the top-left corner (y down), as scripts do.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 720, int height = 1280)
    {
        backend = new HeadlessBackend(width, height);
        clock = new ManualClock();
        host = new EngineHost(backend, clock);
    }

    public EngineHost host { get; }
    public HeadlessBackend backend { get; }
    public ManualClock clock { get; }
    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// When set, every frame this host steps runs through it, so a test can run its frames in a
    /// context of its own (under a task scheduler of its own, say).
    /// </summary>
    public Action<Action>? frameRunner { get; set; }

    /// <summary>Runs frames of a fixed length.</summary>
    public void Step(int frames = 1, float dt = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(dt);
            if (frameRunner is null) host.Step();
            else frameRunner(host.Step);
        }
    }

    /// <summary>Runs frames until this much unscaled game time has passed (frames no longer than
    /// <see cref="FrameTime.MaxDelta"/>).</summary>
    public void StepSeconds(float seconds, float dt = FrameSeconds)
    {
        // the engine takes at most MaxDelta a frame; longer frames would leave time behind
        dt = MathF.Min(dt, FrameTime.MaxDelta);
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(Math.Max(1, frames), dt);
    }

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float limitSeconds = 10f)
    {
        var frames = (int)(limitSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private Vector2 Px(float layoutX, float layoutY)
    {
        var world = host.canvas.LayoutToWorld(new Vector2(layoutX, layoutY));
        return host.canvas.WorldToScreenPoint(world);
    }

    public Vector2 PxOfWorld(Vector2 world) => host.canvas.WorldToScreenPoint(world);

    private void Enqueue(InputEventKind kind, Vector2 px, bool touch = false) => backend.HeadlessInput.Enqueue(new InputEvent(kind, px, touch: touch));

    /// <summary>A press and release at a layout point, delivered over two frames.</summary>
    public void Click(float layoutX, float layoutY)
    {
        var p = Px(layoutX, layoutY);
        Enqueue(InputEventKind.PointerMove, p);
        Enqueue(InputEventKind.PointerDown, p);
        Step();
        Enqueue(InputEventKind.PointerUp, p);
        Step();
    }

    /// <summary>Clicks at a world point.</summary>
    public void ClickWorld(Vector2 world)
    {
        var l = host.canvas.WorldToLayout(world);
        Click(l.X, l.Y);
    }

    /// <summary>Press, move in steps over the given time, release; one frame per step. A mouse's unless touch.</summary>
    public void Drag(float x1, float y1, float x2, float y2, float seconds = 0.3f, bool release = true, bool touch = false)
    {
        var a = Px(x1, y1);
        var b = Px(x2, y2);
        Enqueue(InputEventKind.PointerMove, a);
        Enqueue(InputEventKind.PointerDown, a, touch);
        Step();
        var steps = Math.Max(2, (int)(seconds / FrameSeconds));
        for (var i = 1; i <= steps; i++)
        {
            Enqueue(InputEventKind.PointerMove, Vector2.Lerp(a, b, i / (float)steps));
            Step();
        }
        if (!release) return;
        Enqueue(InputEventKind.PointerUp, b);
        Step();
    }

    /// <summary>Drags between world points.</summary>
    public void DragWorld(Vector2 from, Vector2 to, float seconds = 0.3f, bool release = true, bool touch = false)
    {
        var a = host.canvas.WorldToLayout(from);
        var b = host.canvas.WorldToLayout(to);
        Drag(a.X, a.Y, b.X, b.Y, seconds, release, touch);
    }

    public void PressKey(Key key, bool shift = false)
    {
        backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.KeyDown, Vector2.Zero, key, shift: shift));
        Step();
    }

    public void Type(string text)
    {
        foreach (var ch in text) backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.Text, Vector2.Zero, Key.None, ch));
        Step();
    }

    public void Dispose() => host.Dispose();
}
