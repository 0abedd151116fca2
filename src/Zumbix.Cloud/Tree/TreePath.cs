using System.Text;

namespace Zumbix.Cloud.Tree;

/// <summary>
/// A validated path from the root. "/" separates keys, so a segment holding "/" addresses nested
/// nodes, and leading, trailing or doubled slashes add no level.
/// </summary>
public sealed class TreePath : IEquatable<TreePath>
{
    private readonly string[] segments;

    private TreePath(string[] segments)
    {
        this.segments = segments;
        Text = string.Join('/', segments);
    }

    public static TreePath Root { get; } = new(Array.Empty<string>());

    /// <summary>Keys joined by "/"; empty for the root.</summary>
    public string Text { get; }

    public IReadOnlyList<string> Segments => segments;

    public int Depth => segments.Length;

    public bool IsRoot => segments.Length == 0;

    /// <summary>The last key; null for the root.</summary>
    public string? Key => segments.Length == 0 ? null : segments[^1];

    public TreePath? Parent => segments.Length == 0 ? null : new TreePath(segments[..^1]);

    public string this[int index] => segments[index];

    public static TreePath Parse(string? path)
    {
        if (path is null) throw new CloudException(CloudErrorCode.InvalidPath, "A path cannot be null.");
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var p in parts) TreeKey.Validate(p);
        return Checked(parts, path);
    }

    public TreePath Child(string relativePath)
    {
        var rel = Parse(relativePath);
        if (rel.IsRoot) return this;
        return Checked([.. segments, .. rel.segments], Text + "/" + relativePath);
    }

    /// <summary>Adds one key that is already known to be valid.</summary>
    internal TreePath ChildKey(string key) => new([.. segments, key]);

    /// <summary>The first <paramref name="depth"/> keys.</summary>
    public TreePath Prefix(int depth) => depth >= segments.Length ? this : new TreePath(segments[..depth]);

    /// <summary>True when this path is <paramref name="other"/> or lies above it.</summary>
    public bool IsAncestorOrSelfOf(TreePath other)
    {
        if (other.segments.Length < segments.Length) return false;
        for (int i = 0; i < segments.Length; i++)
            if (!string.Equals(segments[i], other.segments[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The keys of <paramref name="descendant"/> below this path.</summary>
    public string RelativeText(TreePath descendant) =>
        string.Join('/', descendant.segments.Skip(segments.Length));

    private static TreePath Checked(string[] parts, string original)
    {
        if (parts.Length > TreeLimits.MaxDepth)
            throw new CloudException(CloudErrorCode.InvalidPath,
                $"The path \"{TreeKey.Printable(original)}\" is {parts.Length} keys deep; the limit is {TreeLimits.MaxDepth}.");
        var p = new TreePath(parts);
        int bytes = Encoding.UTF8.GetByteCount(p.Text);
        if (bytes > TreeLimits.MaxPathBytes)
            throw new CloudException(CloudErrorCode.InvalidPath,
                $"The path \"{TreeKey.Printable(original)}\" is {bytes} bytes long; the limit is {TreeLimits.MaxPathBytes}.");
        return p;
    }

    public bool Equals(TreePath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is TreePath p && Equals(p);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => "/" + Text;
}
