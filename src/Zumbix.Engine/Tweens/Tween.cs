namespace Zumbix.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// What a tween animates. A new tween on a target replaces the running ones whose channels it
/// covers: a move replaces a move along x, but moves along x and along y run side by side.
/// </summary>
[Flags]
public enum TweenChannel
{
    None = 0,
    PositionX = 1, PositionY = 2, Position = PositionX | PositionY,
    ScaleX = 4, ScaleY = 8, Scale = ScaleX | ScaleY,
    Rotation = 16,
    Alpha = 32, Tint = 64, Color = Alpha | Tint,
    Fill = 128,
}

/// <summary>
/// An animation as a function of absolute time: it starts at its creation time plus its delay,
/// reads its start value when it starts, and each frame applies the value for the frame's time, so
/// a long frame can never make it run ahead or behind.
/// </summary>
public abstract class Tween
{
    internal TweenManager? manager;
    internal Sequence? parentSequence;
    internal double createdAt;
    internal bool captured;
    private bool completedOnce;

    public object? target { get; internal set; }
    internal GameObject? owner { get; set; }
    internal TweenChannel channel { get; set; }
    public float duration { get; protected internal set; }
    public float delay { get; internal set; }
    public Ease ease { get; internal set; } = Ease.OutQuad;
    public int loops { get; internal set; } = 1;
    public LoopType loopType { get; internal set; }
    public bool realtime { get; internal set; }
    public bool snapping { get; internal set; }
    public bool paused { get; private set; }
    public bool killed { get; private set; }
    public bool isComplete { get; private set; }
    internal Action? onComplete, onUpdate, onKill;
    private double pausedAt;

    /// <summary>Total length including loops; infinite loops give +infinity.</summary>
    public float totalDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    internal abstract void Capture();
    /// <summary>Called when a newer tween of the same property takes over.</summary>
    internal virtual void Replaced() => Kill();
    /// <summary>Applies the value at eased progress (0..1 within one loop).</summary>
    internal abstract void ApplyProgress(float eased, float raw);

    /// <summary>Applies the state at this local time (seconds since the tween's own start).</summary>
    internal virtual void ApplyAt(float local, bool forward)
    {
        if (!captured) { captured = true; Capture(); }
        float p;
        if (duration <= 0) p = 1;
        else
        {
            var loopIndex = (int)MathF.Floor(local / duration);
            var within = local - loopIndex * duration;
            if (loops >= 0 && loopIndex >= loops) { loopIndex = loops - 1; within = duration; }
            // exactly on a boundary counts as the end of the loop before (Complete of an endless loop)
            else if (within <= 0 && loopIndex > 0) { loopIndex--; within = duration; }
            p = within / duration;
            if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) p = 1 - p;
        }
        ApplyProgress(Easing.Evaluate(ease, p), p);
        onUpdate?.Invoke();
    }

    internal double Now(TweenManager m) => realtime ? m.host.frameTime.unscaledTime : m.host.frameTime.time;

    /// <summary>Advances a top-level tween; true when it is finished and should leave the manager.</summary>
    internal bool Tick(TweenManager m)
    {
        if (killed) return true;
        if (owner != null && owner.destroyed) { killed = true; return true; }
        if (paused) return false;
        var local = (float)(Now(m) - createdAt - delay);
        if (local < 0) return false;
        var total = totalDuration;
        if (local >= total)
        {
            ApplyAt(total, true);
            FinishNow();
            return true;
        }
        ApplyAt(local, true);
        return false;
    }

    internal void FinishNow()
    {
        if (completedOnce) return;
        completedOnce = true;
        isComplete = true;
        try { onComplete?.Invoke(); }
        catch (Exception e) { Log.Error($"Tween completion failed: {e}"); }
    }

    /// <summary>Stops the tween where it is; completion callbacks do not run.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !isComplete) Complete();
        killed = true;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end (of the last loop; of the current one for endless loops) and completes.</summary>
    public void Complete()
    {
        if (killed || isComplete) return;
        ApplyAt(loops < 0 ? duration : totalDuration, true);
        FinishNow();
        killed = true;
    }

    public void Pause()
    {
        if (paused || manager == null) return;
        paused = true;
        pausedAt = Now(manager);
    }

    public void Play()
    {
        if (!paused || manager == null) return;
        paused = false;
        createdAt += Now(manager) - pausedAt;
    }

    /// <summary>Starts again from the beginning, keeping the captured start values.</summary>
    public void Restart()
    {
        if (manager == null) return;
        paused = false;
        killed = false;
        isComplete = false;
        completedOnce = false;
        createdAt = Now(manager) - delay;
        manager.Revive(this);
    }

    public bool IsActive => !killed && !isComplete;
}

/// <summary>Chaining settings for tweens, keeping the tween's type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = seconds; return t; }
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.loops = loops == 0 ? 1 : loops; t.loopType = type; return t; }
    /// <summary>Runs on unscaled time (keeps moving when time is paused).</summary>
    public static T SetRealtime<T>(this T t, bool realtime = true) where T : Tween
    {
        if (t.manager != null && t.realtime != realtime)
        {
            // re-base the start so the switch of clock does not jump
            var before = t.Now(t.manager);
            t.realtime = realtime;
            t.createdAt += t.Now(t.manager) - before;
        }
        else t.realtime = realtime;
        return t;
    }
    public static T SetSnapping<T>(this T t, bool snap = true) where T : Tween { t.snapping = snap; return t; }
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.onComplete += action; return t; }
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.onUpdate += action; return t; }
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.onKill += action; return t; }
    /// <summary>Marks the tween as belonging to an object: it dies with it and is found by kill-by-target.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.target = target; t.owner ??= TweenManager.OwnerOf(target); return t; }
}
