using System.Diagnostics.CodeAnalysis;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Economy.Ads;

/// <summary>
/// The desktop's ads service: house ads for the publisher's other apps (from the promotion list)
/// as a banner and an interstitial, and a rewarded video that is a short clip the game plays
/// itself. Ads are drawn above the scene under the ads manager's long-lived object; every event
/// is raised on the frame thread, in a later frame than the call that caused it.
/// </summary>
public sealed class HouseAdService
{
    /// <summary>Key-value store entry of the apps the player opened from an ad (kept only with consent).</summary>
    public const string OpenedKey = "houseAdsOpened";

    private readonly List<HouseBanner> banners = new();
    private readonly List<HouseInterstitial> interstitials = new();

    public HouseAdService(Transform layer) => this.layer = layer;

    /// <summary>Where ad views are made; brought to the front whenever an ad shows.</summary>
    public Transform layer { get; }
    public string? appId { get; private set; }
    public bool initialized { get; private set; }
    public HouseRewardedVideo? rewardedVideo { get; private set; }
    /// <summary>Its own draws, so an ad never shifts the game's dealing sequence.</summary>
    public RandomSource random { get; set; } = new(Environment.TickCount);

    [MemberNotNull(nameof(rewardedVideo))]
    public void Initialize(string id)
    {
        appId = id;
        initialized = true;
        rewardedVideo ??= new HouseRewardedVideo(this);
    }

    public HouseBanner CreateBanner(string unitId)
    {
        var b = new HouseBanner(this, unitId);
        banners.Add(b);
        return b;
    }

    public HouseInterstitial CreateInterstitial(string unitId)
    {
        var i = new HouseInterstitial(this, unitId);
        interstitials.Add(i);
        return i;
    }

    internal void Forget(HouseBanner b) => banners.Remove(b);
    internal void Forget(HouseInterstitial i) => interstitials.Remove(i);

    /// <summary>Advances loads, countdowns and clips; the ads manager calls it every frame.</summary>
    private readonly List<HouseBanner> bannerPass = new();
    private readonly List<HouseInterstitial> interstitialPass = new();

    public void Update(float unscaledDelta)
    {
        // copies kept from frame to frame: an ad may destroy itself while it updates, and a copy
        // made anew every frame would be garbage every frame
        bannerPass.Clear();
        bannerPass.AddRange(banners);
        for (var i = 0; i < bannerPass.Count; i++) bannerPass[i].Update(unscaledDelta);
        interstitialPass.Clear();
        interstitialPass.AddRange(interstitials);
        for (var i = 0; i < interstitialPass.Count; i++) interstitialPass[i].Update();
        rewardedVideo?.Update();
    }

    public void BringToFront()
    {
        var root = layer;
        while (root.parent != null) root = root.parent;
        root.SetAsLastSibling();
    }

    /// <summary>Whether house ads can be filled: null while the promotion list is still on its way.</summary>
    /// <remarks>The reason is set when there is no fill; empty otherwise.</remarks>
    internal bool? HasFill(out string why)
    {
        why = "";
        var promo = PromotionController.instance;
        if (promo == null || (promo.appInfos == null && !promo.readFailed)) return null;
        if (promo.appInfos == null) { why = "the promotion list could not be read"; return false; }
        if (Candidates().Count == 0) { why = "no app to promote"; return false; }
        return true;
    }

    internal static List<AppInfo> Candidates() =>
        (PromotionController.instance?.appInfos ?? new List<AppInfo>())
        .Where(a => a.IsListedBy(InfoSettings.appName) && !string.IsNullOrEmpty(a.Name)).ToList();

    /// <summary>
    /// The app an ad shows. Personalised: apps the player has not opened from an ad come first.
    /// Non-personalised: any app, and nothing about the player is read.
    /// </summary>
    internal AppInfo? PickApp(AdRequest request, AppInfo? notThis = null)
    {
        var all = Candidates();
        if (all.Count == 0) return null;
        var pool = all.Count > 1 && notThis != null ? all.Where(a => a.Name != notThis.Name).ToList() : all;
        if (!request.nonPersonalised)
        {
            var opened = OpenedApps();
            // candidates all have a name
            var fresh = pool.Where(a => a.Name is { } name && !opened.Contains(name)).ToList();
            if (fresh.Count > 0) pool = fresh;
        }
        return pool[random.Range(0, pool.Count)];
    }

    private static HashSet<string> OpenedApps()
    {
        var text = GameContext.current.platform?.store.GetString(OpenedKey, "") ?? "";
        return new HashSet<string>(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Opens an app's page from an ad; with consent the app is remembered as seen.</summary>
    internal void OpenApp(AppInfo? app, AdRequest request)
    {
        if (app == null) return;
        Log.Info("house ad opened " + app.Name);
        if (!request.nonPersonalised && GameContext.current.platform != null)
        {
            var opened = OpenedApps();
            if (app.Name != null && opened.Add(app.Name))
            {
                GameContext.current.platform.store.SetString(OpenedKey, string.Join('\n', opened));
                GameContext.current.platform.store.Save();
            }
        }
        if (!string.IsNullOrEmpty(app.Link)) GameContext.current.platform?.OpenUrl(app.Link);
    }
}

/// <summary>A house banner at the bottom of the screen, shown once loaded unless hidden.</summary>
public sealed class HouseBanner
{
    private readonly HouseAdService service;
    private bool loading, wantVisible = true;
    private float shownFor;

    internal HouseBanner(HouseAdService service, string unitId) { this.service = service; this.unitId = unitId; }

    public string unitId { get; }
    /// <summary>The last request loaded; until one is, a non-personalised one.</summary>
    public AdRequest request { get; private set; } = AdRequest.Build(false);
    public AppInfo? app { get; private set; }
    public bool isLoaded { get; private set; }
    public GameObject? view { get; private set; }
    public bool isVisible => view != null && view.alive && view.activeSelf;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    public void LoadAd(AdRequest adRequest)
    {
        request = adRequest;
        isLoaded = false;
        loading = true;
    }

    public void Show() { wantVisible = true; Apply(); }
    public void Hide() { wantVisible = false; Apply(); }

    public void Destroy()
    {
        loading = false;
        isLoaded = false;
        if (view != null) GameObject.Destroy(view);
        view = null;
        service.Forget(this);
    }

    internal void Update(float dt)
    {
        if (loading)
        {
            var fill = service.HasFill(out var why);
            if (fill == null) return;
            loading = false;
            if (fill == false) { OnAdFailedToLoad?.Invoke(why); return; }
            app = service.PickApp(request);
            Build();
            isLoaded = true;
            OnAdLoaded?.Invoke();
            return;
        }
        if (!isVisible) return;
        shownFor += dt;
        if (shownFor < AdsSettings.bannerRefreshSeconds) return;
        var next = service.PickApp(request, app);
        if (next != null && next != app) { app = next; Build(); }
    }

    private void Build()
    {
        shownFor = 0;
        if (view != null) GameObject.DestroyImmediate(view);
        var current = app;
        view = HouseAdViews.Banner(service.layer, current, () => service.OpenApp(current, request));
        Apply();
    }

    private void Apply()
    {
        if (view == null || !view.alive) return;
        view.SetActive(wantVisible);
        if (wantVisible) service.BringToFront();
    }
}

/// <summary>A full-screen house ad that can be closed after a short countdown.</summary>
public sealed class HouseInterstitial
{
    private readonly HouseAdService service;
    private bool loading, closedPending;

    internal HouseInterstitial(HouseAdService service, string unitId) { this.service = service; this.unitId = unitId; }

    public string unitId { get; }
    /// <summary>The last request loaded; until one is, a non-personalised one.</summary>
    public AdRequest request { get; private set; } = AdRequest.Build(false);
    public AppInfo? app { get; private set; }
    public GameObject? view { get; private set; }
    public bool showing => view != null && view.alive;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    private bool loaded;
    public bool IsLoaded() => loaded;

    public void LoadAd(AdRequest adRequest)
    {
        request = adRequest;
        loaded = false;
        loading = true;
    }

    public void Show()
    {
        if (!loaded || showing) return;
        loaded = false;
        var current = app;
        view = HouseAdViews.Interstitial(service.layer, current, AdsSettings.interstitialCountdown,
            () => { service.OpenApp(current, request); OnAdLeavingApplication?.Invoke(); },
            () => closedPending = true);
        service.BringToFront();
        OnAdOpening?.Invoke();
    }

    public void Destroy()
    {
        loading = false;
        loaded = false;
        if (view != null && view.alive) GameObject.Destroy(view);
        view = null;
        service.Forget(this);
    }

    internal void Update()
    {
        if (closedPending)
        {
            closedPending = false;
            view = null;
            OnAdClosed?.Invoke();
            return;
        }
        if (!loading) return;
        var fill = service.HasFill(out var why);
        if (fill == null) return;
        loading = false;
        if (fill == false) { OnAdFailedToLoad?.Invoke(why); return; }
        app = service.PickApp(request);
        loaded = true;
        OnAdLoaded?.Invoke();
    }
}

/// <summary>
/// The service's rewarded video: a clip of a few seconds drawn by the game. Watching it to the end
/// earns the reward; the clip can be closed once it has ended.
/// </summary>
public sealed class HouseRewardedVideo
{
    private readonly HouseAdService service;
    private bool loading, startedPending, closedPending, rewardPending;

    internal HouseRewardedVideo(HouseAdService service) => this.service = service;

    public string? unitId { get; private set; }
    /// <summary>The last request loaded; until one is, a non-personalised one.</summary>
    public AdRequest request { get; private set; } = AdRequest.Build(false);
    public GameObject? view { get; private set; }
    public RewardedClip? clip => view != null && view.alive ? view.GetComponent<RewardedClip>() : null;
    public bool showing => view != null && view.alive;

    /// <summary>Raised in the frame after a request: the clip is the game's own.</summary>
    public event Action? OnAdLoaded;
    /// <summary>A request without an ad unit (a broken setting) loads nothing; the message says why.</summary>
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    /// <summary>The reward's amount and type, as the service reports them.</summary>
    public event Action<double, string>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    private bool loaded;
    public bool IsLoaded() => loaded;

    public void LoadAd(AdRequest adRequest, string adUnitId)
    {
        request = adRequest;
        unitId = adUnitId;
        loaded = false;
        loading = true;
    }

    public void Show()
    {
        if (!loaded || showing) return;
        loaded = false;
        // the end card suggests one of the publisher's apps when there is one to suggest
        var app = service.HasFill(out _) == true ? service.PickApp(request) : null;
        var r = request;
        view = HouseAdViews.RewardedVideoClip(service.layer, AdsSettings.rewardedClipSeconds, app,
            () => rewardPending = true,
            () => { service.OpenApp(app, r); OnAdLeavingApplication?.Invoke(); },
            () => closedPending = true);
        service.BringToFront();
        startedPending = true;
        OnAdOpening?.Invoke();
    }

    internal void Update()
    {
        if (loading)
        {
            loading = false;
            if (string.IsNullOrWhiteSpace(unitId)) OnAdFailedToLoad?.Invoke("no rewarded video unit is set");
            else
            {
                loaded = true;
                OnAdLoaded?.Invoke();
            }
        }
        if (startedPending) { startedPending = false; OnAdStarted?.Invoke(); }
        if (rewardPending) { rewardPending = false; OnAdRewarded?.Invoke(1, "reward"); }
        if (closedPending)
        {
            closedPending = false;
            view = null;
            OnAdClosed?.Invoke();
        }
    }
}
