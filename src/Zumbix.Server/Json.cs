/*
 * Turns accounts, sessions, string lists, tree values and query rows into application/json
 * results. The account, session and string answers go through Ok, which lends a writer to a
 * callback and sends what it buffered; tree values arrive as finished text from TreeJson.Write.
 * Query rows are encoded by QueryBody, and the bytes are kept for as long as the row list itself
 * lives.
 */
using System.Text.Json;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tree;

namespace Zumbix.Server;

/// <summary>The answer bodies, written by hand so their shape is exactly what the client reads.</summary>
public static class Json
{
    public static IResult Ok(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because disposing flushes it; read
        // earlier, the body could lack its end.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        return Results.Bytes(buffer.ToArray(), "application/json");
    }

    public static IResult Empty() => Results.Bytes("{}"u8.ToArray(), "application/json");

    public static IResult Tree(TreeNode? value) =>
        Results.Bytes(System.Text.Encoding.UTF8.GetBytes(TreeJson.Write(value)), "application/json");

    public static IResult Session(AuthSession s) => Ok(w =>
    {
        w.WriteStartObject();
        w.WriteString("token", s.Token);
        w.WritePropertyName("account");
        Account(w, s.Account);
        w.WriteEndObject();
    });

    public static IResult Account(AccountInfo a) => Ok(w => Account(w, a));

    private static void Account(Utf8JsonWriter w, AccountInfo a)
    {
        w.WriteStartObject();
        w.WriteString("userId", a.UserId);
        w.WriteString("email", a.Email);
        w.WriteString("displayName", a.DisplayName);
        w.WriteBoolean("isAnonymous", a.IsAnonymous);
        w.WriteBoolean("isEmailVerified", a.IsEmailVerified);
        w.WriteBoolean("isOperator", a.IsOperator);
        w.WriteEndObject();
    }

    public static IResult Strings(IEnumerable<string> items) => Ok(w =>
    {
        w.WriteStartArray();
        foreach (var s in items) w.WriteStringValue(s);
        w.WriteEndArray();
    });

    // The database hands back the same list until the node changes: its body is written once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<KeyValuePair<string, TreeNode>>, byte[]> queryBodies = new();

    /// <summary>
    /// The table finds a body by the identity of the list, not its contents, so a list must not
    /// change once it has been answered: the old bytes would go out again.
    /// </summary>
    public static IResult Query(IReadOnlyList<KeyValuePair<string, TreeNode>> rows) =>
        Results.Bytes(queryBodies.GetValue(rows, QueryBody), "application/json");

    private static byte[] QueryBody(IReadOnlyList<KeyValuePair<string, TreeNode>> rows)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var (key, value) in rows)
            {
                w.WriteStartArray();
                w.WriteStringValue(key);
                // The text is copied in unchecked, so TreeJson.Write must return one complete JSON
                // value. Each row is a two-item array, key first, which keeps the order of the
                // rows.
                w.WriteRawValue(TreeJson.Write(value), skipInputValidation: true);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        return buffer.ToArray();
    }
}
