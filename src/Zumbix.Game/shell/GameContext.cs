using Zumbix.Cloud;
using Zumbix.Cloud.Analytics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// The outside services one game reaches: analytics, the machine's platform services, the ads service
/// and the cloud. Each host owns one (in its <see cref="EngineHost.services"/>); the desktop app and the
/// scene tests fill it in before the first scene.
/// </summary>
public sealed class GameContext
{
    /// <summary>The context of the host whose frame thread is calling; made with defaults when missing.</summary>
    public static GameContext current =>
        For(EngineHost.Current ?? throw new InvalidOperationException("The game's services are reached from the frame thread only."));

    /// <summary>The context a host owns, made with defaults when missing.</summary>
    public static GameContext For(EngineHost host) => host.services.GetOrAdd(() => new GameContext());

    public IAnalytics analytics { get; set; } = new NullAnalytics();
    public PlatformServices? platform { get; set; }
    public IAdsService ads { get; set; } = new NoAds();
    /// <summary>Whether the scenes bring up the house-ads manager (scene tests of the game itself turn it off).</summary>
    public bool houseAds { get; set; } = true;
    /// <summary>The cloud (accounts, database, links); null until it is open, or when the game runs without one.</summary>
    public ICloudServices? cloud { get; set; }
    /// <summary>Why the cloud could not be opened; null while it opens or once it is open.</summary>
    public string? cloudError { get; set; }
    /// <summary>Asks the host to open the cloud again after a failure.</summary>
    public Action? RetryCloud { get; set; }
    /// <summary>The wall clock the game reads (UTC); tests freeze it.</summary>
    public Func<DateTime> utcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The persistent data folder, without a trailing separator.</summary>
    public string persistentDataPath => platform?.persistentDataPath ?? Path.GetTempPath().TrimEnd('/');

    private sealed class NullAnalytics : IAnalytics { public void LogEvent(string name) { } }
}

/// <summary>Banner, interstitial and rewarded-video ads.</summary>
public interface IAdsService
{
    void ShowBanner();
    void HideBanner();
    /// <summary>Shows an interstitial when one is ready and allowed now; true when one is shown.</summary>
    bool ShowInterstitial();
}

/// <summary>No ads: every call does nothing (the ads service comes with its own screens).</summary>
public sealed class NoAds : IAdsService
{
    public void ShowBanner() { }
    public void HideBanner() { }
    public bool ShowInterstitial() => false;
}
