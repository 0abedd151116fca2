using Zumbix.Engine;

namespace Zumbix.Game.Shell.Info;

/// <summary>One of the publisher's apps with a button of its own (info page, other-apps panel).</summary>
public sealed record SiblingApp(string name, string storePage, string tagline, Color color, string glyph);

/// <summary>
/// The addresses and ids of the info page, sharing and the store pages. The defaults suit a local
/// install; <see cref="Apply"/> takes overrides from the app's settings.
/// </summary>
public static class InfoSettings
{
    /// <summary>This app's name as the promotion list and the share texts spell it.</summary>
    public static string appName { get; set; } = "Zumbix";
    /// <summary>Analytics event of this app's own store button.</summary>
    public static string ownStoreEvent { get; set; } = "Sumlets";
    /// <summary>The invitation link that the recommendations carry.</summary>
    public static string downloadLink { get; set; } = "https://zumbix.example/download";
    public static string socialAppId { get; set; } = "zumbix-desktop";
    public static string socialFeedPage { get; set; } = "https://www.facebook.com/dialog/feed";
    public static string socialHomePage { get; set; } = "https://www.facebook.com/";
    public static string postIntentPage { get; set; } = "https://twitter.com/intent/tweet";
    public static string feedbackEmail { get; set; } = "feedback@zumbix.example";
    public static string privacyPolicyPage { get; set; } = "https://zumbix.example/privacy";
    /// <summary>This app's store page (rating, update).</summary>
    public static string storePage { get; set; } = "https://zumbix.example/apps/zumbix";

    public static List<SiblingApp> siblingApps { get; set; } = new()
    {
        new("Twelve Tiles", "https://zumbix.example/apps/twelve-tiles", "siblingTwelveTiles", Color.Hex("#2f6fe4"), "12"),
        new("Sumlet Sprint", "https://zumbix.example/apps/sumlet-sprint", "siblingSumletSprint", Color.Hex("#2fb36b"), "S"),
    };

    private static readonly (string key, Action<string> set, bool web)[] settings =
    {
        ("Info:AppName", v => appName = v, false),
        ("Info:DownloadLink", v => downloadLink = v, true),
        ("Info:SocialAppId", v => socialAppId = v, false),
        ("Info:SocialFeedPage", v => socialFeedPage = v, true),
        ("Info:SocialHomePage", v => socialHomePage = v, true),
        ("Info:PostIntentPage", v => postIntentPage = v, true),
        ("Info:FeedbackEmail", v => feedbackEmail = v, false),
        ("Info:PrivacyPolicyPage", v => privacyPolicyPage = v, true),
        ("Info:StorePage", v => storePage = v, true),
    };

    /// <summary>
    /// Takes every setting the lookup has (keys "Info:DownloadLink" and so on); empty values and
    /// web addresses that are not http(s) keep the default, with a log line.
    /// </summary>
    public static void Apply(Func<string, string?> lookup)
    {
        foreach (var (key, set, web) in settings)
        {
            var v = lookup(key);
            if (string.IsNullOrWhiteSpace(v)) continue;
            if (web && !IsWebAddress(v)) { Log.Warning($"setting {key} is not a web address; keeping the default"); continue; }
            if (key == "Info:FeedbackEmail" && !v.Contains('@')) { Log.Warning("setting Info:FeedbackEmail is not an e-mail address; keeping the default"); continue; }
            set(v.Trim());
        }
    }

    public static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https";
}
