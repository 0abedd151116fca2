using System.Globalization;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Store;

/// <summary>
/// The tree as rows: one row per leaf, keyed by its full path. A node's subtree is the path itself
/// plus the range (path + "/", path + "0"): '0' follows '/' in byte order, so the range holds
/// exactly the descendants and the primary key serves it. Paths only ever travel as parameters.
/// </summary>
internal static class TreeRows
{
    private const string SelectExact = "SELECT kind, value FROM tree WHERE path = $p";
    private const string SelectBelow = "SELECT path, kind, value FROM tree WHERE path > $lo AND path < $hi";
    private const string SelectAll = "SELECT path, kind, value FROM tree";
    private const string AnyBelow = "SELECT 1 FROM tree WHERE path > $lo AND path < $hi LIMIT 1";
    private const string DeleteExact = "DELETE FROM tree WHERE path = $p";
    private const string DeleteBelow = "DELETE FROM tree WHERE path > $lo AND path < $hi";
    private const string DeleteAll = "DELETE FROM tree";

    public static (string Lo, string Hi) Below(string path) => (path + "/", path + "0");

    public static TreeNode? Read(Conn c, TreePath path)
    {
        if (!path.IsRoot)
        {
            using (var r = c.Command(SelectExact, ("$p", path.Text)).ExecuteReader())
                if (r.Read()) return Leaf(r.GetInt32(0), r.GetValue(1));
        }
        var builder = new Builder();
        var (lo, hi) = Below(path.Text);
        var cmd = path.IsRoot ? c.Command(SelectAll) : c.Command(SelectBelow, ("$lo", lo), ("$hi", hi));
        int skip = path.IsRoot ? 0 : path.Text.Length + 1;
        using (var r = cmd.ExecuteReader())
            while (r.Read()) builder.Add(r.GetString(0).AsSpan(skip), Leaf(r.GetInt32(1), r.GetValue(2)));
        return builder.Build();
    }

    public static bool Exists(Conn c, TreePath path)
    {
        if (path.IsRoot) return c.Scalar("SELECT 1 FROM tree LIMIT 1") is not null;
        if (c.Scalar("SELECT 1 FROM tree WHERE path = $p", ("$p", path.Text)) is not null) return true;
        var (lo, hi) = Below(path.Text);
        return c.Scalar(AnyBelow, ("$lo", lo), ("$hi", hi)) is not null;
    }

    /// <summary>Replaces the subtree at <paramref name="path"/>; null removes it.</summary>
    public static void Replace(Conn c, TreePath path, TreeNode? node)
    {
        if (path.IsRoot)
        {
            c.Execute(DeleteAll);
        }
        else
        {
            if (node is not null && path.Depth > 1) DeleteAncestorLeaves(c, path);
            c.Execute(DeleteExact, ("$p", path.Text));
            var (lo, hi) = Below(path.Text);
            c.Execute(DeleteBelow, ("$lo", lo), ("$hi", hi));
        }
        if (node is null) return;
        string prefix = path.IsRoot ? "" : path.Text + "/";
        var batch = new List<(string Name, object? Value)>(3 * InsertChunk);
        foreach (var (rel, leaf) in node.Leaves())
        {
            string full = rel.Length == 0 ? path.Text : prefix + rel;
            var (kind, value) = Encode(leaf);
            int i = batch.Count / 3;
            batch.Add((ParamNames[i, 0], full));
            batch.Add((ParamNames[i, 1], kind));
            batch.Add((ParamNames[i, 2], value));
            if (i + 1 == InsertChunk) Flush(c, batch);
        }
        if (batch.Count > 0) Flush(c, batch);
    }

    // A record's leaves go in one statement (up to InsertChunk rows): far fewer round trips into SQLite.
    private const int InsertChunk = 32;

    private static readonly string[,] ParamNames = MakeParamNames();

    private static readonly string[] InsertSql = Enumerable.Range(0, InsertChunk + 1)
        .Select(n => n == 0 ? "" : "INSERT INTO tree(path, kind, value) VALUES " +
            string.Join(", ", Enumerable.Range(0, n).Select(i => $"($p{i}, $k{i}, $v{i})")))
        .ToArray();

    private static string[,] MakeParamNames()
    {
        var names = new string[InsertChunk, 3];
        for (int i = 0; i < InsertChunk; i++)
        {
            names[i, 0] = "$p" + i;
            names[i, 1] = "$k" + i;
            names[i, 2] = "$v" + i;
        }
        return names;
    }

    private static void Flush(Conn c, List<(string Name, object? Value)> batch)
    {
        c.Execute(InsertSql[batch.Count / 3], batch.ToArray());
        batch.Clear();
    }

    /// <summary>A leaf standing where a branch now grows would shadow it; it goes.</summary>
    private static void DeleteAncestorLeaves(Conn c, TreePath path)
    {
        int n = path.Depth - 1;
        var sql = AncestorSql[n];
        var args = new (string, object?)[n];
        for (int i = 0; i < n; i++) args[i] = ("$a" + i, path.Prefix(i + 1).Text);
        c.Execute(sql, args);
    }

    private static readonly string[] AncestorSql = Enumerable.Range(0, TreeLimits.MaxDepth + 1)
        .Select(n => n == 0 ? "" : "DELETE FROM tree WHERE path IN (" + string.Join(", ", Enumerable.Range(0, n).Select(i => "$a" + i)) + ")")
        .ToArray();

    private static (int Kind, object Value) Encode(TreeNode leaf) => leaf.Kind switch
    {
        TreeKind.String => ((int)TreeKind.String, leaf.StringValue),
        TreeKind.Integer => ((int)TreeKind.Integer, leaf.IntegerValue),
        TreeKind.Double => ((int)TreeKind.Double, leaf.DoubleValue),
        TreeKind.Boolean => ((int)TreeKind.Boolean, leaf.BooleanValue ? 1L : 0L),
        _ => throw new InvalidOperationException($"A {leaf.Kind} node cannot be stored as a leaf."),
    };

    private static TreeNode Leaf(int kind, object value) => (TreeKind)kind switch
    {
        TreeKind.String => TreeNode.String((string)value),
        TreeKind.Integer => TreeNode.Integer(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        TreeKind.Double => TreeNode.Double(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        TreeKind.Boolean => TreeNode.Boolean(Convert.ToInt64(value, CultureInfo.InvariantCulture) != 0),
        _ => throw new CloudException(CloudErrorCode.StorageFailure, $"The cloud file holds a leaf of unknown kind {kind}."),
    };

    /// <summary>A node from rows already fetched, by path relative to the node.</summary>
    internal static TreeNode? Build(List<(string Rel, int Kind, object Value)> rows)
    {
        var b = new Builder();
        foreach (var (rel, kind, value) in rows) b.Add(rel, Leaf(kind, value));
        return b.Build();
    }

    /// <summary>Grows a node from leaf rows given by relative path.</summary>
    private sealed class Builder
    {
        private readonly Dictionary<string, Builder> kids = new(StringComparer.Ordinal);
        private TreeNode? leaf;
        private bool any;

        public void Add(ReadOnlySpan<char> rel, TreeNode value)
        {
            any = true;
            if (rel.Length == 0)
            {
                leaf = value;
                return;
            }
            int slash = rel.IndexOf('/');
            string key = (slash < 0 ? rel : rel[..slash]).ToString();
            if (!kids.TryGetValue(key, out var kid)) kids[key] = kid = new Builder();
            kid.Add(slash < 0 ? ReadOnlySpan<char>.Empty : rel[(slash + 1)..], value);
        }

        public TreeNode? Build()
        {
            if (!any) return null;
            if (kids.Count == 0) return leaf;
            var map = new SortedDictionary<string, TreeNode>(TreeKey.Order);
            foreach (var (k, b) in kids)
            {
                var n = b.Build();
                if (n is not null) map.Add(k, n);
            }
            return TreeNode.TrustedBranch(map);
        }
    }
}
