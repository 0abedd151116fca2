using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Economy.Ads;

/// <summary>The ads service's ids and the house ads' timings; <see cref="Apply"/> takes overrides from the app's settings.</summary>
public static class AdsSettings
{
    public static string appId { get; set; } = "zumbix-desktop";
    public static string bannerUnitId { get; set; } = "house-banner";
    public static string interstitialUnitId { get; set; } = "house-interstitial";
    public static string rewardedVideoUnitId { get; set; } = "house-rewarded-video";
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public static float interstitialCountdown { get; set; } = 5;
    /// <summary>Length of the rewarded clip in seconds.</summary>
    public static float rewardedClipSeconds { get; set; } = 6;
    /// <summary>Seconds a banner shows one app before it moves on to the next.</summary>
    public static float bannerRefreshSeconds { get; set; } = 30;
    /// <summary>Seconds of play from one interstitial to the next at the least (an ad network's frequency cap).</summary>
    public static float interstitialGapSeconds { get; set; } = 180;

    /// <summary>Takes the settings the lookup has ("Ads:AppId", "Ads:BannerUnitId", "Ads:RewardedClipSeconds" ...).</summary>
    public static void Apply(Func<string, string?> lookup)
    {
        Text(lookup, "Ads:AppId", v => appId = v);
        Text(lookup, "Ads:BannerUnitId", v => bannerUnitId = v);
        Text(lookup, "Ads:InterstitialUnitId", v => interstitialUnitId = v);
        Text(lookup, "Ads:RewardedVideoUnitId", v => rewardedVideoUnitId = v);
        Seconds(lookup, "Ads:InterstitialCountdown", v => interstitialCountdown = v);
        Seconds(lookup, "Ads:RewardedClipSeconds", v => rewardedClipSeconds = v);
        Seconds(lookup, "Ads:BannerRefreshSeconds", v => bannerRefreshSeconds = v);
        Seconds(lookup, "Ads:InterstitialGapSeconds", v => interstitialGapSeconds = v, 0, 24 * 3600);
    }

    private static void Text(Func<string, string?> lookup, string key, Action<string> set)
    {
        var v = lookup(key);
        if (!string.IsNullOrWhiteSpace(v)) set(v.Trim());
    }

    private static void Seconds(Func<string, string?> lookup, string key, Action<float> set, float least = 0.5f, float most = 120)
    {
        var v = lookup(key);
        if (string.IsNullOrWhiteSpace(v)) return;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= least && s <= most) set(s);
        else Log.Warning(string.Create(CultureInfo.InvariantCulture, $"setting {key} must be between {least} and {most} seconds; keeping the default"));
    }
}

/// <summary>
/// What an ad request carries. Without the player's consent every request asks for
/// non-personalised ads with the extra "npa" = "1"; with consent it carries no extra.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyDictionary<string, string> extras) => this.extras = extras;

    public IReadOnlyDictionary<string, string> extras { get; }
    public bool nonPersonalised => extras.TryGetValue("npa", out var v) && v == "1";

    public static AdRequest Build(bool consentStatus) =>
        new(consentStatus ? new Dictionary<string, string>() : new Dictionary<string, string> { ["npa"] = "1" });
}
