/*
 * Checks how HttpCloudTransport turns calls into HTTP requests and turns answers, errors and event
 * streams back into values. A fake server's handler stands in for the network: a test scripts it
 * through Override or Away, makes a call, and then looks at the result or at the requests the
 * server recorded. xUnit builds a new instance for each test case, so server, clock, log and
 * transport are shared within a case but not between cases. Listener tests take the opened stream
 * with NextStream, feed it events and wait with Eventually, because values arrive on another
 * thread. The waits between stream tries run on the step clock and end when the test steps it.
 */
using System.Net;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Remote;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Remote;

public sealed class HttpCloudTransportTests : IDisposable
{
    /// <summary>
    /// The base path must match the path of the address in the constructor; the targets expected
    /// below therefore start with /zumbix/v1.
    /// </summary>
    private readonly FakeCloudServer server = new("/zumbix");
    /// <summary>
    /// Retry waits are asked of this clock and released with Step, so a wait of ten seconds costs a
    /// test no real time.
    /// </summary>
    private readonly StepClock clock = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel Level, string Message)> log = new();
    private readonly HttpCloudTransport http;

    /// <summary>
    /// The base address has a path and no slash at its end, so the expected targets also show that
    /// v1 is put after zumbix and does not replace it.
    /// </summary>
    public HttpCloudTransportTests() =>
        http = new HttpCloudTransport(new Uri("http://127.0.0.1:5080/zumbix"), new HttpCloudTransportOptions
        {
            Handler = server.Connect(), Clock = clock, RequestTimeout = TimeSpan.FromSeconds(5), Log = new QueueLogger(log),
        });

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the theory below cannot be handed a delegate; its
    /// rows name a key of this table instead. A call added here is not run until a row with its key
    /// is added too. Some arguments need escaping, such as the space and percent sign in the read
    /// path and the quote in the signup password.
    /// </summary>
    private static readonly Dictionary<string, Func<HttpCloudTransport, Task>> Calls = new()
    {
        ["anonymous"] = t => t.SignInAnonymouslyAsync(),
        ["signup"] = t => t.SignUpAsync("ann@example.org", "pässword\""),
        ["signin"] = t => t.SignInAsync("ann@example.org", "pw"),
        ["methods"] = t => t.SignInMethodsAsync("ann@example.org"),
        ["resume"] = t => t.ResumeAsync("tok"),
        ["link"] = t => t.LinkEmailAsync("tok", "ann@example.org", "pw"),
        ["send-verification"] = t => t.SendEmailVerificationAsync("tok"),
        ["verify"] = t => t.VerifyEmailAsync("123456"),
        ["send-reset"] = t => t.SendPasswordResetAsync("ann@example.org"),
        ["confirm-reset"] = t => t.ConfirmPasswordResetAsync("123456", "new pw"),
        ["display-name"] = t => t.UpdateDisplayNameAsync("tok", "Ann"),
        ["signout"] = t => t.SignOutAsync("tok"),
        ["read"] = t => t.ReadAsync("tok", "/users/u 1/na%me/"),
        ["read-anonymous"] = t => t.ReadAsync(null, "priceList"),
        ["query"] = t => t.QueryAsync("tok", "leaderboards/all time", "scoreValue", 50),
        ["write"] = t => t.WriteAsync("tok", "users/u1/displayName", TreeNode.String("Ann")),
        ["remove"] = t => t.WriteAsync("tok", "users/u1/displayName", null),
        ["link-create"] = t => t.CreateShortLinkAsync("tok", new ShortLinkRequest
        {
            DeepLink = new Uri("https://zumbix.example/?invitedby=u1"), DomainPrefix = "https://zumbix.example/l", SocialTitle = "Play",
        }),
        ["link-resolve"] = t => t.ResolveLinkAsync(new Uri("https://zumbix.example/l/abc")),
    };

    /// <summary>
    /// A null bearer means that no token is sent, and a null body that the request has none. The
    /// read row shows the path handling: "/users/u 1/na%me/" loses its outer slashes and each
    /// segment is escaped, which gives users/u%201/na%25me. Calls without data still post {}, and a
    /// removal is a PUT whose body is the JSON text null, not a missing body.
    /// </summary>
    [Theory]
    [InlineData("anonymous", "POST", "/zumbix/v1/auth/anonymous", null, "{}")]
    [InlineData("signup", "POST", "/zumbix/v1/auth/signup", null, "{\"email\":\"ann@example.org\",\"password\":\"pässword\\\"\"}")]
    [InlineData("signin", "POST", "/zumbix/v1/auth/signin", null, "{\"email\":\"ann@example.org\",\"password\":\"pw\"}")]
    [InlineData("methods", "POST", "/zumbix/v1/auth/methods", null, "{\"email\":\"ann@example.org\"}")]
    [InlineData("resume", "POST", "/zumbix/v1/auth/resume", "tok", "{}")]
    [InlineData("link", "POST", "/zumbix/v1/auth/link", "tok", "{\"email\":\"ann@example.org\",\"password\":\"pw\"}")]
    [InlineData("send-verification", "POST", "/zumbix/v1/auth/send-verification", "tok", "{}")]
    [InlineData("verify", "POST", "/zumbix/v1/auth/verify", null, "{\"code\":\"123456\"}")]
    [InlineData("send-reset", "POST", "/zumbix/v1/auth/send-reset", null, "{\"email\":\"ann@example.org\"}")]
    [InlineData("confirm-reset", "POST", "/zumbix/v1/auth/confirm-reset", null, "{\"code\":\"123456\",\"newPassword\":\"new pw\"}")]
    [InlineData("display-name", "POST", "/zumbix/v1/auth/display-name", "tok", "{\"displayName\":\"Ann\"}")]
    [InlineData("signout", "POST", "/zumbix/v1/auth/signout", "tok", "{}")]
    [InlineData("read", "GET", "/zumbix/v1/db/users/u%201/na%25me", "tok", null)]
    [InlineData("read-anonymous", "GET", "/zumbix/v1/db/priceList", null, null)]
    [InlineData("query", "GET", "/zumbix/v1/db/leaderboards/all%20time?orderBy=scoreValue&limitToLast=50", "tok", null)]
    [InlineData("write", "PUT", "/zumbix/v1/db/users/u1/displayName", "tok", "\"Ann\"")]
    [InlineData("remove", "PUT", "/zumbix/v1/db/users/u1/displayName", "tok", "null")]
    [InlineData("link-create", "POST", "/zumbix/v1/links", "tok",
        "{\"deepLink\":\"https://zumbix.example/?invitedby=u1\",\"domainPrefix\":\"https://zumbix.example/l\",\"socialTitle\":\"Play\"}")]
    [InlineData("link-resolve", "POST", "/zumbix/v1/links/resolve", null, "{\"link\":\"https://zumbix.example/l/abc\"}")]
    public async Task Each_call_is_one_request_of_its_route(string call, string method, string target, string? bearer, string? body)
    {
        // whatever the answer, the request is what is looked at here
        server.Override = _ => FakeCloudServer.Json(HttpStatusCode.BadRequest, "{\"code\":\"InvalidValue\",\"message\":\"looked at\"}");

        // The scripted 400 makes each call throw, so one assertion serves calls with different
        // result types.
        var e = await Assert.ThrowsAsync<CloudException>(() => Calls[call](http));

        // The scripted message shows that the exception comes from this answer and not from a
        // request that failed on its way.
        Assert.Equal("looked at", e.Message);
        // Single also fails when a call sends a second request, for example by trying again after
        // the error.
        var seen = Assert.Single(server.Requests);
        // The body is compared as text, so field order counts, and so does the signup password
        // travelling with a plain ä and an escaped quote.
        Assert.Equal((method, target, bearer, body), (seen.Method, seen.Target, seen.Bearer, seen.Body));
        if (body is not null) Assert.Equal("application/json; charset=utf-8", seen.ContentType);
    }

    /// <summary>
    /// One scripted server gives each kind of answer in turn, and the calls below must turn the
    /// JSON into typed results.
    /// </summary>
    [Fact]
    public async Task Answers_are_read_back_into_sessions_values_rows_and_links()
    {
        // The whole target is matched, query included, so a wrongly built query would miss its
        // scripted answer. Returning null leaves the request to the fake server's own handling.
        server.Override = r => r.Target switch
        {
            "/zumbix/v1/auth/signin" => FakeCloudServer.Json(HttpStatusCode.OK,
                "{\"token\":\"secret\",\"account\":{\"userId\":\"u7\",\"email\":\"ann@example.org\",\"displayName\":\"Ann\",\"isAnonymous\":false,\"isEmailVerified\":true,\"isOperator\":true}}"),
            "/zumbix/v1/db/a" => FakeCloudServer.Json(HttpStatusCode.OK, "{\"gold\":12,\"name\":\"x\"}"),
            "/zumbix/v1/db/b" => FakeCloudServer.Json(HttpStatusCode.OK, "null"),
            "/zumbix/v1/db/lb?orderBy=score&limitToLast=2" => FakeCloudServer.Json(HttpStatusCode.OK, "[[\"k1\",{\"score\":1}],[\"k2\",{\"score\":5}]]"),
            "/zumbix/v1/links" => FakeCloudServer.Json(HttpStatusCode.OK, "{\"link\":\"https://zumbix.example/l/Qx\",\"warnings\":[\"no iOS id\"]}"),
            "/zumbix/v1/links/resolve" => FakeCloudServer.Json(HttpStatusCode.OK, "{\"link\":null}"),
            _ => null,
        };

        var session = await http.SignInAsync("ann@example.org", "pw");
        Assert.Equal(("secret", "u7", "ann@example.org", "Ann", false, true, true),
            (session.Token, session.Account.UserId, session.Account.Email, session.Account.DisplayName,
             session.Account.IsAnonymous, session.Account.IsEmailVerified, session.Account.IsOperator));
        Assert.Equal("{\"gold\":12,\"name\":\"x\"}", TreeJson.Write(await http.ReadAsync(null, "a")));
        // A JSON null in a successful answer is a result, meaning no value at that path, and must
        // not become an exception.
        Assert.Null(await http.ReadAsync(null, "b"));
        var rows = await http.QueryAsync(null, "lb", "score", 2);
        // Rows travel as an array of key and value pairs, which keeps their order; a JSON object
        // would not promise it. Here k1 has to stay before k2.
        Assert.Equal(["k1", "k2"], rows.Select(r => r.Key));
        var link = await http.CreateShortLinkAsync(null, new ShortLinkRequest { DeepLink = new Uri("https://zumbix.example/"), DomainPrefix = "https://zumbix.example/l" });
        Assert.Equal(("https://zumbix.example/l/Qx", "no iOS id"), (link.Link.AbsoluteUri, Assert.Single(link.Warnings)));
        // A link that leads nowhere is answered with 200 and a null link, so the caller gets null
        // and no error.
        Assert.Null(await http.ResolveLinkAsync(new Uri("https://zumbix.example/l/none")));
    }

    /// <summary>
    /// A code the client knows wins over the status: 503 with StorageFailure stays StorageFailure
    /// and the server counts as reachable, while a bare 503 becomes Offline and unreachable.
    /// Without a known code the status decides, so 413 gives ValueTooLarge. Offline and unreachable
    /// are not the same thing: 429 with no body gives Offline, yet the server did answer. Plain
    /// enum parsing accepts digits, so the row with code "7" guards that a number is not taken for
    /// a code. A null message means that the body offers none to show.
    /// </summary>
    [Theory]
    [InlineData(409, "{\"code\":\"EmailAlreadyInUse\",\"message\":\"The address is taken.\"}", CloudErrorCode.EmailAlreadyInUse, "The address is taken.", true)]
    [InlineData(401, "{\"code\":\"SessionExpired\",\"message\":\"Sign in again.\"}", CloudErrorCode.SessionExpired, "Sign in again.", true)]
    [InlineData(403, "{\"code\":\"PermissionDenied\",\"message\":\"not yours\"}", CloudErrorCode.PermissionDenied, "not yours", true)]
    [InlineData(503, "{\"code\":\"StorageFailure\",\"message\":\"disk full\"}", CloudErrorCode.StorageFailure, "disk full", true)]
    [InlineData(503, "Service Unavailable", CloudErrorCode.Offline, null, false)]
    // no code this game knows, or no JSON at all: the status says what kind of failure it was
    [InlineData(400, "{\"code\":\"BrandNewCode\",\"message\":\"new\"}", CloudErrorCode.InvalidValue, "new", true)]
    [InlineData(403, "<html>Forbidden</html>", CloudErrorCode.PermissionDenied, null, true)]
    [InlineData(413, "", CloudErrorCode.ValueTooLarge, null, true)]
    [InlineData(429, "", CloudErrorCode.Offline, null, true)]
    [InlineData(502, "<html>Bad Gateway</html>", CloudErrorCode.Offline, null, false)]
    [InlineData(500, "{\"code\":\"7\"}", CloudErrorCode.StorageFailure, null, true)]
    public async Task Error_answers_become_the_code_and_message_they_carry(int status, string body, CloudErrorCode code, string? message, bool reachable)
    {
        server.Override = _ => FakeCloudServer.Json((HttpStatusCode)status, body);

        var e = await Assert.ThrowsAsync<CloudException>(() => http.ReadAsync("tok", "x"));

        // IsReachable is read after the failed call, because an error answer updates it as well.
        Assert.Equal((code, reachable), (e.Code, http.IsReachable));
        // With no message in the body the exception must at least name the status, for example
        // 413, so that a log line can be traced to it.
        if (message is not null) Assert.Equal(message, e.Message);
        else Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The loop takes the codes from the enum itself, so a code added without an error status fails
    /// here without a new test row.
    /// </summary>
    [Fact]
    public void Every_code_travels_as_an_error_status_and_comes_back_as_itself()
    {
        foreach (var code in Enum.GetValues<CloudErrorCode>())
        {
            int status = CloudHttpStatus.Of(code);
            Assert.InRange(status, 400, 599);
            // The doubled braces give single ones, so the body reads
            // {"code":"PermissionDenied","message":"m"} for that code. The name has to travel in
            // the body because a status alone is not enough: 503 above stands for both
            // StorageFailure and Offline.
            var back = CloudHttpStatus.ToError(status, $"{{\"code\":\"{code}\",\"message\":\"m\"}}", "here");
            Assert.Equal((code, "m"), (back.Code, back.Message));
        }
    }

    /// <summary>
    /// Two ways of getting no answer are covered, a failed connection and a timeout, and both must
    /// give the same code.
    /// </summary>
    [Fact]
    public async Task A_server_away_or_silent_is_offline_and_the_transport_says_so_until_it_answers()
    {
        server.Away = true;
        var away = await Assert.ThrowsAsync<CloudException>(() => http.ReadAsync(null, "priceList"));
        Assert.Equal(CloudErrorCode.Offline, away.Code);
        Assert.False(http.IsReachable);

        server.Away = false;
        // The flag needs no reset: one answered request is enough to turn it back to true.
        Assert.Null(await http.ReadAsync(null, "priceList"));
        Assert.True(http.IsReachable);

        // A second transport is needed for its own handler and its short timeout. It is given no
        // step clock, so the 50 ms pass in real time.
        using var silent = new HttpCloudTransport(new Uri("http://127.0.0.1:5080/"), new HttpCloudTransportOptions
        {
            Handler = new Silent(), RequestTimeout = TimeSpan.FromMilliseconds(50),
        });
        var late = await Assert.ThrowsAsync<CloudException>(() => silent.WriteAsync("tok", "a", TreeNode.Integer(1)));
        Assert.Equal(CloudErrorCode.Offline, late.Code);
        // Both failures are Offline, so the text is what tells a timeout from a refused
        // connection.
        Assert.Contains("did not answer", late.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The inner task is never completed; WaitAsync ends with a cancellation once the request's
    /// token is cancelled, and the transport has to turn that into Offline.
    /// </summary>
    private sealed class Silent : HttpMessageHandler
    {
        // a server that never answers: only the client's own timeout ends the request
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            new TaskCompletionSource<HttpResponseMessage>().Task.WaitAsync(cancellationToken);
    }

    // ---- listeners

    private sealed class Heard
    {
        /// <summary>
        /// Values are added on the listener's thread and read on the test's, so both sides take the
        /// lock on this list.
        /// </summary>
        private readonly List<string> values = new();

        /// <summary>
        /// Values are kept as JSON text so they can be compared as strings; a missing node is
        /// written as "null" and counts as a value heard.
        /// </summary>
        public void Add(TreeNode? v)
        {
            lock (values) values.Add(TreeJson.Write(v));
        }

        /// <summary>
        /// Returns a copy, so an assertion can walk it while further values arrive.
        /// </summary>
        public string[] Now
        {
            get { lock (values) return values.ToArray(); }
        }
    }

    [Fact]
    public async Task A_listener_hears_the_first_value_and_each_change_but_no_repeat_and_no_ping()
    {
        var heard = new Heard();
        using var sub = await http.SubscribeAsync("tok", "users/u 1/gold", heard.Add);
        var feed = server.NextStream();
        // The server reports the path unescaped, so the space must have survived the trip through
        // the URL.
        Assert.Equal(("users/u 1/gold", "tok"), (feed.Path, feed.Bearer));
        Assert.Equal("text/event-stream", server.Requests.Single().Accept);

        feed.Value("null");
        feed.Value("5");
        feed.Ping();
        feed.Value("5");
        // Of the five events fed, three may be heard: null, 5 and the object. The object comes
        // last so that, once it is heard, the ping and the repeated 5 before it have been dealt
        // with too; a repeat that got through would spoil the list compared below.
        feed.Value("{\"a\":1}");
        Eventually.True(() => heard.Now.Length == 3, "three values heard");
        Assert.Equal(["null", "5", "{\"a\":1}"], heard.Now);
    }

    [Fact]
    public async Task A_dropped_stream_comes_back_after_a_doubling_wait_and_its_first_value_resyncs()
    {
        var heard = new Heard();
        using var sub = await http.SubscribeAsync("tok", "gold", heard.Add);
        var first = server.NextStream();
        first.Value("5");
        Eventually.True(() => heard.Now.Length == 1, "the first value");

        // down for a while: each try fails and the wait doubles up to ten seconds
        server.Away = true;
        // The server is marked away before the stream breaks, so that the first retry already
        // fails.
        first.Break();
        for (int i = 0; i < 7; i++)
        {
            // The wait has to be pending before Step, or the step would find nothing to release
            // and the count of tries would be off.
            Eventually.True(() => clock.Waiting == 1, "a wait before the next try");
            clock.Step();
        }
        Eventually.True(() => clock.Waiting == 1, "a wait before the next try");
        // The break asks for the first wait and the seven failed tries ask for one more each,
        // which makes eight. Doubling from 0.5 gives 1, 2, 4 and 8; the next would be 16 and is
        // held at 10.
        Assert.Equal([0.5, 1, 2, 4, 8, 10, 10, 10], clock.AskedNow().Select(t => t.TotalSeconds));
        Assert.False(http.IsReachable);

        // back, unchanged: not heard again
        server.Away = false;
        clock.Step();
        var second = server.NextStream();
        // Opening the stream is enough to count as reachable; no value has come over it yet.
        Assert.True(http.IsReachable);
        // Repeats are judged against the last value heard, even across connections, so this 5 is
        // dropped and the list stays at one entry until the 6.
        second.Value("5");
        // A stream ended in good order leads to a retry just as a broken one does.
        second.End();
        // after a stream that gave a value the wait starts short again
        Eventually.True(() => clock.Waiting == 1, "a wait after the server closed the stream");
        Assert.Equal(0.5, clock.AskedNow()[^1].TotalSeconds);
        clock.Step();
        var third = server.NextStream();
        third.Value("6");
        Eventually.True(() => heard.Now.Length == 2, "the changed value");
        Assert.Equal(["5", "6"], heard.Now);
    }

    /// <summary>
    /// A refusal is final, unlike a lost connection: trying again would give the same answer. It
    /// can come when the listener starts, where the subscribe call throws, or later as an event on
    /// an open stream.
    /// </summary>
    [Fact]
    public async Task A_refused_listener_fails_at_once_and_a_revoked_stream_is_not_opened_again()
    {
        server.Override = r => r.Target.Contains("secret", StringComparison.Ordinal)
            ? FakeCloudServer.Json(HttpStatusCode.Forbidden, "{\"code\":\"PermissionDenied\",\"message\":\"not yours\"}")
            : null;
        var refused = await Assert.ThrowsAsync<CloudException>(() => http.SubscribeAsync("tok", "secret", _ => { }));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);

        var heard = new Heard();
        using var sub = await http.SubscribeAsync("tok", "gold", heard.Add);
        var feed = server.NextStream();
        feed.Value("1");
        // The stream is also ended, which without the revoked event before it would lead to a wait
        // and a new try.
        feed.Revoked();
        feed.End();
        // The log line is the signal that the loop has handled the event. Checking for no waits
        // any earlier could pass simply because the loop had not got that far.
        Eventually.True(() => log.Any(l => l.Message.Contains("session ended", StringComparison.Ordinal)), "the end of the session noticed");
        // past that line the listener's loop only returns: it waits for no retry and opens nothing more
        Assert.Equal(["1"], heard.Now);
        Assert.Equal(0, clock.Waiting);
        Assert.Equal(0, server.StreamsWaiting);
    }

    [Fact]
    public async Task A_listener_started_while_the_server_is_away_waits_for_it()
    {
        server.Away = true;
        var heard = new Heard();
        // Subscribing does not throw while the server is away, in contrast to a refusal; the retry
        // loop takes over and the caller already holds its subscription.
        using var sub = await http.SubscribeAsync("tok", "gold", heard.Add);
        Eventually.True(() => clock.Waiting == 1, "a wait before the next try");

        server.Away = false;
        clock.Step();
        server.NextStream().Value("3");
        Eventually.True(() => heard.Now.Length == 1, "the value once connected");
    }
}
