/*
 * Checks raw JSON on its way into the tree, in two parts. The constructor stores a valid entry,
 * and each malformed text is then written over it to show that the refusal leaves it untouched.
 * The second theory skips the database and runs TreeJson.Parse and Write alone, comparing the
 * result with the normal form.
 */
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Tree;

/// <summary>Raw JSON writes: malformed text is refused whole and leaves the node as it was.</summary>
public sealed class RawJsonTests : IDisposable
{
    private readonly Harness h = new();
    private readonly EmbeddedCloud cloud;
    private readonly string uid;
    private const string Entry = "{\"booster\":0,\"timeStamp\":\"7\",\"count\":-1,\"remarks\":\"boosterUsed\"}";

    public RawJsonTests()
    {
        cloud = h.Open();
        uid = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
        // Waited for so that the entry is in place before a test tries to overwrite it.
        cloud.Database.GetReference($"users/{uid}/boosters/Bomb/7").SetRawJsonValueAsync(Entry).Wait();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Some cases are sound JSON syntax but still refused: a repeated key, a number too large for a
    /// double (1e999), a key with a dot and an unknown .sv placeholder. The dotted key is why
    /// InvalidKey is accepted beside InvalidJson.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"booster\":0,}")]
    [InlineData("[1,2")]
    [InlineData("{'booster':0}")]
    [InlineData("{\"booster\":0} {}")]
    [InlineData("{\"booster\":0,\"booster\":1}")]
    [InlineData("// note\n{\"booster\":0}")]
    [InlineData("{\"booster\":NaN}")]
    [InlineData("{\"count\":1e999}")]
    [InlineData("{\"count\":-1,\"remarks\":\"boosterUsed\",\"x.y\":1}")]
    [InlineData("{\"timeStamp\":{\".sv\":\"now\"}}")]
    [InlineData("{\"booster\":0,\"timeStamp\":\"7\",\"count\":-1,\"remarks\":\"boosterUsed\"")]
    public async Task Malformed_json_is_refused_whole(string json)
    {
        var e = await cloud.Database.GetReference($"users/{uid}/boosters/Bomb/7").SetRawJsonValueAsync(json).Refused();
        Assert.True(e.Code is CloudErrorCode.InvalidJson or CloudErrorCode.InvalidKey, e.Code.ToString());
        // Stored members come back sorted by key, so the entry is put through the same parse and
        // write before the texts are compared.
        Assert.Equal(TreeJson.Write(TreeJson.Parse(Entry)), cloud.Json($"users/{uid}/boosters/Bomb/7"));
    }

    /// <summary>
    /// Nulls and empty containers vanish, so a map of nothing else becomes null. A list with a gap
    /// turns into a map that keeps the positions 0 and 2. Integer keys sort by value ahead of text
    /// keys, and "A" precedes "b". 9007199254740993 is 2^53 + 1, which a double cannot hold, so it
    /// shows that integers are not read as doubles.
    /// </summary>
    [Theory]
    [InlineData("{\"b\":1,\"a\":{\"y\":true,\"x\":null}}", "{\"a\":{\"y\":true},\"b\":1}")]
    [InlineData("{\"a\":{},\"b\":[]}", "null")]
    [InlineData("[\"x\",null,\"z\"]", "{\"0\":\"x\",\"2\":\"z\"}")]
    [InlineData("[3,1,2]", "[3,1,2]")]
    [InlineData("{\"10\":1,\"9\":2,\"b\":3,\"A\":4}", "{\"9\":2,\"10\":1,\"A\":4,\"b\":3}")]
    [InlineData("{\"n\":12,\"s\":\"12\",\"d\":1.5,\"big\":9007199254740993,\"neg\":-7}", "{\"big\":9007199254740993,\"d\":1.5,\"n\":12,\"neg\":-7,\"s\":\"12\"}")]
    [InlineData("\"ünïcødé ✓\"", "\"ünïcødé ✓\"")]
    public void Json_normalises_to_the_stored_tree(string json, string stored) =>
        Assert.Equal(stored, TreeJson.Write(TreeJson.Parse(json)));
}
