/*
 * Runs the transport against an HttpListener on the loopback address, so that requests, headers
 * and chunked streams pass through a real connection. The test plays the server by hand: it starts
 * a call without awaiting it, takes the request with Next, replies through Answer or Event, and
 * then awaits the call. That order matters, since a call awaited first would find nobody to answer
 * it. Waits between stream tries still run on the step clock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zumbix.Cloud.Remote;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Remote;

/// <summary>The transport over a real loopback connection: chunked event streams, headers as they travel.</summary>
public sealed class OverSocketTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly StepClock clock = new();
    private readonly HttpCloudTransport http;

    public OverSocketTests()
    {
        int port;
        // HttpListener needs a definite port, so a socket bound to port 0 lets the system choose a
        // free one. The probe must be closed before the listener can bind the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        http = new HttpCloudTransport(new Uri($"http://127.0.0.1:{port}/"), new HttpCloudTransportOptions { Clock = clock, RequestTimeout = TimeSpan.FromSeconds(10) });
    }

    public void Dispose()
    {
        http.Dispose();
        listener.Close();
    }

    /// <summary>
    /// Blocks for at most ten seconds, so a request that never comes fails the test instead of
    /// hanging it.
    /// </summary>
    private HttpListenerContext Next()
    {
        var next = listener.GetContextAsync();
        Assert.True(next.Wait(TimeSpan.FromSeconds(10)), "no request came");
        return next.Result;
    }

    private static void Answer(HttpListenerContext c, int status, string body, Action<HttpListenerResponse>? headers = null)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json";
        // Headers go out with the first bytes of the body, so they have to be set before the
        // write.
        headers?.Invoke(c.Response);
        var bytes = Encoding.UTF8.GetBytes(body);
        c.Response.OutputStream.Write(bytes);
        c.Response.Close();
    }

    /// <summary>
    /// Flushes but does not close, so the client gets the event while the stream stays open. The
    /// caller sets the content type and chunked sending before the first event.
    /// </summary>
    private static void Event(HttpListenerContext c, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        c.Response.OutputStream.Write(bytes);
        c.Response.OutputStream.Flush();
    }

    [Fact]
    public async Task A_write_carries_its_key_and_a_refusal_its_code_over_the_wire()
    {
        // Left unawaited, because the call cannot finish until the request taken below is
        // answered.
        var writing = http.TryWriteAsync("tok", "users/u1/gold", TreeNode.Integer(7), "key-1");
        var put = Next();
        string body;
        using (var reader = new StreamReader(put.Request.InputStream)) body = await reader.ReadToEndAsync();
        Assert.Equal(("PUT", "/v1/db/users/u1/gold", "Bearer tok", "key-1", "7"),
            (put.Request.HttpMethod, put.Request.RawUrl, put.Request.Headers["Authorization"], put.Request.Headers["Idempotency-Key"], body));
        Assert.StartsWith("application/json", put.Request.ContentType, StringComparison.Ordinal);
        Answer(put, 429, "{\"code\":\"Throttled\",\"message\":\"slow down\"}", r => r.AddHeader("Retry-After", "12"));
        var outcome = await writing;
        // For a write, a busy server is an outcome and not an exception, and it carries the wait
        // the server asked for: Retry-After 12 becomes twelve seconds.
        Assert.Equal((WriteResult.Retry, TimeSpan.FromSeconds(12)), (outcome.Result, outcome.RetryAfter));

        var reading = http.ReadAsync(null, "users/u2");
        Answer(Next(), 403, "{\"code\":\"PermissionDenied\",\"message\":\"not yours\"}");
        var refused = await Assert.ThrowsAsync<CloudException>(() => reading);
        Assert.Equal((CloudErrorCode.PermissionDenied, "not yours"), (refused.Code, refused.Message));
    }

    [Fact]
    public async Task A_stream_the_server_closes_is_opened_again_and_only_a_change_is_heard()
    {
        using var heard = new System.Collections.Concurrent.BlockingCollection<string>();
        var subscribing = http.SubscribeAsync("tok", "gold", v => heard.Add(TreeJson.Write(v)));
        var first = Next();
        Assert.Equal(("/v1/events/gold", "text/event-stream"), (first.Request.RawUrl, first.Request.Headers["Accept"]));
        first.Response.ContentType = "text/event-stream";
        first.Response.SendChunked = true;
        // In an event stream a line starting with a colon is a comment and a blank line ends an
        // event, so this single write holds a ping to be skipped and the value 1.
        Event(first, ": ping\n\nevent: value\ndata: 1\n\n");
        // Awaited after the response has started, since subscribing waits to learn whether the
        // server accepts the stream.
        using var sub = await subscribing;
        Assert.True(heard.TryTake(out var one, TimeSpan.FromSeconds(10)));
        Assert.Equal("1", one);
        first.Response.Close();

        Eventually.True(() => clock.Waiting == 1, "a wait before opening the stream again");
        clock.Step();
        var second = Next();
        second.Response.ContentType = "text/event-stream";
        second.Response.SendChunked = true;
        // The new stream repeats 1, which was already heard, so the next value taken must be the
        // object.
        Event(second, "event: value\ndata: 1\n\n");
        Event(second, "event: value\ndata: {\"a\":2}\n\n");
        Assert.True(heard.TryTake(out var two, TimeSpan.FromSeconds(10)));
        Assert.Equal("{\"a\":2}", two);
        Assert.Empty(heard);
        // Cuts the connection without ending the chunked body.
        second.Response.Abort();
    }
}
