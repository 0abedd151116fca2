namespace Zumbix.Cloud.Remote;

/// <summary>What the reconnecting loops wait on between tries; tests step it instead of waiting.</summary>
public interface IRetryClock
{
    Task Delay(TimeSpan delay, CancellationToken cancel);
}

/// <summary>Real time.</summary>
public sealed class SystemRetryClock : IRetryClock
{
    public static SystemRetryClock Instance { get; } = new();

    public Task Delay(TimeSpan delay, CancellationToken cancel) => Task.Delay(delay, cancel);
}

/// <summary>0.5 s after the first failure, doubling up to 10 s; back to the start after a success.</summary>
internal sealed class Backoff
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(10);

    public TimeSpan Next { get; private set; } = First;

    /// <summary>The wait before the next try, at least what the server asked for.</summary>
    public TimeSpan Failed(TimeSpan? serverAsked = null)
    {
        var wait = serverAsked is { } asked && asked > Next ? asked : Next;
        Next = Next * 2 > Longest ? Longest : Next * 2;
        return wait;
    }

    public void Succeeded() => Next = First;
}

/// <summary>A wake-up call for a loop that waits for work: setting it twice before the loop looks wakes it once.</summary>
internal sealed class Signal : IDisposable
{
    private readonly SemaphoreSlim sem = new(0, 1);

    public void Set()
    {
        try { sem.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    public Task WaitAsync(CancellationToken cancel) => sem.WaitAsync(cancel);

    public void Dispose() => sem.Dispose();
}
