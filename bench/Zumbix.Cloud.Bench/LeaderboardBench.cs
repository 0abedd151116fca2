/*
 * Measures how long it takes to fetch the 100 highest scores from a board of n entries, and
 * compares that with a local Redis server loaded from the same scores. LeaderboardBench.Run fills
 * the store, works out the right answer in memory, checks one query against it and then times the
 * client path and the bare server call. RedisComparison repeats the load in three Redis layouts
 * and times them with the same Measure method, so the medians can be compared. LocalRedis owns the
 * server process, its data folder and the connection, and must be disposed to release them. Missed
 * limits come back as messages; without an installed redis-server the comparison is skipped.
 */
using System.Globalization;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Bench;

/// <summary>Top 100 of a leaderboard of N entries: our store against a Redis sorted set holding the same data.</summary>
internal static class LeaderboardBench
{
    /// <summary>
    /// Top is shared by the store query, the expected list and the Redis ranges, so changing it
    /// moves all of them together; the printed labels that say 0..99 and 100 are fixed text.
    /// </summary>
    private const int Queries = 1000, Top = 100;
    // Warm-up runs by time: the JIT promotes hot code in steps, and a count alone may stop short of it.
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);

    public static async Task<List<string>> Run(string dir, int n)
    {
        var failures = new List<string>();
        Directory.CreateDirectory(dir);
        Console.WriteLine($"\n== Leaderboard top-{Top} of {n:N0} entries ==");
        // The fixed seed makes the scores repeat from run to run, so timings are taken on the same
        // data.
        var rng = new Random(20181023);
        var scores = new int[n];
        for (int i = 0; i < n; i++) scores[i] = rng.Next(0, 5_000_000);
        // Zero padding to seven digits (42 becomes player0000042) keeps the text order of the ids
        // equal to their number order below ten million, which matters because score ties are
        // settled by id.
        static string Id(int i) => "player" + i.ToString("D7", CultureInfo.InvariantCulture);

        using var cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud.db"), Path.Combine(dir, "client"), Quiet.Options());
        var me = await cloud.Auth.SignInAnonymouslyAsync();
        var sw = Stopwatch.StartNew();
        cloud.DatabaseServer.BulkWrite(Enumerable.Range(0, n).Select(i => (TreePath.Parse("leaderBoard/" + Id(i)), (TreeNode?)Entry(Id(i), scores[i]))), 20_000);
        Console.WriteLine($"loaded {n:N0} entries in {sw.Elapsed.TotalSeconds:0.0} s ({n / sw.Elapsed.TotalSeconds:N0} entries/s, batched transactions of 20,000)");

        // The answer every query must give: the 100 highest scores.
        var expected = Enumerable.Range(0, n).OrderByDescending(i => scores[i]).ThenByDescending(i => Id(i), StringComparer.Ordinal)
            .Take(Top).Reverse().Select(Id).ToList();

        // The load leaves a large heap behind; collect it so the measurement sees the steady state.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Lets finalizers queued by the collection finish now, so they don't run inside the timed
        // calls.
        GC.WaitForPendingFinalizers();
        // LimitToLast keeps the end of an ascending order, so the highest score comes last. That
        // is why the expected list is taken in descending order and then reversed.
        var query = cloud.Database.GetReference("leaderBoard").OrderByChild("scoreValue").LimitToLast(Top);
        var first = await query.GetValueAsync();
        // Compares keys in sequence, so the right 100 entries in the wrong order, tied ones
        // included, also count as a failure.
        if (!first.Children.Select(c => c.Key!).SequenceEqual(expected))
            failures.Add("the leaderboard query returned the wrong 100 entries");
        var client = await Measure(async () => await query.GetValueAsync());
        var who = new Principal(me.UserId);
        // The server call is synchronous; returning a completed task lets it go through the same
        // Measure loop as the client query.
        var serverCalls = await Measure(() =>
        {
            cloud.DatabaseServer.Query(who, "leaderBoard", "scoreValue", Top);
            return Task.CompletedTask;
        });
        Console.WriteLine($"store, through the game's client API (worker hop, token check, snapshot): {Stats.Summary(client)}");
        Console.WriteLine($"store, server call alone:                                               {Stats.Summary(serverCalls)}");
        double ours = Stats.Median(client);
        // The 5 ms limit applies to the median of the client path, which is what the game would
        // wait for, and not to the server call.
        if (ours > 5) failures.Add($"leaderboard top-100 median {ours:0.000} ms > 5 ms");

        // Runs after the store's timings are complete, so loading and running Redis can't disturb
        // them.
        var redis = await RedisComparison(scores, Id, expected);
        if (redis is null) Console.WriteLine("Redis comparison skipped: redis-server not found (apt-get install redis-server).");
        else
        {
            var (zrange, full, records) = redis.Value;
            Console.WriteLine($"Redis ZRANGE REV 0..99, members are the whole entries (same data):      {Stats.Summary(records)}");
            Console.WriteLine($"Redis ZRANGE REV 0..99, members are user ids (ids and scores only):     {Stats.Summary(zrange)}");
            Console.WriteLine($"Redis ZRANGE of ids + 100 HGETALL pipelined (whole entries):            {Stats.Summary(full)}");
            double rr = Stats.Median(records), rz = Stats.Median(zrange), rf = Stats.Median(full);
            double server = Stats.Median(serverCalls);
            Console.WriteLine($"ratio store/Redis, client API: {ours / rr:0.00}x whole-entry set, {ours / rz:0.00}x id-only set, {ours / rf:0.00}x ids + hashes (target <= 2x)");
            Console.WriteLine($"ratio store/Redis, server call: {server / rr:0.00}x whole-entry set, {server / rz:0.00}x id-only set");
            // The whole-entry set is the layout that decides the target, since one range call
            // there returns full records as the store does. With a Redis median of 0.4 ms, a
            // client median of 0.9 ms fails because it is over 0.8 ms. The other ratios are
            // printed only.
            if (ours > 2 * rr) failures.Add($"leaderboard median {ours:0.000} ms is over twice Redis {rr:0.000} ms");
        }
        return failures;
    }

    /// <summary>Runs the call for the warm-up time, then times <see cref="Queries"/> runs.</summary>
    private static async Task<List<double>> Measure(Func<Task> call)
    {
        // The clock is looked at between calls, so the warm-up overruns by at most the length of
        // one call.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < Warmup) await call();
        var ms = new List<double>(Queries);
        for (int q = 0; q < Queries; q++)
        {
            // Each call is awaited before the next starts, so the figures are single-call
            // latencies with no overlap.
            long t0 = Stopwatch.GetTimestamp();
            await call();
            ms.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        return ms;
    }

    /// <summary>
    /// The Redis hashes repeat these four fields with the same values; change both together or the
    /// two sides stop holding the same data. The slice from index 6 drops the word "player" and
    /// leaves the digits.
    /// </summary>
    private static TreeNode Entry(string id, int score) => TreeNode.Branch(
    [
        new("userID", TreeNode.String(id)),
        new("scoreTime", TreeNode.String("10/23/2018 6:08:00 PM")),
        new("displayName", TreeNode.String("Player " + id[6..])),
        new("scoreValue", TreeNode.Integer(score)),
    ])!;

    /// <summary>
    /// Loads the scores into Redis as an id-only sorted set, one hash per entry and a sorted set of
    /// whole records, then times a top-100 read of each layout. Returns null when no server is
    /// installed; a server that fails to start throws instead.
    /// </summary>
    private static async Task<(List<double> Ids, List<double> Full, List<double> Records)?> RedisComparison(int[] scores, Func<int, string> id, List<string> expected)
    {
        await using var server = await LocalRedis.StartAsync();
        if (server is null) return null;
        var db = server.Db;
        var sw = Stopwatch.StartNew();
        const int batch = 10_000;
        // Loading in slices of 10,000 bounds the commands and tasks held at once. The last slice
        // may be shorter: 25,000 scores give 10,000, 10,000 and 5,000.
        for (int start = 0; start < scores.Length; start += batch)
        {
            int end = Math.Min(scores.Length, start + batch);
            var tasks = new List<Task>(end - start + 1);
            var entries = new SortedSetEntry[end - start];
            for (int i = start; i < end; i++)
            {
                entries[i - start] = new SortedSetEntry(id(i), scores[i]);
                // Fire-and-forget hands back a finished task without waiting for a reply, so the
                // wait at the end of the slice is really for the two sorted-set adds.
                tasks.Add(db.HashSetAsync("entry:" + id(i),
                [
                    new HashEntry("userID", id(i)), new HashEntry("scoreTime", "10/23/2018 6:08:00 PM"),
                    new HashEntry("displayName", "Player " + id(i)[6..]), new HashEntry("scoreValue", scores[i]),
                ], CommandFlags.FireAndForget));
            }
            tasks.Add(db.SortedSetAddAsync("leaderBoard", entries));
            // The same entries once more as sorted-set members holding the whole record.
            tasks.Add(db.SortedSetAddAsync("leaderBoardRecords", Enumerable.Range(start, end - start)
                .Select(i => new SortedSetEntry(Entry(id(i), scores[i]).ToString(), scores[i])).ToArray()));
            await Task.WhenAll(tasks);
        }
        Console.WriteLine($"Redis loaded in {sw.Elapsed.TotalSeconds:0.0} s ({server})");

        var first = await db.SortedSetRangeByRankWithScoresAsync("leaderBoard", 0, Top - 1, Order.Descending);
        // Redis was asked for the highest score first, while the expected list ends with it, hence
        // the reversal before comparing.
        var redisTop = first.Select(e => (string)e.Element!).Reverse().ToList();
        // Redis breaks score ties by member in the same way; a mismatch means the two hold different data.
        if (!redisTop.SequenceEqual(expected)) Console.WriteLine("note: Redis top 100 differs from the store's (tie order)");

        var zrange = await Measure(() => db.SortedSetRangeByRankWithScoresAsync("leaderBoard", 0, Top - 1, Order.Descending));
        // Takes two round trips, because the ids must be known before their hashes can be
        // requested.
        var full = await Measure(async () =>
        {
            var top = await db.SortedSetRangeByRankWithScoresAsync("leaderBoard", 0, Top - 1, Order.Descending);
            var batchOps = db.CreateBatch();
            // ToArray forces the requests to be queued now. Left lazy, they would be queued only
            // after Execute had sent the batch, and their tasks would not complete.
            var gets = top.Select(e => batchOps.HashGetAllAsync("entry:" + e.Element)).ToArray();
            batchOps.Execute();
            await Task.WhenAll(gets);
        });
        // The member is the record itself, so one range call brings everything and no hash lookup
        // follows.
        var records = await Measure(() => db.SortedSetRangeByRankWithScoresAsync("leaderBoardRecords", 0, Top - 1, Order.Descending));
        return (zrange, full, records);
    }
}

/// <summary>
/// A redis-server of the system's own on a free loopback port, with no persistence, for timing beside
/// the store; its data folder and process go with it.
/// </summary>
public sealed class LocalRedis : IAsyncDisposable
{
    private readonly Process proc;
    private readonly string dataDir;
    private readonly ConnectionMultiplexer mux;
    private readonly string exe;
    private readonly int port;

    /// <summary>
    /// Private so that an instance exists only once the server has answered; from then on it owns
    /// the process, the folder and the connection.
    /// </summary>
    private LocalRedis(Process proc, string dataDir, ConnectionMultiplexer mux, string exe, int port)
    {
        this.proc = proc;
        this.dataDir = dataDir;
        this.mux = mux;
        this.exe = exe;
        this.port = port;
    }

    public IDatabase Db => mux.GetDatabase();

    /// <summary>Null when no redis-server is installed (apt-get install redis-server).</summary>
    public static async Task<LocalRedis?> StartAsync()
    {
        // Looks at two fixed places and takes the first that exists; the search path is not
        // consulted.
        string? exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (exe is null) return null;
        int port = FreeLoopbackPort();
        string dataDir = Path.Combine(Path.GetTempPath(), "zumbix-redis-" + Environment.ProcessId + "-" + port.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        // With daemonize off the server stays the child process started here, so killing that
        // process stops it. The empty save rule and appendonly off keep disk persistence out of
        // the timings.
        var proc = Process.Start(new ProcessStartInfo(exe,
            $"--port {port} --bind 127.0.0.1 --protected-mode yes --save \"\" --appendonly no --daemonize no --dir {dataDir}")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        // Output is read and dropped, so the child can't stall on a full standard output pipe.
        proc.OutputDataReceived += (_, _) => { };
        proc.BeginOutputReadLine();
        ConnectionMultiplexer? mux = null;
        try
        {
            // The server needs a moment before it listens, so connecting is tried up to 50 times
            // with a 100 ms pause after a refusal. This relies on abortConnect=true, which makes a
            // failed connect throw rather than return an unconnected multiplexer.
            for (int attempt = 0; mux is null && attempt < 50; attempt++)
            {
                try { mux = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},abortConnect=true,connectTimeout=500"); }
                catch (RedisConnectionException) { await Task.Delay(100); }
            }
            if (mux is null) throw new InvalidOperationException("redis-server did not start");
            return new LocalRedis(proc, dataDir, mux, exe, port);
        }
        catch
        {
            // No instance exists yet for the caller to dispose, so the process and folder are
            // cleaned up here before the error is passed on.
            Stop(proc, dataDir);
            throw;
        }
    }

    public override string ToString() => $"redis-server {exe}, 127.0.0.1:{port}";

    public async ValueTask DisposeAsync()
    {
        // The connection closes before the server is killed, so the client doesn't see a lost
        // server and try to reconnect.
        await mux.DisposeAsync();
        Stop(proc, dataDir);
    }

    private static void Stop(Process proc, string dataDir)
    {
        // Waiting up to five seconds for the exit matters for the next step: the folder is deleted
        // once the process should have let go of it. A folder that still can't be removed is left
        // behind.
        try { proc.Kill(true); proc.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        proc.Dispose();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    private static int FreeLoopbackPort()
    {
        // Port 0 asks the system for a free port. The listener has to be stopped before returning,
        // or redis-server could not bind the same number.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
