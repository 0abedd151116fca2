using System.Runtime.ExceptionServices;

namespace Zumbix.Cloud.Execution;

/// <summary>
/// An executor for tests: nothing the cloud queues runs until the test calls <see cref="RunPending"/>
/// (or <see cref="RunUntil(Task)"/>), which hands the queue to the pump's own worker thread and
/// waits for it. Work runs one item at a time in the order it was queued, so calls, listener
/// callbacks and the continuations attached to them happen in step with the test, yet never on the
/// test's (the game's frame) thread.
/// </summary>
/// <remarks>
/// Continuations attached without naming a scheduler (ContinueWith, await) go to
/// <c>TaskScheduler.Current</c>. Inside the pump's work that is the pump; on the game's thread it is
/// the thread pool, unless the code attaching them runs inside <see cref="Run"/>.
/// </remarks>
public sealed class CloudPump : ICloudExecutor, IDisposable
{
    /// <summary>How many items one drain may run before it takes the work for a loop that never ends.</summary>
    public const int DefaultLimit = 100_000;

    private readonly object gate = new();
    private readonly object runGate = new();
    private readonly Queue<Task> queue = new();
    private readonly List<Action> ticks = new();
    private readonly Thread worker;
    private readonly PumpScheduler scheduler;
    private readonly int limit;

    // One request at a time, handed to the worker under the gate.
    private Func<bool>? until;
    private bool requested, done, disposed;
    private int ran;
    private ExceptionDispatchInfo? failure;

    public CloudPump(int limit = DefaultLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        this.limit = limit;
        scheduler = new PumpScheduler(this);
        worker = new Thread(Work) { IsBackground = true, Name = "cloud-pump" };
        worker.Start();
    }

    /// <summary>Tasks started here, and continuations attached inside the pump's work, wait for the next drain.</summary>
    public TaskScheduler Scheduler => scheduler;

    /// <summary>How many items are queued now.</summary>
    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    /// <summary>Whether the caller is the pump's worker, where every queued item runs.</summary>
    public bool IsWorkerThread => Thread.CurrentThread == worker;

    /// <summary>How many items the last drain ran.</summary>
    public int LastRunCount { get; private set; }

    /// <summary>
    /// Runs the periodic checks once, then every queued item and whatever those queue in turn, until
    /// nothing is left; the caller waits. Throws when a plain item (not a task, whose error stays in
    /// the task) throws, or when more than the limit would run; what is left stays queued.
    /// </summary>
    public void RunPending()
    {
        lock (gate)
            foreach (var tick in ticks) EnqueueRaw(tick);
        Drain(null);
    }

    /// <summary>Runs queued items in order until the task has finished, then throws its error if it failed.</summary>
    /// <exception cref="InvalidOperationException">The queue ran dry before the task finished.</exception>
    public void RunUntil(Task task)
    {
        Finish(task);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs queued items in order until the task has finished, and gives its result.</summary>
    public T RunUntil<T>(Task<T> task)
    {
        Finish(task);
        return task.GetAwaiter().GetResult();
    }

    void ICloudExecutor.Wait(Task task) => Finish(task);

    /// <summary>
    /// Runs <paramref name="code"/> at once on the calling thread with this pump as the current task
    /// scheduler and no synchronization context (as on the game's frame thread), so the
    /// continuations it attaches without naming a scheduler, and its awaits, wait for a drain instead
    /// of running on the thread pool or the test runner's context. Wrap the game's frames (and direct
    /// calls into game code that starts cloud calls) in it.
    /// </summary>
    public void Run(Action code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var task = new Task(code, TaskCreationOptions.DenyChildAttach);
        var outer = PumpScheduler.entering;
        var context = SynchronizationContext.Current;
        PumpScheduler.entering = task;
        SynchronizationContext.SetSynchronizationContext(null);
        try { task.RunSynchronously(scheduler); }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
            PumpScheduler.entering = outer;
        }
        task.GetAwaiter().GetResult();
    }

    public ICloudQueue CreateQueue(string name) => new PumpQueue(this);

    /// <summary>The tick runs once at the start of every <see cref="RunPending"/>, as if the interval had passed.</summary>
    public IDisposable Every(TimeSpan interval, Action tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        lock (gate) ticks.Add(tick);
        return new TickRegistration(this, tick);
    }

    private void Finish(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        Drain(() => task.IsCompleted);
        if (!task.IsCompleted)
            throw new InvalidOperationException("The pump ran out of work before the task finished; nothing queued here can finish it.");
    }

    private void Drain(Func<bool>? stop)
    {
        if (IsWorkerThread)
            throw new InvalidOperationException("The pump's own work cannot drain the pump; let the caller that drains it go on.");
        lock (runGate)
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            until = stop;
            done = false;
            requested = true;
            Monitor.PulseAll(gate);
            while (!done) Monitor.Wait(gate);
            LastRunCount = ran;
            var error = failure;
            failure = null;
            error?.Throw();
        }
    }

    private void Work()
    {
        while (true)
        {
            Func<bool>? stop;
            lock (gate)
            {
                while (!requested && !disposed) Monitor.Wait(gate);
                if (!requested) return;
                requested = false;
                stop = until;
            }
            int count = 0;
            Exception? error = null;
            try
            {
                while (stop is null || !stop())
                {
                    Task item;
                    lock (gate)
                    {
                        if (queue.Count == 0) break;
                        if (count == limit)
                        {
                            error = new InvalidOperationException(
                                $"The pump ran {limit:N0} items and work is still queued: something queues itself again and again.");
                            break;
                        }
                        item = queue.Dequeue();
                    }
                    count++;
                    scheduler.Execute(item);
                    if (item.AsyncState is RawWork && item.IsFaulted)
                    {
                        error = item.Exception!.InnerException ?? item.Exception;
                        break;
                    }
                }
            }
            catch (Exception e) { error = e; }
            lock (gate)
            {
                ran = count;
                failure = error is null ? null : ExceptionDispatchInfo.Capture(error);
                done = true;
                Monitor.PulseAll(gate);
                if (disposed) return;
            }
        }
    }

    private void Enqueue(Task task)
    {
        lock (gate)
        {
            if (disposed) return;
            queue.Enqueue(task);
        }
    }

    /// <summary>Plain work runs as a task of the pump too, so what it attaches lands here as well.</summary>
    private void EnqueueRaw(Action action) =>
        new Task(static s => ((RawWork)s!).Action(), new RawWork(action), TaskCreationOptions.DenyChildAttach).Start(scheduler);

    private sealed record RawWork(Action Action);

    private Task[] Snapshot()
    {
        lock (gate) return queue.ToArray();
    }

    /// <summary>Stops the worker; what is still queued never runs.</summary>
    public void Dispose()
    {
        if (IsWorkerThread)
        {
            lock (gate) disposed = true;
            return;
        }
        lock (runGate)
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            queue.Clear();
            Monitor.PulseAll(gate);
        }
        worker.Join();
    }

    private sealed class PumpScheduler(CloudPump pump) : TaskScheduler
    {
        /// <summary>The task <see cref="Run"/> is starting on this thread, the only one run inline off the worker.</summary>
        [ThreadStatic] internal static Task? entering;

        public override int MaximumConcurrencyLevel => 1;

        protected override void QueueTask(Task task) => pump.Enqueue(task);

        // Off the worker nothing runs inline: a continuation must not run on the thread that completed
        // or waited for its task, unless that thread is the pump's.
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
            (pump.IsWorkerThread || ReferenceEquals(task, entering)) && TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => pump.Snapshot();

        internal void Execute(Task task) => TryExecuteTask(task);
    }

    private sealed class PumpQueue(CloudPump pump) : ICloudQueue
    {
        private volatile bool closed;

        public void Post(Action action)
        {
            if (!closed) pump.EnqueueRaw(action);
        }

        /// <summary>What was queued still runs at the next drain.</summary>
        public void Dispose() => closed = true;
    }

    private sealed class TickRegistration(CloudPump pump, Action tick) : IDisposable
    {
        public void Dispose()
        {
            lock (pump.gate) pump.ticks.Remove(tick);
        }
    }
}
