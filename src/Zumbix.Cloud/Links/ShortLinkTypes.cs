namespace Zumbix.Cloud.Links;

/// <summary>What a short link is built from.</summary>
public sealed record ShortLinkRequest
{
    /// <summary>The address the link leads to, e.g. the home page followed by "/?invitedby=" and a user id.</summary>
    public required Uri DeepLink { get; init; }

    /// <summary>The short-link domain, e.g. "https://zumbix.example/l"; the link is this plus a random path.</summary>
    public required string DomainPrefix { get; init; }

    public string? AndroidPackageName { get; init; }
    public string? IosBundleId { get; init; }
    public string? IosAppStoreId { get; init; }
    public string? SocialTitle { get; init; }
    public string? SocialDescription { get; init; }
}

/// <summary>A built short link, with notes on what it lacks.</summary>
public sealed record ShortLink(Uri Link, IReadOnlyList<string> Warnings);

public sealed class LinkReceivedEventArgs(Uri link) : EventArgs
{
    /// <summary>The deep link behind the short link that opened the app (or the opened link itself).</summary>
    public Uri Link { get; } = link;
}
