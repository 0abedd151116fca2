using System.Diagnostics;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Zumbix.Cloud;
using Zumbix.Cloud.Tree;

namespace Zumbix.Server;

/// <summary>
/// A value listener as a server-sent event stream: "value" events with the JSON on one line, a
/// ": ping" comment when quiet, and "revoked" when the session ends. The listener goes with the stream.
/// </summary>
public static partial class Events
{
    public static async Task<IResult> Stream(HttpContext ctx, CloudHost cloud, ServerOptions options, IHostApplicationLifetime lifetime, ILoggerFactory loggers)
    {
        var (who, token) = await BearerHandler.Caller(ctx, required: false);
        string path = Endpoints.TreePathOf(ctx, Endpoints.EventsPrefix);
        // Only the newest value matters to a listener: a slow reader skips the ones in between.
        var values = Channel.CreateBounded<Change>(new BoundedChannelOptions(32)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });
        var servers = cloud.Servers;
        // refused here, before the stream starts: a 403 with its reason. A sign-out ends the stream
        // once this process hears of it (at once here); the session check catches a session that ran out.
        var listener = servers.Database.Subscribe(who, path, v => values.Writer.TryWrite(new Change(v, false)), BearerHandler.Session(ctx),
            () => values.Writer.TryWrite(new Change(null, true)));
        ctx.Response.RegisterForDispose(listener);
        var log = loggers.CreateLogger("Zumbix.Server.Events");
        LogOpened(log, path, who.ToString());
        return TypedResults.ServerSentEvents(Items(ctx, values.Reader, listener, token, cloud, options, lifetime.ApplicationStopping, log, path));
    }

    /// <summary>A new value, or the end of the listener's session (nothing follows it).</summary>
    private readonly record struct Change(TreeNode? Value, bool Revoked);

    private static async IAsyncEnumerable<SseItem<string>> Items(HttpContext ctx, ChannelReader<Change> values, IDisposable listener, string? token,
        CloudHost cloud, ServerOptions options, CancellationToken stopping, ILogger log, string path, [EnumeratorCancellation] CancellationToken ct = default)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct, ctx.RequestAborted, stopping);
        var clock = Stopwatch.StartNew();
        var nextPing = options.PingInterval;
        var nextCheck = options.SessionCheckInterval;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var due = nextPing < nextCheck ? nextPing : nextCheck;
                var wait = due - clock.Elapsed;
                bool ready = false;
                if (wait > TimeSpan.Zero)
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                    timeout.CancelAfter(wait);
                    try { ready = await values.WaitToReadAsync(timeout.Token); }
                    catch (OperationCanceledException) { }
                }
                if (stop.IsCancellationRequested) yield break;
                bool revoked = false;
                if (ready)
                {
                    while (!revoked && values.TryRead(out var v))
                    {
                        revoked = v.Revoked;
                        if (!revoked) yield return new SseItem<string>(TreeJson.Write(v.Value), "value");
                    }
                    if (!revoked) continue;
                }
                if (revoked || clock.Elapsed >= nextCheck)
                {
                    nextCheck = clock.Elapsed + options.SessionCheckInterval;
                    if (revoked || (token is not null && !SessionStands(cloud, token)))
                    {
                        LogRevoked(log, path);
                        yield return new SseItem<string>("null", "revoked");
                        yield break;
                    }
                }
                if (clock.Elapsed >= nextPing)
                {
                    nextPing = clock.Elapsed + options.PingInterval;
                    // a comment has no place in SseItem; the formatter has flushed every item it took, so the stream is ours between items
                    bool sent = true;
                    try
                    {
                        await ctx.Response.Body.WriteAsync(": ping\n\n"u8.ToArray(), stop.Token);
                        await ctx.Response.Body.FlushAsync(stop.Token);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException) { sent = false; }
                    if (!sent) yield break;
                }
            }
        }
        finally
        {
            listener.Dispose();
            LogClosed(log, path);
        }
    }

    private static bool SessionStands(CloudHost cloud, string token)
    {
        try
        {
            cloud.Servers.Auth.Authenticate(token);
            return true;
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.SessionExpired) { return false; }
        catch (CloudException) { return true; }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "listener opened at /{Path} by {Caller}")]
    private static partial void LogOpened(ILogger log, string path, string caller);

    [LoggerMessage(Level = LogLevel.Debug, Message = "listener at /{Path} closed")]
    private static partial void LogClosed(ILogger log, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "listener at /{Path} ended: its session was revoked")]
    private static partial void LogRevoked(ILogger log, string path);
}
