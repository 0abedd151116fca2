/*
 * Stores a tree of values as flat leaf rows and rebuilds nodes from them. Read fetches the rows at
 * or below a path and feeds them to Builder, which splits the relative paths back into nested
 * branches. Replace deletes whatever the new node would displace, then inserts its leaves in
 * batches. Both rest on one rule: a path is either a leaf or has descendants, not both, and
 * Replace maintains it by removing ancestor leaves. The SQL texts are built once per dialect or
 * per parameter count and picked by index.
 */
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
    /// <summary>The statements that name the leaf's value columns, one set per dialect.</summary>
    private sealed class LeafSql
    {
        /// <summary>
        /// Insert is indexed by row count: Insert[3] takes three rows, and Insert[0] is an empty
        /// placeholder that keeps the index equal to the count. The parameter names from LeafRow
        /// must match those Replace binds.
        /// </summary>
        public LeafSql(StoreDialect d)
        {
            SelectExact = $"SELECT kind, {d.LeafColumns} FROM tree WHERE path = $p";
            SelectBelow = $"SELECT path, kind, {d.LeafColumns} FROM tree WHERE path > $lo AND path < $hi";
            // No ORDER BY is needed, since Builder accepts rows in any order.
            SelectAll = $"SELECT path, kind, {d.LeafColumns} FROM tree";
            Insert = Enumerable.Range(0, InsertChunk + 1)
                .Select(n => n == 0 ? "" : $"INSERT INTO tree(path, kind, {d.LeafColumns}) VALUES " +
                    string.Join(", ", Enumerable.Range(0, n).Select(d.LeafRow)))
                .ToArray();
        }

        public string SelectExact { get; }
        public string SelectBelow { get; }
        public string SelectAll { get; }
        public string[] Insert { get; }
    }

    private static readonly LeafSql SqliteSql = new(StoreDialect.Sqlite);
    private static readonly LeafSql PostgresSql = new(StoreDialect.Postgres);

    private static LeafSql SqlOf(Conn c) => c.Dialect == StoreDialect.Sqlite ? SqliteSql : PostgresSql;

    private const string AnyBelow = "SELECT 1 FROM tree WHERE path > $lo AND path < $hi LIMIT 1";
    private const string DeleteExact = "DELETE FROM tree WHERE path = $p";
    private const string DeleteBelow = "DELETE FROM tree WHERE path > $lo AND path < $hi";
    private const string DeleteAll = "DELETE FROM tree";

    /// <summary>
    /// For "a/b" this gives "a/b/" and "a/b0", both exclusive: "a/b/c" is inside, while "a/b",
    /// "a/b-x" and "a/bc" are outside. It does not suit the root, for which Read, Exists and
    /// Replace use whole-table statements.
    /// </summary>
    public static (string Lo, string Hi) Below(string path) => (path + "/", path + "0");

    /// <summary>
    /// Gives null when no row lies at or below the path. A row at the exact path is a leaf and ends
    /// the search, since a leaf has no descendants.
    /// </summary>
    public static TreeNode? Read(Conn c, TreePath path)
    {
        var sql = SqlOf(c);
        if (!path.IsRoot)
        {
            using (var r = c.Command(sql.SelectExact, ("$p", path.Text)).ExecuteReader())
                if (r.Read()) return c.Dialect.ReadLeaf(r, 0);
        }
        var builder = new Builder();
        var (lo, hi) = Below(path.Text);
        var cmd = path.IsRoot ? c.Command(sql.SelectAll) : c.Command(sql.SelectBelow, ("$lo", lo), ("$hi", hi));
        // Cuts off the path and its slash: under "a/b", the row "a/b/c/d" loses 4 characters and
        // reaches Builder as "c/d".
        int skip = path.IsRoot ? 0 : path.Text.Length + 1;
        using (var r = cmd.ExecuteReader())
            while (r.Read()) builder.Add(r.GetString(0).AsSpan(skip), c.Dialect.ReadLeaf(r, 1));
        return builder.Build();
    }

    /// <summary>
    /// Stops at the first row found and builds no node, so it stays cheap on a large subtree.
    /// </summary>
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
        // Deletes and inserts are separate statements, so the caller must have a write transaction
        // open, or a failure midway leaves the old subtree gone and the new one partial.
        if (path.IsRoot)
        {
            c.Execute(DeleteAll);
        }
        else if (c.Dialect.JoinsStatements)
        {
            // Ancestors matter only when something is written, because a removal grows no branch.
            // Writing at "a/b/c" gives n = 2: $a0 is "a", $a1 is "a/b", then come $p, $lo and $hi,
            // which matches JoinedDeleteSql[2].
            int n = node is not null && path.Depth > 1 ? path.Depth - 1 : 0;
            var args = new (string, object?)[n + 3];
            for (int i = 0; i < n; i++) args[i] = (StoreDialect.Names.Get("$a", i), path.Prefix(i + 1).Text);
            var (lo, hi) = Below(path.Text);
            args[n] = ("$p", path.Text);
            args[n + 1] = ("$lo", lo);
            args[n + 2] = ("$hi", hi);
            c.Execute(JoinedDeleteSql[n], args);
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
        var d = c.Dialect;
        var insert = SqlOf(c).Insert;
        var batch = new List<(string Name, object? Value)>(d.LeafParameters * InsertChunk);
        int rows = 0;
        foreach (var (rel, leaf) in node.Leaves())
        {
            // The relative path is empty when the node is itself a leaf, which is then stored at
            // the path without a trailing slash.
            string full = rel.Length == 0 ? path.Text : prefix + rel;
            batch.Add((StoreDialect.Names.Get("$p", rows), full));
            batch.Add((StoreDialect.Names.Get("$k", rows), (int)leaf.Kind));
            d.AddLeafValues(batch, rows, leaf);
            // 70 leaves go out as batches of 32, 32 and 6, the last one by the call after the
            // loop.
            if (++rows == InsertChunk) Flush(c, insert, batch, ref rows);
        }
        if (rows > 0) Flush(c, insert, batch, ref rows);
    }

    // A record's leaves go in one statement (up to InsertChunk rows): far fewer round trips into SQLite.
    private const int InsertChunk = 32;

    /// <summary>
    /// The batch must hold the parameters of exactly that many rows, as the count selects the
    /// statement. Resetting it through the ref makes the next batch's names start at $p0 again.
    /// </summary>
    private static void Flush(Conn c, string[] insert, List<(string Name, object? Value)> batch, ref int rows)
    {
        c.Execute(insert[rows], batch.ToArray());
        batch.Clear();
        rows = 0;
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

    /// <summary>
    /// Indexed by the number of ancestors, one less than the path's depth; entry 2 ends in "IN
    /// ($a0, $a1)".
    /// </summary>
    private static readonly string[] AncestorSql = Enumerable.Range(0, TreeLimits.MaxDepth + 1)
        .Select(n => n == 0 ? "" : "DELETE FROM tree WHERE path IN (" + string.Join(", ", Enumerable.Range(0, n).Select(i => "$a" + i)) + ")")
        .ToArray();

    /// <summary>
    /// Must stay declared after AncestorSql: static fields are initialised in textual order, and
    /// this one reads that array while being built.
    /// </summary>
    private static readonly string[] JoinedDeleteSql = Enumerable.Range(0, TreeLimits.MaxDepth + 1)
        .Select(n => (n == 0 ? "" : AncestorSql[n] + "; ") + DeleteExact + "; " + DeleteBelow)
        .ToArray();

    /// <summary>Grows a node from leaf rows given by relative path.</summary>
    private sealed class Builder
    {
        private readonly Dictionary<string, Builder> kids = new(StringComparer.Ordinal);
        private TreeNode? leaf;
        private bool any;

        /// <summary>
        /// Each call consumes one path segment. "b/c" goes to kid "b" as "c", then to kid "c" as an
        /// empty path, which sets the leaf there.
        /// </summary>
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
            // Kids win over a leaf of the same builder, which is dropped without notice, while
            // Read at that exact path would return the leaf. The two agree only as long as Replace
            // keeps leaves and branches apart.
            if (kids.Count == 0) return leaf;
            // The kids dictionary has no dependable order, so the children are sorted here by
            // TreeKey.Order.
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
