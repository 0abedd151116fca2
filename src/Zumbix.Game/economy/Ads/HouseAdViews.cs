using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Economy.Ads;

/// <summary>The looks of the house ads: the banner strip, the interstitial and the rewarded clip.</summary>
public static class HouseAdViews
{
    /// <summary>World height of the banner's centre: the strip stays below y -536, under every deck slot.</summary>
    public const float BannerY = -588;
    public const float BannerHeight = 100;
    /// <summary>
    /// On the landscape canvas the banner takes the bottom of the right half, below the deck slots and
    /// the menu's difficulties, a little smaller; the board keeps the left half to the bottom edge.
    /// </summary>
    public const float LandscapeBannerScale = 8f / 9;
    public static readonly Vector2 LandscapeBanner = new(320, -360 + BannerHeight * LandscapeBannerScale / 2);

    static HouseAdViews() => AdsTexts.AddDefaults();

    public static GameObject Banner(Transform layer, AppInfo? app, Action onOpen)
    {
        var feedback = new OpenFeedback();
        void Open()
        {
            feedback.Pressed();
            onOpen();
        }
        var b = Ui.Button(layer, "HouseBanner", "", new Vector3(0, BannerY, 0), new Vector2(Ui.Width, BannerHeight), Theme.panel, Open);
        Ui.Landscape(b, new Vector3(LandscapeBanner, 0), null, LandscapeBannerScale);
        Ui.ImageOf(b).shape = ImageShape.Rect;
        var t = b.transform;
        Ui.Box(t, "Edge", new Vector3(0, BannerHeight / 2 - 1.5f, 0), new Vector2(Ui.Width, 3), Theme.accent.WithAlpha(0.8f), 0, ImageShape.Rect).raycastTarget = false;
        Badge(t, new Vector3(-318, 26, 0), 76);
        var icon = Ui.Node("Icon", t, new Vector3(-240, -2, 0), new Vector2(72, 72)).AddComponent<Image>();
        icon.sprite = AppIcons.For(app?.Name);
        icon.raycastTarget = false;
        // centred lines read the same way in right-to-left languages
        Ui.Text(t, "Name", app?.Name ?? "", new Vector3(-8, 16, 0), new Vector2(360, 40), 28, Theme.text);
        Ui.LText(t, "Tagline", "adFromUs", new Vector3(-8, -20, 0), new Vector2(360, 30), 20, Theme.textDim);
        var open = Ui.LButton(t, "Open", "open", new Vector3(268, 0, 0), new Vector2(150, 64), Theme.good, Open, 22);
        feedback.button = open;
        open.gameObject.AddComponent(feedback);
        // over everything else in the strip: it takes the pointer too while a panel is open
        var shade = Ui.Box(t, "Shade", Vector3.Zero, new Vector2(Ui.Width, BannerHeight), Color.clear, 0, ImageShape.Rect);
        shade.raycastTarget = false;
        shade.gameObject.AddComponent(new BannerShade { shade = shade, banner = b.gameObject.AddComponent<CanvasGroup>() });
        return b.gameObject;
    }

    /// <summary>The interstitial's window on the landscape canvas.</summary>
    public static readonly Vector2 InterstitialLandscape = new(940, 520);

    public static GameObject Interstitial(Transform layer, AppInfo? app, float countdown, Action onOpen, Action onClosed)
    {
        var root = Ui.Node("HouseInterstitial", layer, Vector3.Zero, new Vector2(Ui.Width, Ui.Height));
        Ui.Overlay(root.transform, "Dim", new Color(0.02f, 0.03f, 0.07f, 0.9f));
        var win = Ui.Box(root.transform, "Window", new Vector3(0, 40, 0), new Vector2(600, 780), Theme.panel, 34);
        // landscape: the icon on the left, the name and Open on the right, the close button in its corner
        var panel = root.AddComponent(new PanelDisplayControl { window = win.transform, settlePoint = 40, landscapeSize = InterstitialLandscape, landscapePlace = Vector2.Zero });
        panel.hidden += onClosed;
        var w = win.transform;
        var edge = InterstitialLandscape / 2 - new Vector2(74, 56);
        Placement.Add(Badge(w, new Vector3(-226, 342, 0), 110), new Vector3(-edge.X + 18, edge.Y, 0));
        var closer = CloseWithCountdown(w, new Vector3(248, 342, 0), panel, countdown);
        Ui.Landscape(closer, new Vector3(edge, 0));
        root.AddComponent(new EscapeWhenDone { closer = closer });
        var icon = Ui.Node("Icon", w, new Vector3(0, 140, 0), new Vector2(260, 260)).AddComponent<Image>();
        Ui.Landscape(icon, new Vector3(-220, -10, 0));
        icon.sprite = AppIcons.For(app?.Name);
        icon.raycastTarget = false;
        Ui.Landscape(Ui.Text(w, "Name", app?.Name ?? "", new Vector3(0, -50, 0), new Vector2(540, 64), Theme.headingSize, Theme.text),
            new Vector3(200, 90, 0), new Vector2(440, 64));
        Ui.Landscape(Ui.LText(w, "Tagline", "adFromUs", new Vector3(0, -108, 0), new Vector2(540, 40), Theme.smallSize, Theme.textDim),
            new Vector3(200, 32, 0), new Vector2(440, 40)).wrap = true;
        var feedback = new OpenFeedback();
        var open = Ui.LButton(w, "Open", "open", new Vector3(0, -236, 0), new Vector2(380, 100), Theme.good, () =>
        {
            feedback.Pressed();
            onOpen();
        }, 36);
        Ui.Landscape(open, new Vector3(200, -100, 0));
        feedback.button = open;
        open.gameObject.AddComponent(feedback);
        return root;
    }

    /// <summary>The rewarded clip's window on the landscape canvas, and where its countdown and close button sit in it.</summary>
    public static readonly Vector2 RewardedLandscape = new(1060, 600);
    private static readonly Vector2 RewardedCorner = new(460, 230);

    public static GameObject RewardedVideoClip(Transform layer, float seconds, AppInfo? app, Action onRewarded, Action onOpenApp, Action onClosed)
    {
        var root = Ui.Node("RewardedClip", layer, Vector3.Zero, new Vector2(Ui.Width, Ui.Height));
        Ui.Overlay(root.transform, "Dim", new Color(0.02f, 0.03f, 0.07f, 0.94f));
        var win = Ui.Box(root.transform, "Window", new Vector3(0, 30, 0), new Vector2(620, 900), Theme.panel, 34);
        // landscape: the clip on the left, the title, the countdown, the caption and the app's button on the right
        var panel = root.AddComponent(new PanelDisplayControl { window = win.transform, settlePoint = 30, landscapeSize = RewardedLandscape, landscapePlace = Vector2.Zero });
        panel.hidden += onClosed;
        var w = win.transform;
        var title = Ui.LText(w, "Title", "rewardedVideoTitle", new Vector3(-40, 388, 0), new Vector2(460, 60), Theme.bodySize, Theme.text);
        Ui.Landscape(title, new Vector3(215, 200, 0), new Vector2(330, 110));
        title.wrap = true;

        var ringBack = Ui.Box(w, "RingBack", new Vector3(250, 388, 0), new Vector2(80, 80), Theme.panelLight, 0, ImageShape.Circle);
        Ui.Landscape(ringBack, new Vector3(RewardedCorner, 0));
        ringBack.raycastTarget = false;
        var ring = Ui.Box(ringBack.transform, "Ring", Vector3.Zero, new Vector2(80, 80), Theme.accent, 0, ImageShape.Ring);
        ring.ringThickness = 8;
        ring.raycastTarget = false;
        var secondsLabel = Ui.Text(ringBack.transform, "Seconds", "", Vector3.Zero, new Vector2(56, 44), 30, Theme.text);
        var close = Ui.Landscape(PromotionTemplates.CloseButton(w, new Vector3(250, 388, 0), panel.Hide), new Vector3(RewardedCorner, 0));
        close.gameObject.SetActive(false);

        var area = Ui.Landscape(Ui.Box(w, "Clip", new Vector3(0, 60, 0), new Vector2(560, 520), Theme.boardBack, 24), new Vector3(-220, 0, 0));
        area.raycastTarget = false;
        area.gameObject.AddComponent<RectMask>();
        var clip = new RewardedClip
        {
            duration = seconds, ring = ring, secondsLabel = secondsLabel, closeButton = close.gameObject, ringBack = ringBack.gameObject,
            onRewarded = onRewarded,
        };
        var film = Ui.Node("Film", area.transform, Vector3.Zero, new Vector2(560, 520));
        clip.film = film;
        int[] values = { 3, 4, 2, 3 };
        PieceColor[] kinds = { PieceColor.Red, PieceColor.Blue, PieceColor.Green, PieceColor.Orange };
        for (var i = 0; i < 4; i++)
        {
            var tile = Ui.Box(film.transform, "Tile" + i, new Vector3(RewardedClip.TileX(i), 60, 0), new Vector2(104, 104), Color.white);
            tile.sprite = PieceArt.For(kinds[i]);
            tile.raycastTarget = false;
            Ui.Text(tile.transform, "Value", values[i].ToString(CultureInfo.CurrentCulture), new Vector3(0, 2, 0), new Vector2(80, 70), 52, Color.white);
            clip.tiles.Add(tile);
            clip.values.Add(values[i]);
        }
        var totalBack = Ui.Box(film.transform, "Total", new Vector3(0, -110, 0), new Vector2(120, 120), Theme.railCell, 22);
        totalBack.raycastTarget = false;
        clip.totalLabel = Ui.Text(totalBack.transform, "Value", "0", Vector3.Zero, new Vector2(110, 80), 60, Theme.text);
        var mark = Ui.Node("Sumlet", totalBack.transform, Vector3.Zero, new Vector2(112, 112)).AddComponent<Image>();
        mark.sprite = PlayTemplates.SumletSprite;
        mark.raycastTarget = false;
        clip.sumlet = mark.gameObject;

        var end = Ui.Node("EndCard", area.transform, Vector3.Zero, new Vector2(560, 520));
        var coin = Ui.Box(end.transform, "Coin", new Vector3(0, 90, 0), new Vector2(150, 150), Theme.accent, 0, ImageShape.Circle);
        coin.raycastTarget = false;
        Ui.Box(coin.transform, "Inner", Vector3.Zero, new Vector2(108, 108), Color.Hex("#ffdf7a"), 0, ImageShape.Circle).raycastTarget = false;
        Ui.LText(end.transform, "Earned", "rewardedVideoEarned", new Vector3(0, -50, 0), new Vector2(520, 70), Theme.headingSize, Theme.accent);
        var gold = Ui.LText(end.transform, "Gold", "rewardedVideoGold", new Vector3(0, -120, 0), new Vector2(500, 60), Theme.smallSize, Theme.textDim);
        gold.wrap = true;
        end.SetActive(false);
        clip.endCard = end;

        clip.caption = Ui.Landscape(Ui.LText(w, "Caption", "rewardedVideoWatching", new Vector3(0, -250, 0), new Vector2(560, 60), Theme.smallSize, Theme.textDim),
            new Vector3(270, 10, 0), new Vector2(420, 90));
        clip.caption.wrap = true;
        if (app != null)
        {
            var tryIt = Ui.Landscape(Ui.LButton(w, "TryApp", "adTryApp", new Vector3(0, -350, 0), new Vector2(420, 84), Theme.good, onOpenApp, 28),
                new Vector3(270, -160, 0));
            Ui.SetKey(Ui.LabelOf(tryIt), "adTryApp", app.Name ?? "");
            tryIt.gameObject.SetActive(false);
            clip.tryButton = tryIt.gameObject;
        }
        root.AddComponent(clip);
        return root;
    }

    private static GameObject Badge(Transform parent, Vector3 pos, float width)
    {
        var badge = Ui.Box(parent, "AdBadge", pos, new Vector2(width, 30), Theme.accent, 8);
        badge.raycastTarget = false;
        Ui.LText(badge.transform, "Text", "ad", Vector3.Zero, new Vector2(width - 8, 26), 20, Color.Hex("#2a1d00"));
        return badge.gameObject;
    }

    private static CountdownCloser CloseWithCountdown(Transform parent, Vector3 pos, PanelDisplayControl panel, float seconds)
    {
        var b = PromotionTemplates.CloseButton(parent, pos, panel.Hide);
        var cross = b.transform.Children[^1].gameObject;
        var count = Ui.Text(b.transform, "Count", "", Vector3.Zero, new Vector2(56, 44), 30, Theme.text);
        return b.gameObject.AddComponent(new CountdownCloser { seconds = seconds, button = b, cross = cross, countLabel = count });
    }
}

/// <summary>
/// Dims the banner as a dialog's dimmer dims the scene: the banner is drawn above the scene's
/// panels, so without it a modal dialog would leave the strip at full brightness, and usable.
/// On the landscape canvas dialogs use the whole height, so there the banner steps aside (not drawn,
/// not touched) while one is open, and presses on the strip reach the dialog.
/// </summary>
public sealed class BannerShade : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    // a press on the shaded strip ends here, short of the banner under it
    public void OnPointerClick(PointerEventData e) { }
    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }

    public Image? shade;
    /// <summary>The banner's own group, faded out when it steps aside.</summary>
    public CanvasGroup? banner;
    /// <summary>How much of the banner the dimmers of the open panels cover, 0 to 1.</summary>
    public float cover { get; private set; }
    /// <summary>The banner is out of the way of an open dialog (landscape only).</summary>
    public bool steppedAside { get; private set; }

    private float clear;
    private Transform? ownRoot;
    private Func<GameObject, bool>? visit;

    protected override void LateUpdate()
    {
        clear = 1;
        ownRoot = RootOf(transform);
        // one walk of the tree without garbage: the visitor multiplies in what each dimmer lets through
        visit ??= Visit;
        EngineHost.Current?.FindFirst(visit);
        cover = 1 - clear;
        steppedAside = cover > 0 && host.canvas.isLandscape;
        if (banner != null)
        {
            banner.alpha = steppedAside ? 0 : 1;
            banner.gameObject.blocksRaycasts = !steppedAside;
        }
        if (shade == null) return;
        shade.color = Theme.overlay.WithAlpha(cover);
        shade.raycastTarget = cover > 0;
    }

    // every dimmer is a full-canvas "Dim" overlay; the ads' own ones already lie above the strip
    private bool Visit(GameObject o)
    {
        if (o.name == "Dim" && o.GetComponent<Image>() is { enabled: true } img && RootOf(o.transform) != ownRoot)
            clear *= 1 - Math.Clamp(img.color.a, 0, 1);
        return false;
    }

    private static Transform RootOf(Transform t)
    {
        while (t.parent != null) t = t.parent;
        return t;
    }
}

/// <summary>
/// What an ad's Open button shows once pressed: it stays pressed a moment while it says "Opening…",
/// then "Opened" before it reads Open again. The address opens at the press as before.
/// </summary>
public sealed class OpenFeedback : Component
{
    public const float OpeningSeconds = 0.8f, OpenedSeconds = 2f;
    public Button? button;
    /// <summary>Seconds since the last press; negative before any.</summary>
    public float since { get; private set; } = -1;

    public string captionKey => since < 0 ? "open" : since < OpeningSeconds ? "adOpening" : since < OpeningSeconds + OpenedSeconds ? "adOpened" : "open";

    public void Pressed()
    {
        since = 0;
        transform.TweenPunchScale(new Vector3(-0.08f, -0.08f, 0), 0.25f, 4, 0.5f);
        Apply();
    }

    protected override void Update()
    {
        if (since < 0) return;
        since += Time.unscaledDeltaTime;
        Apply();
        if (since >= OpeningSeconds + OpenedSeconds) since = -1;
    }

    private static Color Darker(Color c) => new(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a);

    private void Apply()
    {
        if (button == null) return;
        var label = Ui.LabelOf(button);
        var key = captionKey;
        if (label.gameObject.GetComponent<TextKey>()?.key != key) Ui.SetKey(label, key);
        // the press shows as the button's pressed tint until the opening is done
        var img = Ui.ImageOf(button);
        img.color = since >= 0 && since < OpeningSeconds ? Darker(Theme.good) : Theme.good;
    }
}

/// <summary>Keeps a close button locked, showing the seconds left, until its countdown ends.</summary>
public sealed class CountdownCloser : Component
{
    public float seconds = 5;
    public Button? button;
    public GameObject? cross;
    public Label? countLabel;
    public float left { get; private set; }
    public bool done => left <= 0;

    protected override void Awake()
    {
        left = seconds;
        Refresh();
    }

    protected override void Update()
    {
        if (done) return;
        left = MathF.Max(0, left - Time.unscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        if (button != null) button.interactable = done;
        if (cross != null) cross.SetActive(done);
        if (countLabel != null)
        {
            countLabel.gameObject.SetActive(!done);
            countLabel.text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.CurrentCulture);
        }
    }
}

/// <summary>Escape closes an ad only once its close button is free.</summary>
public sealed class EscapeWhenDone : Component, IEscapeHandler
{
    public CountdownCloser? closer;

    public void OnEscape()
    {
        if (closer == null || closer.done) GetComponent<PanelDisplayControl>()?.Hide();
    }
}

/// <summary>
/// The rewarded clip: numbered tiles fly into a row that adds up to 12 and clears, over and over,
/// while a ring counts the seconds down. At the end the reward is earned and the clip can be closed.
/// </summary>
public sealed class RewardedClip : Component, IEscapeHandler
{
    public const float Loop = 2.4f;
    public float duration = 6;
    public Image? ring;
    public Label? secondsLabel, totalLabel, caption;
    public GameObject? closeButton, ringBack, film, endCard, tryButton, sumlet;
    public readonly List<Image> tiles = new();
    public readonly List<int> values = new();
    public Action? onRewarded;

    public float elapsed { get; private set; }
    public bool completed { get; private set; }

    public static float TileX(int i) => -174 + 116 * i;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (completed) return;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= duration)
        {
            elapsed = duration;
            completed = true;
            film?.SetActive(false);
            endCard?.SetActive(true);
            ringBack?.SetActive(false);
            closeButton?.SetActive(true);
            tryButton?.SetActive(true);
            if (caption != null) caption.gameObject.SetActive(false);
            onRewarded?.Invoke();
            return;
        }
        Apply();
    }

    public void OnEscape()
    {
        if (completed) GetComponent<PanelDisplayControl>()?.Hide();
    }

    private void Apply()
    {
        var left = MathF.Max(0, duration - elapsed);
        if (ring != null) ring.fillAmount = duration <= 0 ? 0 : left / duration;
        if (secondsLabel != null) secondsLabel.text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.CurrentCulture);
        var t = elapsed % Loop;
        var total = 0;
        for (var i = 0; i < tiles.Count; i++)
        {
            var start = 0.1f + 0.3f * i;
            var k = Math.Clamp((t - start) / 0.3f, 0, 1);
            var land = 1 - (1 - k) * (1 - k);
            var pop = Math.Clamp((t - 1.7f) / 0.4f, 0, 1);
            var tile = tiles[i];
            tile.transform.localPosition = new Vector3(TileX(i), 60 + 330 * (1 - land), 0);
            var s = 1 + 0.35f * pop;
            tile.transform.localScale = new Vector3(s, s, 1);
            tile.color = Color.white.WithAlpha((k > 0 ? 1 : 0) * (1 - pop));
            tile.gameObject.SetActive(k > 0 && pop < 1);
            if (k >= 1) total += values[i];
        }
        if (totalLabel != null)
        {
            totalLabel.text = total.ToString(CultureInfo.CurrentCulture);
            totalLabel.color = SumletRules.IsSumlet(total) ? Theme.accent : Theme.text;
        }
        sumlet?.SetActive(SumletRules.IsSumlet(total) && t >= 1.4f);
    }
}
