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

    /// <summary>The store's clock in ms since 1970 UTC (server time, token expiry).</summary>
    public Func<long>? ClockMs { get; init; }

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
    private readonly StoreFile file;
    private readonly DatabaseServer dbServer;
    private readonly ICloudTransport transport;
    private readonly IAnalytics analytics;
    private readonly JsonLinesAnalytics? ownAnalytics;
    private readonly AuthClient auth;

    private EmbeddedCloud(StoreFile file, DatabaseServer dbServer, AuthServer authServer, ICloudTransport transport,
        AuthClient auth, DatabaseClient database, ShortLinksClient links, IAnalytics analytics, JsonLinesAnalytics? ownAnalytics, int seeded)
    {
        this.file = file;
        this.dbServer = dbServer;
        AuthServer = authServer;
        this.transport = transport;
        this.auth = auth;
        Database = database;
        ShortLinks = links;
        this.analytics = analytics;
        this.ownAnalytics = ownAnalytics;
        SeededNodes = seeded;
    }

    /// <summary>Opens (or creates) the cloud file and signs the client's remembered account in again.</summary>
    public static EmbeddedCloud Open(string cloudFilePath, string clientDataFolder, EmbeddedCloudOptions? options = null)
    {
        options ??= new EmbeddedCloudOptions();
        var log = (options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger(CloudLog.Category);
        var executor = options.Executor ?? CloudExecutors.ThreadPool;
        var clock = options.ClockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        cloudFilePath = Path.GetFullPath(cloudFilePath);
        clientDataFolder = Path.GetFullPath(clientDataFolder);
        Directory.CreateDirectory(clientDataFolder);

        var file = StoreFile.Open(cloudFilePath, options.CheckFileOnOpen, options.SyncEveryCommit, clock, log);
        DatabaseServer? db = null;
        JsonLinesAnalytics? analytics = null;
        try
        {
            db = new DatabaseServer(file, options.Backend, log, executor);
            var (seeded, calendar) = Seeder.SeedIfEmpty(file, db, options.SeedFolder ?? Path.Combine(AppContext.BaseDirectory, "Seed"), log);
            var tokens = SessionTokens.LoadOrCreate(cloudFilePath + ".key", log);
            IMailSender mail = options.Smtp is not null
                ? new SmtpMailSender(options.Smtp)
                : new OutboxMailSender(options.OutboxFolder ?? Path.Combine(Path.GetDirectoryName(cloudFilePath)!, "outbox"));
            var authServer = new AuthServer(file, db.Backend, tokens, mail, options.Auth with { OperatorEmails = options.OperatorEmails }, log)
            {
                DatabaseNotify = db.Notify,
            };
            var transport = new InProcessTransport(authServer, db, new ShortLinkServer(file, log), executor);
            var (auth, database, links) = CloudClients.Over(transport, clientDataFolder, log, executor);
            if (options.Analytics is null)
                analytics = new JsonLinesAnalytics(options.AnalyticsFile ?? Path.Combine(clientDataFolder, JsonLinesAnalytics.FileName), clock, log: log, executor: executor);
            auth.ResumeRemembered();
            var cloud = new EmbeddedCloud(file, db, authServer, transport, auth, database, links, options.Analytics ?? analytics!, analytics, seeded);
            if (calendar is { } days) cloud.LayCalendar(days.First, days.Last, log);
            return cloud;
        }
        catch
        {
            analytics?.Dispose();
            db?.Dispose();
            file.Dispose();
            throw;
        }
    }

    public IAuthService Auth => auth;

    public ICloudDatabase Database { get; }

    public IShortLinks ShortLinks { get; }

    public IAnalytics Analytics => analytics;

    /// <summary>What opening found: a new file, or a damaged or foreign one moved aside.</summary>
    public StoreOpenReport OpenReport => file.Report;

    /// <summary>How many top-level nodes the seed files put into an empty store at this open.</summary>
    public int SeededNodes { get; }

    /// <summary>The account service itself, for administration (the operator flag); the game uses <see cref="Auth"/>.</summary>
    public AuthServer AuthServer { get; }

    internal DatabaseServer DatabaseServer => dbServer;

    private readonly CancellationTokenSource stopCalendar = new();

    /// <summary>
    /// Done when the daily puzzles of the seed's calendar are in the store: laid behind the first open,
    /// which would otherwise wait for them (a puzzle read meanwhile finds its day missing).
    /// </summary>
    public Task DailyCalendar { get; private set; } = Task.CompletedTask;

    private void LayCalendar(DateOnly first, DateOnly last, ILogger log)
    {
        var stop = stopCalendar.Token;
        DailyCalendar = Task.Run(() =>
        {
            try { Seeder.SeedCalendar(file, dbServer, first, last, log, stop); }
            catch (OperationCanceledException) { }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                log.Warning($"the daily puzzles could not be laid: {e.Message}");
                throw;
            }
            catch (Exception) { }
        }, CancellationToken.None);
    }

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        // a year of days is one short transaction: wait for it rather than close the file under it
        stopCalendar.Cancel();
        try { DailyCalendar.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        stopCalendar.Dispose();
        ownAnalytics?.Dispose();
        transport.Dispose();
        dbServer.Dispose();
        file.Dispose();
    }
}
