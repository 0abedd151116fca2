namespace Zumbix.Cloud.Links;

/// <summary>Short links: build one from a deep link; hear of links that opened the app.</summary>
public interface IShortLinks
{
    /// <summary>Builds an unguessable short link for the deep link. Completes on a worker thread.</summary>
    Task<ShortLink> BuildShortLinkAsync(ShortLinkRequest request);

    /// <summary>
    /// Raised on a worker thread for each link that opened the app, with its deep link. Links that
    /// arrive before any handler is added are held and delivered to the first handler.
    /// </summary>
    event EventHandler<LinkReceivedEventArgs>? LinkReceived;

    /// <summary>Called by the platform layer with a link the app was opened with (on desktop, from the command line).</summary>
    void ReportOpenedLink(string link);
}
