using System.Data.Common;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Store;

/// <summary>
/// The store in a PostgreSQL database that one or many processes share. Each write transaction
/// takes one advisory lock first, so writes of every process follow one another as on the SQLite
/// file: a read-modify-write such as the gold total sees the commit before it, and nothing needs
/// retrying. The changed paths are announced with NOTIFY inside the write's transaction; every
/// store LISTENs and hands other processes' changes to its watcher.
/// </summary>
internal sealed class PostgresStore : StoreFile
{
    public const string Channel = "zumbix_tree";

    // NOTIFY carries at most 8000 bytes; past this the listeners re-read everything.
    private const int MaxPayloadBytes = 7900;

    private readonly string connectionString;
    private readonly bool fullSync;
    private readonly ILogger log;
    private readonly string instance = Guid.NewGuid().ToString("N");
    private readonly object watchGate = new();
    private readonly ManualResetEventSlim stop = new(false);
    private Watcher? watcher;
    private Thread? listenThread;

    private PostgresStore(string connectionString, bool fullSync, Func<long> clock, ILogger log) : base(clock)
    {
        this.connectionString = connectionString;
        this.fullSync = fullSync;
        this.log = log;
    }

    /// <summary>Where the store is, without the password.</summary>
    public string Where { get; private set; } = "";

    public static PostgresStore Open(string connectionString, bool fullSync, Func<long> clock, ILogger log)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(b.Host)) throw new ArgumentException("A PostgreSQL connection string names its Host.", nameof(connectionString));
        // the same few statements run again and again: parsed and planned once per connection
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 256;
        var store = new PostgresStore(b.ConnectionString, fullSync, clock, log)
        {
            Where = $"PostgreSQL database \"{b.Database}\" on {b.Host}:{b.Port}",
        };
        try
        {
            store.StartWriter();
            bool created = store.InitSchema();
            store.Report = new StoreOpenReport(created, null, null);
            store.StartListening();
        }
        catch (NpgsqlException e)
        {
            store.Dispose();
            throw new CloudException(CloudErrorCode.StorageFailure, $"The {store.Where} could not be opened: {e.Message}", e);
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    protected override Conn OpenConnection()
    {
        var c = new NpgsqlConnection(connectionString);
        try { c.Open(); }
        catch
        {
            c.Dispose();
            throw;
        }
        var conn = new Conn(c, StoreDialect.Postgres);
        // Off, a commit survives a crash of the server process but not of its machine.
        if (!fullSync) conn.Execute("SET synchronous_commit = off");
        return conn;
    }

    private bool InitSchema()
    {
        var w = Writer;
        var encoding = w.Scalar("SHOW server_encoding") as string;
        if (!string.Equals(encoding, "UTF8", StringComparison.OrdinalIgnoreCase))
            throw new CloudException(CloudErrorCode.StorageFailure, $"The {Where} stores text as {encoding}; the cloud needs a UTF8 database.");
        BeginWrite(w);
        try
        {
            w.Execute("CREATE TABLE IF NOT EXISTS meta(key TEXT COLLATE \"C\" NOT NULL PRIMARY KEY, value TEXT)");
            var stored = w.Scalar("SELECT value FROM meta WHERE key = 'schema'") as string;
            long version = stored is null ? 0 : long.Parse(stored, CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new CloudException(CloudErrorCode.StorageFailure,
                    $"The {Where} was written by a newer version of the game (schema {version}); update the game to open it.");
            if (version < SchemaVersion)
            {
                foreach (var sql in Schema) w.Execute(sql);
                w.Execute("INSERT INTO meta(key, value) VALUES('schema', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
                    ("$v", SchemaVersion.ToString(CultureInfo.InvariantCulture)));
            }
            w.Execute("COMMIT");
            return version == 0;
        }
        catch
        {
            TryRollback(w);
            throw;
        }
    }

    // Paths, keys and rank text compare by code point as on SQLite: "C" whatever the database's locale,
    // or a subtree's key range (path + "/", path + "0") would hold the wrong rows.
    private static readonly string[] Schema =
    [
        "CREATE TABLE IF NOT EXISTS tree(path TEXT COLLATE \"C\" NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, str TEXT, num BIGINT, dbl DOUBLE PRECISION)",
        "CREATE TABLE IF NOT EXISTS tree_order(parent TEXT COLLATE \"C\" NOT NULL, member TEXT COLLATE \"C\" NOT NULL, cls INTEGER NOT NULL, num DOUBLE PRECISION NOT NULL, txt TEXT COLLATE \"C\" NOT NULL, child TEXT COLLATE \"C\" NOT NULL, doc BYTEA NOT NULL, PRIMARY KEY(parent, member, cls, num, txt, child))",
        "CREATE UNIQUE INDEX IF NOT EXISTS tree_order_child ON tree_order(parent, member, child)",
        "CREATE TABLE IF NOT EXISTS accounts(uid TEXT NOT NULL PRIMARY KEY, email TEXT UNIQUE, password_hash TEXT, display_name TEXT, anonymous BIGINT NOT NULL, email_verified BIGINT NOT NULL DEFAULT 0, operator BIGINT NOT NULL DEFAULT 0, generation BIGINT NOT NULL DEFAULT 0, created_ms BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS auth_codes(code_hash TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, purpose TEXT NOT NULL, expires_ms BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS short_links(code TEXT NOT NULL PRIMARY KEY, prefix TEXT NOT NULL, deep_link TEXT NOT NULL, owner TEXT, created_ms BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS backend_credits(key TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, kind TEXT NOT NULL, day BIGINT NOT NULL, amount BIGINT NOT NULL, at_ms BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS backend_credits_day ON backend_credits(uid, kind, day)",
    ];

    protected override void BeginWrite(Conn w)
    {
        // one round trip; the lock is taken before the first read, so that read sees the last commit
        w.Execute("BEGIN; SELECT pg_advisory_xact_lock($k)", ("$k", (long)ApplicationId));
    }

    // Announced inside the transaction: listeners hear it at the commit, and never of a rollback.
    protected override void Commit(Conn w, StoreTx tx)
    {
        if (tx.Changed.Count == 0 && !tx.AccountsChanged) w.Execute("COMMIT");
        else w.Execute("SELECT pg_notify($c, $m); COMMIT", ("$c", Channel), ("$m", Payload(instance, tx.Changed, tx.AccountsChanged)));
    }

    private const string AccountsMark = " accounts";

    /// <summary>
    /// The writer's id (followed by " accounts" when sessions or accounts changed), then one changed
    /// path a line; "*" alone stands for every path.
    /// </summary>
    internal static string Payload(string instance, IReadOnlyList<TreePath> changed, bool accounts = false)
    {
        string head = accounts ? instance + AccountsMark : instance;
        var sb = new StringBuilder(head);
        int bytes = head.Length;
        foreach (var p in changed)
        {
            bytes += 1 + Encoding.UTF8.GetByteCount(p.Text);
            if (bytes > MaxPayloadBytes) return head + "\n*";
            sb.Append('\n').Append(p.Text);
        }
        return sb.ToString();
    }

    // Repeatable read: the several statements of one read see one snapshot.
    protected override void BeginRead(Conn r) => r.Execute("BEGIN ISOLATION LEVEL REPEATABLE READ READ ONLY");

    protected override CloudException Translate(DbException e) => e switch
    {
        PostgresException { SqlState: PostgresErrorCodes.DiskFull or PostgresErrorCodes.OutOfMemory } =>
            new CloudException(CloudErrorCode.StorageFailure, $"The {Where} is full; the write was not stored and earlier data is intact.", e),
        PostgresException { SqlState: PostgresErrorCodes.ReadOnlySqlTransaction } =>
            new CloudException(CloudErrorCode.StorageFailure, $"The {Where} is read-only; the write was not stored.", e),
        PostgresException p => new CloudException(CloudErrorCode.StorageFailure, $"The {Where} refused the statement ({p.SqlState}): {p.MessageText}", e),
        _ => new CloudException(CloudErrorCode.StorageFailure, $"The {Where} could not be reached; the write was not stored: {e.Message}", e),
    };

    public override IDisposable? WatchOtherWriters(Action<IReadOnlyList<TreePath>?> changed, Action accountsChanged)
    {
        var w = new Watcher(changed, accountsChanged);
        lock (watchGate) watcher = w;
        return new Unwatch(this, w);
    }

    private sealed record Watcher(Action<IReadOnlyList<TreePath>?> Changed, Action AccountsChanged);

    private sealed class Unwatch(PostgresStore store, Watcher w) : IDisposable
    {
        public void Dispose()
        {
            lock (store.watchGate)
                if (store.watcher == w) store.watcher = null;
        }
    }

    /// <summary>Listens on a connection of its own; returns once the LISTEN stands, so no later commit is missed.</summary>
    private void StartListening()
    {
        using var ready = new ManualResetEventSlim(false);
        Exception? failed = null;
        listenThread = new Thread(() => Listen(ready, e => failed = e)) { IsBackground = true, Name = "cloud-listen" };
        listenThread.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(30)) || failed is not null)
            throw new CloudException(CloudErrorCode.StorageFailure, $"The {Where} did not take the LISTEN of the store's changes: {failed?.Message ?? "no answer in 30 s"}", failed);
    }

    private void Listen(ManualResetEventSlim ready, Action<Exception> failedAtStart)
    {
        bool first = true;
        while (!stop.IsSet)
        {
            try
            {
                using var c = new NpgsqlConnection(connectionString);
                c.Open();
                c.Notification += (_, e) => Heard(e.Payload);
                using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c)) cmd.ExecuteNonQuery();
                if (first) ready.Set();
                // Commits made while no LISTEN stood were not announced to us.
                else Tell(null);
                first = false;
                while (!stop.IsSet) c.Wait(TimeSpan.FromMilliseconds(250));
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                if (first)
                {
                    failedAtStart(e);
                    ready.Set();
                    return;
                }
                if (stop.IsSet) return;
                log.Warning($"the change announcements of the {Where} were lost ({e.Message}); listening again");
                stop.Wait(TimeSpan.FromSeconds(1));
            }
        }
    }

    private void Heard(string payload)
    {
        int nl = payload.IndexOf('\n', StringComparison.Ordinal);
        var from = nl < 0 ? payload : payload[..nl];
        bool accounts = from.EndsWith(AccountsMark, StringComparison.Ordinal);
        if (accounts) from = from[..^AccountsMark.Length];
        if (from == instance) return;
        if (accounts) TellAccounts();
        if (nl < 0) return;
        var lines = payload[(nl + 1)..].Split('\n');
        if (lines.Length == 1 && lines[0] == "*")
        {
            Tell(null);
            return;
        }
        var paths = new List<TreePath>(lines.Length);
        foreach (var l in lines)
        {
            try { paths.Add(TreePath.Parse(l)); }
            catch (CloudException)
            {
                Tell(null);
                return;
            }
        }
        Tell(paths);
    }

    /// <summary>Null: anything may have changed, accounts and sessions too.</summary>
    private void Tell(IReadOnlyList<TreePath>? paths)
    {
        Watcher? w;
        lock (watchGate) w = watcher;
        if (paths is null) w?.AccountsChanged();
        w?.Changed(paths);
    }

    private void TellAccounts()
    {
        Watcher? w;
        lock (watchGate) w = watcher;
        w?.AccountsChanged();
    }

    protected override void Closed()
    {
        stop.Set();
        // a thread stuck connecting still holds the event: it goes with the process then
        if (listenThread is null || listenThread.Join(TimeSpan.FromSeconds(5))) stop.Dispose();
    }
}
