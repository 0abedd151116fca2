using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Client;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Links;

namespace Zumbix.Cloud.Remote;

public sealed record RemoteCloudOptions
{
    /// <summary>Where the cloud's log lines go (category "Zumbix.Cloud"); nowhere when null.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>The analytics file; by default "analytics.jsonl" in the client's data folder.</summary>
    public string? AnalyticsFile { get; init; }

    /// <summary>Analytics the caller already writes; the cloud then opens no file of its own. The caller disposes it.</summary>
    public IAnalytics? Analytics { get; init; }

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The connection to the server; a pooled socket handler when null. The cloud disposes it.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>What the reconnecting loops wait on; real time when null.</summary>
    public IRetryClock? Clock { get; init; }

    /// <summary>The client's clock in ms since 1970 UTC (the time a queued write shows until the server sets it).</summary>
    public Func<long>? ClockMs { get; init; }

    /// <summary>What runs the clients' callbacks; the thread pool when null.</summary>
    public ICloudExecutor? Executor { get; init; }
}

/// <summary>
/// The cloud on a server, reached over HTTP: the same clients as the embedded cloud, so the game keeps
/// every contract. The player's writes made while the server is away wait in the data folder and go
/// out in order when it is back.
/// </summary>
public sealed class RemoteCloud : ICloudServices, ICloudConnection
{
    private readonly HttpCloudTransport http;
    private readonly QueuedWritesTransport queue;
    private readonly CloudClients clients;
    private readonly IAnalytics analytics;
    private readonly JsonLinesAnalytics? ownAnalytics;
    private readonly IRetryClock clock;
    private readonly ILogger log;
    private readonly AccountFile account;
    private readonly Signal lost = new();
    private volatile bool resumeLater;
    private readonly CancellationTokenSource stop = new();
    private Task watching = Task.CompletedTask;

    private RemoteCloud(HttpCloudTransport http, QueuedWritesTransport queue, CloudClients clients, IAnalytics analytics,
        JsonLinesAnalytics? ownAnalytics, IRetryClock clock, AccountFile account, ILogger log)
    {
        this.account = account;
        this.http = http;
        this.queue = queue;
        this.clients = clients;
        this.analytics = analytics;
        this.ownAnalytics = ownAnalytics;
        this.clock = clock;
        this.log = log;
    }

    /// <summary>
    /// Connects to the server at <paramref name="server"/> and signs the remembered account in again. A
    /// server that does not answer is no error: the game starts offline and the cloud keeps looking for it.
    /// </summary>
    public static RemoteCloud Open(Uri server, string clientDataFolder, RemoteCloudOptions? options = null)
    {
        options ??= new RemoteCloudOptions();
        var log = (options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger(CloudLog.Category);
        var executor = options.Executor ?? CloudExecutors.ThreadPool;
        var clockMs = options.ClockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var clock = options.Clock ?? SystemRetryClock.Instance;
        clientDataFolder = Path.GetFullPath(clientDataFolder);
        Directory.CreateDirectory(clientDataFolder);

        var http = new HttpCloudTransport(server, new HttpCloudTransportOptions
        {
            RequestTimeout = options.RequestTimeout, Handler = options.Handler, Clock = clock, Log = log,
        });
        QueuedWritesTransport? queue = null;
        JsonLinesAnalytics? analytics = null;
        try
        {
            queue = new QueuedWritesTransport(http, new WriteQueueFile(Path.Combine(clientDataFolder, WriteQueueFile.FileName), log), clock, clockMs, log);
            var clients = CloudClients.Over(queue, clientDataFolder, log, executor);
            var auth = clients.Auth;
            queue.Session = () => (auth.Token, auth.CurrentUser?.UserId);
            if (options.Analytics is null)
                analytics = new JsonLinesAnalytics(options.AnalyticsFile ?? Path.Combine(clientDataFolder, JsonLinesAnalytics.FileName), clockMs, log: log, executor: executor);
            log.Info($"the cloud is the server at {http.BaseAddress}");
            var account = new AccountFile(Path.Combine(clientDataFolder, AccountFile.FileName), log);
            bool resumeLater = false;
            if (!auth.RemembersAccount) http.ProbeAsync().GetAwaiter().GetResult();
            else if (!auth.ResumeRemembered() && account.Load() is { } seen && auth.AssumeRemembered(seen))
            {
                resumeLater = true;
                log.Info($"the cloud cannot be reached; account {seen.UserId} plays on as last seen");
            }
            var cloud = new RemoteCloud(http, queue, clients, options.Analytics ?? analytics!, analytics, clock, account, log)
            {
                resumeLater = resumeLater,
            };
            if (!resumeLater) account.Save(auth.CurrentUser);
            cloud.Start();
            return cloud;
        }
        catch
        {
            analytics?.Dispose();
            if (queue is not null) queue.Dispose();
            else http.Dispose();
            throw;
        }
    }

    public IAuthService Auth => clients.Auth;

    public ICloudDatabase Database => clients.Database;

    public IShortLinks ShortLinks => clients.Links;

    public IAnalytics Analytics => analytics;

    public bool IsOnline => http.IsReachable;

    public int QueuedWrites => queue.Count;

    private void Start()
    {
        http.ReachableChanged += reachable =>
        {
            if (!reachable)
            {
                lost.Set();
                return;
            }
            queue.Wake();
            // the server was away when the game started: the remembered session is checked now
            var auth = clients.Auth;
            if (resumeLater || (auth.CurrentUser is null && auth.RemembersAccount))
            {
                resumeLater = false;
                _ = Task.Run(() => { if (!auth.ResumeRemembered(announce: true)) resumeLater = true; }, CancellationToken.None);
            }
        };
        clients.Auth.CurrentUserChanged += (_, e) =>
        {
            account.Save(e.User);
            queue.Wake();
        };
        queue.Start();
        watching = Task.Run(Watch, CancellationToken.None);
    }

    /// <summary>While the server is away, asks it now and then whether it is back (nothing else may be calling).</summary>
    private async Task Watch()
    {
        var cancel = stop.Token;
        var backoff = new Backoff();
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                if (http.IsReachable)
                {
                    backoff.Succeeded();
                    await lost.WaitAsync(cancel).ConfigureAwait(false);
                    continue;
                }
                await clock.Delay(backoff.Failed(), cancel).ConfigureAwait(false);
                if (!http.IsReachable) await http.ProbeAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
        catch (ObjectDisposedException) when (cancel.IsCancellationRequested) { }
    }

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stop.Cancel();
        try { watching.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        if (queue.Count > 0) log.Info($"{queue.Count} queued writes wait in the data folder for the next start");
        queue.Dispose();
        ownAnalytics?.Dispose();
        lost.Dispose();
        stop.Dispose();
    }
}
