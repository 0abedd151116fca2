/*
 * Supplies the SQLite side of the store: picking and checking the file, opening connections and
 * turning SQLite errors into CloudExceptions, while locking, transactions and the reader pool come
 * from StoreFile. Open inspects the file, renames it when it cannot be used, sets its access, then
 * starts the writer and creates the schema, in that order. From then on StoreFile's Write and Read
 * call back into OpenConnection, BeginWrite, BeginRead and Translate. The state held here is fixed
 * at construction, so the reader connections opened later get the same settings as the writer.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Zumbix.Cloud.Store;

/// <summary>
/// The cloud's single SQLite file: WAL journal; writers of other processes are noticed by polling. A file that is not ours or is damaged is never written over: it is renamed
/// beside itself and a fresh store starts, with an error in the log naming both files.
/// </summary>
internal sealed class SqliteStore : StoreFile
{
    /// <summary>
    /// The 16 bytes, closing zero included, that begin a non-empty SQLite database file. Inspect
    /// compares them before SQLite is asked to open anything.
    /// </summary>
    private static readonly byte[] SqliteHeader = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private readonly string connectionString;
    private readonly bool fullSync;

    private SqliteStore(string path, bool fullSync, Func<long> clock) : base(clock)
    {
        FilePath = path;
        this.fullSync = fullSync;
        // Pooling is off because StoreFile keeps its own readers, and a pooled connection would
        // hold the file open after Dispose.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>
    /// Problems found by Inspect lead to a rename and a fresh store, but exceptions do not: a
    /// locked file, an I/O error or a schema that is too new leaves the file where it is and
    /// reaches the caller. The constructor touches no disk, so inspecting and moving happen before
    /// this store holds any connection to the file.
    /// </summary>
    public static new SqliteStore Open(string path, bool checkIntegrity, bool fullSync, Func<long> clock, ILogger log)
    {
        path = Path.GetFullPath(path);
        Server.OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
        var file = new SqliteStore(path, fullSync, clock);
        string? problem = Inspect(path, checkIntegrity);
        string? moved = null;
        if (problem is not null)
        {
            moved = MoveAside(path);
            log.Error($"The cloud file {path} {problem}. It was moved to {moved} and a new, empty cloud was started; nothing was deleted.");
        }
        // Has to be read before InitSchema fills the file. It is also true after a move, since the
        // path is then vacant.
        bool created = !File.Exists(path) || new FileInfo(path).Length == 0;
        try
        {
            OwnOnly(path);
            file.StartWriter();
            file.InitSchema();
        }
        catch
        {
            // Closes the writer if it was started; Dispose also copes with a writer that is still
            // null.
            file.Dispose();
            throw;
        }
        file.Report = new StoreOpenReport(created, problem, moved);
        return file;
    }

    /// <summary>Null when the file is absent, empty, or a healthy store of ours; else what is wrong.</summary>
    private static string? Inspect(string path, bool checkIntegrity)
    {
        if (!File.Exists(path)) return null;
        var info = new FileInfo(path);
        if (info.Length == 0) return null;
        var head = new byte[SqliteHeader.Length];
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            // A file of 1 to 15 bytes fails on the short read and counts as foreign, unlike an
            // empty one, which was accepted above.
            if (fs.Read(head, 0, head.Length) < head.Length || !head.AsSpan().SequenceEqual(SqliteHeader))
                return "is not an SQLite database";
        }
        try
        {
            // ReadWrite without Create keeps the check from making a file. Without pooling the
            // handle is closed on return, so MoveAside does not meet a connection of our own.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false,
            }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout=30000";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "PRAGMA application_id";
            long appId = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            cmd.CommandText = "SELECT count(*) FROM sqlite_master";
            long objects = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            // Id 0 with no objects is a database nobody has filled yet, such as one left when the
            // process stopped after InitSchema switched the journal mode but before its
            // transaction committed. Id 0 with even one table is taken as another program's.
            if (appId != ApplicationId)
                return objects == 0 && appId == 0 ? null : $"belongs to another program (application id {appId}, not {ApplicationId})";
            if (checkIntegrity)
            {
                // quick_check yields the single row "ok" for a sound file, otherwise rows of
                // problems, of which the first goes into the report. It reads through the whole
                // database, so its cost grows with the file.
                cmd.CommandText = "PRAGMA quick_check";
                var first = Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (!string.Equals(first, "ok", StringComparison.Ordinal)) return $"is damaged ({first})";
            }
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            return $"is damaged ({e.Message})";
        }
    }

    /// <summary>
    /// The file, its WAL and shared memory are the owner's alone. SQLite gives the side files the
    /// mode of the main one, so a new store starts as an empty file made 600.
    /// </summary>
    private static void OwnOnly(string path)
    {
        // SQLite treats a zero-byte file as a valid empty database and Inspect passes it too, so
        // stopping right after this step does no harm to the next start.
        if (!File.Exists(path))
        {
            try { using (new FileStream(path, Server.OwnerOnly.NewFile(FileMode.CreateNew))) { } }
            catch (IOException) when (File.Exists(path)) { /* another game made it first */ }
        }
        foreach (var side in new[] { "", "-wal", "-shm" }) Server.OwnerOnly.Fix(path + side);
    }

    private static string MoveAside(string path)
    {
        string target = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // A name already taken within the same second gets "-2", then "-3", so an earlier rescued
        // file is not overwritten.
        for (int n = 2; File.Exists(target); n++) target = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
        File.Move(path, target);
        // The side files must follow under the matching name: SQLite finds them by the main file's
        // name, the WAL may hold commits not yet in the main file, and one left behind could be
        // applied to the new store.
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    /// <summary>
    /// These settings belong to a connection, not to the file, so the writer and each reader must
    /// run them. A locked database is retried for 30000 ms before error 5. With WAL, FULL syncs the
    /// log at each commit, while NORMAL can lose the latest commits on a power cut without damaging
    /// the file. The negative cache size counts KiB, giving 32 MiB per connection.
    /// </summary>
    protected override Conn OpenConnection()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        var conn = new Conn(c, StoreDialect.Sqlite);
        conn.Execute("PRAGMA busy_timeout=30000");
        conn.Execute(fullSync ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");
        conn.Execute("PRAGMA cache_size=-32768");
        return conn;
    }

    private void InitSchema()
    {
        var w = Writer;
        // Must stay ahead of BEGIN, as SQLite cannot switch to WAL inside a transaction.
        w.Scalar("PRAGMA journal_mode=WAL");
        // Taking the write lock before reading the version makes two processes that start together
        // take turns; the second then finds the schema done and skips it.
        w.Execute("BEGIN IMMEDIATE");
        try
        {
            long version = Convert.ToInt64(w.Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new CloudException(CloudErrorCode.StorageFailure,
                    $"The cloud file {FilePath} was written by a newer version of the game (schema {version}); update the game to open it.");
            // A new database reports version 0. Tables, application id and version commit
            // together, so a half-made schema is not left behind.
            if (version < SchemaVersion)
            {
                foreach (var sql in Schema) w.Execute(sql);
                w.Execute($"PRAGMA application_id={ApplicationId}");
                w.Execute($"PRAGMA user_version={SchemaVersion}");
            }
            w.Execute("COMMIT");
        }
        catch
        {
            TryRollback(w);
            throw;
        }
    }

    /// <summary>
    /// Runs only when the stored version is below SchemaVersion, so an edit here does not reach
    /// existing stores by itself, and IF NOT EXISTS leaves a table that is already there unchanged.
    /// The tree's value column has no declared type, so SQLite stores each value without converting
    /// it. TreeRows relies on path being the primary key under the default byte-order comparison.
    /// </summary>
    private static readonly string[] Schema =
    [
        "CREATE TABLE IF NOT EXISTS tree(path TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID",
        // Keyed in rank order, so "last N" is one contiguous range of the table itself.
        "CREATE TABLE IF NOT EXISTS tree_order(parent TEXT NOT NULL, member TEXT NOT NULL, cls INTEGER NOT NULL, num REAL NOT NULL, txt TEXT NOT NULL, child TEXT NOT NULL, doc BLOB NOT NULL, PRIMARY KEY(parent, member, cls, num, txt, child)) WITHOUT ROWID",
        "CREATE UNIQUE INDEX IF NOT EXISTS tree_order_child ON tree_order(parent, member, child)",
        "CREATE TABLE IF NOT EXISTS meta(key TEXT NOT NULL PRIMARY KEY, value TEXT) WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS accounts(uid TEXT NOT NULL PRIMARY KEY, email TEXT UNIQUE, password_hash TEXT, display_name TEXT, anonymous INTEGER NOT NULL, email_verified INTEGER NOT NULL DEFAULT 0, operator INTEGER NOT NULL DEFAULT 0, generation INTEGER NOT NULL DEFAULT 0, created_ms INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS auth_codes(code_hash TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, purpose TEXT NOT NULL, expires_ms INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS short_links(code TEXT NOT NULL PRIMARY KEY, prefix TEXT NOT NULL, deep_link TEXT NOT NULL, owner TEXT, created_ms INTEGER NOT NULL) WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS backend_credits(key TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL, kind TEXT NOT NULL, day INTEGER NOT NULL, amount INTEGER NOT NULL, at_ms INTEGER NOT NULL) WITHOUT ROWID",
        "CREATE INDEX IF NOT EXISTS backend_credits_day ON backend_credits(uid, kind, day)",
    ];

    /// <summary>
    /// IMMEDIATE makes waiting for another process happen here, before the body runs. A plain BEGIN
    /// would take the lock at the first write, where a transaction that has already read can fail
    /// as busy.
    /// </summary>
    protected override void BeginWrite(Conn w) => w.Execute("BEGIN IMMEDIATE");

    /// <summary>
    /// A plain BEGIN takes no lock; the snapshot is fixed by the first SELECT and stays the same
    /// for the rest of the body. Under WAL it does not hold up the writer.
    /// </summary>
    protected override void BeginRead(Conn r) => r.Execute("BEGIN");

    /// <summary>
    /// The inner call picks the SqliteException overload below, so this does not recurse.
    /// </summary>
    protected override CloudException Translate(DbException e) =>
        e is SqliteException s ? Translate(s) : new CloudException(CloudErrorCode.StorageFailure, $"The cloud file could not be used: {e.Message}", e);

    internal static CloudException Translate(SqliteException e) => e.SqliteErrorCode switch
    {
        13 => new CloudException(CloudErrorCode.StorageFailure, "The disk holding the cloud file is full; the write was not stored and earlier data is intact.", e),
        5 or 6 => new CloudException(CloudErrorCode.StorageFailure, "The cloud file is busy in another program; try again.", e),
        8 => new CloudException(CloudErrorCode.StorageFailure, "The cloud file is read-only; the write was not stored.", e),
        10 => new CloudException(CloudErrorCode.StorageFailure, "The cloud file could not be read or written (I/O error); the write was not stored.", e),
        11 or 26 => new CloudException(CloudErrorCode.StorageFailure, "The cloud file is damaged; restart the game to move it aside.", e),
        _ => new CloudException(CloudErrorCode.StorageFailure, $"The cloud file could not be used (SQLite error {e.SqliteErrorCode}): {e.Message}", e),
    };
}
