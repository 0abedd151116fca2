namespace Zumbix.Game.Social;

/// <summary>What a link that opened the game turned out to be.</summary>
public enum ReferralLinkKind
{
    /// <summary>No "?": not an invitation, and nothing to say about it.</summary>
    Ignored,
    /// <summary>One of our short links that the cloud does not know.</summary>
    UnknownShortLink,
    /// <summary>Neither our scheme nor our home page.</summary>
    OtherApp,
    /// <summary>Ours, but without a usable inviter id.</summary>
    Malformed,
    Invitation,
}

/// <summary>Reads the inviter's id out of a received link.</summary>
public static class ReferralLink
{
    public const string InvitedBy = "invitedby=";
    private const int MaxIdLength = 128;

    /// <summary>
    /// The inviter id is the text after the first "?" (up to a second one) with every "invitedby="
    /// taken out; the link must be ours, and the id a plain key, or no id is given.
    /// </summary>
    public static (ReferralLinkKind kind, string? inviterID) Read(string text)
    {
        var parts = text.Split('?');
        if (parts.Length < 2)
            return (IsOurShortLink(text) ? ReferralLinkKind.UnknownShortLink : ReferralLinkKind.Ignored, null);
        if (!IsOurs(parts[0])) return (ReferralLinkKind.OtherApp, null);
        if (!parts[1].Contains(InvitedBy, StringComparison.Ordinal)) return (ReferralLinkKind.Malformed, null);
        var id = parts[1].Replace(InvitedBy, "", StringComparison.Ordinal);
        return IsPlainId(id) ? (ReferralLinkKind.Invitation, id) : (ReferralLinkKind.Malformed, null);
    }

    private static bool IsOurs(string beforeQuery)
    {
        if (!Uri.TryCreate(beforeQuery, UriKind.Absolute, out var u)) return false;
        if (string.Equals(u.Scheme, ReferralSettings.Scheme, StringComparison.OrdinalIgnoreCase)) return true;
        return Uri.TryCreate(ReferralSettings.homePage, UriKind.Absolute, out var home)
            && u.Scheme is "http" or "https"
            && string.Equals(u.Host, home.Host, StringComparison.OrdinalIgnoreCase)
            && u.AbsolutePath.StartsWith(home.AbsolutePath.TrimEnd('/'), StringComparison.Ordinal);
    }

    private static bool IsOurShortLink(string text)
    {
        var prefix = ReferralSettings.kDynamicLinksDomain.TrimEnd('/') + "/";
        return text.Length > prefix.Length && text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
    }

    // user ids are letters and digits; anything that could start another key or a parameter is damage
    private static bool IsPlainId(string id) =>
        id.Length is > 0 and <= MaxIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
