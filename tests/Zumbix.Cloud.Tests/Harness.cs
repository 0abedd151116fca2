using System.Collections.Concurrent;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests;

/// <summary>
/// A cloud in a fresh temporary folder with a settable clock and a captured log. Several clients
/// can open the same cloud file, each with its own data folder. Clouds opened with
/// <see cref="OpenPumped"/> share one <see cref="Pump"/>: nothing they do off the caller's thread
/// happens until the test drains it.
/// </summary>
public sealed class Harness : IDisposable
{
    public const long StartMs = 1_700_000_000_000;
    private readonly List<EmbeddedCloud> open = new();
    private readonly Lazy<CloudPump> pump = new(() => new CloudPump());
    private long nowMs = StartMs;

    public CloudPump Pump => pump.Value;

    private readonly Action? dropStore;

    /// <summary>A cloud on its SQLite file, or on the PostgreSQL database named (dropped at the end).</summary>
    public Harness(string? storeConnectionString = null, Action? dropStore = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "zumbix-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        StoreConnectionString = storeConnectionString;
        this.dropStore = dropStore;
    }

    public string? StoreConnectionString { get; }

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

    /// <summary>The Seed folder the game ships, daily calendar and all.</summary>
    public static string ShippedSeed => Path.Combine(AppContext.BaseDirectory, "Seed");

    /// <summary>
    /// The shipped seed files without the daily calendar: generating and storing some 3,400 daily
    /// puzzles costs each new store about half a second, and only the seed tests read them.
    /// </summary>
    public static string ContentSeed => Path.Combine(AppContext.BaseDirectory, "SeedContent");

    public EmbeddedCloudOptions Options(Func<EmbeddedCloudOptions, EmbeddedCloudOptions>? tweak = null)
    {
        var o = new EmbeddedCloudOptions
        {
            SeedFolder = ContentSeed,
            LoggerFactory = new QueueLogger(Log),
            ClockMs = () => NowMs,
            Auth = new AuthSettings { PasswordIterations = 100_000 },
            SyncEveryCommit = false,
            StoreConnectionString = StoreConnectionString,
        };
        return tweak is null ? o : tweak(o);
    }

    public EmbeddedCloud Open(string client = "a", Func<EmbeddedCloudOptions, EmbeddedCloudOptions>? tweak = null)
    {
        var cloud = EmbeddedCloud.Open(CloudFile, ClientFolder(client), Options(tweak));
        lock (open) open.Add(cloud);
        // the daily puzzles are laid behind the open; tests read the store as it ends up
        cloud.DailyCalendar.Wait(TimeSpan.FromSeconds(60));
        return cloud;
    }

    /// <summary>A client whose calls, callbacks and checks wait for <see cref="Pump"/>.</summary>
    public EmbeddedCloud OpenPumped(string client = "a", Func<EmbeddedCloudOptions, EmbeddedCloudOptions>? tweak = null) =>
        Open(client, o => (tweak is null ? o : tweak(o)) with { Executor = Pump });

    public void Close(EmbeddedCloud cloud)
    {
        lock (open) open.Remove(cloud);
        cloud.Dispose();
    }

    public IEnumerable<string> LogLines => Log.Select(l => l.Message);

    /// <summary>The code of the newest e-mail whose subject has the word, read from the outbox.</summary>
    public string MailCode(string subjectWord)
    {
        var mail = Directory.GetFiles(Outbox, "*.eml").Order().Select(f => MimeKit.MimeMessage.Load(f)).Last(m => m.Subject?.Contains(subjectWord, StringComparison.Ordinal) == true);
        return System.Text.RegularExpressions.Regex.Match(mail.TextBody ?? "", "code=([A-Za-z0-9]+)").Groups[1].Value;
    }

    /// <summary>Verifies the signed-in account's address as its owner does: through the e-mailed code.</summary>
    public async Task<Zumbix.Cloud.Auth.CloudUser> VerifyAddress(EmbeddedCloud cloud)
    {
        await cloud.Auth.SendEmailVerificationAsync();
        return await cloud.Auth.ConfirmEmailVerificationAsync(MailCode("Confirm"));
    }

    public void Dispose()
    {
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
        if (pump.IsValueCreated) pump.Value.Dispose();
        dropStore?.Invoke();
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

    /// <summary>Drains the pump until the call has failed, and gives its error.</summary>
    public static CloudException Refused(this CloudPump pump, Task call) => Assert.Throws<CloudException>(() => pump.RunUntil(call));
}

/// <summary>Records the values a listener hears.</summary>
public sealed class Heard
{
    private readonly ConcurrentQueue<ValueChangedEventArgs> events = new();
    private readonly ConcurrentQueue<int> threads = new();
    private readonly ConcurrentQueue<(int Count, TaskCompletionSource Done)> awaited = new();

    public EventHandler<ValueChangedEventArgs> Handler { get; }

    public Heard() => Handler = (_, e) =>
    {
        threads.Enqueue(Environment.CurrentManagedThreadId);
        events.Enqueue(e);
        foreach (var (count, done) in awaited)
            if (events.Count >= count) done.TrySetResult();
    };

    /// <summary>Completes once this many values were heard (for a cloud on the thread pool, awaited with a limit).</summary>
    public Task Reached(int count)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        awaited.Enqueue((count, done));
        if (events.Count >= count) done.TrySetResult();
        return done.Task;
    }

    public IReadOnlyList<string> Values => events.Select(e => e.Snapshot?.GetRawJsonValue() ?? (e.Error is null ? "absent" : "error")).ToList();

    public IReadOnlyList<ValueChangedEventArgs> Events => events.ToList();

    public IReadOnlyList<int> Threads => threads.ToList();

    public int Count => events.Count;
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
