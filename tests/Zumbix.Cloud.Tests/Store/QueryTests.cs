/*
 * Checks ordered queries against an embedded database: writes go in with Put, Top asks for the
 * last n children by one member, and the assertions compare the order and content of the snapshot
 * that comes back. The abstract class holds the shared cases, and its two sealed subclasses run
 * them on SQLite and on Postgres by passing a different harness to the constructor. Each subclass
 * adds a test of the query plan for the same SQL text, since the wording of a plan belongs to one
 * engine. xUnit builds a new instance for each test, so the constructor opens a cloud and signs in
 * before any query runs.
 */
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Store;

namespace Zumbix.Cloud.Tests.Store;

/// <summary>Ordered queries: the last N by a member, ascending, served from the declared indexes.</summary>
public abstract class QueryTests : IDisposable
{
    private readonly Harness h;
    protected readonly EmbeddedCloud cloud;

    protected QueryTests(Harness h)
    {
        this.h = h;
        cloud = h.Open();
        // A constructor cannot await, so the sign-in is waited for here and is complete before the
        // test body starts.
        cloud.Auth.SignInAnonymouslyAsync().Wait();
    }

    public void Dispose()
    {
        h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Doubled braces come out as literal braces, and the score is written without quotes so that
    /// it is stored as a number: Board("a", 10) gives
    /// {"userID":"a","displayName":"Pa","scoreValue":10}.
    /// </summary>
    private static string Board(string id, long score) => $"{{\"userID\":\"{id}\",\"displayName\":\"P{id}\",\"scoreValue\":{score}}}";

    /// <summary>
    /// Not an async method, so an exception thrown while the query is built would escape before a
    /// caller holds a task. The refusal test therefore also needs a bad limit to be reported
    /// through the task.
    /// </summary>
    private Task<DataSnapshot> Top(string path, string member, int n) =>
        cloud.Database.GetReference(path).OrderByChild(member).LimitToLast(n).GetValueAsync();

    [Fact]
    public async Task Of_150_entries_the_100_highest_come_in_ascending_order()
    {
        // 7919 shares no factor with 1000, so the 150 scores are distinct (0, 919, 838, ...) and
        // scattered over the keys. No tie can blur the expected order, and key order cannot pass
        // for score order.
        var scores = Enumerable.Range(0, 150).Select(i => (i * 7919) % 1000).ToArray();
        for (int i = 0; i < 150; i++) cloud.Put($"leaderBoard/u{i:D3}", Board($"u{i:D3}", scores[i]));
        var s = await Top("leaderBoard", "scoreValue", 100);
        var got = s.Children.Select(c => c.GetInt32("scoreValue")).ToList();
        // Take picks the 100 highest from the top down; Reverse turns them into the ascending
        // order the query promises.
        Assert.Equal(scores.OrderByDescending(x => x).Take(100).Reverse(), got);
        Assert.Equal(100, s.ChildrenCount);
        Assert.Equal("leaderBoard", s.Key);
        // The map behind Value must enumerate its keys in query order too, not in key order.
        Assert.Equal(s.Children.Select(c => c.Key), ((IDictionary<string, object?>)s.Value!).Keys);
    }

    [Fact]
    public async Task Moves_and_removals_are_seen_at_once_and_ties_go_by_key()
    {
        cloud.Put("leaderBoard/a", Board("a", 10));
        cloud.Put("leaderBoard/b", Board("b", 20));
        cloud.Put("leaderBoard/c", Board("c", 30));
        cloud.Put("leaderBoard/a/scoreValue", "40");      // moves by a member write
        cloud.Put("leaderBoard/c", "null");               // leaves
        cloud.Put("leaderBoard/d", Board("d", 20));       // ties with b
        // Three rows remain: b and d at 20, a at 40. The tie is settled by key, so b precedes d,
        // and a comes last because its new score replaced the old rank of 10.
        var s = await Top("leaderBoard", "scoreValue", 3);
        Assert.Equal(["b", "d", "a"], s.Children.Select(c => c.Key));
        Assert.Equal("Pa", s.Child("a").GetString("displayName"));
    }

    [Fact]
    public async Task A_missing_member_ranks_lowest_then_numbers_then_text()
    {
        // x has no scoreInt, n holds 5, m holds 50 and t holds the text "12". Text ranks after
        // numbers whatever its digits say, so t follows m.
        cloud.Put("levelProgressData/3", "{\"x\":{\"userID\":\"x\"},\"t\":{\"scoreInt\":\"12\"},\"n\":{\"scoreInt\":5},\"m\":{\"scoreInt\":50}}");
        var s = await Top("levelProgressData/3", "scoreInt", 10);
        Assert.Equal(["x", "n", "m", "t"], s.Children.Select(c => c.Key));
        // The limit counts from the high end, so the text and the largest number stay while x and
        // n drop out.
        var last2 = await Top("levelProgressData/3", "scoreInt", 2);
        Assert.Equal(["m", "t"], last2.Children.Select(c => c.Key));
    }

    [Fact]
    public async Task Replacing_a_whole_list_node_or_its_parent_keeps_the_index_right()
    {
        cloud.Put("todayProgressData/20181023/u1", "{\"score\":5,\"userID\":\"u1\"}");
        cloud.Put("todayProgressData/20181024/u1", "{\"score\":9,\"userID\":\"u1\"}");
        // Writing the parent replaces both days at once: u1 must leave the index under each day,
        // and 20181024 must vanish although the new value never mentions it.
        cloud.Put("todayProgressData", "{\"20181023\":{\"u2\":{\"score\":7},\"u3\":{\"score\":3}}}");
        var day = await Top("todayProgressData/20181023", "score", 10);
        Assert.Equal(["u3", "u2"], day.Children.Select(c => c.Key));
        var gone = await Top("todayProgressData/20181024", "score", 10);
        Assert.False(gone.Exists);
        Assert.Null(gone.Value);
    }

    [Fact]
    public async Task Boards_sharing_an_ordering_member_keep_their_own_rows_when_a_whole_tree_is_written()
    {
        // The empty path is the root. One board's name is a prefix of the other's and both order
        // by scoreValue, so index rows matched loosely by path would mix them.
        cloud.Put("", "{\"leaderBoard\":{\"a\":{\"scoreValue\":1}},\"leaderBoardEasy\":{\"b\":{\"scoreValue\":2},\"c\":{\"scoreValue\":3}},\"levelProgressData\":{\"4\":{\"d\":{\"scoreInt\":4}}}}");
        Assert.Equal(["a"], (await Top("leaderBoard", "scoreValue", 10)).Children.Select(c => c.Key));
        Assert.Equal(["b", "c"], (await Top("leaderBoardEasy", "scoreValue", 10)).Children.Select(c => c.Key));
        Assert.Equal(["d"], (await Top("levelProgressData/4", "scoreInt", 10)).Children.Select(c => c.Key));
        // Removing the longer-named board must leave the rows of leaderBoard in place.
        cloud.Put("leaderBoardEasy", "null");
        Assert.Equal(["a"], (await Top("leaderBoard", "scoreValue", 10)).Children.Select(c => c.Key));
        Assert.False((await Top("leaderBoardEasy", "scoreValue", 10)).Exists);
    }

    [Fact]
    public async Task A_query_without_a_declared_index_is_refused_not_scanned()
    {
        var e = await Top("leaderBoard", "displayName", 10).Refused();
        Assert.Equal(CloudErrorCode.InvalidQuery, e.Code);
        // scoreValue is indexed on this board, so here the limit of zero alone causes the refusal.
        var limit = await Top("leaderBoard", "scoreValue", 0).Refused();
        Assert.Equal(CloudErrorCode.InvalidQuery, limit.Code);
    }
}

public sealed class QueriesOnSqlite() : QueryTests(new Harness())
{
    [Fact]
    public void The_top_n_statement_reads_a_range_of_the_rank_key_without_sorting()
    {
        var plan = cloud.DatabaseServer.File.Read(c =>
        {
            var rows = new List<string>();
            // The fourth column of SQLite's EXPLAIN QUERY PLAN, index 3, carries the readable
            // step.
            using var r = c.Command("EXPLAIN QUERY PLAN " + OrderedIndexes.LastNSql, ("$p", "leaderBoard"), ("$m", "scoreValue"), ("$n", 100)).ExecuteReader();
            while (r.Read()) rows.Add(r.GetString(3));
            return rows;
        });
        Assert.Contains(plan, p => p.StartsWith("SEARCH tree_order USING PRIMARY KEY (parent=? AND member=?)", StringComparison.Ordinal));
        // TEMP B-TREE is how SQLite reports a separate sort, and SCAN a walk through a whole table
        // or index. Either would make the cost grow with the board instead of with n.
        Assert.DoesNotContain(plan, p => p.Contains("TEMP B-TREE") || p.StartsWith("SCAN", StringComparison.Ordinal));
    }
}

/// <summary>
/// Classes in one xUnit collection share its fixture and do not run in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class QueriesOnPostgres(PostgresFixture pg) : QueryTests(pg.Harness())
{
    [Fact]
    public void The_top_n_statement_reads_the_rank_key_backwards_without_sorting()
    {
        for (int i = 0; i < 50; i++) cloud.Put($"leaderBoard/u{i:D2}", $"{{\"userID\":\"u{i:D2}\",\"scoreValue\":{i}}}");
        // SET LOCAL lasts until the current transaction ends, so the setting and the EXPLAIN must
        // stay together in this one Read callback.
        var plan = cloud.DatabaseServer.File.Read(c =>
        {
            // a table this small would be read whole; the question is whether the key can serve the order
            c.Execute("SET LOCAL enable_seqscan = off");
            var rows = new List<string>();
            using var r = c.Command("EXPLAIN " + OrderedIndexes.LastNSql, ("$p", "leaderBoard"), ("$m", "scoreValue"), ("$n", 100)).ExecuteReader();
            while (r.Read()) rows.Add(r.GetString(0));
            return rows;
        });
        // Reading the key backwards yields the highest rank first, so the limit can stop the scan
        // after n rows.
        Assert.Contains(plan, p => p.Contains("Index Scan Backward using tree_order_pkey", StringComparison.Ordinal));
        Assert.DoesNotContain(plan, p => p.Contains("Sort", StringComparison.Ordinal));
    }
}
