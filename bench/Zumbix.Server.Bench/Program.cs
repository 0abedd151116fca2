/*
 * Benchmarks the server under load and turns missed targets into the process exit code. The
 * top-level code parses the options and runs one or both scenarios in turn. Each scenario starts
 * its own server on a fresh temporary directory, drives it through a shared HttpClient, prints its
 * figures and returns the targets it missed as text. Samples are gathered in milliseconds from
 * many tasks, then sorted, because the percentile helper reads them by position. The leaderboard
 * scenario also times the same query as a direct store call and, when a local Redis can be
 * started, against a sorted set.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Tree;
using Zumbix.Server;

// Zumbix.Server.Bench [--only listeners|leaderboard] [--clients N] [--seconds S] [--rate WRITES_PER_S] [--entries N] [--readers N] [--nosync]
// The server runs in this process on 127.0.0.1; clients talk to it over real sockets.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above reaches threads that have no culture set; this one covers the current flow.
// Together they keep the printed numbers the same under any system locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// Null runs both scenarios.
string? only = null;
// With these defaults the listener scenario sends 500 * 20 writes plus 3 * 500 for warm-up, 11,500
// in all.
int clients = 1000, seconds = 20, rate = 500, entries = 1_000_000, readers = 100;
bool sync = true;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index, so the loop's increment then steps past the value: for
    // "--clients 50" at index 0, this leaves i at 1 and the loop goes on at 2. When no value
    // follows, i has not moved yet, so the message names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--only": only = Next(); break;
        case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rate": rate = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--entries": entries = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--readers": readers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--nosync": sync = false; break;
        default: throw new ArgumentException("unknown option " + args[i]);
    }
}

Console.WriteLine($"Zumbix.Server benchmarks; {Environment.ProcessorCount} cores, .NET {Environment.Version}, commits {(sync ? "flushed to disk" : "not flushed")}");
var failures = new List<string>();
// The scenarios never overlap: the first one's server is disposed before its method returns, so
// the second is measured alone.
if (only is null or "listeners") failures.AddRange(await Bench.Listeners(clients, seconds, rate, sync));
if (only is null or "leaderboard") failures.AddRange(await Bench.Leaderboard(entries, readers, sync));
Console.WriteLine();
if (failures.Count == 0) Console.WriteLine("All targets met.");
foreach (var f in failures) Console.WriteLine("TARGET MISSED: " + f);
// A non-zero exit code lets a calling script notice a missed target.
return failures.Count == 0 ? 0 : 1;

internal static class Bench
{
    /// <summary>
    /// Owns the server, its data directory and the client as one unit, so that a single "await
    /// using" in a scenario tears all of them down.
    /// </summary>
    private sealed class Running(WebApplication app, string dir, HttpClient http) : IAsyncDisposable
    {
        public WebApplication App { get; } = app;
        public HttpClient Http { get; } = http;
        public CloudHost Cloud => App.Services.GetRequiredService<CloudHost>();

        /// <summary>
        /// The order matters. The client goes first so its connections are closed before the server
        /// is asked to stop, and the directory goes last because the server may keep files open in
        /// it until it is disposed. A directory that still cannot be deleted is left behind rather
        /// than failing a finished run.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await App.StopAsync();
            await App.DisposeAsync();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns only when the server is listening and its start-up work is done, so callers can
    /// measure at once. The caller must dispose the result.
    /// </summary>
    private static async Task<Running> Start(bool sync)
    {
        // The process id and a random suffix keep concurrent runs, and the two scenarios of one
        // run, from sharing data.
        string dir = Path.Combine(Path.GetTempPath(), "zumbix-server-bench-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..6]);
        // Port 0 lets the system pick a free port. The limits are raised or switched off in the
        // options below because all the load comes from one address and would otherwise be
        // throttled instead of measured.
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--password-iterations", "100000"],
            o => o with
            {
                SyncEveryCommit = sync,
                RateLimits = new RateLimitSettings { AuthPerAddress = 1_000_000, WritesPerAddress = 10_000_000, WritesPerPlayer = 1_000_000 },
                // every client comes from one address here; the account server would take them for one guesser
                Auth = new Zumbix.Cloud.Server.AuthSettings { SignInPerAccount = null, SignInPerClient = null, SignUpPerClient = null },
                // the streams are measured, not the replay of games the bench's scores do not have
                VerifyScores = false,
            },
            logging => logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(null, LogLevel.Warning)
                .AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>("Microsoft.AspNetCore.DataProtection", LogLevel.Error));
        await app.StartAsync();
        // Must be read after the start: only then does the feature hold the port that was actually
        // bound in place of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
#pragma warning disable CA2000 // the Running below owns the client and disposes it
        // Each open event stream occupies a connection of its own, so the listener scenario needs
        // at least 2 * n at once, plus those for the writes. The infinite lifetime keeps the pool
        // from replacing connections in the middle of a measurement. The timeout below does not
        // cut the streams short, since they are sent with ResponseHeadersRead and it then covers
        // only the wait for the headers.
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = new Uri(address),
            Timeout = TimeSpan.FromSeconds(60),
        };
#pragma warning restore CA2000
        var running = new Running(app, dir, http);
        // Both waits throw a TimeoutException after 120 seconds, so a server that hangs while
        // opening ends the run.
        await running.Cloud.Opened.WaitAsync(TimeSpan.FromSeconds(120));
        // the daily calendar is laid behind the open; let it finish so it does not share the measurement
        await running.Cloud.Servers.DailyCalendar.WaitAsync(TimeSpan.FromSeconds(120));
        return running;
    }

    // a score counts in steps of the target value, as play makes it; the bench counts in steps of one
    private const long ScoreStep = 12;

    /// <summary>
    /// Builds the JSON by hand: score 5 is written as scoreValue 60, and the listeners divide by
    /// the same step to get 5 back. The uid goes in unescaped, so it must not contain quotes or
    /// backslashes. Keep userID as the first field, because the order of ties in Redis depends on
    /// it.
    /// </summary>
    private static string Entry(string uid, long score) =>
        $"{{\"userID\":\"{uid}\",\"scoreTime\":\"12/17/2018 6:08:00 PM\",\"displayName\":\"Bench\",\"scoreValue\":{score * ScoreStep}}}";

    /// <summary>
    /// N clients, each with two event streams: its own leaderboard entry and its neighbour's, while
    /// all of them write scores at the given total rate. Latency runs from the start of the PUT to
    /// the event's arrival at each listener.
    /// </summary>
    public static async Task<List<string>> Listeners(int n, int seconds, int rate, bool sync)
    {
        var failures = new List<string>();
        Console.WriteLine($"\n== {n:N0} clients over server-sent events, {rate} score writes/s for {seconds} s ==");
        await using var s = await Start(sync);
        var http = s.Http;
        // Filled in parallel without a lock: each iteration writes only its own slot, and the
        // array is read after the loop has finished.
        var players = new (string Token, string Uid)[n];
        await Parallel.ForAsync(0, n, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var r = await http.PostAsync("/v1/auth/anonymous", null, ct);
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct));
            players[i] = (doc.RootElement.GetProperty("token").GetString()!, doc.RootElement.GetProperty("account").GetProperty("userId").GetString()!);
        });
        // score -> when its PUT started; scores are unique over the whole run
        var sent = new ConcurrentDictionary<long, long>();
        var latencies = new ConcurrentBag<double>();
        // Changed by many tasks at once, hence the Interlocked calls. The increment that returns 1
        // belongs to the first error, so just that one is printed and a broken run does not flood
        // the console.
        long errors = 0, events = 0;
        // the first seconds' writes warm the JIT and the pools up; their events are not counted
        long warmupWrites = 3L * rate;
        using var stop = new CancellationTokenSource();
        int opened = 0;
        // Without asynchronous continuations, the listener that completes the count could run the
        // scenario's main path inline and stop reading its own stream.
        var allOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // Reads one event stream until stop is cancelled. The first event marks the stream as
        // open; later ones are matched by score to the time their write began.
        async Task Listen(string token, string path)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/events/" + path);
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                request.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
                // The body of an event stream does not end by itself, so waiting for the whole
                // response would never return; this comes back once the headers are in.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                if (!response.IsSuccessStatusCode)
                {
                    if (Interlocked.Increment(ref errors) == 1) Console.WriteLine($"first refused stream: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                    return;
                }
                await using var stream = await response.Content.ReadAsStreamAsync(stop.Token);
                bool first = true;
                await foreach (var item in SseParser.Create(stream).EnumerateAsync(stop.Token))
                {
                    // Taken before the event is parsed, so the bench's own JSON work does not
                    // count as latency.
                    long now = Stopwatch.GetTimestamp();
                    if (first)
                    {
                        first = false;
                        // The first event reports the state at the time of subscribing, not a
                        // write of this run, so it is used only as proof that the stream is live.
                        // With 1,000 clients the 2,000th such event releases the writers.
                        if (Interlocked.Increment(ref opened) == 2 * n) allOpen.TrySetResult();
                        continue;
                    }
                    if (item.EventType != "value" || item.Data == "null") continue;
                    using var doc = JsonDocument.Parse(item.Data);
                    long score = doc.RootElement.GetProperty("scoreValue").GetInt64() / ScoreStep;
                    // At 500 writes/s the scores 1 to 1,500 are warm-up and 1,501 is the first to
                    // count. The lookup also passes over a score this run did not send.
                    if (sent.TryGetValue(score, out long at) && score > warmupWrites)
                    {
                        latencies.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                        Interlocked.Increment(ref events);
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                // Errors that arrive once stop is cancelled are part of closing down and are not
                // counted.
                if (!stop.IsCancellationRequested && Interlocked.Increment(ref errors) == 1) Console.WriteLine("first stream error: " + e.Message);
            }
        }

        var listeners = new List<Task>();
        for (int i = 0; i < n; i++)
        {
            listeners.Add(Listen(players[i].Token, "leaderBoard/" + players[i].Uid));
            // The modulo closes the ring, so the last client listens to the first. Each entry is
            // therefore heard by exactly two streams, which the expected event count below relies
            // on.
            listeners.Add(Listen(players[i].Token, "leaderBoard/" + players[(i + 1) % n].Uid));
        }
        // Writing must not start earlier, or events would be missed by streams still opening. A
        // refused stream never counts as open, so this wait then ends in a TimeoutException.
        await allOpen.Task.WaitAsync(TimeSpan.FromSeconds(120));
        Console.WriteLine($"{2 * n:N0} streams open, {s.Cloud.Servers.Database.ListenerCount:N0} listeners on the server");

        long nextScore = 0, writes = 0;
        var clock = Stopwatch.StartNew();
        var writers = new List<Task>();
        int total = rate * seconds + (int)warmupWrites;
        // Caps the writes in flight at 256. When the server falls behind, the loop stalls here
        // instead of piling up requests.
        using var gate = new SemaphoreSlim(256);
        for (int w = 0; w < total; w++)
        {
            // paced by the clock: the w-th write starts at w / rate seconds
            var due = TimeSpan.FromSeconds((double)w / rate);
            // Measured against the common clock, not the previous write, so delays do not add up:
            // at 500/s write 250 is due at 0.5 s, and a loop that is late gets a negative wait and
            // sends at once until it has caught up.
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.FromMilliseconds(1)) await Task.Delay(wait);
            // Taken here and given back in the task's finally block, so a failed write frees its
            // place too.
            await gate.WaitAsync();
            var p = players[w % n];
            // Drawn in loop order before the task starts, so scores run from 1 to total and the
            // lowest ones are the warm-up.
            long score = Interlocked.Increment(ref nextScore);
            writers.Add(Task.Run(async () =>
            {
                try
                {
                    // Stored before the request is sent, because the event can reach a listener
                    // before the PUT is answered. The time spent waiting for the gate is not part
                    // of the latency.
                    sent[score] = Stopwatch.GetTimestamp();
                    using var request = new HttpRequestMessage(HttpMethod.Put, "/v1/db/leaderBoard/" + p.Uid)
                    {
                        Content = new StringContent(Entry(p.Uid, score), Encoding.UTF8, "application/json"),
                    };
                    request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + p.Token);
                    using var r = await http.SendAsync(request);
                    if (!r.IsSuccessStatusCode && Interlocked.Increment(ref errors) == 1) Console.WriteLine($"first refused write: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
                    Interlocked.Increment(ref writes);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                finally { gate.Release(); }
            }));
        }
        await Task.WhenAll(writers);
        double writeSeconds = clock.Elapsed.TotalSeconds;
        // every write is heard twice (own stream, neighbour's); wait for the stragglers, bounded
        var drained = Stopwatch.StartNew();
        // With the defaults this is 2 * (11,500 - 1,500) = 20,000 events.
        long counted = 2 * (total - warmupWrites);
        while (Interlocked.Read(ref events) < counted && drained.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(10);
        stop.Cancel();
        // Once the listeners have ended, nothing adds to the latencies any more, and they can be
        // copied and sorted.
        await Task.WhenAll(listeners);

        var ms = latencies.ToArray();
        Array.Sort(ms);
        Console.WriteLine($"{writes:N0} writes in {writeSeconds:0.0} s ({writes / writeSeconds:N0}/s), the first {warmupWrites:N0} as warm-up; {events:N0} of {counted:N0} measured events heard; {errors} errors");
        if (ms.Length > 0)
            Console.WriteLine($"write-to-listener latency: p50 {Pct(ms, 0.50):0.00} ms, p90 {Pct(ms, 0.90):0.00} ms, p99 {Pct(ms, 0.99):0.00} ms, max {ms[^1]:0.00} ms");
        if (errors > 0) failures.Add($"{errors} errors over server-sent events");
        if (events < counted) failures.Add($"only {events} of {counted} events heard");
        if (ms.Length > 0 && Pct(ms, 0.99) > 20) failures.Add($"p99 write-to-listener latency {Pct(ms, 0.99):0.00} ms > 20 ms");
        return failures;
    }

    /// <summary>Top 100 of an N-entry leaderboard, asked over HTTP by concurrent readers.</summary>
    public static async Task<List<string>> Leaderboard(int n, int readers, bool sync)
    {
        var failures = new List<string>();
        Console.WriteLine($"\n== Leaderboard top-100 of {n:N0} entries over HTTP, {readers} concurrent readers ==");
        await using var s = await Start(sync);
        // The fixed seed gives the same scores on each run, so results can be compared.
        var rng = new Random(20181023);
        var scores = new int[n];
        for (int i = 0; i < n; i++) scores[i] = rng.Next(0, 5_000_000);
        // Padding to seven digits makes ordinal string order equal numeric order for up to
        // 10,000,000 entries; the tie-break in the expected list depends on it.
        static string Id(int i) => "player" + i.ToString("D7", CultureInfo.InvariantCulture);
        var load = Stopwatch.StartNew();
        s.Cloud.Servers.Database.BulkWrite(Enumerable.Range(0, n).Select(i => (TreePath.Parse("leaderBoard/" + Id(i)), TreeJson.Parse(Entry(Id(i), scores[i])))), 20_000);
        Console.WriteLine($"loaded {n:N0} entries in {load.Elapsed.TotalSeconds:0.0} s");
        // Clears the garbage of the load now, so that its collection does not fall into the timed
        // rounds.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

        // Computes the right answer independently of the server. Ties go to the greater id, and
        // the result is turned round because limitToLast answers in ascending order. For the top 2
        // of scores 7, 9, 9 the sort gives players 2, 1, 0, the cut leaves 2, 1 and the reversal
        // yields 1, 2.
        var expected = Enumerable.Range(0, n).OrderByDescending(i => scores[i]).ThenByDescending(i => Id(i), StringComparer.Ordinal)
            .Take(100).Reverse().Select(Id).ToList();
        using var anon = await s.Http.PostAsync("/v1/auth/anonymous", null);
        string token = JsonDocument.Parse(await anon.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        const string Url = "/v1/db/leaderBoard?orderBy=scoreValue&limitToLast=100";

        // the timed answers are read to their end into a pooled buffer, not kept as strings: the
        // readers share the server's process and their garbage would stop it too
        async Task<(double Ms, string? Body, bool Ok)> Ask(string url = Url, bool bearer = true, bool keep = false)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (bearer) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            // The time runs from before the send to the end of the body, not just to the headers.
            // A refused request is reported through Ok instead of an exception, so the caller
            // decides how to count it.
            long start = Stopwatch.GetTimestamp();
            using var r = await s.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            string? body = null;
            if (keep) body = await r.Content.ReadAsStringAsync();
            else
            {
                await using var stream = await r.Content.ReadAsStreamAsync();
                byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
                try { while (await stream.ReadAsync(buffer) > 0) { } }
                finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
            }
            return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, body, r.IsSuccessStatusCode);
        }

        var (_, firstBody, firstOk) = await Ask(keep: true);
        // Each row is an array with the key in first place. A refused query gives an empty list,
        // which fails the comparison below just as a wrong order does.
        var keys = firstOk ? JsonDocument.Parse(firstBody!).RootElement.EnumerateArray().Select(row => row[0].GetString()!).ToList() : [];
        if (!keys.SequenceEqual(expected)) failures.Add("the leaderboard query over HTTP returned the wrong 100 entries");

        long errors = 0;
        // A closed loop: each reader asks again only after its last answer, so the request rate
        // follows from the latency. The clock is checked before each request, so a round overruns
        // its length by the requests still in flight.
        async Task<List<double>> Round(TimeSpan length, int concurrent, string url = Url, bool bearer = true)
        {
            var all = new ConcurrentBag<double>();
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, concurrent).Select(_ => Task.Run(async () =>
            {
                while (clock.Elapsed < length)
                {
                    var (ms, _, ok) = await Ask(url, bearer);
                    if (!ok) Interlocked.Increment(ref errors);
                    all.Add(ms);
                }
            })));
            return all.ToList();
        }

        // for scale: the same query as a direct call of the store, and over HTTP one at a time
        var who = s.Cloud.Servers.Auth.Authenticate(token);
        var direct = new List<double>();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(2)) s.Cloud.Servers.Database.Query(who, "leaderBoard", "scoreValue", 100);
        for (int q = 0; q < 1000; q++)
        {
            long t0 = Stopwatch.GetTimestamp();
            s.Cloud.Servers.Database.Query(who, "leaderBoard", "scoreValue", 100);
            direct.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        var d = direct.ToArray();
        Array.Sort(d);
        Console.WriteLine($"direct store call, one at a time: p50 {Pct(d, 0.50):0.000} ms, p99 {Pct(d, 0.99):0.000} ms");
        // The result is dropped; this round only warms up the HTTP path before the timed one.
        await Round(TimeSpan.FromSeconds(2), 1);
        var single = (await Round(TimeSpan.FromSeconds(3), 1)).ToArray();
        Array.Sort(single);
        Console.WriteLine($"over HTTP, one reader: p50 {Pct(single, 0.50):0.000} ms, p99 {Pct(single, 0.99):0.000} ms");

        await Round(TimeSpan.FromSeconds(3), readers);
        // Failures from the rounds so far are forgotten, so only those of the measured round count
        // against the target.
        errors = 0;
        var measured = Stopwatch.StartNew();
        var ms = (await Round(TimeSpan.FromSeconds(10), readers)).ToArray();
        // The real duration, including the overrun of the last requests, gives an honest rate per
        // second.
        double took = measured.Elapsed.TotalSeconds;
        Array.Sort(ms);
        Console.WriteLine($"{ms.Length:N0} queries in {took:0.0} s ({ms.Length / took:N0}/s), {errors} errors");
        Console.WriteLine($"latency: p50 {Pct(ms, 0.50):0.00} ms, p90 {Pct(ms, 0.90):0.00} ms, p99 {Pct(ms, 0.99):0.00} ms, max {ms[^1]:0.00} ms");
        if (errors > 0) failures.Add($"{errors} failed leaderboard queries");

        // where the time goes: the same readers on the cheapest route, HTTP on both sides and the
        // middleware without the bearer check or the query
        var health = (await Round(TimeSpan.FromSeconds(5), readers, "/health", bearer: false)).ToArray();
        Array.Sort(health);
        Console.WriteLine($"for scale, GET /health by the same readers: {health.Length / 5.0:N0}/s, p50 {Pct(health, 0.50):0.00} ms, p99 {Pct(health, 0.99):0.00} ms");
        double p50 = Pct(ms, 0.50), p99 = Pct(ms, 0.99);
        if (p50 > 1) failures.Add($"leaderboard p50 {p50:0.00} ms > 1 ms at {readers} readers");
        if (p99 > 3) failures.Add($"leaderboard p99 {p99:0.00} ms > 3 ms at {readers} readers");

        // Runs after the server's targets have been judged. It only adds figures for comparison
        // and cannot make the bench miss a target.
        var redis = await RedisLeaderboard(n, scores, Id, expected, readers);
        if (redis is null) Console.WriteLine("Redis comparison skipped: redis-server not found (apt-get install redis-server).");
        else
        {
            var (rms, rtook) = redis.Value;
            Console.WriteLine($"Redis ZREVRANGE 0 99 WITHSCORES, members are the whole entries, {readers} readers: {rms.Length:N0} in {rtook:0.0} s ({rms.Length / rtook:N0}/s)");
            Console.WriteLine($"Redis latency: p50 {Pct(rms, 0.50):0.00} ms, p90 {Pct(rms, 0.90):0.00} ms, p99 {Pct(rms, 0.99):0.00} ms, max {rms[^1]:0.00} ms");
            // Above 1 means the server is slower: 0.80 ms against 0.40 ms prints 2.00x.
            Console.WriteLine($"ratio server/Redis: p50 {p50 / Pct(rms, 0.50):0.00}x, p99 {p99 / Pct(rms, 0.99):0.00}x");
        }
        return failures;
    }

    /// <summary>
    /// The same entries as members of one Redis sorted set, the top 100 asked by the same number of
    /// closed-loop readers over one multiplexed connection, after the same warm-up.
    /// </summary>
    private static async Task<(double[] Ms, double Seconds)?> RedisLeaderboard(int n, int[] scores, Func<int, string> id, List<string> expected, int readers)
    {
        await using var redis = await Zumbix.Cloud.Bench.LocalRedis.StartAsync();
        // Null tells the caller that there is no Redis to compare with, which is not an error.
        if (redis is null) return null;
        var db = redis.Db;
        var load = Stopwatch.StartNew();
        const int Batch = 10_000;
        for (int start = 0; start < n; start += Batch)
        {
            // The last batch may be smaller: 25,000 entries go in as 10,000, 10,000 and 5,000. The
            // sort score uses the same step as the JSON, so both stores rank by equal values.
            var members = Enumerable.Range(start, Math.Min(Batch, n - start))
                .Select(i => new StackExchange.Redis.SortedSetEntry(Entry(id(i), scores[i]), scores[i] * ScoreStep)).ToArray();
            await db.SortedSetAddAsync("leaderBoard", members);
        }
        Console.WriteLine($"Redis loaded {n:N0} entries in {load.Elapsed.TotalSeconds:0.0} s ({redis})");
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

        // Both ranks are inclusive, so 0 to 99 asks for 100 entries, highest first.
        Task<StackExchange.Redis.SortedSetEntry[]> Top() =>
            db.SortedSetRangeByRankWithScoresAsync("leaderBoard", 0, 99, StackExchange.Redis.Order.Descending);
        var first = await Top();
        // Reversed to ascending order to match the expected list.
        var ids = first.Select(e => JsonDocument.Parse((string)e.Element!).RootElement.GetProperty("userID").GetString()!).Reverse().ToList();
        // ties break by member in Redis and by key in the store; the members here begin with the key
        if (!ids.SequenceEqual(expected)) Console.WriteLine("note: Redis top 100 differs from the server's (tie order)");

        async Task<List<double>> Round(TimeSpan length)
        {
            var all = new ConcurrentBag<double>();
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, readers).Select(_ => Task.Run(async () =>
            {
                while (clock.Elapsed < length)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var top = await Top();
                    // A short answer would make Redis look faster than it is, so it ends the run.
                    // The set must hold at least 100 entries.
                    if (top.Length != 100) throw new InvalidOperationException("Redis answered " + top.Length.ToString(CultureInfo.InvariantCulture) + " entries");
                    all.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            })));
            return all.ToList();
        }
        await Round(TimeSpan.FromSeconds(3));
        var measured = Stopwatch.StartNew();
        var ms = (await Round(TimeSpan.FromSeconds(10))).ToArray();
        double took = measured.Elapsed.TotalSeconds;
        Array.Sort(ms);
        return (ms, took);
    }

    /// <summary>
    /// Takes the sample at position p * length, rounded down and capped at the last one: of 1,000
    /// samples, p50 is index 500, and a single sample serves for every p. The array must be in
    /// ascending order and not empty, since an empty one gives index -1 and throws.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
