/*
 * Tests the analytics log that writes one JSON object per line, using real files in a temporary
 * folder. xUnit creates a new instance for each test case, so each case has its own folder and log
 * queue, and Dispose removes the folder. Open builds the log under test with a fixed clock, and
 * Events reads the event names back from a file. The cases cover the first byte of the file,
 * rotation by size, and logging that races with Dispose.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Zumbix.Cloud.Analytics;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Cloud.Tests.Analytics;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-analytics-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> log = new();
    private readonly QueueLogger logger;

    public JsonLinesAnalyticsTests()
    {
        logger = new QueueLogger(log);
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        logger.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(dir, JsonLinesAnalytics.FileName);

    /// <summary>
    /// The fixed clock gives every line the same 13-digit time, so line lengths can be worked out
    /// in advance; the rotation test depends on that.
    /// </summary>
    private JsonLinesAnalytics Open(long maxBytes = JsonLinesAnalytics.DefaultMaxBytes) =>
        new(FilePath, () => 1_700_000_000_000, maxBytes, logger);

    /// <summary>
    /// A missing file counts as no events, but a line that is not valid JSON throws and fails the
    /// test.
    /// </summary>
    private static string[] Events(string file) =>
        File.Exists(file)
            ? File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString().NotNull()).ToArray()
            : [];

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Every_line_is_json_from_its_first_byte(bool existing, bool existingHasBom)
    {
        // older versions wrote a byte-order mark at the start of a new file
        if (existing)
            File.WriteAllBytes(FilePath, [.. existingHasBom ? new byte[] { 0xEF, 0xBB, 0xBF } : [], .. "{\"event\":\"old\",\"time\":1}\n"u8.ToArray()]);
        using (var a = Open())
        {
            a.LogEvent("first");
            a.LogEvent("sécond");
        }
        // The raw bytes are checked because ReadAllLines drops a byte-order mark, and Events alone
        // would not notice one.
        var bytes = File.ReadAllBytes(FilePath);
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(existing ? ["old", "first", "sécond"] : new[] { "first", "sécond" }, Events(FilePath));
    }

    [Fact]
    public void A_full_file_moves_aside_and_only_one_old_file_is_kept()
    {
        // The sample line is 38 characters, all ASCII, so also 38 bytes; five of them make a limit
        // of 190. An event name of another length would break the sums below.
        var lineBytes = "{\"event\":\"e000\",\"time\":1700000000000}\n".Length;
        var perFile = 5;
        using (var a = Open(maxBytes: lineBytes * perFile))
            for (var i = 0; i < 23; i++) a.LogEvent($"e{i:D3}");

        var current = Events(FilePath);
        var old = Events(Path.Combine(dir, "analytics.1.jsonl"));
        // 23 events in files of 5: e000..e014 rotated away, e015..e019 in the old file, the rest current
        Assert.Equal(Enumerable.Range(15, 5).Select(i => $"e{i:D3}"), old);
        Assert.Equal(Enumerable.Range(20, 3).Select(i => $"e{i:D3}"), current);
        Assert.All(new[] { FilePath, Path.Combine(dir, "analytics.1.jsonl") }, f => Assert.True(new FileInfo(f).Length <= lineBytes * perFile));
        // The file fills up more than once in 23 events, so a second file in the folder proves
        // that older ones were replaced, not numbered onwards.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void Events_logged_while_it_shuts_down_are_written_or_reported_never_thrown()
    {
        const int threads = 4, perThread = 5000;
        var a = Open();
        // The four logging threads and the test thread all meet here, so Dispose runs while events
        // are still being logged.
        using var start = new Barrier(threads + 1);
        var errors = new ConcurrentQueue<Exception>();
        var loggers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                try { a.LogEvent($"t{t}-{i}"); }
                catch (Exception e) { errors.Enqueue(e); }
            }
        })).ToList();
        loggers.ForEach(t => t.Start());
        start.SignalAndWait();
        a.Dispose();
        Assert.All(loggers, t => Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a logging thread did not finish"));
        // This event comes after Dispose has returned, so it must be counted as late and named in
        // the log, however the race went.
        a.LogEvent("after");

        Assert.Empty(errors);
        var written = Events(FilePath);
        // Each of the 4 × 5000 + 1 = 20,001 events must be either in the file or in LateEvents; a
        // lost or doubled one breaks the sum.
        Assert.Equal(threads * perThread + 1, written.Length + a.LateEvents);
        Assert.Equal(a.LateEvents, log.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("not written")));
        Assert.Contains(log, l => l.Message.Contains("analytics event after came after"));
        // each thread's events that made it are in its own order, with no gap before the cut
        foreach (var t in Enumerable.Range(0, threads))
        {
            var mine = written.Where(e => e.StartsWith($"t{t}-", StringComparison.Ordinal)).ToList();
            // If three of a thread's events were written, they must be numbers 0, 1 and 2: once
            // one is late, none of that thread's later ones may appear.
            Assert.Equal(Enumerable.Range(0, mine.Count).Select(i => $"t{t}-{i}"), mine);
        }
    }
}
