namespace Zumbix.Server.Tests;

/// <summary>Two servers on one PostgreSQL database, sharing one key file, as processes behind a balancer would.</summary>
public sealed class SharedDatabaseTests
{
    [Fact]
    public async Task Tokens_writes_and_sign_outs_of_one_server_reach_the_other()
    {
        string db = TestServer.NewDatabase();
        string keys = Path.Combine(Path.GetTempPath(), "zumbix-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(keys);
        string key = Path.Combine(keys, "session.key");
        try
        {
            await using var a = await TestServer.Start(null, "--store", db, "--key-file", key);
            await using var b = await TestServer.Start(o => o with { SessionCheckInterval = TimeSpan.FromHours(1) }, "--store", db, "--key-file", key);
            Assert.Equal(0, b.Servers.SeededNodes);

            var (token, uid) = await a.Anonymous();
            var resumed = await b.Post("/v1/auth/resume", token: token);
            Assert.True(resumed.Code == 200, resumed.ToString());
            Assert.Equal(uid, resumed.Json.GetProperty("account").GetProperty("userId").GetString());

            string path = $"users/{uid}/displayName";
            var (stream, refusal) = await EventStream.Open(b, path, token);
            Assert.Null(refusal);
            await using var events = stream!;
            Assert.Equal(("value", "null"), await events.Next());
            Assert.Equal(200, (await a.Put(path, "\"Ada\"", token)).Code);
            Assert.Equal(("value", "\"Ada\""), await events.Next());

            // a query answered on one is asked again there after a write through the other
            string top = TestServer.Db("leaderBoardHard") + "?orderBy=scoreValue&limitToLast=1";
            Assert.Equal("[]", (await b.Get(top, token)).Body);
            a.Put($"leaderBoardHard/{uid}", $"{{\"userID\":\"{uid}\",\"displayName\":\"Ada\",\"scoreValue\":12}}");
            // the other server hears of the commit a moment later: asked a bounded number of times
            bool seen = false;
            for (int i = 0; i < 2000 && !seen; i++) seen = (await b.Get(top, token)).Body.Contains(uid, StringComparison.Ordinal);
            Assert.True(seen, "the other server's write never showed in the query");

            // signed out on one, the stream on the other ends when the commit is heard there, long before
            // its own session check, and the token checked there before is refused there now
            var before = await b.Get(TestServer.Db(path), token);
            Assert.True(before.Code == 200, before.ToString());
            Assert.Equal(200, (await a.Post("/v1/auth/signout", token: token)).Code);
            Assert.Equal("revoked", (await events.Next())?.Type);
            var ended = await b.Post("/v1/auth/resume", token: token);
            Assert.Equal((401, "SessionExpired"), (ended.Code, ended.Error));
            var read = await b.Get(TestServer.Db(path), token);
            Assert.Equal((401, "SessionExpired"), (read.Code, read.Error));

            // a server with a key of its own takes none of the others' tokens
            await using var stranger = await TestServer.Start(null, "--store", db);
            var (other, _) = await a.Anonymous();
            var refused = await stranger.Post("/v1/auth/resume", token: other);
            Assert.Equal((401, "SessionExpired"), (refused.Code, refused.Error));
        }
        finally
        {
            TestServer.DropDatabase(db);
            Directory.Delete(keys, true);
        }
    }
}
