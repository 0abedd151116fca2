using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;

namespace Zumbix.Cloud.Server;

/// <summary>
/// One worker thread that runs listener callbacks in the order they were queued, so a listener
/// never sees an older value after a newer one and never runs on the writer's or the game's thread.
/// </summary>
internal sealed class EventDispatcher : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private readonly ILogger log;

    public EventDispatcher(ILogger log)
    {
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "cloud-events" };
        thread.Start();
    }

    public void Post(Action action)
    {
        try { queue.Add(action); }
        catch (InvalidOperationException) { /* closing: late events are dropped */ }
    }

    private void Run()
    {
        foreach (var action in queue.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { log.Error("A cloud listener threw: " + e.Message); }
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(2));
    }
}
