using System.Collections;

namespace Zumbix.Engine;

/// <summary>Resume after this many scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) { public float seconds { get; } = seconds; }
/// <summary>Resume after this many unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public float seconds { get; } = seconds; }
/// <summary>Resume at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
/// <summary>Resume on the first frame the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> condition { get; } = condition; }
/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> condition { get; } = condition; }

/// <summary>A running routine. Yield null for the next frame, a wait object, another routine, or a
/// <see cref="Coroutine"/> to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    internal object? wait;
    internal double resumeAt;
    internal int yieldedFrame;
    public bool done { get; internal set; }
}

/// <summary>Runs coroutines at their points of the frame.</summary>
internal sealed class CoroutineRunner(EngineHost host)
{
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> snapshot = new();

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        if (!owner.isActiveAndEnabled && owner.stage != LifeStage.Created)
            Log.Warning($"Coroutine started on inactive '{owner.gameObject.name}'");
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.done = true;
        running.Remove(co);
    }

    public void StopAll(Component owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
            if (running[i].owner == owner) { running[i].done = true; running.RemoveAt(i); }
    }

    public int Count => running.Count;

    /// <summary>Resumes routines whose waits (other than end of frame) are over.</summary>
    public void RunDue() => Run(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of this frame.</summary>
    public void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        var frame = host.frameTime.frameCount;
        foreach (var co in snapshot)
        {
            if (co.done) continue;
            if (co.owner.stage == LifeStage.Destroyed) { Stop(co); continue; }
            if (IsDue(co, endOfFrame, frame)) Advance(co);
        }
    }

    private bool IsDue(Coroutine co, bool endOfFrame, int frame)
    {
        var w = co.wait;
        if (w is WaitForEndOfFrame) return endOfFrame && frame >= (int)co.resumeAt;
        if (endOfFrame) return false;
        if (co.yieldedFrame >= frame) return false; // never resume in the frame that yielded
        return w switch
        {
            null => true,
            WaitForSeconds => host.frameTime.time >= co.resumeAt,
            WaitForSecondsRealtime => host.frameTime.unscaledTime >= co.resumeAt,
            WaitUntil u => u.condition(),
            WaitWhile ww => !ww.condition(),
            Coroutine inner => inner.done,
            _ => true,
        };
    }

    private void Advance(Coroutine co)
    {
        while (true)
        {
            if (co.stack.Count == 0) { Finish(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Coroutine on '{co.owner.gameObject.name}' ({co.owner.GetType().Name}) failed: {e}");
                Finish(co);
                return;
            }
            if (co.done) return; // stopped from inside
            if (!moved) { co.stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            if (y is Coroutine { done: true }) continue;
            co.wait = y;
            co.yieldedFrame = host.frameTime.frameCount;
            co.resumeAt = y switch
            {
                WaitForSeconds s => host.frameTime.time + s.seconds,
                WaitForSecondsRealtime r => host.frameTime.unscaledTime + r.seconds,
                // waiting from inside the end-of-frame pass means the end of the next frame
                WaitForEndOfFrame => host.frameTime.frameCount + (host.inEndOfFrame ? 1 : 0),
                _ => 0,
            };
            return;
        }
    }

    private void Finish(Coroutine co)
    {
        co.done = true;
        running.Remove(co);
        // routines waiting for this one go on now, whether they come before or after it in the run
        List<Coroutine>? waiters = null;
        foreach (var w in running) if (!w.done && ReferenceEquals(w.wait, co)) (waiters ??= new()).Add(w);
        if (waiters == null) return;
        foreach (var w in waiters)
            if (!w.done && w.owner.stage != LifeStage.Destroyed) Advance(w);
    }
}
