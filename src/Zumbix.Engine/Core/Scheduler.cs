namespace Zumbix.Engine;

/// <summary>
/// Deferred calls keyed by owner and method. A call queued during a frame never runs in that same
/// frame, so a call that re-queues itself cannot loop forever.
/// </summary>
internal sealed class Scheduler(EngineHost host)
{
    private sealed class Entry
    {
        public Component owner = null!;
        public Action method = null!;
        public double due;
        public int queuedFrame;
        public bool cancelled;
    }

    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();

    public void Add(Component owner, Action method, float seconds) =>
        entries.Add(new Entry
        {
            owner = owner, method = method,
            due = host.frameTime.time + Math.Max(0, seconds),
            queuedFrame = host.frameTime.frameCount,
        });

    // the calls already taken for this frame's run are marked too, so a call cancelled by
    // another call due in the same frame does not run
    public void Cancel(Component owner, Action method)
    {
        foreach (var e in entries) if (e.owner == owner && e.method.Equals(method)) e.cancelled = true;
        foreach (var e in due) if (e.owner == owner && e.method.Equals(method)) e.cancelled = true;
        entries.RemoveAll(e => e.cancelled);
    }

    public void CancelAll(Component owner)
    {
        foreach (var e in entries) if (e.owner == owner) e.cancelled = true;
        foreach (var e in due) if (e.owner == owner) e.cancelled = true;
        entries.RemoveAll(e => e.cancelled);
    }

    public bool IsPending(Component owner, Action method)
    {
        foreach (var e in entries) if (!e.cancelled && e.owner == owner && e.method.Equals(method)) return true;
        return false;
    }

    public int Count => entries.Count;

    /// <summary>Runs, in due order, the calls that are due and were queued in an earlier frame.</summary>
    public void RunDue()
    {
        var now = host.frameTime.time;
        var frame = host.frameTime.frameCount;
        due.Clear();
        foreach (var e in entries) if (!e.cancelled && e.due <= now && e.queuedFrame < frame) due.Add(e);
        if (due.Count == 0) return;
        // stable: calls due at the same time run in the order they were queued. An insertion sort in
        // place: few calls fall due in one frame, and it makes no garbage
        for (var i = 1; i < due.Count; i++)
        {
            var e = due[i];
            var j = i - 1;
            for (; j >= 0 && due[j].due > e.due; j--) due[j + 1] = due[j];
            due[j + 1] = e;
        }
        foreach (var e in due) entries.Remove(e);
        for (var i = 0; i < due.Count; i++)
        {
            var e = due[i];
            if (e.cancelled || e.owner.stage == LifeStage.Destroyed) continue;
            // like the engine this game was designed for, a deferred call runs even while its object is inactive
            try { e.method(); }
            catch (Exception ex) { Log.Error($"Deferred call {e.method.Method.Name} on '{e.owner.gameObject.name}' failed: {ex}"); }
        }
    }
}
