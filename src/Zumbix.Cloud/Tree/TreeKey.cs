using System.Globalization;
using System.Text;

namespace Zumbix.Cloud.Tree;

/// <summary>Key rules and the order of keys among siblings.</summary>
public static class TreeKey
{
    /// <summary>Throws a clear error when the key cannot name a node.</summary>
    public static void Validate(string key)
    {
        if (key.Length == 0) throw Invalid(key, "a key cannot be empty");
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            switch (c)
            {
                case '.': case '$': case '#': case '[': case ']':
                    throw Invalid(key, $"keys may not contain '{c}'");
                case '/':
                    throw Invalid(key, "keys may not contain '/'");
            }
            if (char.IsControl(c)) throw Invalid(key, $"keys may not contain control characters (U+{(int)c:X4})");
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1])) throw Invalid(key, "the key is not valid Unicode text");
                i++;
            }
            else if (char.IsLowSurrogate(c)) throw Invalid(key, "the key is not valid Unicode text");
        }
        int bytes = Encoding.UTF8.GetByteCount(key);
        if (bytes > TreeLimits.MaxKeyBytes)
            throw Invalid(key, $"the key is {bytes} bytes long; the limit is {TreeLimits.MaxKeyBytes}");
    }

    public static bool IsValid(string key)
    {
        try { Validate(key); return true; }
        catch (CloudException) { return false; }
    }

    /// <summary>Shows a key in a message with its control characters made visible.</summary>
    public static string Printable(string key)
    {
        var sb = new StringBuilder(key.Length + 2);
        foreach (char c in key.Length > 80 ? key[..80] + "…" : key)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.ToString();
    }

    private static CloudException Invalid(string key, string why) =>
        new(CloudErrorCode.InvalidKey, $"Invalid key \"{Printable(key)}\": {why}.");

    /// <summary>
    /// Sibling order: keys that read as 32-bit integers come first in numeric order, then the rest
    /// in ordinal order. So array-like children ("0", "1", ... "10") keep their positions.
    /// </summary>
    public static IComparer<string> Order { get; } = new KeyOrder();

    /// <summary>True for the canonical decimal spelling of a 32-bit integer ("7", "-3"; not "07" or "-0").</summary>
    internal static bool TryIndex(string key, out int value)
    {
        value = 0;
        int n = key.Length;
        if (n == 0 || n > 11) return false;
        int i = key[0] == '-' ? 1 : 0;
        if (i == n) return false;
        if (key[i] == '0' && (n - i > 1 || i == 1)) return false;
        long v = 0;
        for (; i < n; i++)
        {
            int d = key[i] - '0';
            if ((uint)d > 9) return false;
            v = v * 10 + d;
        }
        if (key[0] == '-') v = -v;
        if (v < int.MinValue || v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }

    private sealed class KeyOrder : IComparer<string>
    {
        public int Compare(string? x, string? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x is null) return -1;
            if (y is null) return 1;
            bool xi = TryIndex(x, out int xv), yi = TryIndex(y, out int yv);
            if (xi && yi) return xv.CompareTo(yv);
            if (xi) return -1;
            if (yi) return 1;
            return string.CompareOrdinal(x, y);
        }
    }
}
