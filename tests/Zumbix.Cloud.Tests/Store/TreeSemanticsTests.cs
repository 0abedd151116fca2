/*
 * Checks what the tree holds after writes, by comparing its JSON text exactly. Most of the
 * behaviour sits in the Cases table, which Writes_then_read plays against a newly opened cloud;
 * two further tests cover values passed as .NET objects and values of changing kinds written to
 * one node. The sealed subclasses run it all on SQLite and on Postgres, so a result that depends
 * on one engine's sorting or typing shows up as a difference. Expected text must list keys in the
 * tree's own order, integers first.
 */
using System.Globalization;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Store;

/// <summary>What the stored tree holds after a sequence of writes, as a table of cases, on each store.</summary>
public abstract class TreeSemanticsTests : IDisposable
{
    private readonly Harness h;
    private readonly EmbeddedCloud cloud;

    protected TreeSemanticsTests(Harness h)
    {
        this.h = h;
        // The seed folder does not point at the shipped data, so the cases start without seeded
        // nodes and a test that needs one must write it.
        cloud = h.Open(tweak: o => o with { SeedFolder = "/nonexistent" });
    }

    public void Dispose()
    {
        h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Each row gives a name, the writes in order, the path to read and the exact JSON expected. In
    /// "sibling keys stay apart", removing t/a also takes t/a/b but leaves t/a-b and t/ab: in byte
    /// order "-" sorts just before "/" and "b" well after it, so the subtree is exactly the range
    /// from "a/" up to "a0".
    /// </summary>
    public static TheoryData<string, (string Path, string Json)[], string, string> Cases => new()
    {
        { "scalar", [("t/a", "5")], "t", "{\"a\":5}" },
        { "a map replaces the whole node", [("t", "{\"a\":1,\"b\":2}"), ("t", "{\"c\":3}")], "t", "{\"c\":3}" },
        { "a write below a leaf turns it into a map", [("t/a", "1"), ("t/a/b", "2")], "t", "{\"a\":{\"b\":2}}" },
        { "a write above replaces the subtree", [("t/a/b", "1"), ("t/a/c", "2"), ("t/a", "\"x\"")], "t", "{\"a\":\"x\"}" },
        { "a write deep below creates the levels", [("t/a/b/c/d", "true")], "t/a", "{\"b\":{\"c\":{\"d\":true}}}" },
        { "null removes the node", [("t/a", "1"), ("t/b", "2"), ("t/a", "null")], "t", "{\"b\":2}" },
        { "removing the last child removes the parent", [("t/a/b", "1"), ("t/a/b", "null")], "t", "null" },
        { "an empty map removes the node", [("t/a", "1"), ("t/a", "{}")], "t", "null" },
        { "sibling keys stay apart", [("t/ab", "1"), ("t/a", "2"), ("t/a-b", "3"), ("t/a/b", "4"), ("t/a", "null")], "t", "{\"a-b\":3,\"ab\":1}" },
        // a locale's order puts these between "a/" and "a0", inside the range of a's subtree
        { "keys with signs stay out of the neighbour's subtree", [("t/a&b", "1"), ("t/a+b", "2"), ("t/a~b", "3"), ("t/a/x", "4"), ("t/a", "null")], "t", "{\"a&b\":1,\"a+b\":2,\"a~b\":3}" },
        { "a subtree read holds no neighbour with a sign", [("t/a&b", "1"), ("t/a/x", "4")], "t/a", "{\"x\":4}" },
        { "numbers keep their kind", [("t", "{\"i\":12,\"s\":\"12\",\"d\":0.25,\"b\":false}")], "t", "{\"b\":false,\"d\":0.25,\"i\":12,\"s\":\"12\"}" },
        { "lists come back as lists in order", [("t/l", "[10,11,12,13,14,15,16,17,18,19,20]")], "t/l", "[10,11,12,13,14,15,16,17,18,19,20]" },
        { "integer keys sort numerically before text keys", [("t/10", "1"), ("t/9", "1"), ("t/x", "1"), ("t/-1", "1")], "t", "{\"-1\":1,\"9\":1,\"10\":1,\"x\":1}" },
        { "server time becomes the store's clock", [("t/at", "{\".sv\":\"timestamp\"}")], "t/at", Harness.StartMs.ToString(CultureInfo.InvariantCulture) },
        { "reading an absent node gives nothing", [("t/a", "1")], "t/b", "null" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_then_read(string name, (string Path, string Json)[] writes, string readPath, string expected)
    {
        // Order matters, because many cases depend on a later write replacing or removing an
        // earlier one.
        foreach (var (path, json) in writes) cloud.Put(path, json);
        // A plain condition with a message is used so that a failure names the case along with the
        // JSON it got.
        Assert.True(expected == cloud.Json(readPath), $"{name}: got {cloud.Json(readPath)}");
    }

    [Fact]
    public async Task Set_value_takes_scalars_maps_lists_and_the_placeholder()
    {
        var who = (await cloud.Auth.SignInAnonymouslyAsync()).UserId;
        // No seed supplies a price in this class, so it is put here; the amount spent below is its
        // negative.
        cloud.Put("priceList/rotation", "10");
        await cloud.Database.GetReference($"userGolds/{who}/addedSpent/99Rotation").SetValueAsync(new Dictionary<string, object>
        {
            ["type"] = "Rotation", ["timeStamp"] = ServerValue.Timestamp, ["amount"] = -10,
        });
        // The placeholder was replaced by the harness clock when the value was stored, and the
        // members come back sorted by key, not in the dictionary's order.
        Assert.Equal($"{{\"amount\":-10,\"timeStamp\":{Harness.StartMs},\"type\":\"Rotation\"}}", cloud.Json($"userGolds/{who}/addedSpent/99Rotation"));
        // A Uri is none of the supported kinds. It must be refused rather than stored as its text,
        // and the message has to name the type.
        var e = await cloud.Database.GetReference($"users/{who}/displayName").SetValueAsync(new Uri("https://x.example")).Refused();
        Assert.Equal(CloudErrorCode.InvalidValue, e.Code);
        Assert.Contains("Uri", e.Message);
    }

    [Fact]
    public void Values_survive_a_mix_of_kinds_on_one_prepared_statement()
    {
        // One cached insert statement binds text, integers, reals and booleans in turn.
        for (int i = 0; i < 3; i++)
        {
            cloud.Put("t/v", "\"text\"");
            cloud.Put("t/v", "7");
            cloud.Put("t/v", "7.5");
            cloud.Put("t/v", "true");
        }
        // Each write replaces the one before, so the boolean that ends the last round is what
        // remains.
        Assert.Equal("true", cloud.Json("t/v"));
        // The largest long. A double would round it to 9223372036854775808, so exact text shows
        // that it stayed an integer all the way through.
        cloud.Put("t/v", "9223372036854775807");
        Assert.Equal("9223372036854775807", cloud.Json("t/v"));
    }
}

public sealed class TreeSemanticsOnSqlite() : TreeSemanticsTests(new Harness());

[Collection(PostgresCollection.Name)]
public sealed class TreeSemanticsOnPostgres(PostgresFixture pg) : TreeSemanticsTests(pg.Harness());
