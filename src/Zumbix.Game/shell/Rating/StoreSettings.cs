using Zumbix.Engine;

namespace Zumbix.Game.Shell.Rating;

/// <summary>The address of the game's store page, a setting of the app (the desktop hands it in at start).</summary>
public static class StoreSettings
{
    public const string DefaultStorePage = "https://zumbix.example/store";

    public static string storePageUrl { get; private set; } = DefaultStorePage;

    /// <summary>
    /// Takes the configured address; empty keeps the default, and anything but an absolute web
    /// address is refused (with a log line) so a bad setting cannot open another kind of address.
    /// </summary>
    public static bool Configure(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) { storePageUrl = DefaultStorePage; return true; }
        if (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http")
        {
            storePageUrl = uri.AbsoluteUri;
            return true;
        }
        Log.Warning("store page setting is not a web address; keeping " + storePageUrl);
        return false;
    }

    /// <summary>Opens the store page in the browser.</summary>
    public static void OpenStorePage()
    {
        if (GameContext.current.platform == null) { Log.Warning("no platform to open the store page"); return; }
        GameContext.current.platform.OpenUrl(storePageUrl);
    }
}
