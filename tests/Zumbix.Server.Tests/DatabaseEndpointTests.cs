/*
 * Checks reads, writes, queries and idempotency keys of the database's HTTP interface. The tests
 * stand in an abstract class that two sealed classes run, one on SQLite and one on PostgreSQL,
 * each with one server shared by its tests. A Put with a token goes through HTTP and the rules,
 * while a Put without one writes straight into the store and Stored reads straight from it, so a
 * test can compare what was answered with what was kept. IdempotencyAgeTests starts a server of
 * its own because it has to move the clock.
 */
using System.Globalization;

namespace Zumbix.Server.Tests;

public abstract class DatabaseEndpointTests(ServerFixture f)
{
    /// <summary>
    /// Shared by the tests of a class, so each test signs in new players and the ranking tests use
    /// boards of their own; leftover rows would change their results.
    /// </summary>
    private readonly TestServer s = f.Server;

    /// <summary>
    /// An entry without a recorded game. That is enough here because the callers store it past the
    /// rules.
    /// </summary>
    private static string Board(string uid, long score) =>
        $"{{\"userID\":\"{uid}\",\"scoreTime\":\"12/17/2018 6:08:00 PM\",\"displayName\":\"Ada\",\"scoreValue\":{score}}}";

    [Fact]
    public async Task A_value_is_written_read_back_and_removed()
    {
        var (token, uid) = await s.Anonymous();
        var written = await s.Put($"users/{uid}/displayName", "\"Ada\"", token);
        Assert.Equal((200, "{}"), (written.Code, written.Body));
        Assert.Equal("{\"displayName\":\"Ada\"}", (await s.Get(TestServer.Db($"users/{uid}"), token)).Body);
        // A node that holds nothing reads as JSON null, not as an error.
        Assert.Equal("null", (await s.Get(TestServer.Db($"users/{uid}/boosters"), token)).Body);
        // public content needs no session
        Assert.StartsWith("{\"bomb\":60", (await s.Get(TestServer.Db("priceList"))).Body);

        // The key has spaces and colons, so it must come through the URL unchanged in both
        // directions.
        string key = "12-17-2018 6:08:00 PM";
        Assert.Equal(200, (await s.Put($"todayExperience/{uid}/{key}", "120", token)).Code);
        Assert.Equal("120", s.Stored($"todayExperience/{uid}/{key}"));
        Assert.Equal("{\"" + key + "\":120}", (await s.Get(TestServer.Db($"todayExperience/{uid}"), token)).Body);
    }

    [Fact]
    public async Task A_server_time_placeholder_becomes_the_store_time()
    {
        var (token, uid) = await s.Anonymous();
        var r = await s.Put($"userGolds/{uid}/addedSpent/1700000000000Bomb", "{\"type\":\"Bomb\",\"timeStamp\":{\".sv\":\"timestamp\"},\"amount\":-60}", token);
        Assert.Equal(200, r.Code);
        // The placeholder became the server clock's StartMs, and the children come back in key
        // order, amount first, although type was sent first.
        Assert.Equal("{\"amount\":-60,\"timeStamp\":" + Zumbix.Cloud.Tests.Harness.StartMs.ToString(CultureInfo.InvariantCulture) + ",\"type\":\"Bomb\"}",
            s.Stored($"userGolds/{uid}/addedSpent/1700000000000Bomb"));
        // The balance follows the ledger without a write of its own: 500 - 60 = 440.
        Assert.Equal("440", (await s.Get(TestServer.Db($"userGolds/{uid}/goldTotal"), token)).Body);
    }

    [Fact]
    public async Task A_query_answers_the_top_entries_in_ascending_order()
    {
        string board = "leaderBoardHard";
        var players = new List<(string Token, string Uid)>();
        for (int i = 0; i < 4; i++) players.Add(await s.Anonymous());
        long[] scores = [36, 12, 48, 24];
        // stored past the rules: a ranked score of a player's own needs its game replayed
        for (int i = 0; i < 4; i++) s.Put($"{board}/{players[i].Uid}", Board(players[i].Uid, scores[i]));

        var top = await s.Get(TestServer.Db(board) + "?orderBy=scoreValue&limitToLast=3", players[0].Token);
        Assert.Equal(200, top.Code);
        var rows = top.Json.EnumerateArray().Select(r => (r[0].GetString(), r[1].GetProperty("scoreValue").GetInt64())).ToArray();
        // Of 36, 12, 48 and 24 the limit of 3 drops 12, and the rest come lowest first: players 3,
        // 0 and 2.
        Assert.Equal([(players[3].Uid, 24L), (players[0].Uid, 36L), (players[2].Uid, 48L)], rows);
    }

    [Fact]
    public async Task A_query_asked_again_sees_every_write_under_its_node_since()
    {
        string board = "Modern_Hard";
        string Top() => TestServer.Db(board) + "?orderBy=scoreValue&limitToLast=2";
        var (token, uid) = await s.Anonymous();
        var (_, other) = await s.Anonymous();
        s.Put($"{board}/{uid}", Board(uid, 12_000));
        var first = await s.Get(Top(), token);
        var who = s.Servers.Auth.Authenticate(token);
        // Held on to so that the next query can be compared with it by reference.
        var rows = s.Servers.Database.Query(who, board, "scoreValue", 2);
        // a write elsewhere leaves the answer as it was, the same list
        Assert.Equal(200, (await s.Put($"users/{uid}/displayName", "\"Ada\"", token)).Code);
        // The same object, not just equal rows, shows that the answer was reused and not built
        // again after a write under another node.
        Assert.Same(rows, s.Servers.Database.Query(who, board, "scoreValue", 2));
        Assert.Equal(first.Body, (await s.Get(Top(), token)).Body);

        s.Put($"{board}/{other}", Board(other, 24_000));
        var second = await s.Get(Top(), token);
        // Rows are ascending, so the new 24,000 stands at index 1, after the 12,000.
        Assert.Equal(other, second.Json[1][0].GetString());
        // Writing null removes the row. The next answer must match the first again, so a removal
        // has to renew a kept answer just as an added row does.
        s.Put($"{board}/{other}", "null");
        Assert.Equal(first.Body, (await s.Get(Top(), token)).Body);
    }

    /// <summary>
    /// Order and limit are needed together, the limit must be a whole number above zero, and
    /// displayName is not accepted as an order.
    /// </summary>
    [Theory]
    [InlineData("?orderBy=scoreValue", "InvalidQuery")]
    [InlineData("?limitToLast=3", "InvalidQuery")]
    [InlineData("?orderBy=scoreValue&limitToLast=many", "InvalidQuery")]
    [InlineData("?orderBy=scoreValue&limitToLast=0", "InvalidQuery")]
    [InlineData("?orderBy=displayName&limitToLast=3", "InvalidQuery")]
    public async Task A_malformed_query_is_refused(string query, string code)
    {
        var (token, _) = await s.Anonymous();
        var r = await s.Get(TestServer.Db("leaderBoard") + query, token);
        Assert.Equal((400, code), (r.Code, r.Error));
    }

    [Fact]
    public async Task A_repeated_idempotency_key_changes_nothing_for_seven_days()
    {
        var (token, uid) = await s.Anonymous();
        var (otherToken, otherUid) = await s.Anonymous();
        string name = $"users/{uid}/displayName";
        (string, string) key = ("Idempotency-Key", Guid.NewGuid().ToString());
        Assert.Equal(200, (await s.Put(name, "\"First\"", token, key)).Code);
        // Answered like a write that succeeded, although the new value is dropped: the key
        // decides, even when the body differs.
        var replay = await s.Put(name, "\"Second\"", token, key);
        Assert.Equal((200, "{}"), (replay.Code, replay.Body));
        Assert.Equal("\"First\"", s.Stored(name));

        // the key is the player's own: another player's write with it applies
        Assert.Equal(200, (await s.Put($"users/{otherUid}/displayName", "\"Other\"", otherToken, key)).Code);
        Assert.Equal("\"Other\"", s.Stored($"users/{otherUid}/displayName"));
        // without a key every write applies
        Assert.Equal(200, (await s.Put(name, "\"Third\"", token)).Code);
        Assert.Equal("\"Third\"", s.Stored(name));
    }

    [Fact]
    public async Task A_refused_write_does_not_spend_its_idempotency_key()
    {
        var (token, uid) = await s.Anonymous();
        (string, string) key = ("Idempotency-Key", Guid.NewGuid().ToString());
        // A number is not a valid name, so the rules refuse it. Had the refusal used up the key,
        // the corrected write below would get 200 as a repeat and store nothing.
        Assert.Equal(403, (await s.Put($"users/{uid}/displayName", "5", token, key)).Code);
        Assert.Equal(200, (await s.Put($"users/{uid}/displayName", "\"Ada\"", token, key)).Code);
        Assert.Equal("\"Ada\"", s.Stored($"users/{uid}/displayName"));
    }
}

public sealed class DatabaseEndpointTestsOnSqlite(ServerFixture f) : DatabaseEndpointTests(f), IClassFixture<ServerFixture>;

public sealed class DatabaseEndpointTestsOnPostgres(PostgresServerFixture f) : DatabaseEndpointTests(f), IClassFixture<PostgresServerFixture>;

/// <summary>Keys age with the store's clock, so this server's clock moves.</summary>
public sealed class IdempotencyAgeTests
{
    [Fact]
    public async Task A_key_older_than_seven_days_is_forgotten()
    {
        // Server threads read this through the lambda while the test moves it, hence Interlocked
        // on both sides.
        long now = Zumbix.Cloud.Tests.Harness.StartMs;
        await using var s = await TestServer.Start(o => o with { ClockMs = () => Interlocked.Read(ref now) });
        var (token, uid) = await s.Anonymous();
        string name = $"users/{uid}/displayName";
        (string, string) key = ("Idempotency-Key", Guid.NewGuid().ToString());
        Assert.Equal(200, (await s.Put(name, "\"First\"", token, key)).Code);

        // One millisecond short of seven days (604,799,999 ms), the key still counts as a repeat.
        Interlocked.Add(ref now, (long)TimeSpan.FromDays(7).TotalMilliseconds - 1);
        Assert.Equal(200, (await s.Put(name, "\"Early\"", token, key)).Code);
        Assert.Equal("\"First\"", s.Stored(name));

        // Now 604,800,001 ms after the first write. The repeat above did not renew the key;
        // otherwise it would be only 2 ms old and "Late" would be dropped.
        Interlocked.Add(ref now, 2);
        Assert.Equal(200, (await s.Put(name, "\"Late\"", token, key)).Code);
        Assert.Equal("\"Late\"", s.Stored(name));
    }
}
