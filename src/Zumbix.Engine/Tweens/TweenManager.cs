/*
 * Holds the running tweens of one engine host and ticks them by frame time, with a static class in
 * front that finds the current host. Add stamps a tween with its start time, target, owner and
 * channel, retires the older tweens it covers and lists it; Advance then ticks the list and drops
 * what has finished. A tween killed through its own Kill stays listed, marked as killed, until the
 * next Advance removes it. Callbacks may start or kill tweens during a pass, so Add, Kill, KillAll
 * and Advance loop over copies.
 */
namespace Zumbix.Engine;

/// <summary>Keeps the running top-level tweens of a host and advances them once per frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> active = new();
    /// <summary>
    /// Reused by each Advance to save a new list per frame. Advance must not run inside itself, as
    /// the inner Clear would break the outer loop.
    /// </summary>
    private readonly List<Tween> snapshot = new();
    internal readonly EngineHost host;

    internal TweenManager(EngineHost host) { this.host = host; }

    /// <summary>
    /// Includes paused tweens, those still in their delay and killed ones not yet removed.
    /// </summary>
    public int ActiveCount => active.Count;

    internal T Add<T>(T t, object? target, TweenChannel channel) where T : Tween
    {
        t.manager = this;
        // The delay is left out because Tick subtracts it, so SetDelay still works after this
        // call.
        t.createdAt = host.frameTime.time;
        t.target = target;
        t.owner = OwnerOf(target);
        t.channel = channel;
        if (channel != TweenChannel.None && target != null)
        {
            // a copy: a kill callback may start tweens of its own
            var copy = Copy(out var n);
            try
            {
                for (var i = 0; i < n; i++)
                {
                    // Covered means no channel bit outside the new tween's. New Position over
                    // running PositionX: 1 & ~3 = 0, replaced. New PositionX over running
                    // Position: 3 & ~1 = 2, both run. Members of a sequence are left to it.
                    var other = copy[i];
                    if (other.channel != TweenChannel.None && (other.channel & ~channel) == 0 &&
                        ReferenceEquals(other.target, target) && other.parentSequence == null && !other.killed)
                        other.Replaced();
                }
            }
            finally { Return(copy); }
        }
        active.Add(t);
        return t;
    }

    // copies of the running tweens are rented: a cascade starts hundreds of tweens, each of which looks
    // through the others, and callbacks may nest
    private Tween[] Copy(out int n)
    {
        // The rented array may be longer than n, so callers must loop to n and not to its length.
        n = active.Count;
        var copy = System.Buffers.ArrayPool<Tween>.Shared.Rent(n);
        active.CopyTo(copy);
        return copy;
    }

    private static void Return(Tween[] copy) => System.Buffers.ArrayPool<Tween>.Shared.Return(copy, clearArray: true);

    internal static GameObject? OwnerOf(object? target) => target switch
    {
        Transform tr => tr.gameObject,
        Component c => c.gameObject,
        GameObject g => g,
        _ => null,
    };

    /// <summary>
    /// Takes the tween off the list without killing it, so onKill does not run.
    /// </summary>
    internal void Detach(Tween t) => active.Remove(t);
    /// <summary>
    /// The check keeps a restarted tween from being listed, and so ticked, twice.
    /// </summary>
    internal void Revive(Tween t) { if (!active.Contains(t)) active.Add(t); }

    internal void Advance()
    {
        // Tweens started by callbacks in this pass are not in the snapshot and get their first
        // tick in the next one.
        snapshot.Clear();
        snapshot.AddRange(active);
        foreach (var t in snapshot)
        {
            bool finished;
            // One failing tween is logged, killed and dropped, and the rest still advance.
            try { finished = t.Tick(this); }
            catch (Exception e) { Log.Error($"Tween failed: {e}"); finished = true; t.Kill(); }
            if (finished) active.Remove(t);
        }
    }

    /// <summary>Kills the tweens of a target (the animated object, or the object that owns it).</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        var copy = Copy(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var t = copy[i];
                if (ReferenceEquals(t.target, target) || (target is GameObject g && t.owner == g))
                {
                    t.Kill(complete);
                    active.Remove(t);
                    killed++;
                }
            }
        }
        finally { Return(copy); }
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        // only the tweens there now: ones started by their completions go on
        foreach (var t in active.ToArray()) { t.Kill(complete); active.Remove(t); }
    }

    public bool IsTweening(object target)
    {
        // IsActive filters out killed entries that are still listed; paused and delayed tweens
        // count as tweening.
        foreach (var t in active)
            if (t.IsActive && (ReferenceEquals(t.target, target) || (target is GameObject g && t.owner == g))) return true;
        return false;
    }

    internal void KillOwnedBy(GameObject o)
    {
        // Goes backwards so that RemoveAt shifts only entries already visited.
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var owner = active[i].owner;
            if (owner != null && owner.transform.IsChildOf(o.transform)) { active[i].Kill(); active.RemoveAt(i); }
        }
    }
}

/// <summary>Entry points of the tweening facility.</summary>
public static class Tweens
{
    private static TweenManager M => EngineHost.Current?.tweens ?? throw new InvalidOperationException("No engine host is running.");

    public static Sequence Sequence(object? target = null) => M.Add(new Sequence(), target, TweenChannel.None);

    /// <summary>
    /// With no channel it neither replaces other tweens nor is replaced; the target only serves
    /// killing and the owner's lifetime.
    /// </summary>
    public static PropertyTween<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        M.Add(new PropertyTween<float>(getter, setter, end, duration, Lerps.Float), target, TweenChannel.None);

    public static Tween Delay(float seconds) => M.Add(new IntervalTween(seconds), null, TweenChannel.None);

    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);
    public static void KillAll(bool complete = false) => M.KillAll(complete);
    public static bool IsTweening(object target) => M.IsTweening(target);

    internal static PropertyTween<T> Add<T>(PropertyTween<T> t, object target, TweenChannel ch) => M.Add(t, target, ch);
    internal static OffsetTween Add(OffsetTween t, object target, TweenChannel ch) => M.Add(t, target, ch);
    internal static Random Random => EngineHost.Current?.random ?? new Random();
}
