using System.Globalization;
using Microsoft.Extensions.Logging;
using System.Text;
using Zumbix.Cloud.Backend;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Server;

/// <summary>
/// The realtime database as a service: every read, query, write and listener checked against the
/// access rules for the caller, writes and the back end's reactions in one transaction, listeners
/// told after the commit. Transport-neutral: the in-process transport calls it directly, a network
/// server would call it per request.
/// </summary>
public sealed class DatabaseServer : IDisposable
{
    private readonly StoreFile file;
    private readonly OrderedIndexes indexes;
    private readonly ListenerHub hub;
    private readonly EventDispatcher dispatcher;
    private readonly ILogger log;
    private readonly IDisposable watch;
    private readonly PlayerQuota? quota;
    private long dataVersion = -1;
    private readonly bool verifyScores;

    // Ordered queries answered again from memory until a commit touches their top-level node: a
    // leaderboard is read far more often than it changes.
    private const int MaxCachedQueries = 256;
    private long allVersion;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> topVersions = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Path, string Member, int Limit), CachedQuery> queries = new();

    private sealed record CachedQuery(long All, long Top, IReadOnlyList<KeyValuePair<string, TreeNode>> Rows);

    internal DatabaseServer(StoreFile file, BackendSettings settings, ILogger log, ICloudExecutor? executor = null, TimeSpan? watchInterval = null,
        QuotaSettings? quota = null)
    {
        this.file = file;
        this.log = log;
        if (quota is not null) this.quota = new PlayerQuota(quota);
        verifyScores = settings.VerifyScores;
        indexes = new OrderedIndexes(CloudSchema.Indexes);
        executor ??= CloudExecutors.ThreadPool;
        dispatcher = new EventDispatcher(executor, log);
        hub = new ListenerHub(dispatcher);
        Backend = new BackendProcess(settings, log, (tx, p, v) => ApplyWrite(tx, p, v));
        file.Write(tx =>
        {
            indexes.EnsureBuilt(tx.Conn);
            PlayerQuota.EnsureTable(tx.Conn);
            // made here, not at the first keyed write: a refused first write would roll the table back with it.
            // Both stores' SQL: a plain primary key, 64-bit times.
            tx.Conn.Execute("CREATE TABLE IF NOT EXISTS idempotency_keys(uid TEXT NOT NULL, key TEXT NOT NULL, applied_ms BIGINT NOT NULL, PRIMARY KEY(uid, key))");
            tx.Conn.Execute("CREATE INDEX IF NOT EXISTS idempotency_keys_age ON idempotency_keys(applied_ms)");
            return 0;
        });
        var every = watchInterval ?? TimeSpan.FromMilliseconds(250);
        watch = file.WatchOtherWriters(OtherWriterChanged, OtherAccountsChanged) ?? executor.Every(every, WatchOtherWriters);
    }

    internal BackendProcess Backend { get; }

    internal StoreFile File => file;

    internal int ListenerCount => hub.Count;

    public TreeNode? Read(Principal who, string path)
    {
        var p = TreePath.Parse(path);
        Authorize(AccessRules.WhyNotRead(who, p), who, "read", p);
        return file.Read(c => TreeRows.Read(c, p));
    }

    /// <summary>
    /// The last <paramref name="limit"/> children of the node by <paramref name="member"/>, ascending.
    /// Until the node changes, the same list comes back (callers may key their own caches on it).
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, TreeNode>> Query(Principal who, string path, string member, int limit)
    {
        var p = TreePath.Parse(path);
        TreeKey.Validate(member);
        if (limit is < 1 or > OrderedIndexes.MaxLimit)
            throw new CloudException(CloudErrorCode.InvalidQuery, $"A query keeps 1 to {OrderedIndexes.MaxLimit} children, not {limit}.");
        Authorize(AccessRules.WhyNotQuery(who, p), who, "query", p);
        if (indexes.Find(p, member) is null)
            throw new CloudException(CloudErrorCode.InvalidQuery,
                $"No index orders the children of {p} by \"{member}\"; ordered queries are served only from declared indexes.");
        // the versions are read before the store: a commit after this point is missed by this answer
        // and bumps them, so the answer is not kept past it
        string top = p.IsRoot ? "" : p[0];
        long all = Volatile.Read(ref allVersion), topNow = topVersions.GetValueOrDefault(top);
        var key = (p.Text, member, limit);
        if (queries.TryGetValue(key, out var hit) && hit.All == all && hit.Top == topNow) return hit.Rows;
        var rows = file.Read(c => indexes.QueryLast(c, p, member, limit)).AsReadOnly();
        if (queries.Count >= MaxCachedQueries) queries.Clear();
        queries[key] = new CachedQuery(all, topNow, rows);
        return rows;
    }

    /// <summary>After a commit: the cached queries under the changed paths (null: all of them) are stale.</summary>
    private void Changed(IReadOnlyList<TreePath>? changed)
    {
        if (changed is null || changed.Any(c => c.IsRoot))
        {
            Interlocked.Increment(ref allVersion);
            return;
        }
        foreach (var top in changed.Select(c => c[0]).Distinct(StringComparer.Ordinal))
            topVersions.AddOrUpdate(top, 1, (_, v) => v + 1);
    }

    /// <summary>Replaces the node; null removes it. Server-time placeholders become the store's time.</summary>
    public void Write(Principal who, string path, TreeNode? value)
    {
        var p = TreePath.Parse(path);
        CheckSize(p, value);
        try
        {
            file.Write(tx =>
            {
                PlayerWrite(tx, who, p, value);
                return 0;
            }, Notify);
        }
        catch (CloudException e) when (LogFailed(e, who, p)) { throw; }
    }

    /// <summary>A caller's write inside its transaction: the rules (with the score replay when on), the write, the quota.</summary>
    private void PlayerWrite(StoreTx tx, Principal who, TreePath p, TreeNode? value)
    {
        var v = value?.WithServerTime(tx.NowMs);
        Authorize(AccessRules.WhyNotWrite(who, p, v, tx.Read, verifyScores), who, "write", p);
        bool metered = quota is not null && who is { IsSignedIn: true, IsOperator: false, IsBackend: false };
        long before = metered ? PlayerQuota.SizeAt(tx.Conn, p) : 0;
        ApplyWrite(tx, p, v);
        if (metered) quota!.Charge(tx, who.UserId!, PlayerQuota.SizeAt(tx.Conn, p) - before);
    }

    private bool LogFailed(CloudException e, Principal who, TreePath p)
    {
        if (e.Code == CloudErrorCode.QuotaExceeded) log.Warning($"refused write at {p} by {who}: {e.Message}");
        // The game does not wait for its writes; the log is where a lost write shows.
        else if (e.Code == CloudErrorCode.StorageFailure) log.Error($"write at {p} by {who} failed: {e.Message}");
        return false;
    }

    /// <summary>How long an applied idempotency key is remembered: a client retrying after this is a new write.</summary>
    public static readonly TimeSpan IdempotencyRetention = TimeSpan.FromDays(7);

    /// <summary>
    /// <see cref="Write(Principal, string, TreeNode?)"/> applied at most once per user and key: the key is
    /// stored in the write's own transaction, so a retried request whose first try did commit changes
    /// nothing. False when the key was applied before.
    /// </summary>
    public bool Write(Principal who, string path, TreeNode? value, string? idempotencyKey)
    {
        if (idempotencyKey is null)
        {
            Write(who, path, value);
            return true;
        }
        if (idempotencyKey.Length is 0 or > 128 || idempotencyKey.Any(c => c is < '!' or > '~'))
            throw new CloudException(CloudErrorCode.InvalidKey, "An idempotency key has 1 to 128 printable ASCII characters.");
        var p = TreePath.Parse(path);
        CheckSize(p, value);
        string owner = who.UserId ?? "";
        try
        {
            return file.Write(tx =>
            {
                tx.Conn.Execute("DELETE FROM idempotency_keys WHERE applied_ms < $cut", ("$cut", tx.NowMs - (long)IdempotencyRetention.TotalMilliseconds));
                if (tx.Conn.Scalar("SELECT 1 FROM idempotency_keys WHERE uid = $u AND key = $k", ("$u", owner), ("$k", idempotencyKey)) is not null)
                    return false;
                PlayerWrite(tx, who, p, value);
                tx.Conn.Execute("INSERT INTO idempotency_keys(uid, key, applied_ms) VALUES($u, $k, $t)", ("$u", owner), ("$k", idempotencyKey), ("$t", tx.NowMs));
                return true;
            }, Notify);
        }
        catch (CloudException e) when (LogFailed(e, who, p)) { throw; }
    }

    /// <summary>
    /// Calls <paramref name="onValue"/> on the event thread with the node's value now and after every
    /// change of it. Dispose the result to stop; no call follows the dispose. When the session ends,
    /// <paramref name="onEnded"/> is called instead of any further value.
    /// </summary>
    public IDisposable Subscribe(Principal who, string path, Action<TreeNode?> onValue, string? session = null, Action? onEnded = null)
    {
        var p = TreePath.Parse(path);
        Authorize(AccessRules.WhyNotRead(who, p), who, "listen", p);
        var sub = file.WithWriter(c =>
        {
            // under the lock a sign-out takes too: no listener of a session that just ended slips in
            if (session is not null && EndedSessions?.Invoke([session]).Count > 0)
                throw new CloudException(CloudErrorCode.SessionExpired, "The session is no longer valid; sign in again.");
            return hub.Add(p, onValue, TreeRows.Read(c, p), session, onEnded);
        });
        return new Unsubscriber(this, sub);
    }

    /// <summary>Which of the given sessions have ended; set by the cloud that holds the accounts.</summary>
    internal Func<IReadOnlyCollection<string>, IReadOnlyList<string>>? EndedSessions { get; set; }

    /// <summary>Another process's commit may have ended sessions or changed accounts.</summary>
    internal Action? OthersChangedAccounts { get; set; }

    /// <summary>Closes the listeners of ended sessions. Called under the store's write lock.</summary>
    internal void EndSessions(IReadOnlyCollection<string> sessions)
    {
        int n = hub.RemoveSessions(sessions);
        if (n > 0) log.Info($"{n} listener(s) of an ended session closed");
    }

    private sealed class Unsubscriber(DatabaseServer server, ListenerHub.Subscription sub) : IDisposable
    {
        public void Dispose()
        {
            sub.Removed = true;
            try { server.file.WithWriter(_ => { server.hub.Remove(sub); return 0; }); }
            catch (CloudException e) when (e.Code == CloudErrorCode.Disposed) { }
        }
    }

    /// <summary>One write inside a transaction, with index rows and the back end's reactions.</summary>
    internal void ApplyWrite(StoreTx tx, TreePath path, TreeNode? value)
    {
        var before = Backend.NeedsOldValue(path) ? tx.Read(path) : null;
        TreeRows.Replace(tx.Conn, path, value);
        indexes.AfterReplace(tx.Conn, path, value);
        tx.MarkChanged(path);
        Backend.AfterWrite(tx, path, before, value);
    }

    /// <summary>Loads many nodes in batched transactions, skipping the rules (seeding, benchmarks).</summary>
    internal void BulkWrite(IEnumerable<(TreePath Path, TreeNode? Value)> writes, int batchSize = 10_000)
    {
        using var e = writes.GetEnumerator();
        bool more = true;
        while (more)
        {
            file.Write(tx =>
            {
                for (int i = 0; i < batchSize; i++)
                {
                    if (!e.MoveNext())
                    {
                        more = false;
                        break;
                    }
                    ApplyWrite(tx, e.Current.Path, e.Current.Value?.WithServerTime(tx.NowMs));
                }
                return 0;
            }, Notify);
        }
    }

    internal void Notify(StoreTx tx)
    {
        if (tx.Changed.Count > 0) Changed(tx.Changed);
        hub.Notify(tx.Changed, q => TreeRows.Read(tx.Conn, q));
    }

    private void Authorize(string? whyNot, Principal who, string op, TreePath p)
    {
        if (whyNot is null) return;
        log.Warning($"refused {op} at {p} by {who}: {whyNot}");
        throw new CloudException(CloudErrorCode.PermissionDenied, $"Permission denied to {op} {p}: {whyNot}.");
    }

    private static void CheckSize(TreePath p, TreeNode? value)
    {
        if (value is null) return;
        int depth = p.Depth + value.Height();
        if (value.IsBranch && depth > TreeLimits.MaxDepth)
            throw new CloudException(CloudErrorCode.InvalidPath,
                $"Writing this value at {p} would make paths {depth} keys deep; the limit is {TreeLimits.MaxDepth}.");
        int baseBytes = Encoding.UTF8.GetByteCount(p.Text);
        foreach (var (rel, _) in value.Leaves())
        {
            int bytes = rel.Length == 0 ? baseBytes : baseBytes + 1 + Encoding.UTF8.GetByteCount(rel);
            if (bytes > TreeLimits.MaxPathBytes)
                throw new CloudException(CloudErrorCode.InvalidPath,
                    $"Writing this value at {p} would store the path \"{TreeKey.Printable(rel)}\" below it, {bytes} bytes long; the limit is {TreeLimits.MaxPathBytes}.");
        }
        if (value.IsBranch || value.Kind == TreeKind.String)
        {
            int size = Encoding.UTF8.GetByteCount(TreeJson.Write(value));
            if (size > TreeLimits.MaxWriteBytes)
                throw new CloudException(CloudErrorCode.ValueTooLarge,
                    $"The value is {size} bytes as JSON; one write may carry at most {TreeLimits.MaxWriteBytes}.");
        }
    }

    /// <summary>Another process sharing the file committed: listeners re-read what they watch.</summary>
    private void WatchOtherWriters()
    {
        try
        {
            file.WithWriter(c =>
            {
                long v = Convert.ToInt64(c.Scalar("PRAGMA data_version"), CultureInfo.InvariantCulture);
                if (v == Interlocked.Exchange(ref dataVersion, v)) return 0;
                // the file tells no more than that another process committed
                OthersChangedAccounts?.Invoke();
                Changed(null);
                if (hub.Count == 0) return 0;
                // another game may have signed a session out or reset its password
                if (EndedSessions is { } ended) EndSessions(ended(hub.Sessions()));
                c.Execute("BEGIN");
                try { hub.RecheckAll(q => TreeRows.Read(c, q)); }
                finally { c.Execute("COMMIT"); }
                return 0;
            });
        }
        catch (CloudException) { /* closed or busy: the next tick tries again */ }
        catch (Microsoft.Data.Sqlite.SqliteException) { }
    }

    /// <summary>Another process announced that it ended sessions or changed accounts.</summary>
    private void OtherAccountsChanged()
    {
        OthersChangedAccounts?.Invoke();
        if (EndedSessions is not { } ended) return;
        try
        {
            file.WithWriter(_ =>
            {
                if (hub.Count > 0) EndSessions(ended(hub.Sessions()));
                return 0;
            });
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.Disposed) { }
        catch (CloudException e)
        {
            log.Warning($"listeners could not check another server's sign-outs: {e.Message}");
        }
    }

    /// <summary>Another process announced its commit: listeners of the changed paths re-read (null: all).</summary>
    private void OtherWriterChanged(IReadOnlyList<TreePath>? changed)
    {
        Changed(changed);
        try
        {
            file.WithWriter(_ => file.Read(c =>
            {
                if (changed is null) hub.RecheckAll(q => TreeRows.Read(c, q));
                else hub.Notify(changed, q => TreeRows.Read(c, q));
                return 0;
            }));
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.Disposed) { }
        catch (CloudException e)
        {
            log.Warning($"listeners could not re-read another server's write: {e.Message}");
        }
    }

    public void Dispose()
    {
        watch.Dispose();
        dispatcher.Dispose();
    }
}
