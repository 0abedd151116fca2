using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy.Ads;

/// <summary>
/// The single, long-lived ads manager. Once the player's advertising consent is known it starts the
/// ads service, keeps one banner, one interstitial and one rewarded video loaded (non-personalised
/// when consent was refused), shows them when the game asks, and writes a reward record to the
/// cloud for every rewarded video watched to the end; the back end pays the reward.
/// </summary>
public sealed class DealManager : Component, IAdsService
{
    /// <summary>The one DealManager of the calling frame thread's game, or null.</summary>
    public static DealManager? instance
    {
        get => HostServices.OfCurrent<DealManager>();
        private set => HostServices.SetOnCurrent(value);
    }
    /// <summary>
    /// Reads the consent when the manager starts, for an answer given before the manager existed;
    /// null while there is none. The consent manager may also call <see cref="Consent"/> directly.
    /// </summary>
    private static readonly HostLocal<Func<bool?>?> consentAnswerPerGame = new(() => null);
    /// <summary>Kept per game (host): two games in one process never share it.</summary>
    public static Func<bool?>? consentAnswer
    {
        get => consentAnswerPerGame.Value;
        set => consentAnswerPerGame.Value = value;
    }

    public string appId = AdsSettings.appId;
    public string bannerUnitId = AdsSettings.bannerUnitId;
    public string interstitialUnitId = AdsSettings.interstitialUnitId;
    public string rewardedVideoUnitId = AdsSettings.rewardedVideoUnitId;
    /// <summary>Seconds of play an interstitial waits after the last one.</summary>
    public float interstitialGapSeconds = AdsSettings.interstitialGapSeconds;
    public bool consentStatus;
    public HouseBanner? bannerView;
    public HouseInterstitial? interstitial;
    public HouseRewardedVideo? rewardBasedVideo;
    public Template? otherAppsPanelTemplate = PromotionTemplates.OtherAppsPanel();

    private HouseAdService? service;
    private long lastRewardMs;
    // unscaled seconds since the last interstitial; the first of a run may show at once
    private float sinceInterstitial = float.PositiveInfinity;
    private bool listeningToScenes;

    /// <summary>True once the ads service has been started.</summary>
    [MemberNotNullWhen(true, nameof(service))]
    public bool started => service != null;

    /// <summary>The live manager, made (and kept across scenes) when there is none yet.</summary>
    public static DealManager Ensure() => instance ?? new GameObject("DealManager").AddComponent<DealManager>();

    /// <summary>Starts (or restarts) the ads with the player's answer; fits the consent manager's hook.</summary>
    public static void Consent(bool consent) => Ensure().StartAds(consent);

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
        transform.localPosition = Vector3.Zero;
        transform.size = new Vector2(Ui.Width, Ui.Height);
        GameContext.current.ads = this;
    }

    protected override void Start()
    {
        if (started) return;
        bool? answer = null;
        try { answer = consentAnswer?.Invoke(); }
        catch (Exception e) { Log.Warning("reading the ads consent failed: " + e.Message); }
        if (answer is bool c) StartAds(c);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (GameContext.current.ads == this) GameContext.current.ads = new NoAds();
        if (listeningToScenes) SceneManager.activeSceneChanged -= OnSceneChanged;
    }

    protected override void Update()
    {
        sinceInterstitial += Time.unscaledDeltaTime;
        service?.Update(Time.unscaledDeltaTime);
    }

    public void StartAds(bool consent)
    {
        if (started)
        {
            if (consent == consentStatus) return;
            // a changed answer applies to every ad from now on
            consentStatus = consent;
            Log.Info("ads consent changed to " + consent);
            RequestBanner(service);
            if (interstitial == null || !interstitial.showing) RequestInterstitial(service);
            if (rewardBasedVideo is { showing: false }) RequestRewardBasedVideo();
            return;
        }
        consentStatus = consent;
        Log.Info("starting ads");
        var ads = service = new HouseAdService(transform);
        ads.Initialize(appId);
        RequestBanner(ads);
        RequestInterstitial(ads);
        rewardBasedVideo = ads.rewardedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardBasedVideo();
        SceneManager.activeSceneChanged += OnSceneChanged;
        listeningToScenes = true;
    }

    private AdRequest CreateRequest() => AdRequest.Build(consentStatus);

    private void RequestBanner(HouseAdService ads)
    {
        bannerView?.Destroy();
        bannerView = ads.CreateBanner(bannerUnitId);
        bannerView.OnAdFailedToLoad += why => Log.Info("banner failed to load: " + why);
        bannerView.LoadAd(CreateRequest());
    }

    private void RequestInterstitial(HouseAdService ads)
    {
        interstitial?.Destroy();
        interstitial = ads.CreateInterstitial(interstitialUnitId);
        interstitial.OnAdFailedToLoad += why => Log.Info("interstitial failed to load: " + why);
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(CreateRequest());
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(CreateRequest(), rewardedVideoUnitId);

    private void HandleOnAdClosed()
    {
        // an interstitial is shown once; the next one is asked for at once
        if (service != null) RequestInterstitial(service);
    }

    private void OnSceneChanged(Scene from, Scene to) => ShowBanner();

    public void ShowBanner()
    {
        bannerView?.Show();
        GameContext.current.analytics.LogEvent("ShowBanner");
    }

    public void HideBanner()
    {
        bannerView?.Hide();
        GameContext.current.analytics.LogEvent("HideBanner");
        Log.Info("hiding banner");
    }

    public bool ShowInterstitial()
    {
        // an ad network's frequency cap: one interstitial per so many minutes of play
        if (sinceInterstitial < interstitialGapSeconds) return false;
        var shown = false;
        if (interstitial == null)
        {
            // before the ads have started the publisher's own apps stand in
            var canvas = GameObject.Find("Canvas");
            if (canvas != null && otherAppsPanelTemplate != null) shown = otherAppsPanelTemplate.Instantiate(canvas.transform) != null;
        }
        else if (interstitial.IsLoaded())
        {
            interstitial.Show();
            shown = interstitial.showing;
        }
        if (shown) sinceInterstitial = 0;
        return shown;
    }

    [MemberNotNullWhen(true, nameof(rewardBasedVideo))]
    public bool IsRewardVideoReady() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    public void ShowRewardedVideo()
    {
        if (!IsRewardVideoReady())
        {
            Log.Info("rewardBasedVideo not ready");
            return;
        }
        rewardBasedVideo.Show();
        GameContext.current.analytics.LogEvent("rewardBasedVideo");
    }

    private void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");
    private void HandleRewardBasedVideoFailedToLoad(string message) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);
    private void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");
    private void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");
    private void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    private void HandleRewardBasedVideoRewarded(double amount, string type)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + type);
        UploadRewardInfo();
    }

    private void HandleRewardBasedVideoClosed()
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        RequestRewardBasedVideo();
    }

    /// <summary>Writes one reward record for the back end; not awaited, a failed write loses that reward.</summary>
    public void UploadRewardInfo()
    {
        var lm = LoginManager.instance;
        var userId = lm == null ? null : lm.localUser?.userID ?? lm.user?.userID;
        var db = GameContext.current.cloud?.Database;
        if (string.IsNullOrEmpty(userId) || db == null)
        {
            Log.Warning("a rewarded video was watched without a signed-in player; no reward is recorded");
            return;
        }
        // two rewards in one millisecond must not share a key
        var ms = Math.Max(Helpers.CurrentTimeInMilliSeconds(), lastRewardMs + 1);
        lastRewardMs = ms;
        db.GetReference(CloudPaths.RewardedVideo(userId, ms)).SetValueAsync("newReward").ThenOnFrame(this, t =>
        {
            if (t.FailureReason() is { } why) Log.Warning("the reward record was not written: " + why);
        });
    }
}
