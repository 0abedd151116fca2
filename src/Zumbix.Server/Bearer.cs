using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Zumbix.Cloud;
using Zumbix.Cloud.Rules;

namespace Zumbix.Server;

/// <summary>
/// "Authorization: Bearer &lt;token&gt;" checked by the account server. No header is no caller (a
/// signed-out client); a header that does not hold a standing session fails the request with 401.
/// </summary>
public sealed class BearerHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, CloudHost cloud)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";
    public const string OperatorClaim = "zumbix:operator";
    private static readonly object PrincipalKey = new();
    private static readonly object TokenKey = new();
    private static readonly object SessionKey = new();

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return Task.FromResult(AuthenticateResult.NoResult());
        if (!header.StartsWith(SchemeName + " ", StringComparison.OrdinalIgnoreCase) || header.Length <= SchemeName.Length + 1)
            return Task.FromResult(AuthenticateResult.Fail("The Authorization header must read \"Bearer <token>\"."));
        string token = header[(SchemeName.Length + 1)..].Trim();
        Principal who;
        string? session;
        try { (who, session) = cloud.Servers.Auth.AuthenticateSession(token); }
        catch (CloudException e)
        {
            Context.Items[typeof(CloudException)] = e;
            return Task.FromResult(AuthenticateResult.Fail(e.Code.ToString()));
        }
        Context.Items[PrincipalKey] = who;
        Context.Items[TokenKey] = token;
        Context.Items[SessionKey] = session;
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, who.UserId!), new Claim(OperatorClaim, who.IsOperator ? "1" : "0")], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    /// <summary>
    /// Who calls: nobody without a token (or an error when <paramref name="required"/>); a token that
    /// stands for no session is always an error.
    /// </summary>
    public static async Task<(Principal Who, string? Token)> Caller(HttpContext ctx, bool required)
    {
        var result = await ctx.AuthenticateAsync(SchemeName);
        if (result.Succeeded) return ((Principal)ctx.Items[PrincipalKey]!, (string)ctx.Items[TokenKey]!);
        if (ctx.Items[typeof(CloudException)] is CloudException e) throw e;
        if (result.Failure is { } f) throw new CloudException(CloudErrorCode.SessionExpired, f.Message);
        if (required) throw new CloudException(CloudErrorCode.NotSignedIn, "Sign in first: this call needs \"Authorization: Bearer <token>\".");
        return (Principal.Nobody, null);
    }

    /// <summary>The session of the request's token, once <see cref="Caller"/> has accepted it; null without one.</summary>
    public static string? Session(HttpContext ctx) => ctx.Items[SessionKey] as string;
}
