/*
 * Checks how a snapshot converts stored values when they are read by member name. The constructor
 * writes one record that mixes numbers, text, booleans and a nested map, and the tests read it, or
 * an absent neighbour, through the typed getters. The abstract class carries the cases, and the
 * sealed subclasses supply a SQLite or a Postgres harness.
 */
namespace Zumbix.Cloud.Tests.Store;

/// <summary>Reading records back: members by name, integers through their text form, missing members as defaults.</summary>
public abstract class SnapshotTests : IDisposable
{
    private readonly Harness h;
    private readonly EmbeddedCloud cloud;

    protected SnapshotTests(Harness h)
    {
        this.h = h;
        cloud = h.Open();
        // The record holds 2 both as text and as a number, and blues lists b before a so that the
        // order on reading cannot be the order of writing.
        cloud.Put("adventureLevels/900", "{\"levelNumber\":\"900\",\"achievedStarCount\":\"2\",\"stars\":2,\"ratio\":\"0.25\",\"flag\":true,\"flagText\":\"true\",\"name\":\"x\",\"huge\":\"99999999999\",\"blues\":{\"b\":{\"x\":1},\"a\":{\"x\":2}}}");
    }

    public void Dispose()
    {
        h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The last three cases fall back to the caller's default of -1: text that is no number, a
    /// member that is not there, and 99999999999, which exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("achievedStarCount", 2)]
    [InlineData("stars", 2)]
    [InlineData("levelNumber", 900)]
    [InlineData("name", -1)]
    [InlineData("missing", -1)]
    [InlineData("huge", -1)]
    public async Task Integers_read_the_same_from_numbers_and_from_text(string member, int expected)
    {
        var s = await cloud.Database.GetReference("adventureLevels/900").GetValueAsync();
        Assert.Equal(expected, s.GetInt32(member, -1));
    }

    [Fact]
    public async Task Booleans_must_be_stored_as_booleans_and_text_is_text()
    {
        var s = await cloud.Database.GetReference("adventureLevels/900").GetValueAsync();
        Assert.True(s.GetBoolean("flag"));
        // Unlike numbers, booleans are not parsed from text, so "true" in quotes reads as false.
        Assert.False(s.GetBoolean("flagText"));
        Assert.Equal(0.25, s.GetDouble("ratio"));
        Assert.Equal("2", s.GetString("stars"));
        Assert.Null(s.GetString("missing"));
        // Value exposes an integer as a long; a boxed int 2 would not equal 2L here.
        Assert.Equal(2L, s.Child("stars").Value);
        Assert.Equal("x", s.Child("name").Value);
    }

    [Fact]
    public async Task Children_come_in_the_database_order_and_an_object_list_reads_like_a_list()
    {
        var s = await cloud.Database.GetReference("adventureLevels/900/blues").GetValueAsync();
        Assert.Equal(["a", "b"], s.Children.Select(c => c.Key));
        // Following the sorted keys, a's x of 2 comes before b's x of 1.
        Assert.Equal([2, 1], s.Children.Select(c => c.GetInt32("x")));
        Assert.Equal(2, s.ChildrenCount);
        Assert.True(s.HasChild("a/x"));
        Assert.False(s.HasChild("c"));
    }

    [Fact]
    public async Task An_absent_node_has_no_value_and_its_children_are_absent_too()
    {
        var s = await cloud.Database.GetReference("adventureLevels/901").GetValueAsync();
        Assert.False(s.Exists);
        Assert.Null(s.Value);
        // An absent node gives a null reference here, not the JSON text "null".
        Assert.Null(s.GetRawJsonValue());
        // The key comes from the path asked for, so it is known even when nothing is stored there.
        Assert.Equal("901", s.Key);
        Assert.Empty(s.Children);
        Assert.False(s.Child("levelNumber").Exists);
        Assert.Equal(0, s.GetInt32("levelNumber"));
    }
}

public sealed class SnapshotsOnSqlite() : SnapshotTests(new Harness());

[Collection(PostgresCollection.Name)]
public sealed class SnapshotsOnPostgres(PostgresFixture pg) : SnapshotTests(pg.Harness());
