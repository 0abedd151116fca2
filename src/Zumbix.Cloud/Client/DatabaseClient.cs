/*
 * Turns path-based reads, writes, queries and value listeners into transport calls. A reference
 * never changes; one made from a bad path carries its error, and its operations report that
 * through a failed task or a listener event instead of throwing. Added handlers are kept in one
 * dictionary, shared by all references of this client, so a handler can be removed through a
 * different reference object to the same path. Each Listener ties a handler to its subscription
 * and silences it after removal.
 */
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Transport;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Client;

internal sealed class DatabaseClient : ICloudDatabase
{
    private readonly ICloudTransport transport;
    /// <summary>
    /// Asked anew for each operation; a listener subscribes with the token of the moment it was
    /// added.
    /// </summary>
    private readonly Func<string?> token;
    private readonly ILogger log;
    private readonly ICloudExecutor executor;
    private readonly object gate = new();
    /// <summary>
    /// Guarded by gate. The value is a list because the same handler may be added to a path several
    /// times, each time with its own subscription.
    /// </summary>
    private readonly Dictionary<(string Path, Delegate Handler), List<Listener>> listeners = new();

    public DatabaseClient(ICloudTransport transport, Func<string?> token, ILogger log, ICloudExecutor executor)
    {
        this.transport = transport;
        this.token = token;
        this.log = log;
        this.executor = executor;
    }

    public IDatabaseReference RootReference => new Reference(this, TreePath.Root, null, "");

    public IDatabaseReference GetReference(string path) => Reference.Create(this, null, path);

    private sealed class Reference : IDatabaseReference
    {
        private readonly DatabaseClient db;
        /// <summary>
        /// Exactly one of path and error is null, so path can be used once error has been ruled
        /// out.
        /// </summary>
        private readonly TreePath? path;
        private readonly CloudException? error;
        private readonly string text;

        public Reference(DatabaseClient db, TreePath? path, CloudException? error, string text)
        {
            this.db = db;
            this.path = path;
            this.error = error;
            this.text = text;
        }

        public static Reference Create(DatabaseClient db, TreePath? from, string relative)
        {
            string text = from is null ? relative ?? "" : from.Text + "/" + relative;
            try
            {
                // A null path becomes a CloudException so that it takes the same route as a
                // malformed one: a reference that carries the error.
                var p = (from ?? TreePath.Root).Child(relative ?? throw new CloudException(CloudErrorCode.InvalidPath, "A path cannot be null."));
                return new Reference(db, p, null, p.Text);
            }
            catch (CloudException e)
            {
                return new Reference(db, null, e, text);
            }
        }

        /// <summary>
        /// A reference without a valid path takes the last non-empty piece of its raw text: "a//b/"
        /// gives "b", and text with no such piece gives null.
        /// </summary>
        public string? Key => path is not null ? path.Key : text.Split('/', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();

        public string Path => text;

        /// <summary>
        /// A child of a broken reference keeps the first error, and only its text grows.
        /// </summary>
        public IDatabaseReference Child(string relative) =>
            error is not null ? new Reference(db, null, error, text + "/" + relative) : Create(db, path, relative);

        public Task<DataSnapshot> GetValueAsync()
        {
            if (error is not null) return db.executor.Fail<DataSnapshot>(error);
            return Read(db.transport.ReadAsync(db.token(), path!.Text), path.Key);
        }

        private static async Task<DataSnapshot> Read(Task<TreeNode?> read, string? key) =>
            new(key, await read.ConfigureAwait(false));

        public Task SetValueAsync(object? value)
        {
            if (error is not null) return db.executor.Fail(error);
            TreeNode? node;
            // Converted now: the caller may change its map after the call returns.
            try { node = TreeValues.FromObject(value); }
            catch (CloudException e) { return db.executor.Fail(e); }
            return db.transport.WriteAsync(db.token(), path!.Text, node);
        }

        public Task SetRawJsonValueAsync(string json)
        {
            if (error is not null) return db.executor.Fail(error);
            if (json is null) return db.executor.Fail(new CloudException(CloudErrorCode.InvalidJson, "The JSON text is null."));
            // Token and path are taken before the work is handed over, so the write goes out under
            // the account current at the call. The text can be parsed later because a string
            // cannot change.
            string? tok = db.token();
            var p = path!.Text;
            return db.executor.Run(() => db.transport.WriteAsync(tok, p, TreeJson.Parse(json)));
        }

        /// <summary>
        /// Ordering and limiting only collect the member and the count; nothing is sent until
        /// GetValueAsync.
        /// </summary>
        public IOrderedQuery OrderByChild(string member) => new Ordered(this, member);

        private sealed class Ordered(Reference owner, string member) : IOrderedQuery
        {
            public IDatabaseQuery LimitToLast(int count) => new LastN(owner, member, count);
        }

        private sealed class LastN(Reference owner, string member, int count) : IDatabaseQuery
        {
            public Task<DataSnapshot> GetValueAsync()
            {
                if (owner.error is not null) return owner.db.executor.Fail<DataSnapshot>(owner.error);
                return Run(owner.db.transport.QueryAsync(owner.db.token(), owner.path!.Text, member, count), owner.path.Key);
            }

            /// <summary>
            /// A query answers with a list of key and node pairs, not one node, so its snapshot is
            /// built by OfQuery.
            /// </summary>
            private static async Task<DataSnapshot> Run(Task<IReadOnlyList<KeyValuePair<string, TreeNode>>> q, string? key) =>
                DataSnapshot.OfQuery(key, await q.ConfigureAwait(false));
        }

        public event EventHandler<ValueChangedEventArgs> ValueChanged
        {
            add
            {
                if (value is null) return;
                var listener = new Listener(this, value, db.log, db.executor);
                // Registered before subscribing starts, so a removal that comes while the
                // subscription is still being set up finds the listener.
                lock (db.gate)
                {
                    var key = (text, (Delegate)value);
                    if (!db.listeners.TryGetValue(key, out var list)) db.listeners[key] = list = new List<Listener>();
                    list.Add(listener);
                }
                // Adding to an event returns no task, so a bad path is reported to the handler
                // itself.
                if (error is not null) listener.Fail(error);
                else listener.Start(db.transport.SubscribeAsync(db.token(), path!.Text, listener.Deliver));
            }
            remove
            {
                if (value is null) return;
                Listener? listener = null;
                lock (db.gate)
                {
                    var key = (text, (Delegate)value);
                    if (db.listeners.TryGetValue(key, out var list) && list.Count > 0)
                    {
                        // Takes the latest of equal handlers, as a plain event does: added twice
                        // and removed once, the first stays active.
                        listener = list[^1];
                        list.RemoveAt(list.Count - 1);
                        if (list.Count == 0) db.listeners.Remove(key);
                    }
                }
                // Stopped after the lock is released, so a subscription is not disposed while the
                // shared dictionary is locked.
                listener?.Stop();
            }
        }

        internal string? KeyForSnapshots => Key;
    }

    /// <summary>One added handler: its server subscription, and no calls after it is removed.</summary>
    private sealed class Listener(Reference owner, EventHandler<ValueChangedEventArgs> handler, ILogger log, ICloudExecutor executor)
    {
        private readonly object gate = new();
        private IDisposable? subscription;
        /// <summary>
        /// Volatile because Deliver and Fail read it without the lock.
        /// </summary>
        private volatile bool stopped;

        public void Start(Task<IDisposable> subscribing) =>
            subscribing.ContinueWith(t =>
            {
                if (t.IsFaulted)
                {
                    var e = t.Exception!.GetBaseException();
                    // Handlers are given a CloudException in every case; any other failure is
                    // wrapped and kept as the inner exception.
                    Fail(e as CloudException ?? new CloudException(CloudErrorCode.StorageFailure, e.Message, e));
                    return;
                }
                // If Stop ran before the subscription arrived, it had nothing to dispose, so that
                // is done here. Otherwise the subscription is stored for Stop to find.
                lock (gate)
                {
                    if (stopped) t.Result.Dispose();
                    else subscription = t.Result;
                }
            }, CancellationToken.None, TaskContinuationOptions.None, executor.Scheduler);

        public void Deliver(TreeNode? node)
        {
            if (stopped) return;
            Invoke(new ValueChangedEventArgs(new DataSnapshot(owner.KeyForSnapshots, node)));
        }

        public void Fail(CloudException e)
        {
            log.Warning($"a listener on /{owner.Path} could not start: {e.Message}");
            executor.Run(() =>
            {
                // Checked when the work runs, not when it is queued, so a handler removed in
                // between is not called.
                if (!stopped) Invoke(new ValueChangedEventArgs(e));
            });
        }

        /// <summary>
        /// The sender is the reference the handler was added on. An exception is logged here, so it
        /// does not travel back into the code that delivered the value.
        /// </summary>
        private void Invoke(ValueChangedEventArgs args)
        {
            try { executor.Callback(() => handler(owner, args)); }
            catch (Exception e) { log.Error($"a listener on /{owner.Path} threw: {e.Message}"); }
        }

        public void Stop()
        {
            // Set before taking the lock: a Start that enters the lock later sees it and disposes,
            // and one that entered earlier has stored the subscription disposed below. A second
            // call does nothing more.
            stopped = true;
            lock (gate)
            {
                subscription?.Dispose();
                subscription = null;
            }
        }
    }
}
