/*
 * Runs the link routes and the health route over HTTP against a running server. The tests sit in
 * an abstract base that takes a fixture, and two sealed classes run them once over SQLite and once
 * over PostgreSQL. The tests of one sealed class share its server, so the link test signs up a
 * player of its own.
 */
namespace Zumbix.Server.Tests;

public abstract class LinkEndpointTests(ServerFixture f)
{
    private readonly TestServer s = f.Server;

    [Fact]
    public async Task A_short_link_resolves_to_its_deep_link_and_a_foreign_one_to_null()
    {
        var (token, uid) = await s.Anonymous();
        string deep = "https://zumbix.example/?invitedby=" + uid;
        var made = await s.Post("/v1/links",
            $"{{\"deepLink\":\"{deep}\",\"domainPrefix\":\"https://zumbix.example/l\",\"socialTitle\":\"Play Zumbix\",\"iosBundleId\":\"example.zumbix\"}}", token);
        Assert.True(made.Code == 200, made.ToString());
        string link = made.Json.GetProperty("link").GetString()!;
        Assert.StartsWith("https://zumbix.example/l/", link);
        var warnings = made.Json.GetProperty("warnings").EnumerateArray().Select(w => w.GetString()).ToArray();
        // The request names an iOS bundle but nothing for Android, and one of the two warnings has
        // to mention Android.
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w!.Contains("Android", StringComparison.Ordinal));

        Assert.Equal($"{{\"link\":\"{deep}\"}}", (await s.Post("/v1/links/resolve", $"{{\"link\":\"{link}\"}}")).Body);
        // A link under the right prefix that was not made here gives a null link, not an error
        // body.
        Assert.Equal("{\"link\":null}", (await s.Post("/v1/links/resolve", "{\"link\":\"https://zumbix.example/l/AAAAAAAAAAAAAAAAA\"}")).Body);
    }

    [Fact]
    public async Task Health_answers_once_the_store_is_open()
    {
        var r = await s.Get("/health");
        Assert.Equal((200, "{\"status\":\"ok\"}"), (r.Code, r.Body));
    }
}

public sealed class LinkEndpointTestsOnSqlite(ServerFixture f) : LinkEndpointTests(f), IClassFixture<ServerFixture>;

public sealed class LinkEndpointTestsOnPostgres(PostgresServerFixture f) : LinkEndpointTests(f), IClassFixture<PostgresServerFixture>;
