/*
 * Checks that servers sharing one PostgreSQL database behave as one: writes, sign-outs and charges
 * made through one take effect on the other. Tests open clouds "a" and "b" from the same harness,
 * act through one and observe the other. Announcements arrive in their own time, so tests wait on
 * a recorder or completion source with a timeout instead of sleeping. The remaining tests cover
 * what is particular to this store: refusing a newer schema, text it cannot hold, parameter
 * renaming and an unreachable database.
 */
using Npgsql;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Store;

/// <summary>
/// Several server processes on one PostgreSQL database, played by several clouds in this process,
/// each with connections, a LISTEN and a write lock of its own.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresFixture pg) : IDisposable
{
    /// <summary>
    /// A database per test, so rows and listening connections of other tests cannot affect the
    /// counts asserted here.
    /// </summary>
    private readonly Harness h = pg.Harness();

    public void Dispose() => h.Dispose();

    // one changed path, and more than one announcement can carry (listeners then re-read everything)
    [Theory]
    [InlineData(1)]
    [InlineData(400)]
    public async Task A_write_through_one_server_reaches_a_listener_on_the_other(int nodes)
    {
        var a = h.Open("a");
        var b = h.Open("b");
        var uid = (await a.Auth.SignInAnonymouslyAsync()).UserId;
        var heard = new Heard();
        a.Database.GetReference($"userInfo/{uid}/displayName").ValueChanged += heard.Handler;
        // Wait until the subscription is live; otherwise the write could come first and be heard
        // as the initial value.
        await heard.Reached(1).WaitAsync(TimeSpan.FromSeconds(10));

        // The name goes last, after nodes - 1 filler entries: none for 1, and 399 for 400. Those
        // have 44-character keys, over 17,000 characters together, while PostgreSQL limits a
        // notification to less than 8000 bytes.
        var writes = Enumerable.Range(0, nodes - 1)
            .Select(i => (TreePath.Parse($"leaderBoard/{new string('k', 40)}{i:D4}"), (TreeNode?)TreeNode.Integer(i)))
            .Append((TreePath.Parse($"users/{uid}/displayName"), TreeNode.String("Ada")));
        // One bulk write, so the listener should hear a single change however many nodes are in
        // it.
        b.DatabaseServer.BulkWrite(writes);

        await heard.Reached(2).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["absent", "\"Ada\""], heard.Values);
        Assert.Equal(1, a.DatabaseServer.ListenerCount);
    }

    [Fact]
    public async Task A_listener_hears_writes_made_while_its_server_had_lost_the_announcements()
    {
        var a = h.Open("a");
        var b = h.Open("b");
        var uid = (await a.Auth.SignInAnonymouslyAsync()).UserId;
        var heard = new Heard();
        a.Database.GetReference($"userInfo/{uid}/displayName").ValueChanged += heard.Handler;
        await heard.Reached(1).WaitAsync(TimeSpan.FromSeconds(10));

        // Cuts the listening connections from the database side, as a network failure would, while
        // both servers keep running.
        using (var c = new NpgsqlConnection(h.StoreConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN%'", c);
            // One listening connection per server. Any other number would mean the outage was not
            // produced as intended.
            Assert.Equal(2L, cmd.ExecuteScalar());
        }
        // Possibly written while nobody is listening, so its announcement may be lost; server a
        // has to re-read after reconnecting to find it.
        b.Put($"users/{uid}/displayName", "\"Ada\"");

        await heard.Reached(2).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("\"Ada\"", heard.Values[1]);
        Assert.Contains(h.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("listening again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_sign_out_through_one_server_ends_the_token_and_its_listeners_on_the_other()
    {
        var a = h.Open("a");
        var b = h.Open("b");
        await a.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "ada password");
        string token = ((Zumbix.Cloud.Client.AuthClient)a.Auth).Token!;
        // Authenticating on a first makes it remember the token, so the sign-out below has
        // something stale to clear.
        var (who, session) = a.AuthServer.AuthenticateSession(token);
        // the server's own listener of that session, told when the session ends
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Tied to the session, so its end removes the subscription and runs the last callback. The
        // completion source continues asynchronously, which keeps the test's remaining code off
        // the server's thread.
        using var listener = a.DatabaseServer.Subscribe(who, $"users/{who.UserId}/displayName", _ => { }, session, () => ended.TrySetResult());
        Assert.Equal(1, a.DatabaseServer.ListenerCount);

        b.AuthServer.SignOut(token);

        await ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, a.DatabaseServer.ListenerCount);
        // the remembered token was forgotten before the listeners were told
        Assert.Equal(CloudErrorCode.SessionExpired, Assert.Throws<CloudException>(() => a.AuthServer.Authenticate(token)).Code);
    }

    [Fact]
    public async Task Racing_charges_through_two_servers_keep_the_total_equal_to_the_ledger_and_never_below_zero()
    {
        var a = h.Open("a");
        var b = h.Open("b");
        var uid = (await a.Auth.SignInAnonymouslyAsync()).UserId;
        // The gold a new player starts with; the expected numbers below derive from it.
        long start = a.Gold(uid);
        var player = new Principal(uid);
        // the price of a rotation, so the charges end the balance at exactly 0
        const int perWriter = 25, writers = 8, amount = 10;
        // Increased by eight tasks at once, hence the interlocked increment. Only permission
        // refusals are counted; other errors fail the test through WhenAll.
        int refused = 0;
        var runs = Enumerable.Range(0, writers).Select(w => Task.Run(() =>
        {
            // Even writers use a and odd ones b, so a lock held inside a single server would not
            // be enough to keep the total right.
            var server = (w % 2 == 0 ? a : b).DatabaseServer;
            for (int i = 0; i < perWriter; i++)
            {
                var charge = TreeJson.Parse($"{{\"type\":\"Rotation\",\"timeStamp\":{Harness.StartMs},\"amount\":-{amount}}}");
                // Keys must differ or one charge would overwrite another. Writers are 1000 apart
                // and i stays below 25, so writer 3's charge 7 gets the start time plus 3007.
                try { server.Write(player, $"userGolds/{uid}/addedSpent/{Harness.StartMs + w * 1000 + i}Rotation", charge); }
                catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied) { Interlocked.Increment(ref refused); }
            }
        })).ToArray();
        await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(120));

        var ledger = b.DatabaseServer.Read(Principal.Backend, $"userGolds/{uid}/addedSpent")!;
        long sum = ledger.Children.Sum(c => c.Value.Child("amount")!.IntegerValue);
        Assert.Equal(0, a.Gold(uid));
        Assert.Equal(0, b.Gold(uid));
        // The total is stored apart from the entries, so it is compared with their sum; a lost
        // update would make them differ.
        Assert.Equal(sum, b.Gold(uid));
        // One entry is the starting gold and not a charge. Starting with 500, for example, 50
        // charges of 10 would be accepted.
        Assert.Equal(start / amount, ledger.Children.Count() - 1);
        // 8 writers times 25 are 200 attempts; in the same example 150 of them would be refused.
        Assert.Equal(writers * perWriter - start / amount, refused);
    }

    [Fact]
    public void A_database_from_a_newer_game_is_refused_and_left_alone()
    {
        h.Close(h.Open());
        using (var c = new NpgsqlConnection(h.StoreConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("UPDATE meta SET value = '99' WHERE key = 'schema'", c);
            // Exactly one row must change, or the open below would not be facing a newer schema at
            // all.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        var e = Assert.Throws<CloudException>(() => h.Open());
        Assert.Contains("newer version", e.Message);
    }

    [Fact]
    public void Text_the_database_cannot_hold_is_refused_and_nothing_of_the_write_stays()
    {
        var cloud = h.Open();
        // The escape stands for a NUL character, which PostgreSQL text cannot store. The valid "a"
        // beside it shows whether the write is refused as a whole.
        var e = Assert.Throws<CloudException>(() => cloud.Put("t", "{\"a\":1,\"b\":\"x\\u0000y\"}"));
        Assert.Equal(CloudErrorCode.InvalidValue, e.Code);
        Assert.Equal("null", cloud.Json("t"));
    }

    [Theory]
    [InlineData("SELECT 1 FROM t WHERE a = $a AND b = $b_2", "SELECT 1 FROM t WHERE a = @a AND b = @b_2")]
    [InlineData("SELECT '$a', \"$b\" FROM t WHERE c = $c", "SELECT '$a', \"$b\" FROM t WHERE c = @c")]
    [InlineData("VALUES ($s0::text, $i0::bigint)", "VALUES (@s0::text, @i0::bigint)")]
    public void Parameters_are_renamed_outside_quoted_text(string sqlite, string postgres) =>
        Assert.Equal(postgres, StoreDialect.Postgres.Sql(sqlite));

    [Fact]
    public void An_unreachable_database_fails_the_open_with_where_it_was_looked_for()
    {
        // Only the database name is changed, so the server answers and the failure is about the
        // missing database.
        var missing = new NpgsqlConnectionStringBuilder(h.StoreConnectionString) { Database = "no_such_store" }.ConnectionString;
        var e = Assert.Throws<CloudException>(() => EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("x"), h.Options(o => o with { StoreConnectionString = missing })));
        Assert.Equal(CloudErrorCode.StorageFailure, e.Code);
        Assert.Contains("\"no_such_store\"", e.Message);
    }
}
