using System.Collections.Concurrent;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests;

/// <summary>
/// A cloud in a fresh temporary folder with a settable clock and a captured log. Several clients
/// can open the same cloud file, each with its own data folder.
/// </summary>
public sealed class Harness : IDisposable
{
    public const long StartMs = 1_700_000_000_000;
    private readonly List<EmbeddedCloud> open = new();
    private long nowMs = StartMs;

    public Harness()
    {
        Root = Path.Combine(Path.GetTempPath(), "zumbix-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string CloudFile => Path.Combine(Root, "cloud", "zumbix.cloud");

    public string Outbox => Path.Combine(Root, "cloud", "outbox");

    public ConcurrentQueue<(LogLevel Level, string Message)> Log { get; } = new();

    public long NowMs
    {
        get => Interlocked.Read(ref nowMs);
        set => Interlocked.Exchange(ref nowMs, value);
    }

    public string ClientFolder(string name) => Path.Combine(Root, "clients", name);

    public EmbeddedCloudOptions Options(Func<EmbeddedCloudOptions, EmbeddedCloudOptions>? tweak = null)
    {
        var o = new EmbeddedCloudOptions
        {
            LoggerFactory = new QueueLogger(Log),
            ClockMs = () => NowMs,
            Auth = new AuthSettings { PasswordIterations = 100_000 },
            SyncEveryCommit = false,
        };
        return tweak is null ? o : tweak(o);
    }

    public EmbeddedCloud Open(string client = "a", Func<EmbeddedCloudOptions, EmbeddedCloudOptions>? tweak = null)
    {
        var cloud = EmbeddedCloud.Open(CloudFile, ClientFolder(client), Options(tweak));
        lock (open) open.Add(cloud);
        return cloud;
    }

    public void Close(EmbeddedCloud cloud)
    {
        lock (open) open.Remove(cloud);
        cloud.Dispose();
    }

    public IEnumerable<string> LogLines => Log.Select(l => l.Message);

    public void Dispose()
    {
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

public static class CloudTestExtensions
{
    /// <summary>The stored JSON at a path, read past the rules; "null" when absent.</summary>
    public static string Json(this EmbeddedCloud cloud, string path) =>
        TreeJson.Write(cloud.DatabaseServer.Read(Principal.Backend, path));

    /// <summary>Writes past the rules, as the back end does.</summary>
    public static void Put(this EmbeddedCloud cloud, string path, string json) =>
        cloud.DatabaseServer.Write(Principal.Backend, path, TreeJson.Parse(json));

    public static long Gold(this EmbeddedCloud cloud, string uid) =>
        cloud.DatabaseServer.Read(Principal.Backend, $"userGolds/{uid}/goldTotal")?.IntegerValue ?? 0;

    public static async Task<CloudException> Refused(this Task call)
    {
        var e = await Assert.ThrowsAsync<CloudException>(() => call);
        return e;
    }

    /// <summary>Waits for a condition that a worker thread makes true; fails after the limit.</summary>
    public static async Task Eventually(Func<bool> condition, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("condition not met in time");
            await Task.Delay(5);
        }
    }
}

/// <summary>Records the values a listener hears.</summary>
public sealed class Heard
{
    private readonly ConcurrentQueue<ValueChangedEventArgs> events = new();
    private readonly ConcurrentQueue<int> threads = new();

    public EventHandler<ValueChangedEventArgs> Handler { get; }

    public Heard() => Handler = (_, e) =>
    {
        threads.Enqueue(Environment.CurrentManagedThreadId);
        events.Enqueue(e);
    };

    public IReadOnlyList<string> Values => events.Select(e => e.Snapshot?.GetRawJsonValue() ?? (e.Error is null ? "absent" : "error")).ToList();

    public IReadOnlyList<ValueChangedEventArgs> Events => events.ToList();

    public IReadOnlyList<int> Threads => threads.ToList();

    public int Count => events.Count;

    public Task WaitFor(int count) => CloudTestExtensions.Eventually(() => events.Count >= count);
}

/// <summary>A logger factory that puts every line, of any level, into a queue.</summary>
public sealed class QueueLogger(ConcurrentQueue<(LogLevel Level, string Message)> into) : ILoggerFactory, ILogger
{
    public ILogger CreateLogger(string categoryName) => this;
    public void AddProvider(ILoggerProvider provider) { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        => into.Enqueue((logLevel, formatter(state, exception)));
    public void Dispose() { }
}
