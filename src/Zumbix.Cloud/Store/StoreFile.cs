using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Store;

/// <summary>What opening the cloud store found.</summary>
public sealed record StoreOpenReport(bool Created, string? Problem, string? MovedAsidePath);

/// <summary>
/// The cloud's store: one writer connection behind a lock, a pool of reader connections, one
/// transaction per write. Either the SQLite file (<see cref="SqliteStore"/>) or a PostgreSQL
/// database that several processes share (<see cref="PostgresStore"/>).
/// </summary>
internal abstract class StoreFile : IDisposable
{
    /// <summary>"ZMBX", so a store of ours is told apart from another program's.</summary>
    public const int ApplicationId = 0x5A4D4258;
    public const int SchemaVersion = 1;

    private readonly object writeLock = new();
    private readonly ConcurrentBag<Conn> readers = new();
    private Conn? writer;
    private volatile bool disposed;

    protected StoreFile(Func<long> clock) => Clock = clock;

    public Func<long> Clock { get; }

    public StoreOpenReport Report { get; protected set; } = new(false, null, null);

    public object WriteLock => writeLock;

    protected bool IsDisposed => disposed;

    /// <summary>
    /// The SQLite file at <paramref name="path"/>, or the PostgreSQL database a connection string
    /// ("Host=…;Port=…;Database=…") names.
    /// </summary>
    public static StoreFile Open(string path, string? connectionString, bool checkIntegrity, bool fullSync, Func<long> clock, ILogger log)
    {
        if (connectionString is null) return SqliteStore.Open(path, checkIntegrity, fullSync, clock, log);
        // the signing key and the outbox still live beside the path
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return PostgresStore.Open(connectionString, fullSync, clock, log);
    }

    public static StoreFile Open(string path, bool checkIntegrity, bool fullSync, Func<long> clock, ILogger log) =>
        SqliteStore.Open(path, checkIntegrity, fullSync, clock, log);

    protected abstract Conn OpenConnection();

    protected abstract void BeginWrite(Conn w);

    /// <summary>Commits the write's transaction.</summary>
    protected virtual void Commit(Conn w, StoreTx tx) => w.Execute("COMMIT");

    protected abstract void BeginRead(Conn r);

    protected abstract CloudException Translate(DbException e);

    /// <summary>
    /// Tells <paramref name="changed"/> of other processes' commits (null: re-read everything), and
    /// <paramref name="accountsChanged"/> of their commits that changed sessions or accounts, as the
    /// store announces them; null when the store announces nothing and must be polled.
    /// </summary>
    public virtual IDisposable? WatchOtherWriters(Action<IReadOnlyList<TreePath>?> changed, Action accountsChanged) => null;

    protected void StartWriter()
    {
        writer = OpenConnection();
    }

    protected Conn Writer => disposed || writer is null ? throw DisposedError() : writer;

    /// <summary>
    /// Runs <paramref name="body"/> in one write transaction; on any error nothing of it stays.
    /// <paramref name="afterCommit"/> runs after the commit, still holding the write lock, so
    /// listeners see changes in commit order.
    /// </summary>
    public T Write<T>(Func<StoreTx, T> body, Action<StoreTx>? afterCommit = null)
    {
        lock (writeLock)
        {
            var w = Writer;
            try { BeginWrite(w); }
            catch (DbException e)
            {
                TryRollback(w);
                throw Translate(e);
            }
            var tx = new StoreTx(w, Clock());
            T result;
            try
            {
                result = body(tx);
                Commit(w, tx);
            }
            catch (DbException e)
            {
                TryRollback(w);
                throw Translate(e);
            }
            catch
            {
                TryRollback(w);
                throw;
            }
            afterCommit?.Invoke(tx);
            return result;
        }
    }

    /// <summary>Runs <paramref name="body"/> holding the write lock but outside any transaction.</summary>
    public T WithWriter<T>(Func<Conn, T> body)
    {
        lock (writeLock) return body(Writer);
    }

    /// <summary>A consistent read on a pooled reader connection.</summary>
    public T Read<T>(Func<Conn, T> body)
    {
        if (disposed) throw DisposedError();
        if (!readers.TryTake(out var r)) r = OpenConnection();
        bool keep = true;
        try
        {
            BeginRead(r);
            try { return body(r); }
            finally { r.Execute("COMMIT"); }
        }
        catch (DbException e)
        {
            keep = false;
            throw Translate(e);
        }
        finally
        {
            if (keep && !disposed) readers.Add(r);
            else r.Dispose();
        }
    }

    protected static void TryRollback(Conn w)
    {
        try { w.Execute("ROLLBACK"); }
        catch (DbException) { /* the database already rolled back */ }
    }

    protected static CloudException DisposedError() => new(CloudErrorCode.Disposed, "The cloud has been closed.");

    public void Dispose()
    {
        lock (writeLock)
        {
            if (disposed) return;
            disposed = true;
            writer?.Dispose();
            writer = null;
        }
        while (readers.TryTake(out var r)) r.Dispose();
        Closed();
    }

    /// <summary>After the connections closed, outside the write lock.</summary>
    protected virtual void Closed() { }
}
