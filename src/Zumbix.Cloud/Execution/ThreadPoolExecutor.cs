using System.Collections.Concurrent;

namespace Zumbix.Cloud.Execution;

/// <summary>Calls on the thread pool, ordered queues on threads of their own, checks on a timer.</summary>
internal sealed class ThreadPoolExecutor : ICloudExecutor
{
    public TaskScheduler Scheduler => TaskScheduler.Default;

    public ICloudQueue CreateQueue(string name) => new ThreadQueue(name);

    public IDisposable Every(TimeSpan interval, Action tick) => new Timer(_ => tick(), null, interval, interval);

    public void Wait(Task task) => Task.WaitAny(task);

    private sealed class ThreadQueue : ICloudQueue
    {
        private readonly BlockingCollection<Action> queue = new();
        private readonly Thread thread;

        public ThreadQueue(string name)
        {
            thread = new Thread(Run) { IsBackground = true, Name = name };
            thread.Start();
        }

        public void Post(Action action)
        {
            try { queue.Add(action); }
            catch (InvalidOperationException) { /* closing: late actions are dropped */ }
        }

        private void Run()
        {
            foreach (var action in queue.GetConsumingEnumerable()) action();
        }

        /// <summary>What was queued still runs; the caller waits for it a little while.</summary>
        public void Dispose()
        {
            queue.CompleteAdding();
            if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
