/*
 * Reads a server-sent event stream line by line, so that tests see event types, data and comments
 * just as the server sends them. Open gives either a stream or the refusal; after that, Next and
 * NextComment read forward through the same reader, so a line taken by one is gone for the other.
 * Disposing the stream closes the response, which is how a test plays a client that leaves.
 */
using System.Net;
using System.Text;

namespace Zumbix.Server.Tests;

/// <summary>A raw server-sent event stream: events and comment lines as they come, each read with a time limit.</summary>
public sealed class EventStream : IAsyncDisposable
{
    /// <summary>
    /// Covers the request in Open and each whole call of Next or NextComment, not each line. When
    /// it runs out the read is cancelled with an exception, so a silent server fails the test and
    /// does not hang it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;

    private EventStream(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    public HttpResponseMessage Response => response;

    public List<string> Comments { get; } = new();

    /// <summary>Opens the stream; a refused one comes back with its status and no stream.</summary>
    public static async Task<(EventStream? Stream, Reply? Refusal)> Open(TestServer s, string treePath, string? token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, TestServer.Events(treePath));
        request.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var cts = new CancellationTokenSource(Limit);
        // Returns once the headers are in. The body of an event stream stays open, so waiting for
        // all of it would run into the limit.
        var response = await s.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        request.Dispose();
        if (response.StatusCode != HttpStatusCode.OK)
        {
            using (response)
                return (null, new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers, response.Content.Headers));
        }
        var stream = await response.Content.ReadAsStreamAsync();
        return (new EventStream(response, new StreamReader(stream, Encoding.UTF8)), null);
    }

    /// <summary>The next event (type, data); null when the server ended the stream.</summary>
    public async Task<(string Type, string Data)?> Next()
    {
        using var cts = new CancellationTokenSource(Limit);
        // The type that the event stream format gives an event without an event line.
        string type = "message";
        var data = new StringBuilder();
        bool any = false;
        while (true)
        {
            string? line = await reader.ReadLineAsync(cts.Token);
            // An event whose closing blank line never came is dropped.
            if (line is null) return null;
            if (line.Length == 0)
            {
                // A blank line ends an event. After a lone comment nothing has been gathered, so
                // that blank line is passed over.
                if (any) return (type, data.ToString());
                continue;
            }
            if (line.StartsWith(':'))
            {
                Comments.Add(line);
                continue;
            }
            any = true;
            if (line.StartsWith("event: ", StringComparison.Ordinal)) type = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal)) data.Append(line[6..]);
        }
    }

    /// <summary>Reads until a comment line arrives.</summary>
    public async Task<string> NextComment()
    {
        // Event lines met on the way are skipped, and the comment is returned without being added
        // to Comments.
        using var cts = new CancellationTokenSource(Limit);
        while (true)
        {
            string? line = await reader.ReadLineAsync(cts.Token) ?? throw new EndOfStreamException("the stream ended before a comment");
            if (line.StartsWith(':')) return line;
        }
    }

    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}
