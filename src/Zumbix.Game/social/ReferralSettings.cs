using Zumbix.Engine;
using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Social;

/// <summary>
/// The addresses invitations are made of. The defaults suit a local install; <see cref="Apply"/>
/// takes overrides from the app's settings ("Referral:HomePage" and so on).
/// </summary>
public static class ReferralSettings
{
    /// <summary>Marks a short-link domain that was never configured: no link is asked for.</summary>
    public const string kInvalidDynamicLinksDomain = "THIS_IS_AN_INVALID_DOMAIN";
    /// <summary>The scheme the desktop hands to the game (zumbix://...).</summary>
    public const string Scheme = "zumbix";

    /// <summary>The app's home page, the base of every personal deep link.</summary>
    public static string homePage { get; set; } = "https://zumbix.example";
    /// <summary>The prefix of the short links the cloud makes.</summary>
    public static string kDynamicLinksDomain { get; set; } = "https://zumbix.example/l";
    public static string packageName { get; set; } = "com.zumbix.game";
    public static string appStoreId { get; set; } = "1440000000";
    /// <summary>The general invitation: not personal, so no referral comes of it.</summary>
    public static string invitationLink { get; set; } = "https://zumbix.example/l/get";

    private static readonly (string key, Action<string> set, bool web)[] settings =
    {
        ("Referral:HomePage", v => homePage = v.TrimEnd('/'), true),
        ("Referral:LinksDomain", v => kDynamicLinksDomain = v, false),
        ("Referral:PackageName", v => packageName = v, false),
        ("Referral:AppStoreId", v => appStoreId = v, false),
        ("Referral:InvitationLink", v => invitationLink = v, true),
    };

    /// <summary>Takes every setting the lookup has; a web address that is not http(s) keeps the default, with a log line.</summary>
    public static void Apply(Func<string, string?> lookup)
    {
        foreach (var (key, set, web) in settings)
        {
            var v = lookup(key);
            if (string.IsNullOrWhiteSpace(v)) continue;
            if (web && !InfoSettings.IsWebAddress(v)) { Log.Warning($"setting {key} is not a web address; keeping the default"); continue; }
            set(v.Trim());
        }
    }
}
