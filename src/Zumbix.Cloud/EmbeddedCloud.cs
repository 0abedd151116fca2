using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Backend;
using Zumbix.Cloud.Client;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Transport;

namespace Zumbix.Cloud;

public sealed record EmbeddedCloudOptions
{
    /// <summary>Where the cloud's log lines go (category "Zumbix.Cloud"); nowhere when null.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>The mail server; without one, e-mails land as .eml files in <see cref="OutboxFolder"/>.</summary>
    public SmtpSettings? Smtp { get; init; }

    /// <summary>Folder for unsent e-mails; by default "outbox" beside the cloud file.</summary>
    public string? OutboxFolder { get; init; }

    /// <summary>Data files for an empty store; by default the Seed folder beside the program.</summary>
    public string? SeedFolder { get; init; }

    /// <summary>The analytics file; by default "analytics.jsonl" in the client's data folder.</summary>
    public string? AnalyticsFile { get; init; }

    /// <summary>
    /// Analytics the caller already writes (the game's own file): the cloud then opens no file of its
    /// own, since two writers on one file would trample each other. The caller disposes it.
    /// </summary>
    public IAnalytics? Analytics { get; init; }

    /// <summary>Accounts with these addresses get the operator flag (developer console).</summary>
    public IReadOnlyList<string> OperatorEmails { get; init; } = [];

    public AuthSettings Auth { get; init; } = new();

    public BackendSettings Backend { get; init; } = new();

    /// <summary>What one player may store and how often they may write; null: no limits.</summary>
    public QuotaSettings? Quota { get; init; } = new();

    /// <summary>The store's clock in ms since 1970 UTC (server time, token expiry).</summary>
    public Func<long>? ClockMs { get; init; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=…;Port=…;Database=…"): the tree, accounts and back-end
    /// records live in that database, which other processes may share, instead of the cloud file.
    /// The signing key and the outbox stay beside the cloud file path.
    /// </summary>
    public string? StoreConnectionString { get; init; }

    /// <summary>Run SQLite's quick check when opening; a damaged file is then moved aside at once.</summary>
    public bool CheckFileOnOpen { get; init; } = true;

    /// <summary>
    /// Flush the journal to disk at every commit (survives power loss). Off, a commit still survives
    /// a crash of the game; only a power cut can take the last commits back.
    /// </summary>
    public bool SyncEveryCommit { get; init; } = true;

    /// <summary>
    /// What runs the cloud's calls, listener callbacks and background checks; the thread pool when
    /// null. Tests give a <see cref="CloudPump"/> to run them in step with their frames.
    /// </summary>
    public ICloudExecutor? Executor { get; init; }
}

/// <summary>
/// The cloud in the game's process: one SQLite file holds the tree, the accounts and the back end's
/// bookkeeping; the client's data folder holds the remembered account and the analytics file. Two
/// client folders may share one cloud file, at the same time too.
/// </summary>
public sealed class EmbeddedCloud : ICloudServices
{
    private readonly CloudServers servers;
    private readonly ICloudTransport transport;
    private readonly IAnalytics analytics;
    private readonly JsonLinesAnalytics? ownAnalytics;
    private readonly AuthClient auth;

    private EmbeddedCloud(CloudServers servers, ICloudTransport transport,
        AuthClient auth, DatabaseClient database, ShortLinksClient links, IAnalytics analytics, JsonLinesAnalytics? ownAnalytics)
    {
        this.servers = servers;
        this.transport = transport;
        this.auth = auth;
        Database = database;
        ShortLinks = links;
        this.analytics = analytics;
        this.ownAnalytics = ownAnalytics;
    }

    /// <summary>Opens (or creates) the cloud file and signs the client's remembered account in again.</summary>
    public static EmbeddedCloud Open(string cloudFilePath, string clientDataFolder, EmbeddedCloudOptions? options = null)
    {
        options ??= new EmbeddedCloudOptions();
        var log = (options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger(CloudLog.Category);
        var executor = options.Executor ?? CloudExecutors.ThreadPool;
        var clock = options.ClockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        clientDataFolder = Path.GetFullPath(clientDataFolder);
        Directory.CreateDirectory(clientDataFolder);

        var servers = CloudServers.Open(cloudFilePath, options);
        JsonLinesAnalytics? analytics = null;
        try
        {
            var transport = new InProcessTransport(servers.Auth, servers.Database, servers.ShortLinks, executor);
            var (auth, database, links) = CloudClients.Over(transport, clientDataFolder, log, executor);
            if (options.Analytics is null)
                analytics = new JsonLinesAnalytics(options.AnalyticsFile ?? Path.Combine(clientDataFolder, JsonLinesAnalytics.FileName), clock, log: log, executor: executor);
            auth.ResumeRemembered();
            return new EmbeddedCloud(servers, transport, auth, database, links, options.Analytics ?? analytics!, analytics);
        }
        catch
        {
            analytics?.Dispose();
            servers.Dispose();
            throw;
        }
    }

    public IAuthService Auth => auth;

    public ICloudDatabase Database { get; }

    public IShortLinks ShortLinks { get; }

    public IAnalytics Analytics => analytics;

    /// <summary>What opening found: a new file, or a damaged or foreign one moved aside.</summary>
    public StoreOpenReport OpenReport => servers.OpenReport;

    /// <summary>How many top-level nodes the seed files put into an empty store at this open.</summary>
    public int SeededNodes => servers.SeededNodes;

    /// <summary>The account service itself, for administration (the operator flag); the game uses <see cref="Auth"/>.</summary>
    public AuthServer AuthServer => servers.Auth;

    internal DatabaseServer DatabaseServer => servers.Database;

    /// <summary>
    /// Done when the daily puzzles of the seed's calendar are in the store: laid behind the first open,
    /// which would otherwise wait for them (a puzzle read meanwhile finds its day missing).
    /// </summary>
    public Task DailyCalendar => servers.DailyCalendar;

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        ownAnalytics?.Dispose();
        transport.Dispose();
        servers.Dispose();
    }
}
