using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Database;

/// <summary>
/// An immutable view of a node as it was read. Integer helpers read through the value's text form,
/// so a number stored as a JSON string ("2") reads the same as the JSON number 2.
/// </summary>
public sealed class DataSnapshot
{
    private readonly IReadOnlyList<KeyValuePair<string, TreeNode>>? ordered;
    private TreeNode? node;
    private bool nodeReady;

    internal DataSnapshot(string? key, TreeNode? node)
    {
        Key = key;
        this.node = node;
        nodeReady = true;
    }

    private DataSnapshot(string? key, IReadOnlyList<KeyValuePair<string, TreeNode>> orderedChildren)
    {
        Key = key;
        ordered = orderedChildren;
    }

    /// <summary>A query result: the node's key and its kept children, ascending.</summary>
    internal static DataSnapshot OfQuery(string? key, IReadOnlyList<KeyValuePair<string, TreeNode>> children) => new(key, children);

    /// <summary>The node itself; for a query built only when asked for (children by name, JSON).</summary>
    private TreeNode? Node
    {
        get
        {
            if (!nodeReady)
            {
                var map = new SortedDictionary<string, TreeNode>(TreeKey.Order);
                foreach (var (k, v) in ordered!) map[k] = v;
                node = TreeNode.TrustedBranch(map);
                nodeReady = true;
            }
            return node;
        }
    }

    public string? Key { get; }

    public bool Exists => ordered is not null ? ordered.Count > 0 : node is not null;

    /// <summary>
    /// The plain value: string, long, double or bool for a leaf; a list for a node keyed 0..n-1;
    /// otherwise a map in the database's order (the query's order for a query); null when absent.
    /// </summary>
    public object? Value
    {
        get
        {
            if (ordered is null) return TreeValues.ToObject(node);
            if (ordered.Count == 0) return null;
            var map = new OrderedDictionary<string, object?>(ordered.Count);
            foreach (var (k, v) in ordered) map.Add(k, TreeValues.ToObject(v));
            return map;
        }
    }

    /// <summary>Children in the database's order, or for a query in ascending order of the query.</summary>
    public IEnumerable<DataSnapshot> Children =>
        (ordered ?? (IEnumerable<KeyValuePair<string, TreeNode>>?)node?.Children ?? [])
        .Select(c => new DataSnapshot(c.Key, c.Value));

    public long ChildrenCount => ordered?.Count ?? node?.ChildCount ?? 0;

    public bool HasChildren => ChildrenCount > 0;

    /// <summary>The snapshot of a node below; "/" addresses nested nodes. Absent nodes give a snapshot that does not exist.</summary>
    public DataSnapshot Child(string path)
    {
        var rel = TreePath.Parse(path);
        return new DataSnapshot(rel.Key ?? Key, rel.IsRoot ? Node : Node?.Descendant(rel.Segments));
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The value as JSON text; null when the node is absent.</summary>
    public string? GetRawJsonValue()
    {
        if (!Exists) return null;
        if (ordered is null) return TreeJson.Write(node);
        var sb = new StringBuilder("{");
        foreach (var (k, v) in ordered)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(k, JsonOptions)).Append(':').Append(TreeJson.Write(v));
        }
        return sb.Append('}').ToString();
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A leaf's value as text (strings as stored, numbers in invariant form); null for a map or an absent node.</summary>
    public string? ValueText => ordered is null ? node?.LeafText : null;

    /// <summary>The value read as a 32-bit decimal integer from its text form; null if it is none.</summary>
    public int? Int32Value =>
        int.TryParse(ValueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;

    public long? Int64Value =>
        long.TryParse(ValueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : null;

    public double? DoubleValue =>
        double.TryParse(ValueText, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : null;

    /// <summary>True or false only for a stored JSON boolean.</summary>
    public bool? BooleanValue => ordered is null && node is { Kind: TreeKind.Boolean } ? node.BooleanValue : null;

    /// <summary>A member read as a 32-bit integer; <paramref name="fallback"/> when missing or not a number.</summary>
    public int GetInt32(string member, int fallback = 0) => Child(member).Int32Value ?? fallback;

    public long GetInt64(string member, long fallback = 0) => Child(member).Int64Value ?? fallback;

    public double GetDouble(string member, double fallback = 0) => Child(member).DoubleValue ?? fallback;

    public bool GetBoolean(string member, bool fallback = false) => Child(member).BooleanValue ?? fallback;

    /// <summary>A member's text form; null when missing.</summary>
    public string? GetString(string member) => Child(member).ValueText;

    /// <summary>The text form: the JSON of the value, "null" when absent.</summary>
    public override string ToString() => GetRawJsonValue() ?? "null";
}
