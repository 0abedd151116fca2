/*
 * Sends the rows of AccessRulesTests over HTTP as anonymous players and checks the status, the
 * error name and what the store holds afterwards. The tests sit in an abstract class, and its two
 * subclasses run them on SQLite and on Postgres by supplying the server fixture. Tests of a
 * subclass share one server, so each signs up new accounts to get user paths of its own.
 */
using Zumbix.Cloud.Tests;
using Zumbix.Cloud.Tests.Rules;
using Zumbix.Cloud.Tree;

namespace Zumbix.Server.Tests;

/// <summary>The store's own rule rows, sent as a player over HTTP: what the rules refuse is answered 403 with its reason and nothing is stored.</summary>
public abstract class AccessRulesOverHttpTests(ServerFixture f)
{
    private readonly TestServer s = f.Server;

    [Theory]
    [MemberData(nameof(AccessRulesTests.Writes), MemberType = typeof(AccessRulesTests))]
    public async Task Player_writes(string name, string path, string json, bool allowed, string? setup)
    {
        var (token, me) = await s.Anonymous();
        var (_, other) = await s.Anonymous();
        // The rows are written before any account exists, so they name users by marks that are
        // filled in here.
        string Fill(string t) => t.Replace("{me}", me).Replace("{other}", other);
        if (setup is not null)
        {
            // A setup row reads path=json. Only the first '=' splits it, so the JSON may contain
            // more of them.
            int eq = setup.IndexOf('=');
            s.Put(Fill(setup[..eq]), Fill(setup[(eq + 1)..]));
        }
        path = Fill(path);
        json = Fill(json);
        // Read after the setup, so a refused write has to leave exactly the value the setup put
        // there.
        string before = s.Stored(path);
        var r = await s.Put(path, json, token);
        if (allowed)
        {
            Assert.True(r.Code == 200, $"{name}: {r}");
            // Server time in the sent JSON is filled in with Harness.StartMs before comparing, so
            // the match depends on the server's clock giving that time.
            var sent = TreeJson.Parse(json)!.WithServerTime(Harness.StartMs);
            Assert.True(sent.DeepEquals(TreeJson.Parse(s.Stored(path))), $"{name}: stored {s.Stored(path)}");
        }
        else
        {
            Assert.True(r.Code == 403 && r.Error == "PermissionDenied", $"{name}: {r}");
            Assert.StartsWith("Permission denied to write /" + path + ": ", r.Message);
            // The reason after the prefix must be longer than two characters, so a bare prefix
            // fails.
            Assert.True(r.Message.Length > ("Permission denied to write /" + path + ": ").Length + 2, $"{name}: no reason in {r.Message}");
            Assert.Equal(before, s.Stored(path));
        }
    }

    [Theory]
    [MemberData(nameof(AccessRulesTests.Reads), MemberType = typeof(AccessRulesTests))]
    public async Task Player_reads(string name, string path, bool signedIn, bool allowed)
    {
        var (token, me) = await s.Anonymous();
        var (_, other) = await s.Anonymous();
        // Signed-out rows still create both accounts, so the path names real users and only the
        // token is missing.
        var r = await s.Get(TestServer.Db(path.Replace("{me}", me).Replace("{other}", other)), signedIn ? token : null);
        Assert.True(allowed ? r.Code == 200 : r.Code == 403 && r.Error == "PermissionDenied", $"{name}: {r}");
    }

    [Fact]
    public async Task A_signed_out_write_is_refused_and_a_signed_out_query_too()
    {
        var (_, me) = await s.Anonymous();
        var w = await s.Put($"users/{me}/displayName", "\"Ada\"", null);
        Assert.Equal((403, "PermissionDenied"), (w.Code, w.Error));
        // The text "null" is how Stored reports a path that holds nothing.
        Assert.Equal("null", s.Stored($"users/{me}/displayName"));
        var q = await s.Get(TestServer.Db("leaderBoard") + "?orderBy=scoreValue&limitToLast=10");
        Assert.Equal((403, "PermissionDenied"), (q.Code, q.Error));
    }
}

public sealed class AccessRulesOverHttpTestsOnSqlite(UnverifiedServerFixture f) : AccessRulesOverHttpTests(f), IClassFixture<UnverifiedServerFixture>;

public sealed class AccessRulesOverHttpTestsOnPostgres(UnverifiedPostgresServerFixture f) : AccessRulesOverHttpTests(f), IClassFixture<UnverifiedPostgresServerFixture>;
