using System.Collections.Concurrent;

namespace Zumbix.Game.Core;

/// <summary>
/// Hands results from cloud completions (worker threads) to a component's per-frame step: the
/// worker only posts, the frame thread runs what was posted.
/// </summary>
public sealed class Inbox
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs everything posted so far; call from the frame thread.</summary>
    public void Drain()
    {
        while (queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Zumbix.Engine.Log.Error("cloud result handling failed: " + e); }
        }
    }
}
