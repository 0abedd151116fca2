/*
 * Makes short links to a player's own invitation and turns them back into the deep link. Create
 * checks the caller, the domain and the deep link in that order, then stores a random code with
 * its prefix and owner through StoreFile. Resolve cuts an address at its last slash into prefix
 * and code, and looks the two up together. Both go through WhyNotInvitation, so a stored row that
 * fails the rule resolves to null.
 */
using Microsoft.Extensions.Logging;
using System.Security.Cryptography;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Store;

namespace Zumbix.Cloud.Server;

/// <summary>Short links kept in the cloud file: a random, unguessable path under the domain, mapped to the deep link.</summary>
public sealed class ShortLinkServer
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    /// <summary>
    /// 17 draws from 62 characters give about 101 bits. Resolve turns away any other length, so
    /// changing this stops links already handed out from resolving.
    /// </summary>
    private const int CodeLength = 17;
    private const int MaxLinkLength = 2048;
    private readonly StoreFile file;
    private readonly ILogger log;

    internal ShortLinkServer(StoreFile file, ILogger log)
    {
        this.file = file;
        this.log = log;
    }

    public ShortLink Create(Principal who, ShortLinkRequest request)
    {
        if (!who.IsSignedIn) throw new CloudException(CloudErrorCode.NotSignedIn, "Sign in before making a short link.");
        if (!Uri.TryCreate(request.DomainPrefix, UriKind.Absolute, out var prefix) || prefix.Scheme is not ("https" or "http")
            || prefix.Query.Length > 0 || prefix.Fragment.Length > 0)
            throw new CloudException(CloudErrorCode.InvalidLink,
                $"The short-link domain \"{request.DomainPrefix}\" is not configured: it must be an http(s) address without query.");
        var deep = request.DeepLink;
        // IsAbsoluteUri is tested first because Scheme throws on a relative Uri. The length counts
        // the text as the caller gave it, not the escaped form stored below.
        if (!deep.IsAbsoluteUri || deep.Scheme is not ("https" or "http") || deep.OriginalString.Length > MaxLinkLength)
            throw new CloudException(CloudErrorCode.InvalidLink, "The deep link must be an http(s) address of at most 2048 characters.");
        // A link under the game's domain is trusted by whoever gets it: it may only lead to the maker's own invitation.
        if (WhyNotInvitation(deep, prefix, who.UserId!) is { } why)
        {
            log.Warning($"short link refused for {who}: {why}");
            throw new CloudException(CloudErrorCode.InvalidLink, $"A short link only leads to your own invitation on the game's site: {why}.");
        }
        // Without its trailing slash, a prefix ending in "/s/" is stored ending in "/s", which is
        // the form Resolve cuts from an address and compares exactly.
        string prefixText = prefix.GetLeftPart(UriPartial.Path).TrimEnd('/');
        string code = RandomNumberGenerator.GetString(Alphabet, CodeLength);
        file.Write(tx => tx.Conn.Execute(
            "INSERT INTO short_links(code, prefix, deep_link, owner, created_ms) VALUES($c, $p, $d, $o, $t)",
            ("$c", code), ("$p", prefixText), ("$d", deep.AbsoluteUri), ("$o", who.UserId), ("$t", tx.NowMs)));
        // The row is already written here: a missing app id only adds a warning. The App Store id
        // matters only once a bundle id is given, so at most one iOS warning appears.
        var warnings = new List<string>();
        if (string.IsNullOrEmpty(request.AndroidPackageName)) warnings.Add("No Android package name: on Android the link opens the deep link in the browser.");
        if (string.IsNullOrEmpty(request.IosBundleId)) warnings.Add("No iOS bundle id: on iOS the link opens the deep link in the browser.");
        else if (string.IsNullOrEmpty(request.IosAppStoreId)) warnings.Add("No App Store id: iOS players without the app are not sent to the store.");
        log.Info($"short link made for {who}");
        return new ShortLink(new Uri(prefixText + "/" + code), warnings);
    }

    /// <summary>Null when the deep link is the game's invitation by this player on the short links' own site.</summary>
    private static string? WhyNotInvitation(Uri deep, Uri prefix, string uid)
    {
        // Port holds the scheme's default when none is written, so an https address with :443
        // matches one without it.
        if (!string.Equals(deep.Host, prefix.Host, StringComparison.OrdinalIgnoreCase) || deep.Port != prefix.Port || deep.Scheme != prefix.Scheme)
            return $"it leads to {deep.Scheme}://{deep.Authority}, not to {prefix.Scheme}://{prefix.Authority}";
        if (deep.UserInfo.Length > 0 || deep.Fragment.Length > 0) return "it carries a user name or a fragment";
        // The whole query must match, case included: for user "u7" only "?invitedby=u7" passes,
        // and an extra parameter is refused.
        if (!string.Equals(deep.Query, "?" + InvitedBy + uid, StringComparison.Ordinal)) return "its query is not ?" + InvitedBy + "<your user id>";
        return null;
    }

    /// <summary>
    /// Resolve checks stored links against this text too, so changing it makes existing ones
    /// resolve to null.
    /// </summary>
    private const string InvitedBy = "invitedby=";

    /// <summary>The deep link of one of our short links; null for any other address.</summary>
    public Uri? Resolve(Uri link)
    {
        if (!link.IsAbsoluteUri) return null;
        // Drops the query, the fragment and trailing slashes, so a link that picked up extra
        // parameters on its way still resolves.
        string text = link.GetLeftPart(UriPartial.Path).TrimEnd('/');
        int slash = text.LastIndexOf('/');
        if (slash < 0) return null;
        string code = text[(slash + 1)..], prefix = text[..slash];
        if (code.Length != CodeLength) return null;
        var (deep, owner) = file.Read(c =>
        {
            // Matching the prefix as well keeps a code made under one domain or path from
            // resolving under another.
            using var r = c.Command("SELECT deep_link, owner FROM short_links WHERE code = $c AND prefix = $p", ("$c", code), ("$p", prefix)).ExecuteReader();
            return r.Read() ? (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)) : ((string?)null, (string?)null);
        });
        if (deep is null) return null;
        var target = new Uri(deep);
        // links made before they were checked lead nowhere unless they are invitations too
        return owner is not null && Uri.TryCreate(prefix, UriKind.Absolute, out var p) && WhyNotInvitation(target, p, owner) is null ? target : null;
    }
}
