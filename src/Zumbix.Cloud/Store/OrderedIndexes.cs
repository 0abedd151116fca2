using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Store;

/// <summary>
/// A declared ordered query: the children of every node matching <see cref="ParentPattern"/>
/// ("*" matches any one key) ordered by their member <see cref="Member"/>.
/// </summary>
public sealed record OrderIndex(string ParentPattern, string Member)
{
    internal string[] Segments { get; } = ParentPattern.Split('/', StringSplitOptions.RemoveEmptyEntries);

    internal bool MatchesParent(TreePath p)
    {
        if (p.Depth != Segments.Length) return false;
        return MatchesPrefix(p);
    }

    /// <summary>True when the path's keys agree with the pattern's first keys.</summary>
    internal bool MatchesPrefix(TreePath p)
    {
        for (int i = 0; i < p.Depth && i < Segments.Length; i++)
            if (Segments[i] != "*" && !string.Equals(Segments[i], p[i], StringComparison.Ordinal)) return false;
        return true;
    }

    internal string MetaKey => "index:" + ParentPattern + "|" + Member;

    /// <summary>How many keys the pattern starts with before its first "*".</summary>
    internal int LiteralDepth => Segments.TakeWhile(x => x != "*").Count();

    /// <summary>The node every indexed parent lies at or below.</summary>
    internal TreePath LiteralPrefix => TreePath.Parse(string.Join('/', Segments.Take(LiteralDepth)));
}

/// <summary>
/// Keeps one row per child of every indexed node in tree_order, in the same transaction as the
/// write: the child's rank and a JSON copy of the child, so "last N by member" is one range of
/// the rank-ordered table that touches no other child. Order: a missing member, false, true, numbers,
/// strings, maps; ties by key.
/// </summary>
internal sealed class OrderedIndexes
{
    public const int MaxLimit = 1000;

    private const string Insert =
        "INSERT INTO tree_order(parent, member, cls, num, txt, child, doc) VALUES($p, $m, $cls, $num, $txt, $c, $doc)";
    private const string DeleteOne = "DELETE FROM tree_order WHERE parent = $p AND member = $m AND child = $c";
    private const string DeleteParent = "DELETE FROM tree_order WHERE parent = $p AND member = $m";
    private const string DeleteBelow = "DELETE FROM tree_order WHERE parent > $lo AND parent < $hi AND member = $m";
    internal const string LastNSql =
        "SELECT child, doc FROM tree_order WHERE parent = $p AND member = $m ORDER BY cls DESC, num DESC, txt DESC, child DESC LIMIT $n";

    private readonly OrderIndex[] declared;

    public OrderedIndexes(IEnumerable<OrderIndex> declared)
    {
        this.declared = declared.ToArray();
        foreach (var s in this.declared)
        {
            TreeKey.Validate(s.Member);
            foreach (var seg in s.Segments) if (seg != "*") TreeKey.Validate(seg);
            if (s.LiteralDepth == 0) throw new ArgumentException($"The index pattern \"{s.ParentPattern}\" must start with a key.");
        }
    }

    public IReadOnlyList<OrderIndex> Declared => declared;

    public OrderIndex? Find(TreePath parent, string member) =>
        declared.FirstOrDefault(s => s.Member == member && s.MatchesParent(parent));

    /// <summary>Brings the rows in line after the subtree at <paramref name="path"/> became <paramref name="node"/>.</summary>
    public void AfterReplace(Conn c, TreePath path, TreeNode? node)
    {
        foreach (var s in declared)
        {
            int pd = s.Segments.Length;
            if (!s.MatchesPrefix(path)) continue;
            if (path.Depth > pd)
            {
                // Inside one child: only that child's row can move.
                var parent = path.Prefix(pd);
                var child = path.Prefix(pd + 1);
                TreeNode? childNode = path.Depth == pd + 1 ? node : TreeRows.Read(c, child);
                SetRow(c, parent, child.Key!, s.Member, childNode);
            }
            else
            {
                // At or above the indexed nodes: their children were all replaced by the new value.
                // Only this index's own rows go, even where several indexes share a member name.
                bool belowLiteral = path.Depth >= s.LiteralDepth;
                var scope = belowLiteral ? path : s.LiteralPrefix;
                if (scope.Depth == pd) c.Execute(DeleteParent, ("$p", scope.Text), ("$m", s.Member));
                else
                {
                    var (lo, hi) = TreeRows.Below(scope.Text);
                    c.Execute(DeleteBelow, ("$lo", lo), ("$hi", hi), ("$m", s.Member));
                }
                var under = belowLiteral ? node : node?.Descendant(s.LiteralPrefix.Segments.Skip(path.Depth));
                if (under is not null) InsertAll(c, s, scope, under);
            }
        }
    }

    private static void InsertAll(Conn c, OrderIndex s, TreePath at, TreeNode node)
    {
        if (at.Depth == s.Segments.Length)
        {
            if (!node.IsBranch) return;
            foreach (var (key, child) in node.Children) SetRow(c, at, key, s.Member, child);
            return;
        }
        string want = s.Segments[at.Depth];
        foreach (var (key, child) in node.Children)
            if (want == "*" || want == key) InsertAll(c, s, at.ChildKey(key), child);
    }

    private static void SetRow(Conn c, TreePath parent, string child, string member, TreeNode? childNode)
    {
        if (childNode is null)
        {
            c.Execute(DeleteOne, ("$p", parent.Text), ("$m", member), ("$c", child));
            return;
        }
        var (cls, num, txt) = Rank(childNode.IsBranch ? childNode.Child(member) : null);
        // The rank is the key, so a moved child is deleted and inserted again.
        c.Execute(DeleteOne, ("$p", parent.Text), ("$m", member), ("$c", child));
        c.Execute(Insert, ("$p", parent.Text), ("$m", member), ("$cls", cls), ("$num", num), ("$txt", txt), ("$c", child),
            ("$doc", TreeJson.WriteUtf8(childNode)));
    }

    private static (int Cls, double Num, string Txt) Rank(TreeNode? v) => v?.Kind switch
    {
        null => (0, 0, ""),
        TreeKind.Boolean => (v.BooleanValue ? 2 : 1, 0, ""),
        TreeKind.Integer => (3, v.IntegerValue, ""),
        TreeKind.Double => (3, v.DoubleValue, ""),
        TreeKind.String => (4, 0, v.StringValue),
        _ => (5, 0, ""),
    };

    /// <summary>The last <paramref name="limit"/> children by member, in ascending order.</summary>
    public List<KeyValuePair<string, TreeNode>> QueryLast(Conn c, TreePath parent, string member, int limit)
    {
        var result = new List<KeyValuePair<string, TreeNode>>(Math.Min(limit, 128));
        using (var r = c.Command(LastNSql, ("$p", parent.Text), ("$m", member), ("$n", limit)).ExecuteReader())
            while (r.Read())
            {
                var node = TreeJson.ParseTrusted(r.GetFieldValue<byte[]>(1));
                if (node is not null) result.Add(new(r.GetString(0), node));
            }
        result.Reverse();
        return result;
    }

    /// <summary>Builds, once, the rows of an index declared after data was stored.</summary>
    public void EnsureBuilt(Conn c)
    {
        foreach (var s in declared)
        {
            if (c.Scalar("SELECT value FROM meta WHERE key = $k", ("$k", s.MetaKey)) is not null) continue;
            var node = TreeRows.Read(c, s.LiteralPrefix);
            if (node is not null) InsertAll(c, s, s.LiteralPrefix, node);
            c.Execute("INSERT INTO meta(key, value) VALUES($k, 'built')", ("$k", s.MetaKey));
        }
    }
}
