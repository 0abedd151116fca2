using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Server;

/// <summary>
/// Value listeners by path, in a trie of keys, so a change at P finds the listeners above P, at P
/// and below P without looking at the others. A listener hears a value only when it differs from
/// the last one it heard. All calls happen under the store's write lock.
/// </summary>
internal sealed class ListenerHub
{
    private readonly Node root = new();
    private readonly EventDispatcher dispatcher;

    public ListenerHub(EventDispatcher dispatcher) => this.dispatcher = dispatcher;

    public int Count { get; private set; }

    public sealed class Subscription
    {
        internal Subscription(TreePath path, Action<TreeNode?> onValue, string? session, Action? onEnded)
        {
            Path = path;
            OnValue = onValue;
            Session = session;
            OnEnded = onEnded;
        }

        public TreePath Path { get; }

        /// <summary>The session that opened the listener: it closes when that session ends.</summary>
        public string? Session { get; }
        internal Action<TreeNode?> OnValue { get; }

        /// <summary>Told once when the listener's session ends, after its last value.</summary>
        internal Action? OnEnded { get; }
        internal TreeNode? Last { get; set; }
        internal volatile bool Removed;
    }

    private sealed class Node
    {
        public Dictionary<string, Node>? Kids;
        public List<Subscription>? Subs;
    }

    public Subscription Add(TreePath path, Action<TreeNode?> onValue, TreeNode? current, string? session = null, Action? onEnded = null)
    {
        var sub = new Subscription(path, onValue, session, onEnded) { Last = current };
        var n = root;
        foreach (var key in path.Segments)
        {
            n.Kids ??= new Dictionary<string, Node>(StringComparer.Ordinal);
            if (!n.Kids.TryGetValue(key, out var next)) n.Kids[key] = next = new Node();
            n = next;
        }
        (n.Subs ??= new List<Subscription>()).Add(sub);
        Count++;
        Deliver(sub, current);
        return sub;
    }

    public void Remove(Subscription sub)
    {
        sub.Removed = true;
        var trail = new List<(Node Parent, string Key)>();
        var n = root;
        foreach (var key in sub.Path.Segments)
        {
            if (n.Kids is null || !n.Kids.TryGetValue(key, out var next)) return;
            trail.Add((n, key));
            n = next;
        }
        if (n.Subs is null || !n.Subs.Remove(sub)) return;
        Count--;
        // Prune empty branches so the trie does not grow with every listener ever added.
        for (int i = trail.Count - 1; i >= 0 && n.Subs is not { Count: > 0 } && n.Kids is not { Count: > 0 }; i--)
        {
            var (parent, key) = trail[i];
            parent.Kids!.Remove(key);
            n = parent;
        }
    }

    /// <summary>The sessions that have listeners open.</summary>
    public IReadOnlyCollection<string> Sessions()
    {
        var all = new List<Subscription>();
        Walk(root, all);
        return all.Where(s => s.Session is not null).Select(s => s.Session!).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Drops every listener of these sessions; none of them hears another value. Returns how many.</summary>
    public int RemoveSessions(IReadOnlyCollection<string> sessions)
    {
        if (Count == 0 || sessions.Count == 0) return 0;
        var ended = sessions as ISet<string> ?? sessions.ToHashSet(StringComparer.Ordinal);
        var all = new List<Subscription>();
        Walk(root, all);
        int n = 0;
        foreach (var sub in all)
        {
            if (sub.Session is null || !ended.Contains(sub.Session)) continue;
            Remove(sub);
            if (sub.OnEnded is { } told) dispatcher.Post(told);
            n++;
        }
        return n;
    }

    /// <summary>Re-reads every listener touched by the changed paths and tells those whose value moved.</summary>
    public void Notify(IReadOnlyList<TreePath> changed, Func<TreePath, TreeNode?> read)
    {
        if (Count == 0 || changed.Count == 0) return;
        var touched = new HashSet<Subscription>(ReferenceEqualityComparer.Instance);
        foreach (var p in changed) Collect(p, touched);
        foreach (var sub in touched) Recheck(sub, read);
    }

    /// <summary>Re-reads every listener (another process changed the file).</summary>
    public void RecheckAll(Func<TreePath, TreeNode?> read)
    {
        var all = new List<Subscription>();
        Walk(root, all);
        foreach (var sub in all) Recheck(sub, read);
    }

    private void Recheck(Subscription sub, Func<TreePath, TreeNode?> read)
    {
        var now = read(sub.Path);
        if (now is null ? sub.Last is null : now.DeepEquals(sub.Last)) return;
        sub.Last = now;
        Deliver(sub, now);
    }

    private void Deliver(Subscription sub, TreeNode? value) =>
        dispatcher.Post(() =>
        {
            if (!sub.Removed) sub.OnValue(value);
        });

    private void Collect(TreePath p, HashSet<Subscription> into)
    {
        var n = root;
        if (n.Subs is not null) into.UnionWith(n.Subs);
        foreach (var key in p.Segments)
        {
            if (n.Kids is null || !n.Kids.TryGetValue(key, out n)) return;
            if (n.Subs is not null) into.UnionWith(n.Subs);
        }
        var below = new List<Subscription>();
        Walk(n, below);
        into.UnionWith(below);
    }

    private static void Walk(Node n, List<Subscription> into)
    {
        if (n.Subs is not null) into.AddRange(n.Subs);
        if (n.Kids is null) return;
        foreach (var k in n.Kids.Values) Walk(k, into);
    }
}
