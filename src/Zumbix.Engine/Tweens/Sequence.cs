namespace Zumbix.Engine;

/// <summary>
/// Tweens and callbacks on one timeline: Append adds at the end, Join at the start of the last
/// appended item, Insert at a given time. Child tweens read their start values when the timeline
/// first reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item(Tween tween, float at)
    {
        public readonly Tween tween = tween;
        public readonly float at = at;
        /// <summary>Local time last applied; NaN before the first time.</summary>
        public float applied = float.NaN;
        public bool Gone => tween.killed || (tween.owner?.destroyed ?? false);
    }

    private readonly List<Item> items = new();
    private readonly List<(Action action, float at)> callbacks = new();
    private float lastAppendAt;
    private int lastLoop;
    private float lastWithin = -1;

    internal Sequence() { ease = Ease.Linear; }

    private void Adopt(Tween t)
    {
        if (t.parentSequence != null) throw new InvalidOperationException("A tween can be in one sequence only.");
        if (t.loops < 0) throw new InvalidOperationException("Endless tweens cannot be nested in a sequence.");
        manager?.Detach(t);
        t.parentSequence = this;
    }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        var at = duration + t.delay;
        lastAppendAt = at;
        items.Add(new Item(t, at));
        duration = MathF.Max(duration, at + t.totalDuration);
        return this;
    }

    public Sequence Join(Tween t)
    {
        Adopt(t);
        var at = lastAppendAt + t.delay;
        items.Add(new Item(t, at));
        duration = MathF.Max(duration, at + t.totalDuration);
        return this;
    }

    public Sequence Insert(float atTime, Tween t)
    {
        Adopt(t);
        var at = atTime + t.delay;
        items.Add(new Item(t, at));
        duration = MathF.Max(duration, at + t.totalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastAppendAt = duration;
        duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action action) => InsertCallback(duration, action);

    public Sequence InsertCallback(float atTime, Action action)
    {
        callbacks.Add((action, atTime));
        duration = MathF.Max(duration, atTime);
        return this;
    }

    internal override void Capture() { }
    internal override void ApplyProgress(float eased, float raw) { }

    internal override void ApplyAt(float local, bool forward)
    {
        captured = true;
        int loop; float within;
        if (duration <= 0) { loop = 0; within = 0; }
        else
        {
            loop = (int)MathF.Floor(local / duration);
            within = local - loop * duration;
            if (loops >= 0 && loop >= loops) { loop = loops - 1; within = duration; }
            else if (within <= 0 && loop > 0) { loop--; within = duration; }
        }
        if (loop != lastLoop)
        {
            FireCallbacks(lastWithin, duration + 1);
            lastLoop = loop;
            lastWithin = -1;
        }
        var t = loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - within : within;
        // Steps not reached yet (a new loop, a yoyo going back) return to their start first, the
        // latest first, so an earlier step of the same property that is running has the last word.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Gone || t >= it.at || !it.tween.captured || it.applied == 0) continue;
            it.tween.ApplyAt(0, forward);
            it.applied = 0;
        }
        foreach (var it in items)
        {
            if (it.Gone || t < it.at) continue;
            var childLocal = MathF.Min(t - it.at, it.tween.totalDuration);
            // a step that has not moved (one that is over) is not applied again, nor updated
            if (childLocal != it.applied)
            {
                it.tween.ApplyAt(childLocal, forward);
                it.applied = childLocal;
            }
            if (childLocal >= it.tween.totalDuration) it.tween.FinishNow();
        }
        FireCallbacks(lastWithin, within);
        lastWithin = within;
        onUpdate?.Invoke();
    }

    private void FireCallbacks(float after, float upTo)
    {
        foreach (var (action, at) in callbacks)
        {
            if (at > after && at <= upTo)
            {
                try { action(); }
                catch (Exception e) { Log.Error($"Sequence callback failed: {e}"); }
            }
            else if (at == 0 && after < 0 && upTo >= 0)
            {
                try { action(); }
                catch (Exception e) { Log.Error($"Sequence callback failed: {e}"); }
            }
        }
    }
}
