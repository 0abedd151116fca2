/*
 * Assembles the web host and the path each request takes through it. Build reads the options, sets
 * up Kestrel and the services, then adds the middleware in an order that matters: Guard outermost,
 * then JSON bodies for bare status codes, routing, the body limit, authentication, and the rate
 * limiter for routes that carry a Throttle. Guard turns escaped exceptions into JSON answers and
 * logs the outcome. ConfigureLimits counts requests by remote address and, for writes, also by
 * signed-in player.
 */
using System.Globalization;
using System.Security.Claims;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Zumbix.Cloud;

namespace Zumbix.Server;

/// <summary>The cloud's servers behind HTTP: builds the host from the command line and configuration.</summary>
public static partial class ServerApp
{
    /// <summary>Builds the server; <paramref name="tweak"/> lets tests and benchmarks shorten its intervals and limits.</summary>
    public static WebApplication Build(string[] args, Func<ServerOptions, ServerOptions>? tweak = null, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var config = builder.Configuration;
        // The short "cert" setting is copied to the keys Kestrel reads for its default
        // certificate. The source is added last, so it wins over the same keys elsewhere.
        // GetFullPath resolves a relative path against the working directory, while the content
        // root is the program's own folder.
        if (config["cert"] is { Length: > 0 } cert)
        {
            config.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Kestrel:Certificates:Default:Path"] = Path.GetFullPath(cert),
                ["Kestrel:Certificates:Default:Password"] = config["cert-password"],
            });
        }
        // A default address is used only when neither "urls" nor a Kestrel endpoint section is
        // configured. Both defaults listen on loopback: port 5080 over HTTP, or 5443 over HTTPS
        // when a certificate was given.
        if (string.IsNullOrEmpty(config["urls"]) && !config.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(string.IsNullOrEmpty(config["cert"]) ? ServerOptions.DefaultUrl : ServerOptions.DefaultHttpsUrl);

        // From throws ServerConfigException on a setting it refuses, before any service is
        // registered. The tweak runs afterwards, so its values win and skip those checks.
        var options = ServerOptions.From(config);
        if (tweak is not null) options = tweak(options);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // This is 1,048,576 + 16,384 = 1,064,960 bytes, the server-wide limit in force until
            // something changes it for a single request.
            k.Limits.MaxRequestBodySize = ServerOptions.DbBodyLimit;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(options.MinBodyBytesPerSecond, options.MinBodyRateGrace);
        });

        // the framework's cookie-key store warns at every start; nothing of ours is protected with it
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        logging?.Invoke(builder.Logging);
        var services = builder.Services;
        // the cookie and token protection the framework brings is unused; its keys stay in the data folder, not the home folder
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(options.DataDir, "framework-keys")));
        services.AddSingleton(options);
        services.AddSingleton<CloudHost>();
        // The hosted service resolves the singleton registered above, so the instance the host
        // starts and stops is the one other services receive. Registering the type a second time
        // would create another CloudHost.
        services.AddHostedService(sp => sp.GetRequiredService<CloudHost>());
        services.AddAuthentication(BearerHandler.SchemeName).AddScheme<AuthenticationSchemeOptions, BearerHandler>(BearerHandler.SchemeName, null);
        services.AddRateLimiter(o => ConfigureLimits(o, options.RateLimits));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zumbix.Server");
        app.Use((ctx, next) => Guard(ctx, next, log));
        // This runs only for error statuses that reach it without a body, such as the 404 of an
        // unknown route; an answer that already has a body is left alone.
        app.UseStatusCodePages(async status =>
        {
            var ctx = status.HttpContext;
            int code = ctx.Response.StatusCode;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.Body.WriteAsync(Errors.Body(Errors.CodeForStatus(code), Errors.MessageForStatus(code, ctx.Request)));
        });
        // Routing must come before the throttle check, which reads the chosen endpoint's metadata,
        // and authentication before the limiter, whose player count reads ctx.User.
        app.UseRouting();
        app.Use(Body.ApplyLimit);
        app.UseAuthentication();
        // a route without a throttle would get a no-limiter anyway; skipping it spares every read the
        // partition lookups, which take a lock shared by all requests
        app.UseWhen(ctx => ctx.GetEndpoint()?.Metadata.GetMetadata<Throttle>() is not null, throttled => throttled.UseRateLimiter());
        Endpoints.Map(app);
        return app;
    }

    /// <summary>
    /// The last word on every request: a line in the log (route, status, time: never a header or
    /// body), and a JSON answer for whatever the endpoints let through.
    /// </summary>
    private static async Task Guard(HttpContext ctx, RequestDelegate next, ILogger log)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The filters matter once the response has started: its status can no longer change, so
        // the exception travels on to the server. A cancellation is swallowed only when the client
        // has gone; any other one is answered as a 500.
        try { await next(ctx); }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await Answer(ctx, e.StatusCode, Errors.CodeForStatus(e.StatusCode), Errors.MessageForStatus(e.StatusCode, ctx.Request));
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            LogFailed(log, ctx.Request.Method, RouteOf(ctx), e.GetType().Name, CloudLogSafe(e.Message));
            await Answer(ctx, 500, CloudErrorCode.StorageFailure, "The server failed on this request; it has been logged.");
        }
        finally
        {
            // This also runs when an exception passes through, so the status logged is whatever
            // was set by then, and 200 if nothing set it.
            var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start);
            LogRequest(log, ctx.Request.Method, RouteOf(ctx), ctx.Response.StatusCode, elapsed.TotalMilliseconds);
        }
    }

    private static async Task Answer(HttpContext ctx, int status, CloudErrorCode code, string message)
    {
        // Clear throws if the response has started, so callers must check HasStarted first, as the
        // filters in Guard do.
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.Body.WriteAsync(Errors.Body(code, message));
    }

    // Routes, not paths: a path names player ids, and a route is enough to find a request's kind.
    private static string RouteOf(HttpContext ctx) => (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";

    /// <summary>
    /// One '@' anywhere withholds the whole message, not just the address. The exception's type
    /// name is still logged by LogFailed.
    /// </summary>
    private static string CloudLogSafe(string message) =>
        message.Contains('@', StringComparison.Ordinal) ? "(message withheld: it may hold an address)" : message;

    private static void ConfigureLimits(RateLimiterOptions o, RateLimitSettings limits)
    {
        o.RejectionStatusCode = 429;
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            var throttle = ctx.GetEndpoint()?.Metadata.GetMetadata<Throttle>();
            if (throttle is null) return RateLimitPartition.GetNoLimiter("");
            string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            int permits = throttle == Throttle.Auth ? limits.AuthPerAddress : limits.WritesPerAddress;
            // The throttle's name is part of the key, so one address has separate counts for
            // sign-ins and for writes. The options are built only when a partition is first
            // created, not on each request.
            return RateLimitPartition.GetFixedWindowLimiter(throttle.Name + "@" + address, _ => Window(permits, limits.Window));
        });
        var byPlayer = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            var throttle = ctx.GetEndpoint()?.Metadata.GetMetadata<Throttle>();
            string? player = ctx.User.FindFirstValue(ClaimTypes.NameIdentifier);
            // Other throttles, and writes without a signed-in player, are counted by address
            // alone.
            if (throttle != Throttle.Write || player is null) return RateLimitPartition.GetNoLimiter("");
            return RateLimitPartition.GetFixedWindowLimiter("write:" + player, _ => Window(limits.WritesPerPlayer, limits.Window));
        });
        // A request needs a permit from both limiters, the address first. One refused for its
        // player has already spent an address permit, since fixed windows do not give permits
        // back. With the defaults, ten players at 600 writes each use up the 6000 of a shared
        // address.
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(byAddress, byPlayer);
        o.OnRejected = async (context, ct) =>
        {
            // If the refused lease carries no retry time, the full window is given, which is the
            // longest possible wait.
            var after = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : limits.Window;
            int seconds = Errors.RetrySeconds(after);
            var response = context.HttpContext.Response;
            response.StatusCode = 429;
            response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            response.ContentType = "application/json";
            // the same codes the cloud's own limits answer with, so a client tells them apart from a failure
            bool write = context.HttpContext.GetEndpoint()?.Metadata.GetMetadata<Throttle>() == Throttle.Write;
            await response.Body.WriteAsync(write
                ? Errors.Body(CloudErrorCode.QuotaExceeded, $"Too many writes; try again in {seconds} s.")
                : Errors.Body(CloudErrorCode.TooManyAttempts, $"Too many requests; try again in {seconds} s."), ct);
        };
    }

    /// <summary>
    /// With no queue, a request over the limit is refused at once instead of waiting. Counts
    /// restart with each window, so with 30 permits, 30 requests at the end of one window and 30 at
    /// the start of the next all pass.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Route} answered {Status} in {ElapsedMs:0.0} ms")]
    private static partial void LogRequest(ILogger log, string method, string route, int status, double elapsedMs);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Route} failed: {Error}: {Reason}")]
    private static partial void LogFailed(ILogger log, string method, string route, string error, string reason);
}
