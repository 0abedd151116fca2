namespace Zumbix.Cloud.Execution;

/// <summary>
/// Where the embedded cloud runs what it does off the caller's thread: its calls, the completion of
/// calls that fail at once, listener callbacks and its periodic checks. Whatever runs it, nothing
/// runs inline on the thread that asked for it.
/// </summary>
public interface ICloudExecutor
{
    /// <summary>Runs the cloud's calls and the continuations the cloud attaches itself.</summary>
    TaskScheduler Scheduler { get; }

    /// <summary>A queue whose actions run one at a time in the order they were posted.</summary>
    ICloudQueue CreateQueue(string name);

    /// <summary>Calls <paramref name="tick"/> about every <paramref name="interval"/> until the result is disposed.</summary>
    IDisposable Every(TimeSpan interval, Action tick);

    /// <summary>Blocks until the task has finished, without throwing its error (opening the cloud does this once).</summary>
    void Wait(Task task);
}

/// <summary>Actions run in order, never on the poster's thread.</summary>
public interface ICloudQueue : IDisposable
{
    /// <summary>Queues the action; once the queue is disposed, new actions are dropped.</summary>
    void Post(Action action);
}

/// <summary>The executors the cloud comes with.</summary>
public static class CloudExecutors
{
    /// <summary>The thread pool, with a thread of its own for each ordered queue: what the game runs on.</summary>
    public static ICloudExecutor ThreadPool { get; } = new ThreadPoolExecutor();

    // The cloud's own tasks hide their scheduler: an await with ConfigureAwait(false) resumes inline
    // only where the current scheduler is the pool's, so on any other executor a call completing
    // inside a task that shows it would send the awaiting code to the thread pool.
    private const TaskCreationOptions Own = TaskCreationOptions.DenyChildAttach | TaskCreationOptions.HideScheduler;

    /// <summary>Queues a task on the executor, as Task.Run does on the pool.</summary>
    internal static Task<T> Run<T>(this ICloudExecutor e, Func<T> f) =>
        Task.Factory.StartNew(f, CancellationToken.None, Own, e.Scheduler);

    internal static Task Run(this ICloudExecutor e, Action f) =>
        Task.Factory.StartNew(f, CancellationToken.None, Own, e.Scheduler);

    internal static Task Run(this ICloudExecutor e, Func<Task> f) =>
        Task.Factory.StartNew(f, CancellationToken.None, Own, e.Scheduler).Unwrap();

    /// <summary>
    /// Calls the game's handler now. On a pump's worker the handler runs with the pump as the current
    /// scheduler (the cloud's own tasks hide it), so what it attaches without naming one stays in the pump.
    /// </summary>
    internal static void Callback(this ICloudExecutor e, Action handler)
    {
        if (e is CloudPump pump && pump.IsWorkerThread) pump.Run(handler);
        else handler();
    }

    /// <summary>A failed task that still completes on a worker, never inline on the caller's thread.</summary>
    internal static Task<T> Fail<T>(this ICloudExecutor e, Exception error) => e.Run<T>(() => throw error);

    internal static Task Fail(this ICloudExecutor e, Exception error)
    {
        Action f = () => throw error;
        return e.Run(f);
    }
}
