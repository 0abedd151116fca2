using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>Pieces every scene starts with: the canvas root, the long-lived managers, the home button.</summary>
public static class SceneKit
{
    /// <summary>The root of a scene's screen, tagged "Canvas", with the background.</summary>
    public static GameObject Canvas()
    {
        EnsureManagers();
        var canvas = new GameObject("Canvas") { tag = "Canvas" };
        canvas.transform.size = new Vector2(Ui.Width, Ui.Height);
        Placement.Add(canvas, Vector3.Zero, new Vector2(Ui.Height, Ui.Width));
        var bg = canvas.AddComponent<Image>();
        bg.sprite = Background;
        bg.raycastTarget = false;
        return canvas;
    }

    // One shaded layer over the window's width: the frame is cleared to the background colour, which
    // shows above and below a letterboxed canvas. Flat bands over a fill laid every pixel twice, which a
    // software renderer at full HD pays for in milliseconds.
    private static readonly Sprite Background = new("Background", (p, r, t) =>
        p.FillRectGradient(new RectF(r.x - 2000, r.y, r.width + 4000, r.height), Theme.background * t, Theme.backgroundTop * t));

    /// <summary>Creates the long-lived managers once; later scenes find them.</summary>
    public static void EnsureManagers()
    {
        Label.ShrinkFloor = (Ui.MinTextPortrait, Ui.MinTextLandscape);
        if (GameDifficulty.instance == null) new GameObject("GameDifficulty").AddComponent<GameDifficulty>();
        if (LoginManager.instance == null) new GameObject("LoginManager").AddComponent<LoginManager>();
        if (SFXController.instance == null) new GameObject("SFXController").AddComponent<SFXController>();
        if (LocalizationManager.instance == null) new GameObject("LocalizationManager").AddComponent<LocalizationManager>();
        foreach (var ensure in LongLived)
        {
            try { ensure(); }
            catch (Exception e) { Log.Error("a manager could not start: " + e.Message); }
        }
    }

    /// <summary>Further long-lived managers, made once (music, settings, consent, ads, promotion).</summary>
    public static readonly List<Action> LongLived = new();

    /// <summary>The gold total with a coin, for screens that show it.</summary>
    public static void GoldBadge(Transform parent, Vector3 pos)
    {
        if (GoldObserver.instance == null) new GameObject("GoldObserver").AddComponent<GoldObserver>();
        var box = Ui.Box(parent, "Gold", pos, new Vector2(150, 56), Theme.panel, 28);
        box.raycastTarget = false;
        var coin = Ui.Box(box.transform, "Coin", new Vector3(-48, 0, 0), new Vector2(38, 38), Theme.accent, 19, ImageShape.Circle);
        coin.raycastTarget = false;
        var label = Ui.Text(box.transform, "Amount", "0", new Vector3(18, 0, 0), new Vector2(90, 44), 30, Theme.accent);
        label.gameObject.AddComponent(new GoldTotalItem { label = label });
    }

    public static Button HomeButton(Transform parent, Vector3 pos)
    {
        var b = Ui.Button(parent, "Home", "", pos, new Vector2(76, 76), Theme.buttonSecondary, () => SceneManager.LoadScene("MainMenu"));
        var icon = Ui.Node("Icon", b.transform, Vector3.Zero, new Vector2(44, 44));
        var img = icon.AddComponent<Image>();
        img.sprite = HomeIcon;
        img.raycastTarget = false;
        return b;
    }

    public static readonly Sprite HomeIcon = new("Home", (p, r, t) =>
    {
        var c = r.center;
        var s = r.width;
        Span<Vector2> roof = stackalloc Vector2[3];
        roof[0] = c + new Vector2(0, s * 0.42f);
        roof[1] = c + new Vector2(-s * 0.45f, s * 0.02f);
        roof[2] = c + new Vector2(s * 0.45f, s * 0.02f);
        p.FillPolygon(roof, Theme.text * t);
        p.FillRect(new RectF(c.X - s * 0.3f, c.Y - s * 0.4f, s * 0.6f, s * 0.44f), Theme.text * t);
        p.FillRect(new RectF(c.X - s * 0.08f, c.Y - s * 0.4f, s * 0.16f, s * 0.24f), Theme.buttonSecondary * t);
    });
}
