using Zumbix.Cloud;
using Zumbix.Cloud.Analytics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// The outside services the game's components reach: analytics, the machine's platform services
/// and the ads service. The desktop app and the scene tests set them before the first scene.
/// </summary>
public static class GameServices
{
    public static IAnalytics analytics { get; set; } = new NullAnalytics();
    public static PlatformServices platform { get; set; }
    public static IAdsService ads { get; set; } = new NoAds();
    /// <summary>Whether the scenes bring up the house-ads manager (scene tests of the game itself turn it off).</summary>
    public static bool houseAds { get; set; } = true;
    /// <summary>The cloud (accounts, database, links); null until it is open, or when the game runs without one.</summary>
    public static ICloudServices cloud { get; set; }
    /// <summary>Why the cloud could not be opened; null while it opens or once it is open.</summary>
    public static string cloudError { get; set; }
    /// <summary>Asks the host to open the cloud again after a failure.</summary>
    public static Action RetryCloud { get; set; }

    /// <summary>The persistent data folder, without a trailing separator.</summary>
    public static string persistentDataPath => platform?.persistentDataPath ?? Path.GetTempPath().TrimEnd('/');

    private sealed class NullAnalytics : IAnalytics { public void LogEvent(string name) { } }
}

/// <summary>Banner, interstitial and rewarded-video ads.</summary>
public interface IAdsService
{
    void ShowBanner();
    void HideBanner();
    void ShowInterstitial();
}

/// <summary>No ads: every call does nothing (the ads service comes with its own screens).</summary>
public sealed class NoAds : IAdsService
{
    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowInterstitial() { }
}
