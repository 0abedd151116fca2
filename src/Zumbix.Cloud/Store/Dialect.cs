using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Store;

/// <summary>
/// What differs in the SQL of the two stores. Callers write SQLite's text with "$name" parameters;
/// each dialect turns that into what its driver takes, and lays out the tree's leaf values.
/// </summary>
internal abstract class StoreDialect
{
    public static readonly StoreDialect Sqlite = new SqliteDialect();
    public static readonly StoreDialect Postgres = new PostgresDialect();

    /// <summary>The statement text the driver runs for the callers' text.</summary>
    public abstract string Sql(string sql);

    /// <summary>The driver's name for a "$name" parameter.</summary>
    public abstract string ParameterName(string name);

    /// <summary>Whether several statements should go as one command: each command is a round trip to a server.</summary>
    public virtual bool JoinsStatements => false;

    /// <summary>The leaf's columns after path and kind, as a select list.</summary>
    public abstract string LeafColumns { get; }

    /// <summary>An expression for the bytes one tree row holds, its path and its value as text (quotas).</summary>
    public abstract string RowBytes { get; }

    /// <summary>One row of a multi-row insert into tree, parameters named by <see cref="LeafParameters"/>.</summary>
    public abstract string LeafRow(int i);

    /// <summary>How many parameters one leaf row takes, the path and kind first.</summary>
    public abstract int LeafParameters { get; }

    /// <summary>The parameters of one leaf after its path and kind.</summary>
    public abstract void AddLeafValues(List<(string Name, object? Value)> into, int i, TreeNode leaf);

    /// <summary>Reads a leaf whose kind is at column <paramref name="at"/>, its value columns after it.</summary>
    public abstract TreeNode ReadLeaf(DbDataReader r, int at);

    protected static TreeNode Leaf(int kind, Func<TreeNode> value) =>
        kind is (int)TreeKind.String or (int)TreeKind.Integer or (int)TreeKind.Double or (int)TreeKind.Boolean
            ? value()
            : throw new CloudException(CloudErrorCode.StorageFailure, $"The cloud store holds a leaf of unknown kind {kind}.");

    private sealed class SqliteDialect : StoreDialect
    {
        public override string Sql(string sql) => sql;

        public override string ParameterName(string name) => name;

        public override string LeafColumns => "value";

        public override string RowBytes => "length(CAST(path AS BLOB)) + coalesce(length(CAST(value AS BLOB)), 0)";

        public override int LeafParameters => 3;

        public override string LeafRow(int i) => $"($p{i}, $k{i}, $v{i})";

        public override void AddLeafValues(List<(string Name, object? Value)> into, int i, TreeNode leaf) =>
            into.Add((Names.Get("$v", i), leaf.Kind switch
            {
                TreeKind.String => leaf.StringValue,
                TreeKind.Integer => leaf.IntegerValue,
                TreeKind.Double => leaf.DoubleValue,
                TreeKind.Boolean => leaf.BooleanValue ? 1L : 0L,
                _ => throw new InvalidOperationException($"A {leaf.Kind} node cannot be stored as a leaf."),
            }));

        public override TreeNode ReadLeaf(DbDataReader r, int at)
        {
            int kind = r.GetInt32(at);
            var value = r.GetValue(at + 1);
            return Leaf(kind, () => (TreeKind)kind switch
            {
                TreeKind.String => TreeNode.String((string)value),
                TreeKind.Integer => TreeNode.Integer(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
                TreeKind.Double => TreeNode.Double(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
                _ => TreeNode.Boolean(Convert.ToInt64(value, CultureInfo.InvariantCulture) != 0),
            });
        }
    }

    /// <summary>
    /// Npgsql names parameters "@name". PostgreSQL has no dynamically typed column, so a leaf keeps
    /// its value in the column of its kind: text, a 64-bit integer (booleans as 0 and 1) or a double.
    /// </summary>
    private sealed class PostgresDialect : StoreDialect
    {
        private readonly ConcurrentDictionary<string, string> translated = new(StringComparer.Ordinal);
        private readonly ConcurrentDictionary<string, string> names = new(StringComparer.Ordinal);

        public override string Sql(string sql) => translated.GetOrAdd(sql, Translate);

        public override string RowBytes => "octet_length(path) + coalesce(octet_length(str), octet_length(num::text), octet_length(dbl::text), 0)";

        public override string ParameterName(string name) =>
            name.StartsWith('$') ? names.GetOrAdd(name, n => n[1..]) : name;

        /// <summary>"$name" becomes "@name" outside quoted text.</summary>
        internal static string Translate(string sql)
        {
            var sb = new StringBuilder(sql.Length);
            char quote = '\0';
            for (int i = 0; i < sql.Length; i++)
            {
                char c = sql[i];
                if (quote != '\0')
                {
                    if (c == quote) quote = '\0';
                }
                else if (c is '\'' or '"') quote = c;
                else if (c == '$' && i + 1 < sql.Length && (char.IsAsciiLetter(sql[i + 1]) || sql[i + 1] == '_')) c = '@';
                sb.Append(c);
            }
            return sb.ToString();
        }

        public override bool JoinsStatements => true;

        public override string LeafColumns => "str, num, dbl";

        public override int LeafParameters => 5;

        // Typed casts: a null of unknown type cannot be resolved inside a multi-row VALUES list.
        public override string LeafRow(int i) => $"($p{i}, $k{i}, $s{i}::text, $i{i}::bigint, $d{i}::double precision)";

        public override void AddLeafValues(List<(string Name, object? Value)> into, int i, TreeNode leaf)
        {
            object? s = null, n = null, d = null;
            switch (leaf.Kind)
            {
                case TreeKind.String:
                    // PostgreSQL text cannot hold U+0000; refusing it beats storing something else.
                    if (leaf.StringValue.Contains('\0', StringComparison.Ordinal))
                        throw new CloudException(CloudErrorCode.InvalidValue, "This store cannot hold text with the character U+0000.");
                    s = leaf.StringValue;
                    break;
                case TreeKind.Integer: n = leaf.IntegerValue; break;
                case TreeKind.Double: d = leaf.DoubleValue; break;
                case TreeKind.Boolean: n = leaf.BooleanValue ? 1L : 0L; break;
                default: throw new InvalidOperationException($"A {leaf.Kind} node cannot be stored as a leaf.");
            }
            into.Add((Names.Get("$s", i), s));
            into.Add((Names.Get("$i", i), n));
            into.Add((Names.Get("$d", i), d));
        }

        public override TreeNode ReadLeaf(DbDataReader r, int at)
        {
            int kind = r.GetInt32(at);
            return Leaf(kind, () => (TreeKind)kind switch
            {
                TreeKind.String => TreeNode.String(r.GetString(at + 1)),
                TreeKind.Integer => TreeNode.Integer(r.GetInt64(at + 2)),
                TreeKind.Double => TreeNode.Double(r.GetDouble(at + 3)),
                _ => TreeNode.Boolean(r.GetInt64(at + 2) != 0),
            });
        }
    }

    /// <summary>"$p0", "$k3"…: made once rather than at every row of every write.</summary>
    internal static class Names
    {
        private const int Max = 64;
        private static readonly ConcurrentDictionary<string, string[]> byPrefix = new(StringComparer.Ordinal);

        public static string Get(string prefix, int i) =>
            i < Max ? byPrefix.GetOrAdd(prefix, p => Enumerable.Range(0, Max).Select(n => p + n.ToString(CultureInfo.InvariantCulture)).ToArray())[i]
                    : prefix + i.ToString(CultureInfo.InvariantCulture);
    }
}
