using System.Globalization;

namespace Zumbix.Cloud.Tree;

public enum TreeKind : byte
{
    String = 1,
    Integer = 2,
    Double = 3,
    Boolean = 4,
    /// <summary>The server-time placeholder, before the store puts its clock in.</summary>
    ServerTime = 5,
    Branch = 6,
}

/// <summary>
/// One immutable node of the JSON tree: a leaf or a branch with at least one child. An absent node
/// is null; an empty map or list is absent too, as in the stored tree.
/// </summary>
public sealed class TreeNode
{
    private static readonly IReadOnlyList<KeyValuePair<string, TreeNode>> NoChildren = [];
    private readonly string? text;
    private readonly long integer;
    private readonly double real;
    private readonly SortedDictionary<string, TreeNode>? children;

    private TreeNode(TreeKind kind, string? text = null, long integer = 0, double real = 0,
        SortedDictionary<string, TreeNode>? children = null)
    {
        Kind = kind;
        this.text = text;
        this.integer = integer;
        this.real = real;
        this.children = children;
    }

    public static TreeNode ServerTime { get; } = new(TreeKind.ServerTime);
    private static readonly TreeNode True = new(TreeKind.Boolean, integer: 1);
    private static readonly TreeNode False = new(TreeKind.Boolean, integer: 0);

    public static TreeNode String(string value) => new(TreeKind.String, text: value ?? throw new ArgumentNullException(nameof(value)));
    public static TreeNode Integer(long value) => new(TreeKind.Integer, integer: value);
    public static TreeNode Boolean(bool value) => value ? True : False;

    public static TreeNode Double(double value)
    {
        if (!double.IsFinite(value))
            throw new CloudException(CloudErrorCode.InvalidValue, $"The number {value} cannot be stored; only finite numbers can.");
        return new TreeNode(TreeKind.Double, real: value);
    }

    /// <summary>A branch from named children; null children are dropped, no children gives null.</summary>
    public static TreeNode? Branch(IEnumerable<KeyValuePair<string, TreeNode?>> members)
    {
        var map = new SortedDictionary<string, TreeNode>(TreeKey.Order);
        foreach (var (key, node) in members)
        {
            TreeKey.Validate(key);
            if (map.ContainsKey(key))
                throw new CloudException(CloudErrorCode.InvalidValue, $"The key \"{TreeKey.Printable(key)}\" appears twice in one object.");
            if (node is not null) map.Add(key, node);
        }
        return map.Count == 0 ? null : new TreeNode(TreeKind.Branch, children: map);
    }

    /// <summary>Builds a branch from keys that are already valid and unique.</summary>
    internal static TreeNode? TrustedBranch(SortedDictionary<string, TreeNode> map) =>
        map.Count == 0 ? null : new TreeNode(TreeKind.Branch, children: map);

    public TreeKind Kind { get; }

    public bool IsBranch => Kind == TreeKind.Branch;

    public string StringValue => Kind == TreeKind.String ? text! : throw WrongKind(TreeKind.String);
    public long IntegerValue => Kind == TreeKind.Integer ? integer : throw WrongKind(TreeKind.Integer);
    public double DoubleValue => Kind == TreeKind.Double ? real : throw WrongKind(TreeKind.Double);
    public bool BooleanValue => Kind == TreeKind.Boolean ? integer != 0 : throw WrongKind(TreeKind.Boolean);

    /// <summary>Children in sibling order; empty for a leaf.</summary>
    public IReadOnlyCollection<KeyValuePair<string, TreeNode>> Children =>
        children is null ? NoChildren : children;

    public int ChildCount => children?.Count ?? 0;

    public TreeNode? Child(string key) =>
        children is not null && children.TryGetValue(key, out var c) ? c : null;

    /// <summary>The node at a path below this one.</summary>
    public TreeNode? Descendant(IEnumerable<string> keys)
    {
        TreeNode? n = this;
        foreach (var k in keys)
        {
            n = n.Child(k);
            if (n is null) return null;
        }
        return n;
    }

    /// <summary>The leaf's value as text: strings as they are, numbers in invariant form.</summary>
    public string? LeafText => Kind switch
    {
        TreeKind.String => text,
        TreeKind.Integer => integer.ToString(CultureInfo.InvariantCulture),
        TreeKind.Double => real.ToString("R", CultureInfo.InvariantCulture),
        TreeKind.Boolean => integer != 0 ? "True" : "False",
        _ => null,
    };

    public bool ContainsServerTime()
    {
        if (Kind == TreeKind.ServerTime) return true;
        if (children is null) return false;
        foreach (var c in children.Values) if (c.ContainsServerTime()) return true;
        return false;
    }

    /// <summary>A copy with every server-time placeholder replaced by <paramref name="nowMs"/>.</summary>
    public TreeNode WithServerTime(long nowMs)
    {
        if (Kind == TreeKind.ServerTime) return Integer(nowMs);
        if (children is null || !ContainsServerTime()) return this;
        var map = new SortedDictionary<string, TreeNode>(TreeKey.Order);
        foreach (var (k, c) in children) map.Add(k, c.WithServerTime(nowMs));
        return new TreeNode(TreeKind.Branch, children: map);
    }

    /// <summary>Every leaf with its path relative to this node ("" for a leaf itself).</summary>
    public IEnumerable<(string RelativePath, TreeNode Leaf)> Leaves()
    {
        if (children is null)
        {
            yield return ("", this);
            yield break;
        }
        foreach (var (k, c) in children)
            foreach (var (rel, leaf) in c.Leaves())
                yield return (rel.Length == 0 ? k : k + "/" + rel, leaf);
    }

    /// <summary>Depth below this node: 0 for a leaf.</summary>
    public int Height()
    {
        if (children is null) return 0;
        int h = 0;
        foreach (var c in children.Values) h = Math.Max(h, c.Height());
        return h + 1;
    }

    public bool DeepEquals(TreeNode? other)
    {
        if (other is null || other.Kind != Kind) return false;
        switch (Kind)
        {
            case TreeKind.String: return string.Equals(text, other.text, StringComparison.Ordinal);
            case TreeKind.Double: return real.Equals(other.real);
            case TreeKind.Branch:
                if (children!.Count != other.children!.Count) return false;
                foreach (var (k, c) in children)
                    if (!other.children.TryGetValue(k, out var oc) || !c.DeepEquals(oc)) return false;
                return true;
            default: return integer == other.integer;
        }
    }

    public override string ToString() => TreeJson.Write(this);

    private InvalidOperationException WrongKind(TreeKind wanted) => new($"The node is {Kind}, not {wanted}.");
}
