namespace Zumbix.Engine;

/// <summary>
/// Whole-file writes written behind the frame: the frame thread hands over a file's full new content
/// and returns at once; a worker thread writes it through <see cref="AtomicFile"/>. Per file the order
/// holds: a later write never lands before an earlier one, content superseded while it waited may be
/// skipped, and the last one always lands. Until a write has landed <see cref="TryGetPending"/> gives
/// its content, so the game reads back what it wrote.
/// </summary>
public sealed class WriteBehindFiles : IDisposable
{
    /// <summary>How long <see cref="Flush()"/> and a lockstep write wait at most.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(10);

    // an idle worker lingers this long for the next write, then ends (a forgotten queue leaves no thread)
    private const int idleMilliseconds = 2000;

    private sealed class Entry
    {
        public byte[] content = Array.Empty<byte>();
        public long version;
        public Action<string>? failed;
        public bool queued;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> pending = new();
    // the newest version of each file that has landed (or failed): every older one of it is done too
    private readonly Dictionary<string, long> done = new();
    private readonly Queue<string> order = new();
    private Thread? worker;
    private long versions;
    private int holds;
    private bool disposed;

    /// <summary>
    /// When true every write returns once the worker has landed it (bounded by <see cref="DefaultLimit"/>):
    /// headless tests read files right after the game writes them. The disk work stays on the worker.
    /// </summary>
    public bool lockstep { get; set; }

    /// <summary>Files whose content is waiting or being written.</summary>
    public int pendingCount { get { lock (gate) return pending.Count; } }

    /// <summary>
    /// Hands over the whole new content of path. A failure is reported once, with its reason, to
    /// <paramref name="failed"/> on the worker thread, or logged as a warning when none is given.
    /// After <see cref="Dispose"/> the write happens at once on the calling thread.
    /// </summary>
    public void Write(string path, byte[] content, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        var full = Path.GetFullPath(path);
        content = (byte[])content.Clone();
        long version;
        lock (gate)
        {
            // after dispose a file still waiting keeps its turn behind the worker
            if (!disposed || pending.ContainsKey(full))
            {
                if (!pending.TryGetValue(full, out var e)) pending[full] = e = new Entry();
                e.content = content;
                e.version = version = ++versions;
                e.failed = failed;
                if (!e.queued)
                {
                    e.queued = true;
                    order.Enqueue(full);
                }
                if (worker == null)
                {
                    worker = new Thread(Run) { IsBackground = true, Name = "write-behind" };
                    worker.Start();
                }
                Monitor.PulseAll(gate);
                // a failure report that writes again must not wait on its own worker
                if (lockstep && Thread.CurrentThread != worker) WaitLanded(new[] { (full, version) }, DefaultLimit);
                return;
            }
        }
        if (!AtomicFile.TryWriteAllBytes(full, content, out var error)) Report(full, error!, failed);
    }

    /// <summary>The content of path that was handed over and has not landed yet (not to be changed); false when none waits.</summary>
    public bool TryGetPending(string path, out byte[] content)
    {
        var full = Path.GetFullPath(path);
        lock (gate)
        {
            if (pending.TryGetValue(full, out var e))
            {
                content = e.content;
                return true;
            }
        }
        content = Array.Empty<byte>();
        return false;
    }

    /// <summary>Waits until everything handed over so far has landed (or failed); false when the limit passed first.</summary>
    public bool Flush() => Flush(DefaultLimit);

    /// <inheritdoc cref="Flush()"/>
    public bool Flush(TimeSpan limit)
    {
        lock (gate)
        {
            var targets = pending.Select(kv => (kv.Key, kv.Value.version)).ToArray();
            return WaitLanded(targets, limit);
        }
    }

    /// <summary>Holds the worker back from starting another write until disposed (tests of pending content).</summary>
    internal IDisposable HoldWrites()
    {
        lock (gate) holds++;
        return new Release(this);
    }

    private sealed class Release(WriteBehindFiles files) : IDisposable
    {
        private bool released;
        public void Dispose()
        {
            lock (files.gate)
            {
                if (released) return;
                released = true;
                files.holds--;
                Monitor.PulseAll(files.gate);
            }
        }
    }

    /// <summary>Flushes (bounded), then writes at once on the calling thread from here on.</summary>
    public void Dispose()
    {
        if (!Flush()) Log.Warning($"{pendingCount} file(s) were still being written at exit");
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }
    }

    // under gate
    private bool WaitLanded((string path, long version)[] targets, TimeSpan limit)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        foreach (var (path, version) in targets)
            while (!(done.TryGetValue(path, out var d) && d >= version))
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
        return true;
    }

    private void Run()
    {
        while (true)
        {
            string full;
            Entry e;
            byte[] content;
            long version;
            Action<string>? failed;
            lock (gate)
            {
                while (order.Count == 0 || holds > 0)
                {
                    if (disposed && order.Count == 0) { worker = null; return; }
                    if (!Monitor.Wait(gate, idleMilliseconds) && order.Count == 0) { worker = null; return; }
                }
                full = order.Dequeue();
                e = pending[full];
                e.queued = false;
                content = e.content;
                version = e.version;
                failed = e.failed;
            }
            if (!AtomicFile.TryWriteAllBytes(full, content, out var error)) Report(full, error!, failed);
            lock (gate)
            {
                done[full] = version;
                // newer content came while this was written: it is queued again and stays readable
                if (e.version == version) pending.Remove(full);
                Monitor.PulseAll(gate);
            }
        }
    }

    private static void Report(string full, string error, Action<string>? failed)
    {
        if (failed == null)
        {
            Log.Warning($"{Path.GetFileName(full)} could not be written: {error}");
            return;
        }
        try { failed(error); }
        catch (Exception x) { Log.Error($"reporting a failed write of {Path.GetFileName(full)} failed: {x.Message}"); }
    }
}
