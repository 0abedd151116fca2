/*
 * Tests the server's event streams: the first value, later changes, refusals, and how listeners go
 * away. Tests open a stream with EventStream, write through the server and read the next event.
 * Those in EventTests run on both stores and share one server per class, so a test that counts
 * listeners first waits in NoListenersLeft for earlier streams to close. EventTimingTests starts
 * its own servers, since the ping and session check intervals are set at start.
 */
namespace Zumbix.Server.Tests;

public abstract class EventTests(ServerFixture f)
{
    private readonly TestServer s = f.Server;

    /// <summary>Earlier tests' streams close as their server notices; counting starts once they have.</summary>
    private void NoListenersLeft() =>
        Assert.True(SpinWait.SpinUntil(() => s.Servers.Database.ListenerCount == 0, TimeSpan.FromSeconds(10)), "a listener outlived its stream");

    [Fact]
    public async Task The_first_event_is_the_current_value_and_each_write_follows()
    {
        var (token, uid) = await s.Anonymous();
        string path = $"users/{uid}/displayName";
        var (stream, refusal) = await EventStream.Open(s, path, token);
        Assert.Null(refusal);
        await using var events = stream!;
        Assert.Equal("text/event-stream", events.Response.Content.Headers.ContentType?.MediaType);
        // Reading the first event before writing shows that the listener is in place, so each
        // write below must bring an event of its own.
        Assert.Equal(("value", "null"), await events.Next());

        Assert.Equal(200, (await s.Put(path, "\"Ada\"", token)).Code);
        Assert.Equal(("value", "\"Ada\""), await events.Next());
        Assert.Equal(200, (await s.Put(path, "\"Ada Lovelace\"", token)).Code);
        Assert.Equal(("value", "\"Ada Lovelace\""), await events.Next());
    }

    [Fact]
    public async Task A_listener_above_the_write_hears_the_whole_node_on_one_line()
    {
        var (token, uid) = await s.Anonymous();
        var (stream, _) = await EventStream.Open(s, $"userGolds/{uid}", token);
        await using var events = stream!;
        var first = await events.Next();
        Assert.Contains("\"goldTotal\":500", first!.Value.Data);
        // The write lands two levels below the listened node and also changes goldTotal beside it;
        // the event carries the whole node with the new balance, 500 - 60 = 440.
        Assert.Equal(200, (await s.Put($"userGolds/{uid}/addedSpent/1700000000000Bomb", "{\"type\":\"Bomb\",\"timeStamp\":1,\"amount\":-60}", token)).Code);
        var next = await events.Next();
        Assert.Contains("\"goldTotal\":440", next!.Value.Data);
        Assert.DoesNotContain('\n', next.Value.Data);
    }

    /// <summary>
    /// The cases are another player's node, a player's own node without a token, the root, and a
    /// key with a dot. The last is malformed, so it gets 400 and not 403.
    /// </summary>
    [Theory]
    [InlineData("users/{other}/boosters", true, 403, "PermissionDenied")]
    [InlineData("users/{me}/boosters", false, 403, "PermissionDenied")]
    [InlineData("", true, 403, "PermissionDenied")]
    [InlineData("users/a.b", true, 400, "InvalidKey")]
    public async Task A_refused_listener_is_answered_before_any_event(string path, bool signedIn, int status, string code)
    {
        // ListenerCount covers the whole shared server, so the zero at the end means something
        // only when it starts from zero.
        NoListenersLeft();
        var (token, uid) = await s.Anonymous();
        var (_, other) = await s.Anonymous();
        var (stream, refusal) = await EventStream.Open(s, path.Replace("{me}", uid).Replace("{other}", other), signedIn ? token : null);
        Assert.Null(stream);
        Assert.Equal((status, code), (refusal!.Code, refusal.Error));
        Assert.Equal(0, s.Servers.Database.ListenerCount);
    }

    [Fact]
    public async Task The_listener_goes_when_the_client_does()
    {
        NoListenersLeft();
        var (token, uid) = await s.Anonymous();
        var (stream, _) = await EventStream.Open(s, $"users/{uid}", token);
        // The stream is disposed at the end of this block, before the wait below, and that closes
        // the connection.
        await using (stream!)
        {
            await stream!.Next();
            Assert.Equal(1, s.Servers.Database.ListenerCount);
        }
        // The server notices the closed connection on its own time, so this waits up to 10 seconds
        // instead of checking once.
        NoListenersLeft();
    }

    [Fact]
    public async Task Signed_out_clients_listen_to_public_content()
    {
        // With a null token, Open sends no Authorization header at all.
        var (stream, refusal) = await EventStream.Open(s, "priceList/bomb", null);
        Assert.Null(refusal);
        await using var events = stream!;
        Assert.Equal(("value", "60"), await events.Next());
    }
}

public sealed class EventTestsOnSqlite(ServerFixture f) : EventTests(f), IClassFixture<ServerFixture>;

public sealed class EventTestsOnPostgres(PostgresServerFixture f) : EventTests(f), IClassFixture<PostgresServerFixture>;

/// <summary>Servers whose stream intervals are short enough to watch.</summary>
public sealed class EventTimingTests
{
    [Fact]
    public async Task A_quiet_stream_is_pinged()
    {
        await using var s = await TestServer.Start(o => o with { PingInterval = TimeSpan.FromMilliseconds(100) });
        var (token, uid) = await s.Anonymous();
        var (stream, _) = await EventStream.Open(s, $"users/{uid}", token);
        await using var events = stream!;
        // Takes the opening value off the stream, so that what follows on the quiet stream is the
        // ping.
        await events.Next();
        Assert.Equal(": ping", await events.NextComment());
        // values still follow a ping
        Assert.Equal(200, (await s.Put($"users/{uid}/displayName", "\"Ada\"", token)).Code);
        // More pings may arrive before the value; Next puts them into Comments and reads on.
        Assert.Equal(("value", "{\"displayName\":\"Ada\"}"), await events.Next());
    }

    [Fact]
    public async Task A_revoked_session_ends_its_stream()
    {
        // The open stream looks at its session again at this interval, so the test sees the end
        // soon after the password reset.
        await using var s = await TestServer.Start(o => o with { SessionCheckInterval = TimeSpan.FromMilliseconds(50) });
        string email = $"ada-{Guid.NewGuid():N}@zumbix.example";
        var up = await s.Post("/v1/auth/signup", $"{{\"email\":\"{email}\",\"password\":\"secret-1\"}}");
        string token = up.Json.GetProperty("token").GetString()!, uid = up.Json.GetProperty("account").GetProperty("userId").GetString()!;
        var (stream, _) = await EventStream.Open(s, $"userGolds/{uid}/goldTotal", token);
        await using var events = stream!;
        Assert.Equal(("value", "500"), await events.Next());

        // MailedCode runs the request it is given and returns the code from the mail that the
        // request sends.
        string code = await s.MailedCode(() => s.Post("/v1/auth/send-reset", $"{{\"email\":\"{email}\"}}"));
        Assert.Equal(200, (await s.Post("/v1/auth/confirm-reset", $"{{\"code\":\"{code}\",\"newPassword\":\"secret-2\"}}")).Code);
        // Confirming the reset ends the sessions made with the old password. The stream says so in
        // a last event of type revoked and then closes, which the null below shows.
        Assert.Equal("revoked", (await events.Next())?.Type);
        Assert.Null(await events.Next());
        Assert.True(SpinWait.SpinUntil(() => s.Servers.Database.ListenerCount == 0, TimeSpan.FromSeconds(10)));
    }
}
