/*
 * Maps the HTTP routes for accounts, the database tree, event streams, short links and health onto
 * the servers held by CloudHost. A handler typically identifies the caller from the bearer token,
 * reads its path or body, calls one server and wraps the answer as JSON. Routes under /v1 share a
 * filter that turns CloudException and HttpFailure into error bodies, so handlers simply throw.
 * BodyLimit and Throttle are attached as endpoint metadata for the request pipeline to read.
 * TreePathOf gives the database and event routes their tree path from the undecoded request
 * target.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Zumbix.Cloud;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tree;

namespace Zumbix.Server;

/// <summary>Which rate limit an endpoint counts against.</summary>
public sealed class Throttle
{
    /// <summary>Sign-in, account creation, e-mails: per remote address.</summary>
    public static readonly Throttle Auth = new("auth");

    /// <summary>Database writes: per player and per remote address.</summary>
    public static readonly Throttle Write = new("write");

    /// <summary>
    /// Private, so the static instances above are the only ones and can be told apart by reference.
    /// </summary>
    private Throttle(string name) => Name = name;

    public string Name { get; }
}

public static partial class Endpoints
{
    /// <summary>
    /// Must stay equal to the "/v1" group plus its "/db" route below: TreePathOf strips this text
    /// from the raw target and refuses a target that does not start with it. The same holds for
    /// EventsPrefix and "/events".
    /// </summary>
    public const string DbPrefix = "/v1/db";
    public const string EventsPrefix = "/v1/events";

    public static void Map(WebApplication app)
    {
        var small = new BodyLimit(ServerOptions.SmallBodyLimit);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zumbix.Server");
        // The filter covers what a handler throws before it returns its result. The result is
        // executed after the filter has finished, so an exception raised while an event stream is
        // being written does not reach these catches.
        var v1 = app.MapGroup("/v1").AddEndpointFilter(async (ctx, next) =>
        {
            try { return await next(ctx); }
            catch (CloudException e)
            {
                // a refusal is the caller's business; a store or mail failure is the operator's
                if (Errors.Status(e.Code) >= 500) LogStoreFailure(log, ctx.HttpContext.Request.Method, e.Code.ToString(), e.Message);
                // Passing the whole exception keeps its RetryAfter, which becomes a Retry-After
                // header; the HttpFailure branch has no wait to carry.
                return Errors.Result(e);
            }
            catch (HttpFailure e) { return Errors.Result(e.Status, e.Code, e.Message); }
        });

        // Group metadata reaches each route mapped on it, so the auth routes below need no
        // BodyLimit of their own.
        var auth = v1.MapGroup("/auth").WithMetadata(small);
        auth.MapPost("/anonymous", (HttpContext ctx, CloudHost c) => Json.Session(c.Servers.Auth.SignInAnonymously(Client(ctx)))).WithMetadata(Throttle.Auth);
        auth.MapPost("/signup", async (HttpContext ctx, CloudHost c) =>
        {
            var b = await Body.JsonObject(ctx);
            // c.Servers is evaluated before the arguments, so while the store is still opening the
            // answer is 503 even if a member is missing. After that the members are read left to
            // right: a body lacking both is refused for "email".
            return Json.Session(c.Servers.Auth.SignUp(b.Required("email"), b.Required("password"), Client(ctx)));
        }).WithMetadata(Throttle.Auth);
        auth.MapPost("/signin", async (HttpContext ctx, CloudHost c) =>
        {
            var b = await Body.JsonObject(ctx);
            return Json.Session(c.Servers.Auth.SignIn(b.Required("email"), b.Required("password"), Client(ctx)));
        }).WithMetadata(Throttle.Auth);
        auth.MapPost("/methods", async (HttpContext ctx, CloudHost c) =>
        {
            var b = await Body.JsonObject(ctx);
            return Json.Strings(c.Servers.Auth.SignInMethods(b.Required("email")));
        }).WithMetadata(Throttle.Auth);
        auth.MapPost("/resume", async (HttpContext ctx, CloudHost c) =>
        {
            // With required: true, Caller either returns a token or throws, which is why token!
            // holds here and in the other signed-in routes.
            var (_, token) = await BearerHandler.Caller(ctx, required: true);
            return Json.Session(c.Servers.Auth.Resume(token!));
        });
        auth.MapPost("/link", async (HttpContext ctx, CloudHost c) =>
        {
            // The caller is checked before the body is read, so a request without a valid session
            // gets its 401 whatever it sent.
            var (_, token) = await BearerHandler.Caller(ctx, required: true);
            var b = await Body.JsonObject(ctx);
            return Json.Session(c.Servers.Auth.LinkEmail(token!, b.Required("email"), b.Required("password")));
        }).WithMetadata(Throttle.Auth);
        auth.MapPost("/send-verification", async (HttpContext ctx, CloudHost c) =>
        {
            var (_, token) = await BearerHandler.Caller(ctx, required: true);
            c.Servers.Auth.SendEmailVerification(token!);
            return Json.Empty();
        }).WithMetadata(Throttle.Auth);
        auth.MapPost("/verify", async (HttpContext ctx, CloudHost c) =>
        {
            var b = await Body.JsonObject(ctx);
            return Json.Account(c.Servers.Auth.VerifyEmail(b.Required("code")));
        }).WithMetadata(Throttle.Auth);
        auth.MapPost("/send-reset", async (HttpContext ctx, CloudHost c) =>
        {
            var b = await Body.JsonObject(ctx);
            c.Servers.Auth.SendPasswordReset(b.Required("email"));
            return Json.Empty();
        }).WithMetadata(Throttle.Auth);
        auth.MapPost("/confirm-reset", async (HttpContext ctx, CloudHost c) =>
        {
            var b = await Body.JsonObject(ctx);
            return Json.Session(c.Servers.Auth.ConfirmPasswordReset(b.Required("code"), b.Required("newPassword")));
        }).WithMetadata(Throttle.Auth);
        auth.MapPost("/display-name", async (HttpContext ctx, CloudHost c) =>
        {
            var (_, token) = await BearerHandler.Caller(ctx, required: true);
            var b = await Body.JsonObject(ctx);
            return Json.Session(c.Servers.Auth.UpdateDisplayName(token!, b.Required("displayName")));
        });
        auth.MapPost("/signout", async (HttpContext ctx, CloudHost c) =>
        {
            var (_, token) = await BearerHandler.Caller(ctx, required: true);
            c.Servers.Auth.SignOut(token!);
            return Json.Empty();
        });

        v1.MapGet("/db/{**path}", async (HttpContext ctx, CloudHost c) =>
        {
            // A request without a token goes on as Principal.Nobody, leaving the decision on
            // access to the database call; a token that stands for no session still fails here.
            var (who, _) = await BearerHandler.Caller(ctx, required: false);
            string path = TreePathOf(ctx, DbPrefix);
            var q = ctx.Request.Query;
            bool hasOrder = q.ContainsKey("orderBy"), hasLimit = q.ContainsKey("limitToLast");
            // Neither parameter means a plain read of the node; just one of them is refused below
            // instead of being ignored.
            if (!hasOrder && !hasLimit) return Json.Tree(c.Servers.Database.Read(who, path));
            if (!hasOrder || !hasLimit)
                throw new CloudException(CloudErrorCode.InvalidQuery, "A query names both orderBy and limitToLast.");
            // NumberStyles.None takes digits only: "10" passes, while "-1", "+5", "1.5", an empty
            // value and a number too large for int are refused. "0" passes and is left to Query.
            if (!int.TryParse(q["limitToLast"], NumberStyles.None, CultureInfo.InvariantCulture, out int limit))
                throw new CloudException(CloudErrorCode.InvalidQuery, "limitToLast must be a whole number.");
            return Json.Query(c.Servers.Database.Query(who, path, q["orderBy"].ToString(), limit));
        });
        v1.MapPut("/db/{**path}", async (HttpContext ctx, CloudHost c) =>
        {
            var (who, _) = await BearerHandler.Caller(ctx, required: false);
            string path = TreePathOf(ctx, DbPrefix);
            // Reading and parsing finish before the write gate is taken, so a slow upload does not
            // hold up other writers. The limit is the same constant as in this route's metadata;
            // change both together.
            string text = await Body.JsonText(ctx, ServerOptions.DbBodyLimit);
            var value = TreeJson.Parse(text);
            // No header gives a null key. A header sent more than once is joined with commas into
            // one key.
            string? key = ctx.Request.Headers["Idempotency-Key"].Count > 0 ? ctx.Request.Headers["Idempotency-Key"].ToString() : null;
            // the store has one writer: queued writes wait here without holding a pool thread each
            await c.WriteGate.WaitAsync(ctx.RequestAborted);
            // The wait stays outside the try: if the request is aborted while queued, the gate was
            // never taken and must not be released. Once it is taken, the finally frees it even
            // when the write is refused; otherwise each later write would wait forever.
            try { c.Servers.Database.Write(who, path, value, key); }
            finally { c.WriteGate.Release(); }
            return Json.Empty();
        }).WithMetadata(new BodyLimit(ServerOptions.DbBodyLimit), Throttle.Write);

        v1.MapGet("/events/{**path}", Events.Stream).WithMetadata(small);

        var links = v1.MapGroup("/links").WithMetadata(small);
        links.MapPost("", async (HttpContext ctx, CloudHost c) =>
        {
            var (who, _) = await BearerHandler.Caller(ctx, required: false);
            var b = await Body.JsonObject(ctx);
            // Only an absolute address parses here, so Create receives a Uri whose AbsoluteUri can
            // be read without throwing.
            if (!Uri.TryCreate(b.Required("deepLink"), UriKind.Absolute, out var deep))
                throw new CloudException(CloudErrorCode.InvalidLink, "The deep link must be an absolute address.");
            var link = c.Servers.ShortLinks.Create(who, new ShortLinkRequest
            {
                DeepLink = deep,
                DomainPrefix = b.Required("domainPrefix"),
                AndroidPackageName = b.Optional("androidPackageName"),
                IosBundleId = b.Optional("iosBundleId"),
                IosAppStoreId = b.Optional("iosAppStoreId"),
                SocialTitle = b.Optional("socialTitle"),
                SocialDescription = b.Optional("socialDescription"),
            });
            return Json.Ok(w =>
            {
                w.WriteStartObject();
                w.WriteString("link", link.Link.AbsoluteUri);
                w.WriteStartArray("warnings");
                // The array is written even when there are no warnings, so a client finds
                // "warnings" in each successful answer.
                foreach (var warning in link.Warnings) w.WriteStringValue(warning);
                w.WriteEndArray();
                w.WriteEndObject();
            });
        });
        links.MapPost("/resolve", async (HttpContext ctx, CloudHost c) =>
        {
            var b = await Body.JsonObject(ctx);
            if (!Uri.TryCreate(b.Required("link"), UriKind.Absolute, out var link))
                throw new CloudException(CloudErrorCode.InvalidLink, "The link must be an absolute address.");
            var deep = c.Servers.ShortLinks.Resolve(link);
            return Json.Ok(w =>
            {
                w.WriteStartObject();
                // When Resolve returns null the answer is still a 200, with the body
                // {"link":null}, not an error.
                w.WriteString("link", deep?.AbsoluteUri);
                w.WriteEndObject();
            });
        });

        // Mapped on the app rather than on v1, so the filter above does not cover it. It therefore
        // asks IsOpen and Failure, which do not throw, instead of Servers, which does until the
        // store is open.
        app.MapGet("/health", (CloudHost c) => c.IsOpen
            ? Json.Ok(w =>
            {
                w.WriteStartObject();
                w.WriteString("status", "ok");
                w.WriteEndObject();
            })
            : Errors.Result(503, CloudErrorCode.StorageFailure, c.Failure ?? "The store is still opening."));
        // unknown routes (404) and methods (405) get their JSON body from the status-code pages
    }

    /// <summary>
    /// Whom the account server's throttles count: the remote address. Behind a proxy that is the
    /// proxy's, unless the host is set up to take the forwarded one.
    /// </summary>
    public static string Client(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// The tree path of a request: each key percent-decoded on its own from the raw target, so an
    /// encoded "/" stays inside its key (and is refused there) instead of adding a level.
    /// </summary>
    public static string TreePathOf(HttpContext ctx, string prefix)
    {
        // The raw target still has its percent-encoding, which the parsed Path has partly lost;
        // the fallback encodes Path again so that the steps below work the same way.
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.ToUriComponent();
        // The raw target includes the query string, which must go before the split. An encoded
        // "%3F" is not matched here and stays in its key.
        int query = raw.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0) raw = raw[..query];
        if (!raw.StartsWith('/') && Uri.TryCreate(raw, UriKind.Absolute, out var absolute)) raw = absolute.AbsolutePath;
        if (!raw.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            throw new CloudException(CloudErrorCode.InvalidPath, "The path is not under " + prefix + ".");
        // Empty segments are dropped, so "/v1/db/a%20b//c/" gives "a b/c" and "/v1/db" gives the
        // empty path, the root.
        var keys = raw[prefix.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries).Select(k =>
        {
            // Decoded exactly once, after the split: "a%2Fb" becomes "a/b" and is refused, while
            // "a%252Fb" becomes the literal key "a%2Fb".
            string key = Uri.UnescapeDataString(k);
            return key.Contains('/', StringComparison.Ordinal)
                ? throw new CloudException(CloudErrorCode.InvalidKey, $"The key \"{TreeKey.Printable(key)}\" holds \"/\".")
                : key;
        });
        // Select is lazy, so the keys are decoded, and a bad one is refused, while Join walks
        // them.
        return string.Join('/', keys);
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} failed with {Code}: {Reason}")]
    private static partial void LogStoreFailure(ILogger log, string method, string code, string reason);
}
