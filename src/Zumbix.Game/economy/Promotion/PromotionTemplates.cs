using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>The promotion screens: the list panel and its item, the other-apps panel, the single-promotion strip.</summary>
public static class PromotionTemplates
{
    static PromotionTemplates() => PromotionTexts.AddDefaults();

    /// <summary>One row of the promotion list: drawn icon, name, an open arrow.</summary>
    public static Template Item() => new("PromotionItem", parent =>
    {
        var b = Ui.Button(parent, "PromotionItem", "", Vector3.Zero, new Vector2(520, 112), Theme.panelLight, null);
        var icon = Ui.Node("Icon", b.transform, new Vector3(-200, 0, 0), new Vector2(84, 84)).AddComponent<Image>();
        icon.sprite = AppIcons.For("");
        icon.raycastTarget = false;
        var name = Ui.Text(b.transform, "Name", "", new Vector3(30, 0, 0), new Vector2(330, 60), Theme.bodySize, Theme.text, TextAlign.Left);
        var arrow = Ui.Text(b.transform, "Arrow", "›", new Vector3(228, 2, 0), new Vector2(40, 70), 56, Theme.accent);
        // right to left: the icon on the right, the name aligned to it, the arrow pointing left
        var mirror = b.gameObject.AddComponent<RtlSides>();
        mirror.sides.AddRange(new[] { icon.transform, name.transform, arrow.transform });
        mirror.values.Add(name);
        mirror.arrows.Add(arrow);
        var item = b.gameObject.AddComponent(new PromotionItem { iconImage = icon, nameLabel = name, button = b });
        return item.gameObject;
    });

    /// <summary>The list of promoted apps from the cloud; a note stands in when there is nothing to list.</summary>
    public static Template ListPanel() => new("PromotionListPanel", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "PromotionListPanel", new Vector3(0, 20, 0), new Vector2(600, 780), radius: 34);
        var w = win.transform;
        var title = Ui.LText(w, "Title", "moreGames", new Vector3(-20, 320, 0), new Vector2(440, 70), Theme.headingSize, Theme.text);
        var close = CloseButton(w, new Vector3(240, 320, 0), panel.Hide);
        root.AddComponent<RtlSides>().sides.AddRange(new[] { title.transform, close.transform });
        var note = Ui.LText(w, "Empty", "noPromotions", new Vector3(0, 20, 0), new Vector2(480, 120), Theme.bodySize, Theme.textDim);
        note.wrap = true;
        var scroll = ScrollView.Create(w, new Vector2(540, 600));
        scroll.transform.localPosition = new Vector3(0, -40, 0);
        // a scroll view made by Create always has its content
        var content = scroll.content ?? throw new InvalidOperationException("A new scroll view has no content.");
        content.gameObject.AddComponent(new ListLayout { spacing = 14, padding = 8 });
        var list = scroll.gameObject.AddComponent(new PromotionBuildListofApps { itemTemplate = Item(), container = content });
        root.AddComponent(new EmptyListNote { list = list, note = note.gameObject });
        return root;
    });

    /// <summary>
    /// The publisher's other apps, one card at a time; Next shows the following one and closes the
    /// panel after the last. Also what an interstitial shows before the ads have started.
    /// </summary>
    public static Template OtherAppsPanel() => new("OtherAppsPanel", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "OtherAppsPanel", new Vector3(0, 20, 0), new Vector2(600, 720), radius: 34);
        var w = win.transform;
        var title = Ui.LText(w, "Title", "otherAppsTitle", new Vector3(-20, 290, 0), new Vector2(440, 80), Theme.bodySize, Theme.text);
        title.wrap = true;
        var close = CloseButton(w, new Vector3(240, 290, 0), panel.Hide);
        root.AddComponent<RtlSides>().sides.AddRange(new[] { title.transform, close.transform });
        var pages = Ui.Node("Apps", w, new Vector3(0, 20, 0), new Vector2(560, 440));
        var controller = pages.AddComponent<OtherAppsController>();
        foreach (var app in InfoSettings.siblingApps) Card(pages.transform, app).SetActive(false);
        Button? next = null;
        next = Ui.LButton(w, "Next", "next", new Vector3(0, -280, 0), new Vector2(300, 84), Theme.button, () =>
        {
            controller.ShowNextApp();
            if (!controller.showing) { panel.Hide(); return; }
            // a press comes only once the button is there
            if (controller.counter >= pages.transform.Children.Count && next != null) Ui.SetKey(Ui.LabelOf(next), "close");
        });
        root.AddComponent(new OtherAppsFirstCard { controller = controller, next = next });
        return root;
    });

    /// <summary>A strip that shows one of the publisher's apps, picked anew each time it is shown.</summary>
    public static GameObject Strip(Transform parent, Vector3 pos)
    {
        var go = Ui.Node("Promotion", parent, pos, new Vector2(620, 96));
        var apps = InfoSettings.siblingApps.Select(StripCard).ToList();
        go.AddComponent(new DisplayAPromotion { apps = apps });
        return go;
    }

    private static Template StripCard(SiblingApp app) => new("Promotion" + app.name, parent =>
    {
        var b = Ui.Button(parent, "Card", "", Vector3.Zero, new Vector2(620, 96), Theme.panel, null);
        var icon = Ui.Node("Icon", b.transform, new Vector3(-262, 0, 0), new Vector2(70, 70)).AddComponent<Image>();
        icon.sprite = AppIcons.For(app);
        icon.raycastTarget = false;
        Ui.Text(b.transform, "Name", app.name, new Vector3(-30, 18, 0), new Vector2(360, 40), 28, Theme.text);
        Ui.LText(b.transform, "Tagline", app.tagline, new Vector3(-30, -20, 0), new Vector2(360, 32), 22, Theme.textDim);
        var open = Ui.LButton(b.transform, "Open", "open", new Vector3(225, 0, 0), new Vector2(140, 64), Theme.good, null, 26);
        open.gameObject.AddComponent(new AppButton { appName = app.name, pageAddress = app.storePage });
        b.gameObject.AddComponent(new AppButton { appName = app.name, pageAddress = app.storePage });
        return b.gameObject;
    });

    private static GameObject Card(Transform parent, SiblingApp app)
    {
        var card = Ui.Node(app.name, parent, Vector3.Zero, new Vector2(560, 440));
        var icon = Ui.Node("Icon", card.transform, new Vector3(0, 90, 0), new Vector2(220, 220)).AddComponent<Image>();
        icon.sprite = AppIcons.For(app);
        icon.raycastTarget = false;
        Ui.Text(card.transform, "Name", app.name, new Vector3(0, -60, 0), new Vector2(520, 56), Theme.headingSize, Theme.text);
        var tag = Ui.LText(card.transform, "Tagline", app.tagline, new Vector3(0, -112, 0), new Vector2(520, 40), Theme.smallSize, Theme.textDim);
        tag.wrap = true;
        var open = Ui.LButton(card.transform, "Open", "open", new Vector3(0, -182, 0), new Vector2(300, 80), Theme.good, null);
        open.gameObject.AddComponent(new AppButton { appName = app.name, pageAddress = app.storePage });
        return card;
    }

    /// <summary>A round × that closes a window.</summary>
    public static Button CloseButton(Transform parent, Vector3 pos, Action onClick)
    {
        var b = Ui.Button(parent, "Close", "", pos, new Vector2(72, 72), Theme.buttonSecondary, onClick);
        var x = Ui.Node("Cross", b.transform, Vector3.Zero, new Vector2(30, 30)).AddComponent<Image>();
        x.sprite = Cross;
        x.raycastTarget = false;
        return b;
    }

    public static readonly Sprite Cross = new("Cross", (p, r, t) =>
    {
        var c = r.center;
        var h = MathF.Min(r.width, r.height) / 2;
        var th = h * 0.28f;
        p.Line(c + new Vector2(-h, -h), c + new Vector2(h, h), th, Theme.text * t);
        p.Line(c + new Vector2(-h, h), c + new Vector2(h, -h), th, Theme.text * t);
    });
}

/// <summary>Shows the first card of the other-apps panel once it is up.</summary>
public sealed class OtherAppsFirstCard : Component
{
    public OtherAppsController? controller;
    public Button? next;

    protected override void Start()
    {
        if (controller == null || controller.counter > 0) return;
        controller.ShowNextApp();
        if (controller.counter >= controller.transform.Children.Count && next != null) Ui.SetKey(Ui.LabelOf(next), "close");
    }
}

/// <summary>Shows the note in place of the promotion list while the list is gone or has no items.</summary>
public sealed class EmptyListNote : Component
{
    public PromotionBuildListofApps? list;
    public GameObject? note;

    protected override void LateUpdate()
    {
        if (note == null) return;
        var empty = list == null || !list.gameObject.alive || list.items.Count == 0;
        if (note.activeSelf != empty) note.SetActive(empty);
    }
}
