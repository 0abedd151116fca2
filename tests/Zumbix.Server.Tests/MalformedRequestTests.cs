/*
 * Sends broken, oversized, unauthorised, misrouted or stalled requests and checks how the server
 * ends them. The first class feeds a table of cases to one theory, which builds a request from
 * each row, sends it to the fixture's shared server and checks status, error code, content type
 * and message. The second class needs half-sent requests, which HttpClient does not produce, so it
 * writes to a raw socket and reads until the server closes. It starts a server for each row,
 * because it needs much shorter timeouts than the fixture sets.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Zumbix.Server.Tests;

/// <summary>Requests no client of ours should send: each answered with a 4xx and a JSON reason, never a 500.</summary>
public sealed class MalformedRequestTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    private readonly TestServer s = f.Server;

    private const string Json = "application/json";
    /// <summary>
    /// The test puts the new player's user id in place of {me}, so a write goes to that player's
    /// own node and is refused for its body, not for its owner.
    /// </summary>
    private const string Name = "/v1/db/users/{me}/displayName";
    private const string SignIn = "/v1/auth/signin";

    /// <summary>name, method, path, content type, body ("@big:N" is N bytes of JSON text, "@bytes:hex" raw bytes), authorization, chunked, status, code.</summary>
    public static TheoryData<string, string, string, string?, string?, string?, bool, int, string> Cases => new()
    {
        { "broken JSON", "PUT", Name, Json, "{\"a\":", "me", false, 400, "InvalidJson" },
        { "text after the value", "PUT", Name, Json, "\"Ada\" x", "me", false, 400, "InvalidJson" },
        { "a JSON comment", "PUT", Name, Json, "/*x*/\"Ada\"", "me", false, 400, "InvalidJson" },
        { "a repeated member", "PUT", "/v1/db/leaderBoard/{me}", Json, "{\"scoreValue\":1,\"scoreValue\":2}", "me", false, 400, "InvalidJson" },
        { "bytes that are not UTF-8", "PUT", Name, Json, "@bytes:22ff22", "me", false, 400, "InvalidJson" },
        { "a text body", "PUT", Name, "text/plain", "\"Ada\"", "me", false, 415, "InvalidJson" },
        { "no content type", "PUT", Name, null, "\"Ada\"", "me", false, 415, "InvalidJson" },
        { "JSON in another charset", "PUT", Name, "application/json; charset=iso-8859-1", "\"Ada\"", "me", false, 415, "InvalidJson" },
        { "a form sent to sign in", "POST", SignIn, "application/x-www-form-urlencoded", "email=a&password=b", null, false, 415, "InvalidJson" },
        { "a key with a dot", "GET", "/v1/db/users/a.b", null, null, "me", false, 400, "InvalidKey" },
        { "an encoded slash inside a key", "GET", "/v1/db/users/a%2Fb", null, null, "me", false, 400, "InvalidKey" },
        { "a write body over the limit", "PUT", Name, Json, "@big:1200000", "me", false, 413, "ValueTooLarge" },
        { "a chunked write body over the limit", "PUT", Name, Json, "@big:1200000", "me", true, 413, "ValueTooLarge" },
        { "a value over 1 MiB inside the body limit", "PUT", Name, Json, "@big:1050000", "me", false, 413, "ValueTooLarge" },
        { "a sign-in body over its limit", "POST", SignIn, Json, "@big:20000", null, false, 413, "ValueTooLarge" },
        { "a chunked sign-in body over its limit", "POST", SignIn, Json, "@big:20000", null, true, 413, "ValueTooLarge" },
        { "a sign-in body that is no object", "POST", SignIn, Json, "[]", null, false, 400, "InvalidJson" },
        { "a sign-in body without its password", "POST", SignIn, Json, "{\"email\":\"a@zumbix.example\"}", null, false, 400, "InvalidJson" },
        { "a sign-in e-mail that is a number", "POST", SignIn, Json, "{\"email\":5,\"password\":\"secret-1\"}", null, false, 400, "InvalidJson" },
        { "an e-mail that is none", "POST", SignIn, Json, "{\"email\":\"ada\",\"password\":\"secret-1\"}", null, false, 400, "InvalidEmail" },
        { "a token that is no token", "GET", "/v1/db/priceList", null, null, "Bearer garbage", false, 401, "SessionExpired" },
        { "a forged token", "GET", "/v1/db/priceList", null, null, "forged", false, 401, "SessionExpired" },
        { "another scheme", "GET", "/v1/db/priceList", null, null, "Basic YTpi", false, 401, "SessionExpired" },
        { "an empty bearer", "GET", "/v1/db/priceList", null, null, "Bearer ", false, 401, "SessionExpired" },
        { "no token where one is needed", "POST", "/v1/auth/resume", Json, "{}", null, false, 401, "NotSignedIn" },
        { "a link made signed out", "POST", "/v1/links", Json, "{\"deepLink\":\"https://zumbix.example/\",\"domainPrefix\":\"https://zumbix.example/l\"}", null, false, 401, "NotSignedIn" },
        { "a link without its deep link", "POST", "/v1/links", Json, "{\"domainPrefix\":\"https://zumbix.example/l\"}", "me", false, 400, "InvalidJson" },
        { "a resolve of no address", "POST", "/v1/links/resolve", Json, "{\"link\":\"nope\"}", null, false, 400, "InvalidLink" },
        { "an idempotency key of 200 characters", "PUT", Name + "?key", Json, "\"Ada\"", "me", false, 400, "InvalidKey" },
        { "an unknown route", "GET", "/v2/db/priceList", null, null, null, false, 404, "InvalidPath" },
        { "an unknown file", "GET", "/favicon.ico", null, null, null, false, 404, "InvalidPath" },
        { "a method no route takes", "DELETE", "/v1/db/priceList", null, null, "me", false, 405, "InvalidPath" },
        { "a read sent as a post", "POST", "/v1/db/priceList", Json, "{}", "me", false, 405, "InvalidPath" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Is_refused_with_a_reason(string name, string method, string path, string? contentType, string? body, string? auth, bool chunked, int status, string code)
    {
        // A player is made for every row, even one that sends no token, since the path or the
        // authorization may need it.
        var (token, me) = await s.Anonymous();
        // The ?key ending is a marker for this test, not a query: it is cut off before sending and
        // turns into a 200-character Idempotency-Key header.
        bool idempotency = path.EndsWith("?key", StringComparison.Ordinal);
        using var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("{me}", me).Replace("?key", ""));
        // The words me and forged are built from the player's token, null sends no header, and
        // other text goes out as written. A forged token keeps its length but changes its end: one
        // ending in A7 gets BB, one ending in Q7 gets AA. Testing the second to last character
        // makes sure that the result differs from the real token.
        string? authorization = auth switch
        {
            null => null,
            "me" => "Bearer " + token,
            "forged" => "Bearer " + token[..^2] + (token[^2] == 'A' ? "BB" : "AA"),
            _ => auth,
        };
        // Added without validation, so that the client library does not reject a malformed value
        // before the server sees it.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (idempotency) request.Headers.TryAddWithoutValidation("Idempotency-Key", new string('k', 200));
        if (body is not null)
        {
            byte[] bytes = body.StartsWith("@big:", StringComparison.Ordinal) ? BigJson(int.Parse(body[5..], System.Globalization.CultureInfo.InvariantCulture))
                : body.StartsWith("@bytes:", StringComparison.Ordinal) ? Convert.FromHexString(body[7..])
                : Encoding.UTF8.GetBytes(body);
            request.Content = chunked ? new StreamContent(new MemoryStream(bytes)) : new ByteArrayContent(bytes);
            // The length of a memory stream is known, so without this flag the client would
            // announce it in Content-Length. Chunked, the server learns that the body is too large
            // only by reading it.
            if (chunked) request.Headers.TransferEncodingChunked = true;
            // Neither content class sets a type by itself, so a row with null here really sends a
            // body without a Content-Type header.
            if (contentType is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        using var response = await s.Http.SendAsync(request);
        var reply = new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers, response.Content.Headers);
        // Error is null when the body does not start with a brace, so an empty or plain text
        // answer fails here even if its status is right.
        Assert.True(reply.Code == status && reply.Error == code, $"{name}: {reply}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.False(string.IsNullOrWhiteSpace(reply.Message), name);
    }

    /// <summary>A JSON string of about the given size.</summary>
    private static byte[] BigJson(int bytes) => Encoding.UTF8.GetBytes("\"" + new string('x', bytes - 2) + "\"");
}

/// <summary>Clients that send too slowly are cut off within the server's limits, not held open.</summary>
public sealed class SlowClientTests
{
    /// <summary>
    /// Far above the one and two second limits set in Start, so a slow machine has room, yet a
    /// connection held open still fails the test.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The header timeout is for the row with unfinished headers, the keep-alive timeout for the
    /// idle row, and the body rate for the row that sends 3 of its 5000 bytes. Three bytes over the
    /// two seconds of grace are 1.5 a second, far below the 100 required.
    /// </summary>
    private static Task<TestServer> Start() => TestServer.Start(o => o with
    {
        RequestHeadersTimeout = TimeSpan.FromSeconds(1),
        KeepAliveTimeout = TimeSpan.FromSeconds(1),
        MinBodyBytesPerSecond = 100,
        MinBodyRateGrace = TimeSpan.FromSeconds(2),
    });

    /// <summary>What the server sends back before it closes, within the bound; throws if it holds on.</summary>
    private static async Task<string> AnswerBeforeClose(TestServer s, string sent)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(s.Address.Host, s.Address.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sent));
        // The time runs from here and covers the reads only, not the connect or the write before
        // it.
        using var cts = new CancellationTokenSource(Bound);
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        // A read of 0 bytes is an orderly close and ends the loop. Bytes that came before a reset
        // are kept, because the answer is gathered outside the try. Running out of time throws a
        // cancellation, which is not an IOException, so it reaches the test and fails it.
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0) answer.Write(buffer, 0, n);
        }
        catch (IOException) { /* a reset is a close too */ }
        return Encoding.ASCII.GetString(answer.ToArray());
    }

    [Theory]
    [InlineData("headers that never end", "GET /health HTTP/1.1\r\nHost: x\r\nX-Slow: ")]
    [InlineData("a body that never comes", "PUT /v1/db/users/someone/displayName HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 5000\r\n\r\n\"Ad")]
    [InlineData("an idle kept-alive connection", "GET /health HTTP/1.1\r\nHost: x\r\n\r\n")]
    public async Task Is_cut_off(string name, string sent)
    {
        await using var s = await Start();
        string answer = await AnswerBeforeClose(s, sent);
        Assert.DoesNotContain(" 500 ", answer);
        // Reaching this point already shows that the server closed. The idle row sent a whole
        // request and must have its 200 first; the unfinished ones may get a 4xx or no answer at
        // all.
        if (name == "an idle kept-alive connection") Assert.StartsWith("HTTP/1.1 200", answer);
        else Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 4", StringComparison.Ordinal), $"{name}: {answer}");
    }
}
