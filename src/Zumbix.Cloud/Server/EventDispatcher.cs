using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Execution;

namespace Zumbix.Cloud.Server;

/// <summary>
/// Runs listener callbacks one at a time in the order they were queued, so a listener never sees an
/// older value after a newer one and never runs on the writer's or the game's thread. On the
/// thread pool executor that is a worker thread of its own, "cloud-events".
/// </summary>
internal sealed class EventDispatcher : IDisposable
{
    private readonly ICloudQueue queue;
    private readonly ILogger log;

    public EventDispatcher(ICloudExecutor executor, ILogger log)
    {
        this.log = log;
        queue = executor.CreateQueue("cloud-events");
    }

    /// <summary>Queues the callback; once closing, late events are dropped.</summary>
    public void Post(Action action) => queue.Post(() =>
    {
        try { action(); }
        catch (Exception e) { log.Error("A cloud listener threw: " + e.Message); }
    });

    public void Dispose() => queue.Dispose();
}
