using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy.Ads;

/// <summary>
/// A button that plays a rewarded video: usable exactly while one is loaded. It looks again each
/// time it is enabled and while it stays on screen, so it comes back once the next video has loaded.
/// </summary>
public sealed class ShowRewardedVideoButton : Component
{
    private Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Start()
    {
        if (button != null) button.onClick += Press;
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    protected override void OnDestroy() { if (button != null) button.onClick -= Press; }

    private void Refresh()
    {
        var ready = DealManager.instance != null && DealManager.instance.IsRewardVideoReady();
        if (button != null && button.interactable != ready) button.interactable = ready;
    }

    private void Press() => DealManager.instance?.ShowRewardedVideo();
}

/// <summary>The rewarded-video button in the game's look.</summary>
public static class AdsTemplates
{
    static AdsTemplates() => AdsTexts.AddDefaults();

    /// <summary>A 300 x 96 button "Watch a video / Earn free gold" with a play mark.</summary>
    public static Button WatchVideoButton(Transform parent, Vector3 pos)
    {
        var b = Ui.Button(parent, "WatchVideo", "", pos, new Vector2(300, 96), Theme.button, null);
        var mark = Ui.Node("Play", b.transform, new Vector3(-110, 0, 0), new Vector2(52, 52)).AddComponent<Image>();
        mark.sprite = PlayMark;
        mark.raycastTarget = false;
        Ui.LText(b.transform, "Name", "watchVideo", new Vector3(30, 14, 0), new Vector2(210, 38), 26, Theme.text);
        Ui.LText(b.transform, "Info", "watchVideoInfo", new Vector3(30, -20, 0), new Vector2(210, 28), 20, Theme.text.WithAlpha(0.85f));
        b.gameObject.AddComponent<ShowRewardedVideoButton>();
        return b;
    }

    public static readonly Sprite PlayMark = new("PlayMark", (p, r, t) =>
    {
        var c = r.center;
        var s = MathF.Min(r.width, r.height) / 2;
        p.FillCircle(c, s, Theme.accent * t);
        Span<Vector2> tri = stackalloc Vector2[3];
        tri[0] = c + new Vector2(-s * 0.3f, s * 0.45f);
        tri[1] = c + new Vector2(-s * 0.3f, -s * 0.45f);
        tri[2] = c + new Vector2(s * 0.5f, 0);
        p.FillPolygon(tri, Color.Hex("#2a1d00") * t);
    });
}
