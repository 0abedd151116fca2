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
        // a plain monitor, not a BlockingCollection: waking its waiting consumer on close throws (and
        // catches) an exception, and a process's first exception is slow, at every exit of the game
        private readonly Queue<Action> queue = new();
        private readonly Thread thread;
        private bool closing;

        public ThreadQueue(string name)
        {
            thread = new Thread(Run) { IsBackground = true, Name = name };
            thread.Start();
        }

        public void Post(Action action)
        {
            lock (queue)
            {
                if (closing) return; // closing: late actions are dropped
                queue.Enqueue(action);
                if (queue.Count == 1) Monitor.Pulse(queue);
            }
        }

        private void Run()
        {
            while (true)
            {
                Action action;
                lock (queue)
                {
                    while (queue.Count == 0 && !closing) Monitor.Wait(queue);
                    if (queue.Count == 0) return;
                    action = queue.Dequeue();
                }
                action();
            }
        }

        /// <summary>What was queued still runs; the caller waits for it a little while.</summary>
        public void Dispose()
        {
            lock (queue)
            {
                closing = true;
                Monitor.PulseAll(queue);
            }
            if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
