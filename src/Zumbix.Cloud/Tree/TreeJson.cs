/*
 * Converts between JSON text and tree nodes by walking tokens recursively, with no document object
 * in between. Parse checks the size, reads one value through ReadValue, then makes sure that
 * nothing follows it; ParseTrusted uses the same walk without the key checks. Arrays become
 * branches keyed by position, and nulls and empty containers vanish, because the tree has no node
 * for them. Write and WriteUtf8 go the other way through WriteValue, which uses IsArrayLike to
 * decide when a branch becomes an array again.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zumbix.Cloud.Tree;

/// <summary>
/// Strict JSON for the tree: one value, no comments, no trailing commas, no repeated keys, and
/// {".sv":"timestamp"} as the server-time placeholder. A text that breaks any rule is refused whole.
/// </summary>
public static class TreeJson
{
    /// <summary>
    /// A dot is refused by TreeKey.Validate, so this name cannot clash with the key of an ordinary
    /// child.
    /// </summary>
    public const string ServerValueKey = ".sv";
    public const string ServerTimeName = "timestamp";

    /// <summary>
    /// The reader allows 64 nested containers, twice the tree's own depth limit; one more raises a
    /// JsonException, which Parse reports as InvalidJson.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 2 * TreeLimits.MaxDepth,
    };

    /// <summary>
    /// The relaxed encoder leaves most text unescaped, so "é" takes two bytes and not a six-byte
    /// escape. Characters such as &lt; and &amp; also stay as they are, so the output must be
    /// encoded again before it goes into an HTML page.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>Parses a JSON text; null when it says null or holds only empty objects.</summary>
    public static TreeNode? Parse(string json) => Parse(json, TreeLimits.MaxWriteBytes);

    internal static TreeNode? Parse(string json, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(json);
        int size = Encoding.UTF8.GetByteCount(json);
        // The limit counts UTF-8 bytes of the raw text, spaces included, and is tested before the
        // byte array is allocated. The text "é" with its quotes is three characters but four
        // bytes.
        if (size > maxBytes)
            throw new CloudException(CloudErrorCode.ValueTooLarge,
                $"The JSON text is {size} bytes; one write may carry at most {maxBytes}.");
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), ReaderOptions);
        try
        {
            if (!reader.Read()) throw new CloudException(CloudErrorCode.InvalidJson, "Malformed JSON: the text holds no value.");
            var node = ReadValue(ref reader);
            // ReadValue stops at the last token of the value, so only a further Read looks at what
            // comes after. Without it, "1 2" would be accepted as 1.
            if (reader.Read())
                throw new CloudException(CloudErrorCode.InvalidJson, "Malformed JSON: more text follows the value.");
            return node;
        }
        catch (JsonException e)
        {
            throw new CloudException(CloudErrorCode.InvalidJson,
                $"Malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {e.Message}", e);
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.InvalidKey)
        {
            // The code stays InvalidKey so that callers can tell a bad key from bad syntax; other
            // cloud errors pass through unchanged.
            throw new CloudException(CloudErrorCode.InvalidKey, "The JSON text is refused: " + e.Message, e);
        }
    }

    /// <summary>Parses JSON this store wrote itself: keys are known to be valid, so they are not checked again.</summary>
    internal static TreeNode? ParseTrusted(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        // ReadValue expects the reader to stand on a token already, and a new reader stands before
        // the first one.
        reader.Read();
        return ReadValue(ref reader, trusted: true);
    }

    /// <summary>
    /// On entry the reader stands on the first token of the value, and on return on its last, which
    /// is the closing bracket for a container. The loops below depend on this to find the next
    /// item. The reader is a struct, so it must go by reference or the progress of nested calls
    /// would be lost.
    /// </summary>
    private static TreeNode? ReadValue(ref Utf8JsonReader r, bool trusted = false)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return TreeNode.Boolean(true);
            case JsonTokenType.False: return TreeNode.Boolean(false);
            case JsonTokenType.String: return TreeNode.String(r.GetString()!);
            case JsonTokenType.Number:
                // Integers are tried first to keep all their digits. 9223372036854775808 is one
                // past the range of long and becomes a double, while 1e400 is not finite as a
                // double and is refused.
                if (r.TryGetInt64(out long l)) return TreeNode.Integer(l);
                if (r.TryGetDouble(out double d) && double.IsFinite(d)) return TreeNode.Double(d);
                throw new CloudException(CloudErrorCode.InvalidJson,
                    $"Malformed JSON: the number {Encoding.UTF8.GetString(r.ValueSpan)} is out of range.");
            case JsonTokenType.StartArray:
            {
                var map = new SortedDictionary<string, TreeNode>(TreeKey.Order);
                int index = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    var item = ReadValue(ref r, trusted);
                    // A null item is left out but still uses up its index, so ["a",null,"b"] gives
                    // the keys 0 and 2 and "b" keeps its position.
                    if (item is not null) map.Add(index.ToString(System.Globalization.CultureInfo.InvariantCulture), item);
                    index++;
                }
                return TreeNode.TrustedBranch(map);
            }
            case JsonTokenType.StartObject:
            {
                var map = new SortedDictionary<string, TreeNode>(TreeKey.Order);
                // Null children never enter the map, so the map alone would miss the repeat in
                // {"a":null,"a":1}; this set records every checked key.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                bool first = true;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    // This test must come before Validate, which would refuse the dot. It looks at
                    // the first key only, so in checked parsing a later ".sv" ends as an invalid
                    // key.
                    if (first && key == ServerValueKey) return ReadServerValue(ref r);
                    first = false;
                    if (!trusted)
                    {
                        TreeKey.Validate(key);
                        if (!seen.Add(key))
                            throw new CloudException(CloudErrorCode.InvalidJson,
                                $"Malformed JSON: the key \"{TreeKey.Printable(key)}\" appears twice in one object.");
                    }
                    r.Read();
                    var child = ReadValue(ref r, trusted);
                    if (child is not null) map.Add(key, child);
                }
                return TreeNode.TrustedBranch(map);
            }
            default:
                throw new CloudException(CloudErrorCode.InvalidJson, $"Malformed JSON: unexpected {r.TokenType}.");
        }
    }

    /// <summary>
    /// Called with the reader on the ".sv" key and returns with it on the closing brace, as
    /// ReadValue promises its caller. Any second member, as in {".sv":"timestamp","a":1}, is
    /// refused.
    /// </summary>
    private static TreeNode ReadServerValue(ref Utf8JsonReader r)
    {
        r.Read();
        bool ok = r.TokenType == JsonTokenType.String && r.GetString() == ServerTimeName;
        if (!ok || !r.Read() || r.TokenType != JsonTokenType.EndObject)
            throw new CloudException(CloudErrorCode.InvalidJson,
                "Malformed JSON: the only server value is {\".sv\":\"timestamp\"}, alone in its object.");
        return TreeNode.ServerTime;
    }

    /// <summary>The JSON text of a node; "null" for an absent one.</summary>
    public static string Write(TreeNode? node) => node is null ? "null" : Encoding.UTF8.GetString(WriteUtf8(node));

    internal static byte[] WriteUtf8(TreeNode node)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteValue(w, node);
        // The bytes are complete only after the writer above has been disposed, because disposing
        // flushes what it still holds.
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, TreeNode n)
    {
        switch (n.Kind)
        {
            case TreeKind.String: w.WriteStringValue(n.StringValue); break;
            case TreeKind.Integer: w.WriteNumberValue(n.IntegerValue); break;
            case TreeKind.Double: w.WriteNumberValue(n.DoubleValue); break;
            case TreeKind.Boolean: w.WriteBooleanValue(n.BooleanValue); break;
            case TreeKind.ServerTime:
                w.WriteStartObject();
                w.WriteString(ServerValueKey, ServerTimeName);
                w.WriteEndObject();
                break;
            case TreeKind.Branch:
                // Keys 0 and 1 are written as a list, since position alone restores them. Keys 0
                // and 2 are written as an object, because a list would move the second child to 1.
                if (IsArrayLike(n))
                {
                    w.WriteStartArray();
                    foreach (var (_, c) in n.Children) WriteValue(w, c);
                    w.WriteEndArray();
                }
                else
                {
                    w.WriteStartObject();
                    foreach (var (k, c) in n.Children)
                    {
                        w.WritePropertyName(k);
                        WriteValue(w, c);
                    }
                    w.WriteEndObject();
                }
                break;
        }
    }

    /// <summary>A branch whose keys are exactly 0..n-1 reads back as the list it was written as.</summary>
    internal static bool IsArrayLike(TreeNode n)
    {
        int expected = 0;
        foreach (var (k, _) in n.Children)
        {
            // Relies on children arriving in TreeKey.Order, where "2" comes before "10". A gap, a
            // negative key or a spelling such as "07" breaks the count, and a leaf ends at zero
            // and gives false.
            if (!TreeKey.TryIndex(k, out int i) || i != expected) return false;
            expected++;
        }
        return expected > 0;
    }
}
