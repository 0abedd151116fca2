using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Store;

namespace Zumbix.Cloud.Server;

/// <summary>
/// The cloud's servers on one store file — accounts, the database with its rules and back end, short
/// links — without any client in front: the embedded cloud and the network server both start here.
/// Client-only settings of the options (analytics) are not read.
/// </summary>
public sealed class CloudServers : IDisposable
{
    private readonly StoreFile file;
    private readonly CancellationTokenSource stopCalendar = new();
    private int disposed;

    private CloudServers(StoreFile file, DatabaseServer db, AuthServer auth, ShortLinkServer links, int seeded)
    {
        this.file = file;
        Database = db;
        Auth = auth;
        ShortLinks = links;
        SeededNodes = seeded;
    }

    public AuthServer Auth { get; }

    public DatabaseServer Database { get; }

    public ShortLinkServer ShortLinks { get; }

    /// <summary>What opening found: a new file, or a damaged or foreign one moved aside.</summary>
    public StoreOpenReport OpenReport => file.Report;

    /// <summary>How many top-level nodes the seed files put into an empty store at this open.</summary>
    public int SeededNodes { get; }

    /// <summary>
    /// Done when the daily puzzles of the seed's calendar are in the store: laid behind the open,
    /// which would otherwise wait for them (a puzzle read meanwhile finds its day missing).
    /// </summary>
    public Task DailyCalendar { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Opens (or creates) the store file, its session key beside it (or at <paramref name="sessionKeyFile"/>),
    /// the mailer, and seeds an empty store. Every process on one PostgreSQL database needs the same key.
    /// </summary>
    public static CloudServers Open(string cloudFilePath, EmbeddedCloudOptions? options = null, string? sessionKeyFile = null)
    {
        options ??= new EmbeddedCloudOptions();
        var log = (options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger(CloudLog.Category);
        var executor = options.Executor ?? CloudExecutors.ThreadPool;
        var clock = options.ClockMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        cloudFilePath = Path.GetFullPath(cloudFilePath);

        var file = StoreFile.Open(cloudFilePath, options.StoreConnectionString, options.CheckFileOnOpen, options.SyncEveryCommit, clock, log);
        DatabaseServer? db = null;
        try
        {
            db = new DatabaseServer(file, options.Backend, log, executor, quota: options.Quota);
            var (seeded, calendar) = Seeder.SeedIfEmpty(file, db, options.SeedFolder ?? Path.Combine(AppContext.BaseDirectory, "Seed"), log);
            var tokens = SessionTokens.LoadOrCreate(sessionKeyFile is null ? cloudFilePath + ".key" : Path.GetFullPath(sessionKeyFile), log);
            IMailSender mail = options.Smtp is not null
                ? new SmtpMailSender(options.Smtp)
                : new OutboxMailSender(options.OutboxFolder ?? Path.Combine(Path.GetDirectoryName(cloudFilePath)!, "outbox"));
            var authServer = new AuthServer(file, db.Backend, tokens, mail, options.Auth with { OperatorEmails = options.OperatorEmails }, log)
            {
                DatabaseNotify = db.Notify,
                SessionsEnded = db.EndSessions,
            };
            db.EndedSessions = authServer.Ended;
            db.OthersChangedAccounts = authServer.OthersChangedAccounts;
            var servers = new CloudServers(file, db, authServer, new ShortLinkServer(file, log), seeded);
            if (calendar is { } days) servers.LayCalendar(days.First, days.Last, log);
            return servers;
        }
        catch
        {
            db?.Dispose();
            file.Dispose();
            throw;
        }
    }

    private void LayCalendar(DateOnly first, DateOnly last, ILogger log)
    {
        var stop = stopCalendar.Token;
        DailyCalendar = Task.Run(() =>
        {
            try { Seeder.SeedCalendar(file, Database, first, last, log, stop); }
            catch (OperationCanceledException) { }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                log.Warning($"the daily puzzles could not be laid: {e.Message}");
                throw;
            }
            catch (Exception) { }
        }, CancellationToken.None);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        // a year of days is one short transaction: wait for it rather than close the file under it
        stopCalendar.Cancel();
        try { DailyCalendar.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        stopCalendar.Dispose();
        Database.Dispose();
        file.Dispose();
    }
}
