/*
 * Sends each cloud call as one HTTP request below a base address and turns the answer into a value
 * or a CloudException. Most calls go through Post or Send to Exchange, which sets the time limit,
 * and Answer then parses the body; TryWriteAsync and ProbeAsync call Exchange directly because
 * they judge the status themselves. Listeners take another path: SubscribeAsync opens an
 * EventStream, whose Loop connects, reads events through a QuietStream and connects again after a
 * drop. Both paths report to one reachable flag and are linked to one closing token, which Dispose
 * cancels to end calls and listeners alike.
 */
using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Transport;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Remote;

public sealed record HttpCloudTransportOptions
{
    /// <summary>How long one call may take before it fails as <see cref="CloudErrorCode.Offline"/>.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A listener's stream that stays silent this long is taken for dropped (the server pings every 15 s).</summary>
    public TimeSpan StreamSilence { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>The connection; a pooled socket handler when null. The transport disposes it.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>
    /// Times the waits between a listener's attempts to reconnect; the system clock when null.
    /// Request timeouts and stream silence do not go through it.
    /// </summary>
    public IRetryClock? Clock { get; init; }

    public ILogger? Log { get; init; }
}

/// <summary>
/// The cloud over HTTP: one request per call, the server's refusals back as <see cref="CloudException"/>s
/// with its code, and listeners over server-sent events that come back by themselves after a drop.
/// </summary>
public sealed class HttpCloudTransport : ICloudTransport
{
    private static readonly JsonWriterOptions BodyOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Uri baseAddress;
    private readonly HttpClient http;
    private readonly TimeSpan timeout;
    private readonly TimeSpan silence;
    private readonly IRetryClock clock;
    private readonly ILogger log;
    /// <summary>
    /// Parent of the token of each call and each listener. Its state also tells a timeout from a
    /// shutdown when a request is cancelled.
    /// </summary>
    private readonly CancellationTokenSource closing = new();
    /// <summary>
    /// Volatile because calls and listener loops set it from different threads. It starts true, so
    /// a first success raises no event while a first failure does.
    /// </summary>
    private volatile bool reachable = true;

    public HttpCloudTransport(Uri baseAddress, HttpCloudTransportOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        options ??= new HttpCloudTransportOptions();
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The cloud's address must be an http:// or https:// address, not '{baseAddress}'.", nameof(baseAddress));
        // "http://host/api" and "http://host/api/" both mean the folder
        this.baseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // the client owns the handler from here on
#pragma warning disable CA2000
        http = new HttpClient(options.Handler ?? Pooled(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
#pragma warning restore CA2000
        // HttpClient's own timeout is switched off above, so this value, applied through linked
        // tokens in Exchange and Connect, is what bounds a request.
        timeout = options.RequestTimeout;
        silence = options.StreamSilence;
        clock = options.Clock ?? SystemRetryClock.Instance;
        log = options.Log ?? NullLogger.Instance;
    }

    // connections are renewed now and then, so a server that moved (DNS) is found again
    private static SocketsHttpHandler Pooled() => new() { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };

    public Uri BaseAddress => baseAddress;

    /// <summary>False since a call found the server away, until one reaches it again.</summary>
    public bool IsReachable => reachable;

    /// <summary>Raised (on a worker thread) when <see cref="IsReachable"/> flips.</summary>
    public event Action<bool>? ReachableChanged;

    /// <summary>
    /// Only a change gets past the first test, so a run of failed calls logs and raises the event
    /// once. A handler's exception is caught here because this runs in the middle of a call, which
    /// would otherwise fail although its answer had arrived.
    /// </summary>
    private void Reached(bool now)
    {
        if (reachable == now) return;
        reachable = now;
        log.Info(now ? $"the cloud at {baseAddress} answers again" : $"the cloud at {baseAddress} cannot be reached; the game plays on");
        try { ReachableChanged?.Invoke(now); }
        catch (Exception e) { log.Error("a connection listener threw: " + e.Message); }
    }

    // ---- accounts

    public Task<AuthSession> SignInAnonymouslyAsync() => Session(Post("v1/auth/anonymous", null, null));
    public Task<AuthSession> SignUpAsync(string email, string password) => Session(Post("v1/auth/signup", null, Body(("email", email), ("password", password))));
    public Task<AuthSession> SignInAsync(string email, string password) => Session(Post("v1/auth/signin", null, Body(("email", email), ("password", password))));

    public async Task<IReadOnlyList<string>> SignInMethodsAsync(string email)
    {
        var body = await Post("v1/auth/methods", null, Body(("email", email))).ConfigureAwait(false);
        // ToList reads the elements at once: Answer disposes the JSON document when it returns,
        // and a lazy sequence would then read from a disposed document.
        return Answer(body, r => (IReadOnlyList<string>)r.EnumerateArray().Select(e => e.GetString()!).ToList());
    }

    /// <summary>
    /// The session returned carries the token found in the answer, not the one passed in.
    /// </summary>
    public Task<AuthSession> ResumeAsync(string token) => Session(Post("v1/auth/resume", token, null));
    public Task<AuthSession> LinkEmailAsync(string token, string email, string password) => Session(Post("v1/auth/link", token, Body(("email", email), ("password", password))));
    /// <summary>
    /// The answer's body is ignored; a 2xx status is all that success needs, and any other status
    /// fails the task.
    /// </summary>
    public Task SendEmailVerificationAsync(string token) => Post("v1/auth/send-verification", token, null);

    public async Task<AccountInfo> VerifyEmailAsync(string code)
    {
        var body = await Post("v1/auth/verify", null, Body(("code", code))).ConfigureAwait(false);
        return Answer(body, ReadAccount);
    }

    public Task SendPasswordResetAsync(string email) => Post("v1/auth/send-reset", null, Body(("email", email)));
    public Task<AuthSession> ConfirmPasswordResetAsync(string code, string newPassword) => Session(Post("v1/auth/confirm-reset", null, Body(("code", code), ("newPassword", newPassword))));
    public Task<AuthSession> UpdateDisplayNameAsync(string token, string displayName) => Session(Post("v1/auth/display-name", token, Body(("displayName", displayName))));
    public Task SignOutAsync(string token) => Post("v1/auth/signout", token, null);

    // ---- database

    public async Task<TreeNode?> ReadAsync(string? token, string path)
    {
        var reply = await Send(HttpMethod.Get, DbPath(path), token, null).ConfigureAwait(false);
        // Answer parses the body first, so malformed JSON ends as InvalidJson; the raw text then
        // goes to TreeJson to become a tree.
        return Answer(reply, r => TreeJson.Parse(r.GetRawText(), int.MaxValue));
    }

    public async Task<IReadOnlyList<KeyValuePair<string, TreeNode>>> QueryAsync(string? token, string path, string member, int limit)
    {
        // For path "scores", member "points" and limit 10 this gives
        // "v1/db/scores?orderBy=points&limitToLast=10". The member is escaped so that a "&" in it
        // cannot start another parameter.
        string query = $"{DbPath(path)}?orderBy={Uri.EscapeDataString(member ?? "")}&limitToLast={limit.ToString(CultureInfo.InvariantCulture)}";
        var reply = await Send(HttpMethod.Get, query, token, null).ConfigureAwait(false);
        return Answer(reply, r =>
        {
            // Rows keep the order of the server's array.
            var rows = new List<KeyValuePair<string, TreeNode>>();
            foreach (var row in r.EnumerateArray())
            {
                // Answer turns this FormatException into an InvalidJson error, as it does the
                // InvalidOperationException that GetArrayLength throws for a row that is no array.
                if (row.GetArrayLength() != 2) throw new FormatException("a row is not [key, value]");
                var value = TreeJson.Parse(row[1].GetRawText(), int.MaxValue);
                // A row whose value parses to null is left out, so callers get no null values.
                if (value is not null) rows.Add(new(row[0].GetString()!, value));
            }
            return (IReadOnlyList<KeyValuePair<string, TreeNode>>)rows;
        });
    }

    public async Task WriteAsync(string? token, string path, TreeNode? value)
    {
        // Passes no idempotency key. Error is null only for an applied write, so a refusal and a
        // failure worth retrying both end as exceptions here.
        var outcome = await TryWriteAsync(token, path, value, null).ConfigureAwait(false);
        if (outcome.Error is not null) throw outcome.Error;
    }

    /// <summary>
    /// A write that tells a refusal (never worth repeating) from a failure that a later try may get past.
    /// The same <paramref name="idempotencyKey"/> makes a repeat of an applied write change nothing.
    /// </summary>
    internal async Task<WriteOutcome> TryWriteAsync(string? token, string path, TreeNode? value, string? idempotencyKey)
    {
        string target;
        // A path that does not parse is refused before anything is sent, since repeating it could
        // not help.
        try { target = DbPath(path); }
        catch (CloudException e) { return new WriteOutcome(WriteResult.Refused, e, null); }
        Reply reply;
        // Only Offline becomes Retry. A Disposed error leaves as an exception, so a caller that
        // repeats writes must expect it once the transport closes.
        try { reply = await Exchange(HttpMethod.Put, target, token, TreeJson.Write(value), idempotencyKey).ConfigureAwait(false); }
        catch (CloudException e) when (e.Code == CloudErrorCode.Offline) { return new WriteOutcome(WriteResult.Retry, e, null); }
        if (reply.Ok) return new WriteOutcome(WriteResult.Applied, null, null);
        var error = CloudHttpStatus.ToError(reply.Status, reply.Body, baseAddress.AbsoluteUri, reply.RetryAfter);
        // A 503 with "Retry-After: 5" gives Retry with 5 seconds; a 500 without the header gives
        // Retry with no wait named; a 403, or a 429 without the header, gives Refused.
        return CloudHttpStatus.IsTransient(reply.Status, reply.RetryAfter)
            ? new WriteOutcome(WriteResult.Retry, error, reply.RetryAfter)
            : new WriteOutcome(WriteResult.Refused, error, null);
    }

    /// <summary>True when the server says its store is open.</summary>
    internal async Task<bool> ProbeAsync()
    {
        // A timeout, a failed connection and a closed transport all read as false. The call goes
        // through Exchange, so a probe also updates IsReachable and may raise its event.
        try { return (await Exchange(HttpMethod.Get, "health", null, null, null).ConfigureAwait(false)).Ok; }
        catch (CloudException) { return false; }
    }

    /// <summary>
    /// Completes when the first attempt to connect has been settled, not when a first value has
    /// come. Values arrive later on worker threads, one at a time for each listener, until the
    /// result or the transport is disposed.
    /// </summary>
    public async Task<IDisposable> SubscribeAsync(string? token, string path, Action<TreeNode?> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var stream = new EventStream(this, token, "v1/events/" + EncodedPath(path), "/" + TreePath.Parse(path).Text, onValue);
        await stream.OpenAsync().ConfigureAwait(false);
        return stream;
    }

    // ---- links

    public async Task<ShortLink> CreateShortLinkAsync(string? token, ShortLinkRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // OriginalString sends the link as it was written, where Uri's other forms may normalise
        // it. Body leaves out the optional members that are null.
        var body = Body(("deepLink", request.DeepLink.OriginalString), ("domainPrefix", request.DomainPrefix),
            ("androidPackageName", request.AndroidPackageName), ("iosBundleId", request.IosBundleId), ("iosAppStoreId", request.IosAppStoreId),
            ("socialTitle", request.SocialTitle), ("socialDescription", request.SocialDescription));
        var reply = await Post("v1/links", token, body).ConfigureAwait(false);
        // The link is required and must be absolute, or the answer counts as unreadable; absent
        // warnings just become an empty list.
        return Answer(reply, r => new ShortLink(new Uri(r.GetProperty("link").GetString()!, UriKind.Absolute),
            r.TryGetProperty("warnings", out var w) && w.ValueKind == JsonValueKind.Array
                ? w.EnumerateArray().Select(x => x.GetString()!).ToList()
                : []));
    }

    public async Task<Uri?> ResolveLinkAsync(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var reply = await Post("v1/links/resolve", null, Body(("link", link.OriginalString))).ConfigureAwait(false);
        // A JSON null for "link" means no deep link and gives null, but an answer without the
        // member at all is an InvalidJson error.
        return Answer(reply, r => r.GetProperty("link") is { ValueKind: JsonValueKind.String } l ? new Uri(l.GetString()!, UriKind.Absolute) : null);
    }

    // ---- the wire

    internal readonly record struct Reply(int Status, string Body, TimeSpan? RetryAfter)
    {
        public bool Ok => Status is >= 200 and < 300;
    }

    /// <summary>"a/b c" as "v1/db/a/b%20c": each key escaped, so a key never reads as more of the path.</summary>
    private static string DbPath(string path) => "v1/db/" + EncodedPath(path);

    /// <summary>
    /// Splits before escaping: the slashes between keys stay, while one that is part of a key would
    /// become %2F.
    /// </summary>
    internal static string EncodedPath(string path) => string.Join('/', TreePath.Parse(path).Segments.Select(Uri.EscapeDataString));

    /// <summary>
    /// A call without arguments still sends an empty JSON object, so each POST has a body and a
    /// content type.
    /// </summary>
    private Task<string> Post(string route, string? token, string? body) => Send(HttpMethod.Post, route, token, body ?? "{}");

    /// <summary>The body of a 2xx answer; anything else as the error it carries.</summary>
    private async Task<string> Send(HttpMethod method, string route, string? token, string? body)
    {
        var reply = await Exchange(method, route, token, body, null).ConfigureAwait(false);
        if (!reply.Ok) throw CloudHttpStatus.ToError(reply.Status, reply.Body, baseAddress.AbsoluteUri, reply.RetryAfter);
        return reply.Body;
    }

    /// <summary>
    /// Returns a Reply for any status, refusals included, and leaves judging it to the caller. It
    /// throws only when no full answer came: Offline for a timeout or a failed connection, Disposed
    /// when the transport is closing.
    /// </summary>
    private async Task<Reply> Exchange(HttpMethod method, string route, string? token, string? body, string? idempotencyKey)
    {
        using var request = Request(method, route, token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (idempotencyKey is not null) request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);
        // One token stands for both the time limit and the closing transport; the catch filters
        // below ask the closing token which of the two it was.
        using var time = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        time.CancelAfter(timeout);
        try
        {
            // ResponseContentRead buffers the whole body before returning, so the time limit
            // covers the body as well as the headers.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, time.Token).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(time.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Any answer from the server itself counts as reached, even an error: a 503 whose body
            // holds "code" leaves the cloud reachable, while a proxy's bare 503 page marks it
            // away.
            Reached(!GatewayOnly(status, text));
            return new Reply(status, text, RetryAfter(response));
        }
        catch (OperationCanceledException e) when (!closing.IsCancellationRequested)
        {
            Reached(false);
            throw new CloudException(CloudErrorCode.Offline, $"The cloud at {baseAddress} did not answer within {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s.", e);
        }
        catch (OperationCanceledException e)
        {
            // The filter above has taken the timeouts, so only cancellation by Dispose gets here.
            // IsReachable stays as it was, since closing says nothing about the server.
            throw new CloudException(CloudErrorCode.Disposed, "The cloud connection is closed.", e);
        }
        catch (HttpRequestException e)
        {
            Reached(false);
            throw new CloudException(CloudErrorCode.Offline, $"The cloud at {baseAddress} cannot be reached: {e.Message}", e);
        }
    }

    /// <summary>A proxy's own answer with no server behind it: the server away, whatever answered.</summary>
    private static bool GatewayOnly(int status, string body) =>
        status is 502 or 503 or 504 && !body.Contains("\"code\"", StringComparison.Ordinal);

    /// <summary>
    /// The route must have no leading slash, or it would replace the base address's own path. The
    /// caller disposes the request; a null token sends no Authorization header.
    /// </summary>
    private HttpRequestMessage Request(HttpMethod method, string route, string? token)
    {
        var request = new HttpRequestMessage(method, new Uri(baseAddress, route));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>
    /// The header holds either seconds or a date. "Retry-After: 30" gives 30 seconds, a date 10
    /// seconds ahead about 10 seconds, and a date already past gives zero rather than null, because
    /// IsTransient takes a 429 with null for a limit that waiting does not lift.
    /// </summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage response) =>
        response.Headers.RetryAfter switch
        {
            { Delta: { } d } => d,
            { Date: { } when } => when - DateTimeOffset.UtcNow is { Ticks: > 0 } left ? left : TimeSpan.Zero,
            _ => null,
        };

    /// <summary>
    /// Parses a successful body and hands its root to read, which must copy out what it needs: the
    /// document is disposed on return. JSON that is malformed, lacks a member or has one of the
    /// wrong kind becomes InvalidJson; a CloudException from read keeps its own code.
    /// </summary>
    private T Answer<T>(string body, Func<JsonElement, T> read)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return read(doc.RootElement);
        }
        catch (CloudException) { throw; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or UriFormatException or IndexOutOfRangeException)
        {
            throw new CloudException(CloudErrorCode.InvalidJson, $"The cloud at {baseAddress} answered something this game cannot read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Takes a request already under way, so its error surfaces at the await, before any parsing.
    /// The answer must hold both "account" and "token".
    /// </summary>
    private async Task<AuthSession> Session(Task<string> call)
    {
        var body = await call.ConfigureAwait(false);
        return Answer(body, r => new AuthSession(ReadAccount(r.GetProperty("account")), r.GetProperty("token").GetString()!));
    }

    /// <summary>
    /// The id and the first two flags are required; a missing "isOperator" reads as false, and
    /// email and name may be missing or null.
    /// </summary>
    private static AccountInfo ReadAccount(JsonElement a) => new(
        a.GetProperty("userId").GetString()!,
        Text(a, "email"),
        Text(a, "displayName"),
        a.GetProperty("isAnonymous").GetBoolean(),
        a.GetProperty("isEmailVerified").GetBoolean(),
        a.TryGetProperty("isOperator", out var op) && op.GetBoolean());

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Members that are null are left out, not written as null: ("code", "x") with ("link", null)
    /// gives {"code":"x"}. An empty string is still sent.
    /// </summary>
    private static string Body(params (string Name, string? Value)[] members)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, BodyOptions))
        {
            w.WriteStartObject();
            foreach (var (name, value) in members)
                if (value is not null) w.WriteString(name, value);
            w.WriteEndObject();
        }
        // Must come after the writer's using block, since disposing the writer is what pushes its
        // last bytes into the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Cancelling comes first, so that calls under way see the closing token and fail as Disposed,
    /// not Offline, and the listeners stop. Disposing the client then disposes the handler too. A
    /// second call in sequence returns at the first line.
    /// </summary>
    public void Dispose()
    {
        if (closing.IsCancellationRequested) return;
        closing.Cancel();
        http.Dispose();
        closing.Dispose();
    }

    /// <summary>
    /// One listener: a stream that is opened again after a drop, with backoff; the first value of each
    /// new stream re-syncs, and the listener hears only values that differ from the last it heard.
    /// </summary>
    private sealed class EventStream(HttpCloudTransport owner, string? token, string route, string shown, Action<TreeNode?> onValue) : IDisposable
    {
        /// <summary>
        /// Linked to the transport's token, so either this listener's Dispose or the transport's
        /// ends the loop.
        /// </summary>
        private readonly CancellationTokenSource stop = CancellationTokenSource.CreateLinkedTokenSource(owner.closing.Token);
        private readonly Backoff backoff = new();
        /// <summary>
        /// Tells "nothing heard yet" from "the last value was null", since null is a value in its
        /// own right. Only the loop touches this field and the next, one step at a time, so they
        /// need no lock.
        /// </summary>
        private bool heard;
        private TreeNode? last;

        /// <summary>A refusal fails the subscription; a server away is no refusal: the stream keeps trying.</summary>
        public async Task OpenAsync()
        {
            // Stays null when the cloud is away, which tells Loop to connect for itself.
            HttpResponseMessage? first = null;
            try { first = await Connect().ConfigureAwait(false); }
            catch (CloudException e) when (e.Code == CloudErrorCode.Offline)
            {
                owner.log.Info($"the listener on {shown} waits for the cloud: {e.Message}");
            }
            catch
            {
                // No loop will start and the caller gets no listener to dispose, so the token
                // source is released here.
                stop.Dispose();
                throw;
            }
            // The loop outlives this call and is not awaited; it catches and logs its own errors.
            // The open response is handed over so that the first connection is read, not opened
            // twice.
            _ = Task.Run(() => Loop(first), CancellationToken.None);
        }

        /// <summary>
        /// On success the caller owns the response, whose body is still open; a response with an
        /// error status is disposed here. Offline means try again, any other CloudException ends
        /// the listener.
        /// </summary>
        private async Task<HttpResponseMessage> Connect()
        {
            using var request = owner.Request(HttpMethod.Get, route, token);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            using var time = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            time.CancelAfter(owner.timeout);
            HttpResponseMessage response;
            // ResponseHeadersRead returns as soon as the headers are in, because an event stream's
            // body has no set end. The request timeout thus covers only connecting; from then on
            // QuietStream watches for silence.
            try { response = await owner.http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, time.Token).ConfigureAwait(false); }
            catch (OperationCanceledException e) when (!stop.IsCancellationRequested)
            {
                owner.Reached(false);
                throw new CloudException(CloudErrorCode.Offline, $"The cloud at {owner.baseAddress} did not answer within {owner.timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s.", e);
            }
            catch (HttpRequestException e)
            {
                owner.Reached(false);
                throw new CloudException(CloudErrorCode.Offline, $"The cloud at {owner.baseAddress} cannot be reached: {e.Message}", e);
            }
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                owner.Reached(true);
                return response;
            }
            using (response)
            {
                string text = await response.Content.ReadAsStringAsync(stop.Token).ConfigureAwait(false);
                var retryAfter = RetryAfter(response);
                var error = CloudHttpStatus.ToError(status, text, owner.baseAddress.AbsoluteUri, retryAfter);
                // A transient failure is rethrown as Offline, with the real error inside, because
                // that is the code OpenAsync and Loop retry on. A 503 with code StorageFailure is
                // retried this way while the cloud still counts as reachable.
                if (CloudHttpStatus.IsTransient(status, retryAfter))
                {
                    owner.Reached(!GatewayOnly(status, text));
                    throw new CloudException(CloudErrorCode.Offline, error.Message, error);
                }
                // A refusal such as a 403 is still the server's answer, so it marks the cloud
                // reachable even as it ends the listener.
                owner.Reached(true);
                throw error;
            }
        }

        /// <summary>
        /// Each round connects if it has no response, reads until the stream ends, then waits
        /// before the next. It ends on cancellation, on a "revoked" event or on an error other than
        /// Offline.
        /// </summary>
        private async Task Loop(HttpResponseMessage? response)
        {
            var cancel = stop.Token;
            try
            {
                while (!cancel.IsCancellationRequested)
                {
                    if (response is null)
                    {
                        // Offline is swallowed and leaves response null, so the round goes
                        // straight to the wait. A refusal, say for a session that has since
                        // expired, goes to the outer catch and stops the listener.
                        try { response = await Connect().ConfigureAwait(false); }
                        catch (CloudException e) when (e.Code == CloudErrorCode.Offline) { }
                    }
                    if (response is not null)
                    {
                        using (response)
                            if (await Read(response, cancel).ConfigureAwait(false)) return;
                        // The response has been used up and disposed; null makes the next round
                        // open a new one.
                        response = null;
                    }
                    if (cancel.IsCancellationRequested) return;
                    await owner.clock.Delay(backoff.Failed(), cancel).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
            catch (ObjectDisposedException) when (cancel.IsCancellationRequested) { }
            catch (CloudException e)
            {
                owner.log.Warning($"the listener on {shown} stops: {e.Message}");
            }
            catch (Exception e)
            {
                owner.log.Error($"the listener on {shown} stops: {e.Message}");
            }
        }

        /// <summary>Delivers the stream's values until it ends; true when the server ended the session.</summary>
        private async Task<bool> Read(HttpResponseMessage response, CancellationToken cancel)
        {
            try
            {
                // Silence comes out of QuietStream as an IOException, which the catch below treats
                // like any lost connection. Any bytes count as life, even a ping that yields no
                // event.
                using var body = new QuietStream(await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false), owner.silence);
                await foreach (var item in SseParser.Create(body).EnumerateAsync(cancel).ConfigureAwait(false))
                {
                    if (item.EventType == "revoked")
                    {
                        owner.log.Info($"the session ended; the listener on {shown} stops");
                        return true;
                    }
                    // Other event types are passed over, including "message", the type an event
                    // has when it names none.
                    if (item.EventType != "value") continue;
                    TreeNode? value;
                    try { value = TreeJson.Parse(item.Data, int.MaxValue); }
                    catch (CloudException e)
                    {
                        // One unreadable value costs only itself: the stream stays open and the
                        // last value heard stays as it was.
                        owner.log.Warning($"the listener on {shown} got a value it cannot read: {e.Message}");
                        continue;
                    }
                    // Success is noted only once a value has been read, not on connecting, so a
                    // server that accepts streams and drops them at once still counts as failing.
                    backoff.Succeeded();
                    Deliver(value);
                }
            }
            catch (Exception e) when (e is IOException or HttpRequestException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
            {
                // Cancellation by the listener's own token is not caught here but goes up to Loop.
                // What is caught leads to false, as does a stream the server simply ends, and Loop
                // then reconnects.
                owner.log.Debug($"the listener on {shown} lost its stream: {e.Message}");
            }
            return false;
        }

        private void Deliver(TreeNode? value)
        {
            // After hearing 5, a new stream that opens with 5 is silent and one that opens with 6
            // calls the handler. A first null is delivered, a null after a null is not.
            if (heard && (value is null ? last is null : value.DeepEquals(last))) return;
            heard = true;
            // Recorded before the callback, so a value whose handler throws is not delivered again
            // after a reconnect.
            last = value;
            if (stop.IsCancellationRequested) return;
            // An exception let out here would end the listener, or pass for a lost stream if it
            // were an IOException.
            try { onValue(value); }
            catch (Exception e) { owner.log.Error($"a listener on {shown} threw: {e.Message}"); }
        }

        /// <summary>
        /// Only cancels and does not wait for the loop, so a callback already running may still
        /// finish after this returns.
        /// </summary>
        public void Dispose()
        {
            try { stop.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>A read that hears nothing for a while fails: a connection that died without a word.</summary>
    private sealed class QuietStream(Stream inner, TimeSpan silence) : Stream
    {
        /// <summary>
        /// Each read gets a fresh timer, so the limit is on the gap between reads' bytes and not on
        /// the stream's whole life. With pings every 15 s and the default 45 s, about three in a
        /// row must go missing. The caller's own cancellation stays an OperationCanceledException.
        /// </summary>
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            quiet.CancelAfter(silence);
            try { return await inner.ReadAsync(buffer, quiet.Token).ConfigureAwait(false); }
            catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
            {
                throw new IOException($"the stream was silent for {silence.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s", e);
            }
        }

        /// <summary>
        /// Forwards to the overload above, so the silence limit holds whichever async form a reader
        /// uses.
        /// </summary>
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        /// <summary>
        /// Has no silence limit; the listener reads through EnumerateAsync, which uses the async
        /// overloads.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// Owns the inner stream, so ending the enumeration in Read also closes the response's
        /// body.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>
/// Applied is a 2xx answer, Refused a final no, Retry a failure that the same write may get past
/// later.
/// </summary>
internal enum WriteResult { Applied, Refused, Retry }

/// <summary>
/// Error is null exactly when the write was applied. RetryAfter is set only with Retry, and only if
/// the server named a wait.
/// </summary>
internal readonly record struct WriteOutcome(WriteResult Result, CloudException? Error, TimeSpan? RetryAfter);
