/*
 * Maps ordinary .NET values to tree nodes and back by recursion over their runtime type.
 * FromObject tests the cases from specific to general and hands the members of maps and lists to
 * TreeNode.Branch, which checks keys and drops nulls. ToObject rebuilds plain values, but a round
 * trip is not exact: an int returns as a long, and empty containers return as null.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Zumbix.Cloud.Tree;

/// <summary>Turns the values the game hands to "set value" into tree nodes, and nodes back into plain values.</summary>
public static class TreeValues
{
    /// <summary>
    /// Accepts null, strings, booleans, integers, finite numbers, the server-time placeholder,
    /// maps with string keys, lists, and JSON elements. Anything else is refused with its type named.
    /// </summary>
    public static TreeNode? FromObject(object? value, int depth = 0)
    {
        // The outermost value has depth 0 and anything below level 64 is refused. This also stops
        // a list that contains itself, which would otherwise recurse until the stack ran out.
        if (depth > 2 * TreeLimits.MaxDepth)
            throw new CloudException(CloudErrorCode.InvalidValue, "The value is nested too deeply.");
        switch (value)
        {
            case null: return null;
            case TreeNode n: return n;
            case ServerValueMarker: return TreeNode.ServerTime;
            // Must stay above the IEnumerable case, because a string is also a sequence of
            // characters and would be taken for a list.
            case string s: return TreeNode.String(s);
            case bool b: return TreeNode.Boolean(b);
            case int or long or short or sbyte or byte or ushort or uint:
                return TreeNode.Integer(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong ul:
                if (ul > long.MaxValue) throw new CloudException(CloudErrorCode.InvalidValue, $"The number {ul} is too large to store.");
                return TreeNode.Integer((long)ul);
            case double d: return TreeNode.Double(d);
            // Widening keeps the float's exact value, so 0.1f is stored as about 0.100000001, not
            // as 0.1.
            case float f: return TreeNode.Double(f);
            case decimal m: return TreeNode.Double((double)m);
            case Enum:
                throw new CloudException(CloudErrorCode.InvalidValue,
                    $"An enumeration value ({value.GetType().Name}.{value}) is ambiguous; store its name or its number.");
            // Goes through the raw text so that an element meets the same size, key and duplicate
            // rules as JSON given as a string.
            case JsonElement e: return TreeJson.Parse(e.GetRawText());
            // Tested before the sequence cases, since a Dictionary<string, int> is a sequence too
            // and would otherwise be read as a list of pairs.
            case IDictionary dict:
            {
                var members = new List<KeyValuePair<string, TreeNode?>>(dict.Count);
                foreach (DictionaryEntry entry in dict)
                {
                    if (entry.Key is not string key)
                        throw new CloudException(CloudErrorCode.InvalidValue,
                            $"Map keys must be strings, not {entry.Key?.GetType().Name ?? "null"}.");
                    members.Add(new(key, FromObject(entry.Value, depth + 1)));
                }
                return TreeNode.Branch(members);
            }
            // Serves maps that lack the non-generic IDictionary, such as ExpandoObject. Pairs are
            // structs and get no variance, so a sequence of pairs with int values does not match
            // here; it falls to the list case, where its items are refused.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                return TreeNode.Branch(pairs.Select(p => new KeyValuePair<string, TreeNode?>(p.Key, FromObject(p.Value, depth + 1))).ToList());
            case IEnumerable list:
            {
                var members = new List<KeyValuePair<string, TreeNode?>>();
                int i = 0;
                foreach (var item in list)
                    members.Add(new((i++).ToString(CultureInfo.InvariantCulture), FromObject(item, depth + 1)));
                // Null items are dropped after numbering, so the items behind them keep their
                // original index as key.
                return TreeNode.Branch(members);
            }
            default:
                throw new CloudException(CloudErrorCode.InvalidValue,
                    $"A value of type {value.GetType().Name} cannot be stored; use a string, number, boolean, map or list, or write the record as raw JSON.");
        }
    }

    /// <summary>
    /// Plain value of a node: string, long, double, bool, a list for a branch keyed 0..n-1, otherwise
    /// a map in sibling order.
    /// </summary>
    public static object? ToObject(TreeNode? node)
    {
        if (node is null) return null;
        switch (node.Kind)
        {
            case TreeKind.String: return node.StringValue;
            case TreeKind.Integer: return node.IntegerValue;
            case TreeKind.Double: return node.DoubleValue;
            case TreeKind.Boolean: return node.BooleanValue;
            case TreeKind.ServerTime: return Database.ServerValue.Timestamp;
            default:
                if (TreeJson.IsArrayLike(node)) return node.Children.Select(c => ToObject(c.Value)).ToList();
                // This dictionary enumerates in insertion order, which preserves the sibling order
                // of the children; a plain Dictionary does not promise that.
                var map = new OrderedDictionary<string, object?>(node.ChildCount);
                foreach (var (k, c) in node.Children) map.Add(k, ToObject(c));
                return map;
        }
    }
}

/// <summary>
/// FromObject recognises this placeholder by its type, so any instance stands for the server time,
/// not only the shared one.
/// </summary>
internal sealed class ServerValueMarker
{
    public static ServerValueMarker Timestamp { get; } = new();

    public override string ToString() => "{\".sv\":\"timestamp\"}";
}
