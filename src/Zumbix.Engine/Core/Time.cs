namespace Zumbix.Engine;

/// <summary>Frame timing of the running host: scaled and unscaled time, delta, time scale, frame count.</summary>
public static class Time
{
    private static FrameTime T => EngineHost.Current?.frameTime ?? FrameTime.Idle;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    /// <summary>Scaled seconds since the host started.</summary>
    public static float time => (float)T.time;
    public static float unscaledTime => (float)T.unscaledTime;
    public static double timeAsDouble => T.time;
    public static double unscaledTimeAsDouble => T.unscaledTime;
    public static int frameCount => T.frameCount;
    public static float timeScale
    {
        get => T.timeScale;
        set { if (EngineHost.Current != null) EngineHost.Current.frameTime.timeScale = Math.Max(0, value); }
    }
}

/// <summary>The per-host timing state behind <see cref="Time"/>.</summary>
public sealed class FrameTime
{
    internal static readonly FrameTime Idle = new();
    /// <summary>Longest frame step: a stall (debugger, window drag) must not fast-forward the game.</summary>
    public const float MaxDelta = 0.1f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public int frameCount { get; private set; }
    public float timeScale { get; set; } = 1f;

    internal void Advance(double unscaledDelta)
    {
        var d = (float)Math.Clamp(unscaledDelta, 0, MaxDelta);
        unscaledDeltaTime = d;
        deltaTime = d * timeScale;
        unscaledTime += d;
        time += deltaTime;
        frameCount++;
    }
}
