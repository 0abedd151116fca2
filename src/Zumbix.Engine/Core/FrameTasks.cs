namespace Zumbix.Engine;

/// <summary>
/// Continuations that come back to the frame thread: the one way a task finished on a worker (a cloud
/// call, a file write) reaches the game. The continuation itself only schedules; the work runs at the
/// start of a frame, and not at all once its owner has been destroyed.
/// </summary>
public static class FrameTasks
{
    /// <summary>Runs <paramref name="then"/> on the owner's frame thread once the task has finished, unless the owner is gone by then.</summary>
    public static void ThenOnFrame(this Task task, Component owner, Action<Task> then)
    {
        var host = owner.gameObject.host;
        task.ContinueWith(t => host.Schedule(() => { if (!owner.destroyedFlag) then(t); }),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="ThenOnFrame(Task, Component, Action{Task})"/>
    public static void ThenOnFrame<T>(this Task<T> task, Component owner, Action<Task<T>> then)
    {
        var host = owner.gameObject.host;
        task.ContinueWith(t => host.Schedule(() => { if (!owner.destroyedFlag) then(t); }),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Runs <paramref name="then"/> on the host's frame thread once the task has finished (for callers that are not components).</summary>
    public static void ThenOnFrame<T>(this Task<T> task, EngineHost host, Action<Task<T>> then) =>
        task.ContinueWith(t => host.Schedule(() => then(t)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <inheritdoc cref="ThenOnFrame{T}(Task{T}, EngineHost, Action{Task{T}})"/>
    public static void ThenOnFrame(this Task task, EngineHost host, Action<Task> then) =>
        task.ContinueWith(t => host.Schedule(() => then(t)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Why a finished task failed, in a line; null when it ran to completion.</summary>
    public static string? FailureReason(this Task task) =>
        task.IsCanceled ? "cancelled"
        : task.IsFaulted ? (task.Exception?.InnerException ?? task.Exception)?.Message ?? "failed"
        : null;
}
