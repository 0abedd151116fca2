using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Transport;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Remote;

/// <summary>
/// The HTTP transport with the player's writes kept while the server is away: a write that cannot reach
/// it is queued on disk and counts as done; the queue is sent in order, each write with the key it was
/// first tried with, so none lands twice. Until a queued write has landed, reads and listeners of its
/// path see it, so the player's own records do not jump back.
/// </summary>
internal sealed class QueuedWritesTransport : ICloudTransport
{
    private readonly HttpCloudTransport http;
    private readonly WriteQueueFile file;
    private readonly IRetryClock clock;
    private readonly Func<long> clockMs;
    private readonly ILogger log;
    private readonly object gate = new();
    private readonly List<QueuedWrite> writes;
    private readonly List<Watch> watches = new();
    // what the server last said of each listened path: a listener opened while it is away (a new screen
    // showing the gold) starts from that rather than from nothing
    private readonly Dictionary<string, TreeNode?> heard = new(StringComparer.Ordinal);
    private const int HeardKept = 512;
    private readonly SemaphoreSlim lane = new(1, 1);
    private readonly Signal wake = new();
    private readonly CancellationTokenSource stop = new();
    private Task replay = Task.CompletedTask;
    // the queue goes to disk off the caller's thread (a frame must not wait for a flush); snapshots are
    // numbered so an older one never lands over a newer
    private readonly object saveGate = new();
    private long changes;
    private long savedChange;
    private Task lastSave = Task.CompletedTask;

    public QueuedWritesTransport(HttpCloudTransport http, WriteQueueFile file, IRetryClock clock, Func<long> clockMs, ILogger log)
    {
        this.http = http;
        this.file = file;
        this.clock = clock;
        this.clockMs = clockMs;
        this.log = log;
        writes = file.Load();
        if (writes.Count > 0) log.Info($"{writes.Count} queued writes wait for the cloud");
    }

    /// <summary>Who is signed in now: the queue sends a player's writes only with that player's session.</summary>
    public Func<(string? Token, string? UserId)> Session { get; set; } = () => (null, null);

    public int Count
    {
        get { lock (gate) return writes.Count; }
    }

    /// <summary>Raised (on a worker thread) when a write joins or leaves the queue.</summary>
    public event Action? Changed;

    public void Start() => replay = Task.Run(Replay, CancellationToken.None);

    /// <summary>Something changed that may let the queue move: the server is back, or another player signed in.</summary>
    public void Wake() => wake.Set();

    // ---- passed through

    public Task<AuthSession> SignInAnonymouslyAsync() => http.SignInAnonymouslyAsync();
    public Task<AuthSession> SignUpAsync(string email, string password) => http.SignUpAsync(email, password);
    public Task<AuthSession> SignInAsync(string email, string password) => http.SignInAsync(email, password);
    public Task<IReadOnlyList<string>> SignInMethodsAsync(string email) => http.SignInMethodsAsync(email);
    public Task<AuthSession> ResumeAsync(string token) => http.ResumeAsync(token);
    public Task<AuthSession> LinkEmailAsync(string token, string email, string password) => http.LinkEmailAsync(token, email, password);
    public Task SendEmailVerificationAsync(string token) => http.SendEmailVerificationAsync(token);
    public Task<AccountInfo> VerifyEmailAsync(string code) => http.VerifyEmailAsync(code);
    public Task SendPasswordResetAsync(string email) => http.SendPasswordResetAsync(email);
    public Task<AuthSession> ConfirmPasswordResetAsync(string code, string newPassword) => http.ConfirmPasswordResetAsync(code, newPassword);
    public Task<AuthSession> UpdateDisplayNameAsync(string token, string displayName) => http.UpdateDisplayNameAsync(token, displayName);
    public Task SignOutAsync(string token) => http.SignOutAsync(token);
    public Task<ShortLink> CreateShortLinkAsync(string? token, ShortLinkRequest request) => http.CreateShortLinkAsync(token, request);
    public Task<Uri?> ResolveLinkAsync(Uri link) => http.ResolveLinkAsync(link);

    // ordered lists are mostly other players' entries: what the server ranks is what shows
    public Task<IReadOnlyList<KeyValuePair<string, TreeNode>>> QueryAsync(string? token, string path, string member, int limit) =>
        http.QueryAsync(token, path, member, limit);

    // ---- writes

    public async Task WriteAsync(string? token, string path, TreeNode? value)
    {
        var target = TreePath.Parse(path);
        // taken in call order, saved behind it: the task completes once the write is on disk
        if (AppendBehindQueue(token, target, value) is { } behind)
        {
            await behind.ConfigureAwait(false);
            return;
        }
        await lane.WaitAsync(stop.Token).ConfigureAwait(false);
        try
        {
            if (AppendBehindQueue(token, target, value) is { } queued)
            {
                await queued.ConfigureAwait(false);
                return;
            }
            string key = Guid.NewGuid().ToString();
            var outcome = await http.TryWriteAsync(token, target.Text, value, key).ConfigureAwait(false);
            switch (outcome.Result)
            {
                case WriteResult.Applied: return;
                case WriteResult.Refused: throw outcome.Error!;
            }
            // a write nobody signed in made would be refused by the server anyway
            if (token is null) throw outcome.Error!;
            await Enqueue(new QueuedWrite(key, Session().UserId, target, value), outcome.Error!.Message).ConfigureAwait(false);
        }
        finally
        {
            lane.Release();
        }
    }

    /// <summary>
    /// While earlier writes wait, a new one waits behind them: no write overtakes another. The save of
    /// the queue when it did; null when nothing waits.
    /// </summary>
    private Task? AppendBehindQueue(string? token, TreePath target, TreeNode? value)
    {
        if (token is null) return null;
        lock (gate)
            if (writes.Count == 0) return null;
        return Enqueue(new QueuedWrite(Guid.NewGuid().ToString(), Session().UserId, target, value), null);
    }

    private Task Enqueue(QueuedWrite write, string? why)
    {
        int count;
        Task saved;
        lock (gate)
        {
            writes.Add(write);
            saved = SaveSoon();
            count = writes.Count;
        }
        log.Info(why is null
            ? $"the write at {write.Path} waits behind {count - 1} queued writes"
            : $"the write at {write.Path} is queued until the cloud answers ({why})");
        QueueChanged(write.Path);
        wake.Set();
        return saved;
    }

    /// <summary>Saves the queue as it is now on a worker thread. Called under the gate, so snapshots are numbered in the order of the changes.</summary>
    private Task SaveSoon()
    {
        var snapshot = writes.ToArray();
        long change = ++changes;
        return lastSave = Task.Run(() =>
        {
            lock (saveGate)
            {
                if (change <= savedChange) return;
                file.Save(snapshot);
                savedChange = change;
            }
        }, CancellationToken.None);
    }

    private Task Remove(QueuedWrite write, bool landed)
    {
        // the server holds it now, even if no listener has heard so yet: without this the last value
        // a listener heard from the server would show through again
        if (landed)
            foreach (var w in Touched(write.Path)) w.Landed(write);
        Task saved;
        lock (gate)
        {
            writes.Remove(write);
            saved = SaveSoon();
        }
        QueueChanged(write.Path);
        return saved;
    }

    private async Task Replay()
    {
        var backoff = new Backoff();
        var cancel = stop.Token;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var (token, user) = Session();
                QueuedWrite? next;
                lock (gate) next = writes.FirstOrDefault(w => w.UserId == user);
                if (next is null)
                {
                    await wake.WaitAsync(cancel).ConfigureAwait(false);
                    continue;
                }
                var outcome = await http.TryWriteAsync(token, next.Path.Text, next.Value, next.Key).ConfigureAwait(false);
                switch (outcome.Result)
                {
                    case WriteResult.Applied:
                        backoff.Succeeded();
                        await Remove(next, landed: true).ConfigureAwait(false);
                        log.Debug($"the queued write at {next.Path} reached the cloud");
                        break;
                    case WriteResult.Refused:
                        await Remove(next, landed: false).ConfigureAwait(false);
                        log.Warning($"the cloud refused the queued write at {next.Path}; it is dropped: {outcome.Error!.Message}");
                        break;
                    default:
                        await clock.Delay(backoff.Failed(outcome.RetryAfter), cancel).ConfigureAwait(false);
                        break;
                }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
        catch (ObjectDisposedException) when (cancel.IsCancellationRequested) { }
    }

    // ---- reads: what the server holds, with the player's queued writes on top

    public async Task<TreeNode?> ReadAsync(string? token, string path)
    {
        var target = TreePath.Parse(path);
        // taken first: a write that lands during the read may be missing from the server's answer
        var queued = Queued();
        try
        {
            var server = await http.ReadAsync(token, path).ConfigureAwait(false);
            Overlay(target, server, true, queued, clockMs(), out var seen);
            return seen;
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.Offline)
        {
            // answered from the queue alone when a queued write holds the whole node
            if (Overlay(target, null, false, Queued(), clockMs(), out var seen)) return seen;
            throw;
        }
    }

    private List<QueuedWrite> Queued()
    {
        var user = Session().UserId;
        lock (gate) return writes.Where(w => w.UserId == user).ToList();
    }

    /// <summary>The node at <paramref name="target"/> with the writes applied in order; false when nothing says what all of it holds.</summary>
    internal static bool Overlay(TreePath target, TreeNode? server, bool serverKnown, IEnumerable<QueuedWrite> queued, long nowMs, out TreeNode? value)
    {
        bool known = serverKnown;
        value = server;
        foreach (var w in queued)
        {
            if (w.Path.IsAncestorOrSelfOf(target))
            {
                value = w.Value?.Descendant(target.Segments.Skip(w.Path.Depth));
                known = true;
            }
            else if (target.IsAncestorOrSelfOf(w.Path))
            {
                value = SetAt(value, w.Path.Segments.Skip(target.Depth).ToArray(), w.Value);
            }
        }
        value = value?.WithServerTime(nowMs);
        return known;
    }

    private static TreeNode? SetAt(TreeNode? node, ReadOnlySpan<string> keys, TreeNode? value)
    {
        if (keys.Length == 0) return value;
        var map = new SortedDictionary<string, TreeNode>(TreeKey.Order);
        if (node is { IsBranch: true })
            foreach (var (k, c) in node.Children) map[k] = c;
        var child = SetAt(map.GetValueOrDefault(keys[0]), keys[1..], value);
        if (child is null) map.Remove(keys[0]);
        else map[keys[0]] = child;
        return TreeNode.TrustedBranch(map);
    }

    // ---- listeners: the same view, again whenever the server or the queue moves

    public async Task<IDisposable> SubscribeAsync(string? token, string path, Action<TreeNode?> onValue)
    {
        var watch = new Watch(this, TreePath.Parse(path), onValue);
        lock (gate)
        {
            watches.Add(watch);
            if (heard.TryGetValue(watch.Path.Text, out var known)) watch.Assume(known);
        }
        try
        {
            watch.Inner = await http.SubscribeAsync(token, path, watch.FromServer).ConfigureAwait(false);
        }
        catch
        {
            lock (gate) watches.Remove(watch);
            throw;
        }
        // offline, a queued write or what the server said last may already say what the node holds
        watch.Emit();
        return watch;
    }

    private void Heard(TreePath path, TreeNode? value)
    {
        lock (gate)
        {
            if (heard.Count >= HeardKept && !heard.ContainsKey(path.Text)) heard.Clear();
            heard[path.Text] = value;
        }
    }

    private List<Watch> Touched(TreePath changed)
    {
        lock (gate) return watches.Where(w => w.Path.IsAncestorOrSelfOf(changed) || changed.IsAncestorOrSelfOf(w.Path)).ToList();
    }

    private void QueueChanged(TreePath changed)
    {
        // not on this thread: the write may come from inside a listener, and the listener must not be re-entered
        foreach (var w in Touched(changed)) _ = Task.Run(w.Emit, CancellationToken.None);
        try { Changed?.Invoke(); }
        catch (Exception e) { log.Error("a queue listener threw: " + e.Message); }
    }

    private sealed class Watch(QueuedWritesTransport owner, TreePath path, Action<TreeNode?> onValue) : IDisposable
    {
        private readonly object gate = new();
        private bool serverKnown, delivered, stopped;
        private TreeNode? server, last;

        public TreePath Path => path;

        public IDisposable? Inner { get; set; }

        public void FromServer(TreeNode? value)
        {
            lock (gate)
            {
                serverKnown = true;
                server = value;
            }
            owner.Heard(path, value);
            Emit();
        }

        /// <summary>Starts from what the server said last on another listener of the path, until it speaks again.</summary>
        public void Assume(TreeNode? value)
        {
            lock (gate)
            {
                if (serverKnown) return;
                serverKnown = true;
                server = value;
            }
        }

        public void Landed(QueuedWrite write)
        {
            TreeNode? now;
            lock (gate)
            {
                if (!serverKnown) return;
                Overlay(path, server, true, [write], owner.clockMs(), out server);
                now = server;
            }
            owner.Heard(path, now);
        }

        public void Emit()
        {
            lock (gate)
            {
                if (stopped) return;
                if (!Overlay(path, server, serverKnown, owner.Queued(), owner.clockMs(), out var value)) return;
                if (delivered && (value is null ? last is null : value.DeepEquals(last))) return;
                delivered = true;
                last = value;
                try { onValue(value); }
                catch (Exception e) { owner.log.Error($"a listener on {path} threw: {e.Message}"); }
            }
        }

        public void Dispose()
        {
            lock (gate) stopped = true;
            lock (owner.gate) owner.watches.Remove(this);
            Inner?.Dispose();
        }
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        try { replay.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        // the newest snapshot on disk before the game goes
        Task pending;
        lock (gate) pending = lastSave;
        try { pending.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        http.Dispose();
        wake.Dispose();
        lane.Dispose();
        stop.Dispose();
    }
}
