using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The level map: twelve levels a page (three across and four down in portrait, six across and two
/// down on the landscape canvas), page dots and arrows under them.
/// </summary>
public static class LevelMenuScene
{
    public const string Name = "LevelMenu";

    public static readonly Vector2 ButtonSize = new(172, 172);
    /// <summary>Far enough that a waiting page is off either canvas shape.</summary>
    public const float PageDistance = 1500;

    /// <summary>Where the button in a page slot sits (the page's centre is the origin).</summary>
    public static Vector3 SlotPosition(int slot, bool landscape)
    {
        var (cols, sx, sy) = landscape ? (6, 196f, 200f) : (3, 210f, 210f);
        var rows = PanelLevelSelection.ButtonsPerPage / cols;
        var c = slot % cols;
        var r = slot / cols;
        // right to left the first level of a row is on the right
        if (RightToLeftDisplay.active) c = cols - 1 - c;
        return new Vector3((c - (cols - 1) / 2f) * sx, ((rows - 1) / 2f - r) * sy, 0);
    }

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;
        Header(ct, "levels");

        var mapGo = Ui.Node("LevelSelection", ct, new Vector3(0, 10, 0), new Vector2(700, 860));
        Placement.Add(mapGo, new Vector3(0, 20, 0), new Vector2(1240, 440));
        // the pages slide behind this window; its box also takes the wheel between the buttons
        var area = mapGo.AddComponent<Image>();
        area.color = Color.clear;
        mapGo.AddComponent<RectMask>();
        var pagesGo = Ui.Node("Pages", mapGo.transform, Vector3.Zero, new Vector2(700, 860));
        var pager = mapGo.AddComponent(new MultiplePanelController { moveAmount = PageDistance });

        // clear of the house-ad banner: the bottom strip in portrait, the lower right corner in landscape
        var (prev, next, dotsGo) = PagingControls(ct, new Vector3(0, -465, 0), new Vector3(0, -212, 0));
        pager.previousButton = prev;
        pager.nextButton = next;
        var dots = dotsGo.AddComponent(new PanelDot { dotTemplate = Dot(), pager = pager });
        mapGo.AddComponent(new PagerInput { pager = pager });

        var unavailable = Unavailable(ct, "levelsUnavailable");
        var map = mapGo.AddComponent(new PanelLevelSelection
        {
            buttonTemplate = ButtonTemplate(), pageTemplate = PageTemplate(), pagesParent = pagesGo.transform, panelDot = dots, pager = pager,
            introTemplate = LevelIntroTemplates.Intro(), unavailable = unavailable, slotPosition = SlotPosition,
        });
        unavailable.GetComponentsInChildren<Button>(true)[0].onClick += map.AskLevelCount;
    }

    /// <summary>The home button and the screen's title, in the top strip.</summary>
    public static void Header(Transform ct, string titleKey)
    {
        Ui.Landscape(SceneKit.HomeButton(ct, Ui.L(60, 60)), Ui.LL(60, 56));
        Ui.Landscape(Ui.LText(ct, "Title", titleKey, Ui.L(360, 60), new Vector2(480, 70), Theme.titleSize, Theme.text),
            Ui.LL(640, 56), new Vector2(700, 70));
    }

    /// <summary>Previous and next arrows either side of a holder for page dots.</summary>
    public static (Button prev, Button next, GameObject dots) PagingControls(Transform ct, Vector3 portrait, Vector3 landscape)
    {
        var prev = Ui.Landscape(Ui.Button(ct, "Previous", "‹", portrait + new Vector3(-290, 0, 0), new Vector2(96, 84), Theme.buttonSecondary, null, 56),
            landscape + new Vector3(-420, 0, 0));
        var next = Ui.Landscape(Ui.Button(ct, "Next", "›", portrait + new Vector3(290, 0, 0), new Vector2(96, 84), Theme.buttonSecondary, null, 56),
            landscape + new Vector3(420, 0, 0));
        var dots = Ui.Node("PanelDot", ct, portrait, new Vector2(460, 40));
        Placement.Add(dots, landscape);
        return (prev, next, dots);
    }

    /// <summary>A line saying what could not be loaded, with a retry button (the first button under it).</summary>
    public static GameObject Unavailable(Transform ct, string key)
    {
        var box = Ui.Landscape(Ui.Box(ct, "Unavailable", new Vector3(0, 40, 0), new Vector2(600, 300), Theme.panel, 28), new Vector3(0, 20, 0));
        var text = Ui.LText(box.transform, "Text", key, new Vector3(0, 55, 0), new Vector2(540, 150), Theme.bodySize, Theme.text);
        text.wrap = true;
        Ui.LButton(box.transform, "Retry", "retry", new Vector3(0, -85, 0), new Vector2(300, 84), Theme.button, null);
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    private static Template Dot() => new("SelectionDot", parent =>
    {
        var dot = Ui.Box(parent, "Dot", Vector3.Zero, new Vector2(16, 16), Theme.textDim.WithAlpha(0.5f), 8, ImageShape.Circle);
        dot.raycastTarget = false;
        var lit = Ui.Box(dot.transform, "Active", Vector3.Zero, new Vector2(20, 20), Theme.accent, 10, ImageShape.Circle);
        lit.raycastTarget = false;
        lit.gameObject.SetActive(false);
        dot.gameObject.AddComponent(new SelectionDot { activePicture = lit.gameObject });
        return dot.gameObject;
    });

    private static Template PageTemplate() => new("LevelPage", parent => Ui.Node("Page", parent, Vector3.Zero, new Vector2(700, 860)));

    private static Template ButtonTemplate() => new("LevelButton", parent =>
    {
        var img = Ui.Box(parent, "LevelButton", Vector3.Zero, ButtonSize, Theme.button, 30);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = img.transform;
        var number = Ui.Text(t, "Number", "", new Vector3(0, 18, 0), new Vector2(150, 80), 64, Theme.text);
        var lockGo = Ui.Node("Lock", t, new Vector3(0, -50, 0), new Vector2(40, 44));
        var lockImg = lockGo.AddComponent<Image>();
        lockImg.sprite = LockIcon;
        lockImg.raycastTarget = false;
        var backs = new List<GameObject>();
        var stars = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var at = new Vector3((i - 1) * 44, i == 1 ? -52 : -46, 0);
            var back = Ui.Node("StarBack" + i, t, at, new Vector2(40, 40)).AddComponent<Image>();
            back.sprite = Icons.Star;
            back.color = new Color(0, 0, 0, 0.35f);
            back.raycastTarget = false;
            var star = Ui.Node("Star", back.transform, Vector3.Zero, new Vector2(40, 40)).AddComponent<Image>();
            star.sprite = Icons.Star;
            star.color = Theme.accent;
            star.raycastTarget = false;
            backs.Add(back.gameObject);
            stars.Add(star.gameObject);
        }
        var button = new LevelButton
        {
            button = b, background = img, numberLabel = number, lockPicture = lockGo, starBackgrounds = backs, stars = stars,
            unlockedColor = Theme.button, lockedColor = Theme.panel,
        };
        img.gameObject.AddComponent(button);
        return img.gameObject;
    });

    public static readonly Sprite LockIcon = new("Lock", (p, r, t) =>
    {
        var c = r.center;
        var s = r.width;
        // y points up: the shackle's arch above the body
        p.FillRing(c + new Vector2(0, s * 0.1f), s * 0.2f, s * 0.31f, 0, 180, Theme.textDim * t);
        p.FillRect(new RectF(c.X - s * 0.31f, c.Y - s * 0.05f, s * 0.11f, s * 0.15f), Theme.textDim * t);
        p.FillRect(new RectF(c.X + s * 0.2f, c.Y - s * 0.05f, s * 0.11f, s * 0.15f), Theme.textDim * t);
        p.FillRect(new RectF(c.X - s * 0.42f, c.Y - s * 0.5f, s * 0.84f, s * 0.58f), Theme.textDim * t);
    });
}
