/*
 * Plays the server side of the remote cloud in memory, so that a client can be tested without a
 * network. Requests enter through the handler from Connect, are recorded, and pass the switches a
 * test can set before and after the routes for accounts, values and event streams. A listener
 * request creates an EventFeed, which becomes the body of the response and also goes into a
 * channel, where the test picks it up to write events. StepClock replaces timed waits with ones
 * the test ends, and Eventually polls for the effects of background loops.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Threading.Channels;
using Zumbix.Cloud.Remote;

namespace Zumbix.Cloud.Tests.Remote;

/// <summary>One request as the server saw it.</summary>
public sealed record Seen(string Method, string Target, string? Bearer, string? IdempotencyKey, string? Body, string? ContentType, string? Accept);

/// <summary>
/// A cloud server in the test's memory, reached through an HttpMessageHandler: values by exact path,
/// applied idempotency keys, sessions "t-&lt;uid&gt;", and event streams the test feeds by hand.
/// </summary>
public sealed class FakeCloudServer(string basePath = "")
{
    /// <summary>
    /// Guards values, appliedKeys and Applied together, so that a write's key, value and log entry
    /// appear as one step.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> appliedKeys = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each opened stream from Route until NextStream takes it; being unbounded, it accepts
    /// streams the test has not asked for yet.
    /// </summary>
    private readonly Channel<EventFeed> streams = Channel.CreateUnbounded<EventFeed>();
    private int users;

    /// <summary>Every connection fails, as with the server down or the cable out.</summary>
    public volatile bool Away;

    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>The writes that changed something, in the order they did.</summary>
    public List<(string Path, string Json, string? Key)> Applied { get; } = new();

    /// <summary>Answers in place of the routes below, for the requests it picks (null: not picked).</summary>
    public Func<Seen, HttpResponseMessage?>? Override { get; set; }

    /// <summary>A write it picks is applied, then its answer is lost on the way back.</summary>
    public Func<Seen, bool>? LoseAnswer { get; set; }

    /// <summary>
    /// Each call gives a new handler on the same server, so several clients can share its state and
    /// disposing one handler leaves the others working.
    /// </summary>
    public HttpMessageHandler Connect() => new Connection(this);

    public string? Value(string path)
    {
        lock (gate) return values.GetValueOrDefault(path);
    }

    /// <summary>
    /// Leaves Applied and Requests alone, so seeded values are not mistaken for client writes. Open
    /// streams are not told either; the test feeds those itself.
    /// </summary>
    public void Set(string path, string json)
    {
        lock (gate) values[path] = json;
    }

    /// <summary>
    /// Copies under the lock, since a client's background loop may add a write while the test goes
    /// through the list.
    /// </summary>
    public List<(string Path, string Json, string? Key)> AppliedNow()
    {
        lock (gate) return Applied.ToList();
    }

    /// <summary>
    /// Counts attempts, including repeats under one key and writes whose answer was lost; Applied
    /// holds only those that took effect.
    /// </summary>
    public IEnumerable<Seen> Writes => Requests.Where(r => r.Method == "PUT");

    /// <summary>The next listener stream a client opened; fails the test if none opens in time.</summary>
    public EventFeed NextStream()
    {
        // Streams come out in the order they were opened, each handed out once.
        var next = streams.Reader.ReadAsync().AsTask();
        Assert.True(next.Wait(TimeSpan.FromSeconds(10)), "no listener stream was opened");
        return next.Result;
    }

    public int StreamsWaiting => streams.Reader.Count;

    private sealed class Connection(FakeCloudServer server) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            server.Handle(request, cancellationToken);
    }

    /// <summary>
    /// The order of steps decides what a failure leaves behind: a request sent while Away is not
    /// recorded, an overridden one is recorded but changes nothing, and one whose answer is lost
    /// has already been applied.
    /// </summary>
    private async Task<HttpResponseMessage> Handle(HttpRequestMessage request, CancellationToken cancel)
    {
        // Read out as text so that a test can still inspect the body after the request has been
        // disposed.
        string? body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancel);
        var seen = new Seen(request.Method.Method, request.RequestUri!.PathAndQuery, request.Headers.Authorization?.Parameter,
            request.Headers.TryGetValues("Idempotency-Key", out var k) ? k.Single() : null, body,
            request.Content?.Headers.ContentType?.ToString(), request.Headers.Accept.ToString());
        if (Away) throw new HttpRequestException("Connection refused (127.0.0.1:5080)");
        Requests.Enqueue(seen);
        if (Override?.Invoke(seen) is { } answer) return answer;
        var path = request.RequestUri.AbsolutePath;
        Assert.StartsWith(basePath + "/", path, StringComparison.Ordinal);
        // The routes are written without the base path: with a base of "/x", "/x/health" arrives
        // as "/health".
        var response = Route(seen, path[basePath.Length..]);
        // Asked for every method that got through Route, not just PUT, so the predicate has to
        // pick out the writes itself.
        if (LoseAnswer?.Invoke(seen) == true)
        {
            response.Dispose();
            throw new HttpRequestException("Connection reset by peer");
        }
        return response;
    }

    private HttpResponseMessage Route(Seen r, string path)
    {
        // The token itself carries the user id, so no session table is needed: "t-u1" gives "u1",
        // and a missing or different token gives null.
        string? uid = r.Bearer is { } t && t.StartsWith("t-", StringComparison.Ordinal) ? t[2..] : null;
        switch (r.Method, path)
        {
            case ("GET", "/health"): return Json(HttpStatusCode.OK, "{\"status\":\"ok\"}");
            case ("POST", "/v1/auth/anonymous"):
                return Json(HttpStatusCode.OK, Session("u" + Interlocked.Increment(ref users)));
            case ("POST", "/v1/auth/resume"):
                return uid is null
                    ? Json(HttpStatusCode.Unauthorized, "{\"code\":\"NotSignedIn\",\"message\":\"no session\"}")
                    : Json(HttpStatusCode.OK, Session(uid));
        }
        // The value and event routes do not look at uid, so a test that wants a refusal there
        // supplies it through Override.
        if (path.StartsWith("/v1/db/", StringComparison.Ordinal))
        {
            string key = Decode(path["/v1/db/".Length..]);
            if (r.Method == "GET") return Json(HttpStatusCode.OK, Value(key) ?? "null");
            if (r.Method == "PUT")
            {
                // Checking the key and storing the value under one lock keeps two simultaneous
                // tries with the same key from both writing. A PUT sent twice with one key gets
                // two 200 answers but one entry in Applied; without a key it is applied each time.
                lock (gate)
                {
                    // a key already applied changes nothing and is still a success
                    if (r.IdempotencyKey is null || appliedKeys.Add(r.IdempotencyKey))
                    {
                        values[key] = r.Body!;
                        Applied.Add((key, r.Body!, r.IdempotencyKey));
                    }
                }
                return Json(HttpStatusCode.OK, "{}");
            }
        }
        if (r.Method == "GET" && path.StartsWith("/v1/events/", StringComparison.Ordinal))
        {
            var feed = new EventFeed(Decode(path["/v1/events/".Length..]), r.Bearer);
            // Published before the response is returned, so the test may write events before the
            // client starts reading; they wait in the feed's channel.
            streams.Writer.TryWrite(feed);
            var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(feed.Stream) };
            response.Content.Headers.ContentType = new("text/event-stream");
            return response;
        }
        return Json(HttpStatusCode.NotFound, "{\"code\":\"InvalidPath\",\"message\":\"no such route\"}");
    }

    /// <summary>
    /// Turns an escaped path into the plain key that Value and Set use: "users/a%20b" becomes
    /// "users/a b".
    /// </summary>
    private static string Decode(string path) => string.Join('/', path.Split('/').Select(Uri.UnescapeDataString));

    /// <summary>
    /// Makes the token that Route later takes apart. The id is put into the JSON unescaped, so it
    /// must not contain quotes or backslashes.
    /// </summary>
    public static string Session(string uid) =>
        $"{{\"token\":\"t-{uid}\",\"account\":{{\"userId\":\"{uid}\",\"email\":null,\"displayName\":null,\"isAnonymous\":true,\"isEmailVerified\":false,\"isOperator\":false}}}}";

    public static HttpResponseMessage Json(HttpStatusCode status, string json) =>
        new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
}

/// <summary>One open listener stream: the test writes its events and ends it.</summary>
public sealed class EventFeed(string path, string? bearer)
{
    private readonly Channel<byte[]> chunks = Channel.CreateUnbounded<byte[]>();

    public string Path { get; } = path;

    public string? Bearer { get; } = bearer;

    /// <summary>
    /// Each access makes a new reader over the same channel, and two readers would split the chunks
    /// between them; Route takes it once per feed.
    /// </summary>
    internal Stream Stream => new FeedStream(chunks.Reader);

    /// <summary>
    /// The blank line ends the event. The JSON has to be on one line, because each further line
    /// would need its own data field.
    /// </summary>
    public void Value(string json) => Write($"event: value\ndata: {json}\n\n");

    /// <summary>
    /// A line starting with a colon is a comment in an event stream: it shows the connection is
    /// alive without raising an event.
    /// </summary>
    public void Ping() => Write(": ping\n\n");

    public void Revoked() => Write("event: revoked\ndata: {}\n\n");

    /// <summary>The server closes the stream.</summary>
    public void End() => chunks.Writer.TryComplete();

    /// <summary>The connection breaks mid-stream.</summary>
    public void Break() => chunks.Writer.TryComplete(new IOException("Connection reset by peer"));

    private void Write(string text) => chunks.Writer.TryWrite(Encoding.UTF8.GetBytes(text));

    private sealed class FeedStream(ChannelReader<byte[]> reader) : Stream
    {
        /// <summary>
        /// The chunk being handed out and the position in it. The two are level when the chunk is
        /// used up, which also holds at the start.
        /// </summary>
        private byte[] rest = [];
        private int at;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (at == rest.Length)
            {
                try
                {
                    // Chunks already written are served first. After that, End makes this false
                    // and the zero reports the end of the stream, while Break makes the read throw
                    // its IOException.
                    if (!await reader.WaitToReadAsync(cancellationToken)) return 0;
                }
                catch (ChannelClosedException e) { throw e.InnerException ?? e; }
                rest = await reader.ReadAsync(cancellationToken);
                at = 0;
            }
            // A chunk larger than the buffer is spread over several reads: 30 bytes into a 16-byte
            // buffer give 16, then 14. Chunks are not joined, so a read can return less than was
            // asked for.
            int n = Math.Min(buffer.Length, rest.Length - at);
            rest.AsMemory(at, n).CopyTo(buffer);
            at += n;
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        /// <summary>
        /// Blocks the calling thread until the test writes a chunk or ends the feed.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, default).GetAwaiter().GetResult();
        public override bool CanRead => true;
        /// <summary>
        /// Being unseekable also keeps StreamContent from asking for a length, which an open stream
        /// does not have.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>The loops' waits, held until the test steps them; every wait asked for is remembered.</summary>
public sealed class StepClock : IRetryClock
{
    private readonly object gate = new();
    private readonly List<TaskCompletionSource> pending = new();

    public List<TimeSpan> Asked { get; } = new();

    public Task Delay(TimeSpan delay, CancellationToken cancel)
    {
        // Continuations run asynchronously so that a released loop does not go on inside Step, on
        // the test's thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A cancelled wait stays in pending until the next Step, but it is completed, so Waiting
        // no longer counts it.
        cancel.Register(() => done.TrySetCanceled(cancel));
        lock (gate)
        {
            pending.Add(done);
            Asked.Add(delay);
        }
        return done.Task;
    }

    public int Waiting
    {
        get { lock (gate) return pending.Count(p => !p.Task.IsCompleted); }
    }

    public TimeSpan[] AskedNow()
    {
        lock (gate) return Asked.ToArray();
    }

    /// <summary>Ends every wait now running.</summary>
    public void Step()
    {
        // The list is emptied under the lock and the waits are ended outside it. A loop that asks
        // for its next wait at once lands in the emptied list, so one Step does not end that wait
        // too. For a cancelled wait TrySetResult does nothing.
        TaskCompletionSource[] due;
        lock (gate)
        {
            due = pending.ToArray();
            pending.Clear();
        }
        foreach (var d in due) d.TrySetResult();
    }
}

/// <summary>
/// Evaluates the condition repeatedly on the calling thread, so it should be cheap, free of side
/// effects and read shared state through members such as AppliedNow or Waiting.
/// </summary>
public static class Eventually
{
    /// <summary>Waits for a background loop to get somewhere, for at most ten seconds.</summary>
    public static void True(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "never happened: " + what);
}
