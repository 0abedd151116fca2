/*
 * Measures the time from a client write to the listener on the written node while n listeners are
 * attached, one per node. Run stores each node with count -1, attaches the listeners and waits
 * until all have heard that first value, then writes to random nodes one at a time. The handlers
 * and the write loop share arrays indexed by node: the start time, the expected count and the
 * completion source. The total of events also shows whether writes reached listeners they should
 * not.
 */
using System.Diagnostics;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Bench;

/// <summary>N listeners on distinct nodes: the time from a write to its listener.</summary>
internal static class ListenerBench
{
    private const int Writes = 2000, Warmup = 100;

    public static async Task<List<string>> Run(string dir, int n, bool sync)
    {
        var failures = new List<string>();
        Directory.CreateDirectory(dir);
        Console.WriteLine($"\n== {n:N0} listeners on distinct nodes, {(sync ? "every commit flushed to disk" : "commits flushed at checkpoints")} ==");
        using var cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud.db"), Path.Combine(dir, "client"), Quiet.Options(sync));
        var me = await cloud.Auth.SignInAnonymouslyAsync();
        string Node(int i) => $"users/{me.UserId}/boosters/Bomb/{1_000_000 + i}";
        static string Entry(int i, int count) =>
            $"{{\"booster\":0,\"timeStamp\":\"{1_000_000 + i}\",\"count\":{count},\"remarks\":\"boosterUsed\"}}";

        cloud.DatabaseServer.BulkWrite(Enumerable.Range(0, n).Select(i => (TreePath.Parse(Node(i)), TreeJson.Parse(Entry(i, -1)))));

        var started = new long[n];
        var expectCount = new int[n];
        var waiting = new TaskCompletionSource<double>[n];
        int initial = 0, events = 0;
        var allStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        for (int i = 0; i < n; i++)
        {
            // A for variable is shared by all its closures, so each handler needs its own copy of
            // the index.
            int k = i;
            cloud.Database.GetReference(Node(k)).ValueChanged += (_, e) =>
            {
                long now = Stopwatch.GetTimestamp();
                int count = e.Snapshot!.GetInt32("count");
                if (count == -1)
                {
                    // The count -1 marks the stored first value, which is not a timed write. The
                    // handler that brings the tally to n releases the start; the increment is
                    // interlocked so the tally holds if handlers overlap.
                    if (Interlocked.Increment(ref initial) == n) allStarted.TrySetResult();
                    return;
                }
                Interlocked.Increment(ref events);
                if (count == expectCount[k]) waiting[k]?.TrySetResult(Stats.Ms(now - Volatile.Read(ref started[k])));
            };
        }
        var sw = Stopwatch.StartNew();
        await allStarted.Task;
        Console.WriteLine($"{n:N0} listeners added and heard their first value in {sw.Elapsed.TotalMilliseconds:0} ms");

        var rng = new Random(7);
        var latency = new List<double>();
        for (int w = 0; w < Warmup + Writes; w++)
        {
            int k = rng.Next(n);
            // Runs from -2 down to -2101, so it never equals the -1 marker and never repeats, and
            // each write changes its node.
            int count = -2 - w;
            expectCount[k] = count;
            waiting[k] = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Stamped last, after the expected count and completion source are set, because the
            // handler needs all three once the write is sent.
            Volatile.Write(ref started[k], Stopwatch.GetTimestamp());
            var write = cloud.Database.GetReference(Node(k)).SetRawJsonValueAsync(Entry(k, count));
            // The latency was computed in the handler from its own clock reading, so the time to
            // resume here is not in it. The write is awaited too, so rounds don't overlap.
            double ms = await waiting[k].Task;
            await write;
            if (w >= Warmup) latency.Add(ms);
        }
        Console.WriteLine($"write to its listener (client write, commit, event thread): {Stats.Summary(latency)}");
        // One event per write is expected, 2,100 in all including warm-up, so any other number is
        // reported.
        if (events != Warmup + Writes) failures.Add($"{events} listener calls for {Warmup + Writes} writes: a write reached a listener of another node");
        double p99 = Stats.P99(latency);
        if (p99 > 5) failures.Add($"({(sync ? "sync" : "nosync")}) listener p99 {p99:0.000} ms > 5 ms");
        return failures;
    }
}
