/*
 * Builds the cells, pieces, effects, dialogs and deck slots of the play scenes. Most methods
 * return a Template whose delegate makes the nodes, adds the components and links them through
 * their fields once it is instantiated under a parent. MakeSlot differs: it builds a slot at once
 * under an existing home, and both the second-chance panel and the board kit use it. Cells, pieces
 * and slots depend on the same two layer numbers, which a slot passes to its drag script. A
 * controller needs its purpose set before slots are made for it, because MakeSlot copies that
 * value.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Social;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>The templates of the play scenes: cells, pieces, rail effects and the panels a game opens.</summary>
public static class PlayTemplates
{
    /// <summary>
    /// Cells are put on this layer and pieces on CubeLayer, and MakeSlot hands both numbers to
    /// DragScript. Use the constants rather than literals so the two sides keep agreeing.
    /// </summary>
    public const int GridLayer = 8;
    public const int CubeLayer = 9;
    public static readonly Vector2 CellSize = new(Parameters.cellSize, Parameters.cellSize);

    public static Template Cell() => new("Cell", parent =>
    {
        var go = Ui.Node("Cell", parent, Vector3.Zero, CellSize);
        go.layer = GridLayer;
        // Built inactive, at nine tenths of the cell, so a new cell shows no marker until
        // something activates it.
        var marker = Ui.Box(go.transform, "ShifterMarker", Vector3.Zero, CellSize * 0.9f, Theme.accent.WithAlpha(0.35f), 12);
        marker.raycastTarget = false;
        marker.gameObject.AddComponent<GridShiterComponent>();
        marker.gameObject.SetActive(false);
        // a cell's picture is drawn before its children, so the piece lies on top
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.RoundedRect;
        img.cornerRadius = 10;
        img.color = Theme.cell;
        img.raycastTarget = false;
        // The picture shrinks by 4 units each way, leaving a 2-unit margin on every side, while
        // the collider below keeps the full CellSize. Neighbouring cells therefore look separated
        // but their hit areas have no gap.
        go.transform.size = CellSize - new Vector2(4, 4);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = CellSize;
        go.AddComponent<ChildInfo>();
        var cell = go.AddComponent<GridCell>();
        cell.image = img;
        cell.box = box;
        cell.defaultColor = Theme.cell;
        cell.hlColor = Theme.cellHighlight;
        return go;
    });

    public static Template Piece() => new("Piece", parent =>
    {
        var go = Ui.Node("Piece", parent, Vector3.Zero, CellSize);
        go.layer = CubeLayer;
        var img = go.AddComponent<Image>();
        img.sprite = PieceArt.For(PieceColor.Red);
        var label = Ui.Text(go.transform, "Value", "", new Vector3(0, 2, 0), new Vector2(58, 50), 34, Color.white);
        label.shrinkToFit = true;
        var box = go.AddComponent<BoxCollider2D>();
        // Half a cell in each direction and switched off, so a fresh piece has no active collider
        // until other code enables it.
        box.size = CellSize * 0.5f;
        box.enabled = false;
        // A piece carries a component for each special behaviour from the start, all disabled, so
        // a new one acts as a plain piece. Code that changes a piece's kind can enable the
        // matching component instead of adding it.
        var toggler = go.AddComponent<PieceToggler>(); toggler.enabled = false;
        var unknowner = go.AddComponent<PieceUnknowner>(); unknowner.enabled = false;
        var bomber = go.AddComponent<PieceBomber>(); bomber.enabled = false;
        var cleaner = go.AddComponent<CleanerPiece>(); cleaner.enabled = false;
        var shuffler = go.AddComponent<ShufflePiece>(); shuffler.enabled = false;
        // Constructed with its fields filled before it is attached, so the references are already
        // there when the component joins the node. Explosion() only supplies a template here; no
        // explosion is created with the piece.
        var piece = new GamePiece
        {
            image = img, label = label, box = box, toggler = toggler, unknowner = unknowner,
            bomber = bomber, cleaner = cleaner, shuffler = shuffler, explosionTemplate = Explosion(),
        };
        // The links run both ways, so these can be set only once the piece object exists.
        toggler.gamePiece = piece; bomber.gamePiece = piece; cleaner.gamePiece = piece; shuffler.gamePiece = piece;
        go.AddComponent(piece);
        return go;
    });

    public static Template Explosion() => new("Explosion", parent =>
    {
        var go = Ui.Node("Explosion", parent, Vector3.Zero, new Vector2(200, 200));
        var ring = go.AddComponent<Image>();
        ring.shape = ImageShape.Circle;
        ring.color = Color.Hex("#ffb02e").WithAlpha(0.85f);
        ring.raycastTarget = false;
        // The animation starts as part of building, so instantiating the template is enough to
        // play it. The 200-unit ring grows from 40 units to 260 while fading out over the same
        // 0.3, and so reaches full size just as it becomes invisible.
        go.transform.localScale = new Vector3(0.2f, 0.2f, 1);
        go.transform.TweenScale(1.3f, 0.3f).SetEase(Ease.OutCubic);
        ring.TweenFade(0, 0.3f);
        return go;
    });

    public static Template MatchLine(bool horizontal) => new(horizontal ? "MatchLineH" : "MatchLineV", parent =>
    {
        // The length is the board's 512 plus the rail's 64. The offset of 256 means the line is
        // not centred on its parent: a horizontal one runs from x = -32 to 544, a vertical one
        // from y = 32 down to -544.
        var size = horizontal ? new Vector2(576, 10) : new Vector2(10, 576);
        var pos = horizontal ? new Vector3(256, 0, 0) : new Vector3(0, -256, 0);
        var img = Ui.Box(parent, "MatchLine", pos, size, Theme.accent.WithAlpha(0.95f), 5);
        img.raycastTarget = false;
        img.TweenFade(0, 0.3f).SetEase(Ease.InQuad);
        img.gameObject.AddComponent<MatchLineView>();
        return img.gameObject;
    });

    public static Template Flash() => new("Flash", parent =>
    {
        var img = Ui.Box(parent, "Flash", Vector3.Zero, new Vector2(700, 18), Color.Hex("#fff4c2").WithAlpha(0.9f), 9);
        img.raycastTarget = false;
        img.TweenFade(0, 0.3f);
        return img.gameObject;
    });

    public static Template SumletMarker() => new("SumletMarker", parent =>
    {
        // The same 58-unit square as a rail cell's box, so the mark covers the total it is placed
        // on.
        var go = Ui.Node("Sumlet", parent, Vector3.Zero, new Vector2(58, 58));
        var img = go.AddComponent<Image>();
        img.sprite = SumletSprite;
        img.raycastTarget = false;
        go.AddComponent<SumletScript>();
        return go;
    });

    /// <summary>The Sumlet mark: a golden disc with 12 on it, drawn without a label.</summary>
    public static readonly Sprite SumletSprite = new("Sumlet", (p, r, t) =>
    {
        // Everything is measured from the smaller side of the rectangle, so the disc stays round
        // and inside it at any shape. In a 58-unit square the radius is 29 and the pale ring lies
        // between about 22.6 and 26.1. Each colour is multiplied by t, so a new shape must do the
        // same to be tinted with the rest.
        var c = r.center;
        var rad = MathF.Min(r.width, r.height) / 2;
        p.FillCircle(c, rad, Theme.accent * t);
        p.FillRing(c, rad * 0.78f, rad * 0.9f, 0, 360, Color.Hex("#fff4c2") * t);
        var lines = new[] { "12" };
        p.TextLines(lines, r, rad * 0.95f, rad, TextAlign.Center, Color.Hex("#3a2600") * t);
    });

    public static Template ComboView() => new("ComboView", parent =>
    {
        // over the board's centre, a little low: it rises as it fades (made in the board's group)
        var go = Ui.Node("ComboView", parent, new Vector3(32, -52, 0), new Vector2(400, 160));
        // Sits on the common parent, so one alpha value can fade the label and its shadow
        // together.
        go.AddComponent<CanvasGroup>();
        var shadow = Ui.Text(go.transform, "Shadow", "", new Vector3(4, -5, 0), new Vector2(400, 160), 110, Color.black.WithAlpha(0.45f));
        var label = Ui.Text(go.transform, "Label", "", Vector3.Zero, new Vector2(400, 160), 110, Theme.accent);
        var view = go.AddComponent<ComboView>();
        // The view is given only the main label; it needs no knowledge of the shadow.
        view.label = label;
        // the shadow follows the label's text
        go.AddComponent(new FollowText { source = label, target = shadow });
        return go;
    });

    /// <summary>
    /// The message for a purchase the player's gold does not cover; the deck controllers and the
    /// second-chance offer receive it as a template.
    /// </summary>
    public static Template NotEnoughGold() => Notice("NotEnoughGold", "notEnoughGold", "notEnoughGoldText", new Vector2(560, 360));

    /// <summary>Says that a payment was not taken and nothing was bought.</summary>
    public static Template ChargeFailed() => Notice("ChargeFailed", "purchaseFailed", "purchaseFailedText", new Vector2(580, 380));

    // a title, a wrapped line of text and an OK button that closes the dialog
    private static Template Notice(string name, string titleKey, string bodyKey, Vector2 size) => new(name, parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, name, Vector3.Zero, size, radius: 28);
        // Title and button mirror each other, 70 units in from the top and bottom edges. A height
        // of 360 puts them at 110 and -110 and leaves the body 100 units, from -30 to 70. The gaps
        // of 10 above the body and 40 below it hold for other heights, but at 260 or less the body
        // has no height left.
        var top = size.Y / 2 - 70;
        Ui.LText(win.transform, "Title", titleKey, new Vector3(0, top, 0), new Vector2(size.X - 60, 60), Theme.headingSize, Theme.accent);
        var body = Ui.LText(win.transform, "Body", bodyKey, new Vector3(0, 20, 0), new Vector2(size.X - 80, size.Y - 260), Theme.bodySize, Theme.text);
        body.wrap = true;
        Ui.LButton(win.transform, "Ok", "ok", new Vector3(0, -top, 0), new Vector2(240, 80), Theme.button, panel.Hide);
        return root;
    });

    public static Template PriceTag() => new("PriceTag", parent =>
    {
        var img = Ui.Box(parent, "PriceTag", Vector3.Zero, new Vector2(96, 40), Theme.accent, 20);
        var label = Ui.Text(img.transform, "Amount", "", Vector3.Zero, new Vector2(88, 36), 24, Color.Hex("#2a1d00"));
        var ce = img.gameObject.AddComponent<CoinExpense>();
        // The label starts blank and CoinExpense holds the reference through which the amount can
        // be written.
        ce.amount = label;
        return img.gameObject;
    });

    /// <summary>
    /// The not-enough-gold template comes from the caller and is passed on to the dialog component.
    /// Both buttons report through AcceptOffer, with true for yes and false for no.
    /// </summary>
    public static Template AskSecondChance(Template notEnoughGold) => new("AskSecondChance", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "AskSecondChance", Vector3.Zero, new Vector2(600, 520), radius: 30);
        Ui.LText(win.transform, "Title", "secondChanceTitle", new Vector3(0, 200, 0), new Vector2(540, 70), Theme.headingSize, Theme.accent);
        var body = Ui.LText(win.transform, "Body", "secondChanceText", new Vector3(0, 105, 0), new Vector2(520, 110), Theme.bodySize, Theme.text);
        body.wrap = true;
        var icons = new[] { PieceColor.Bomb, PieceColor.Magic12, PieceColor.Shuffle };
        for (var i = 0; i < 3; i++)
        {
            // The icons only picture the three kinds and take no touches; their centres are at
            // -110, 0 and 110.
            var icon = Ui.Box(win.transform, "Icon" + i, new Vector3(-110 + 110 * i, 0, 0), CellSize * 1.2f, Color.white);
            icon.sprite = PieceArt.For(icons[i]);
            icon.raycastTarget = false;
        }
        var dialog = root.AddComponent<LastChanceDialog>();
        dialog.notEnoughGoldTemplate = notEnoughGold;
        var yes = Ui.LButton(win.transform, "Yes", "yes", new Vector3(0, -115, 0), new Vector2(320, 84), Theme.good, () => dialog.AcceptOffer(true));
        var price = Ui.Box(yes.transform, "Price", new Vector3(108, 0, 0), new Vector2(90, 44), Theme.accent, 22);
        var amount = Ui.Text(price.transform, "Amount", "", Vector3.Zero, new Vector2(84, 40), 26, Color.Hex("#2a1d00"));
        amount.gameObject.AddComponent(new ShowBoosterPrice { booster = Booster.SecondChance, label = amount });
        // Moves the caption left to make room for the price, which spans 63 to 153 inside a button
        // whose right edge is at 160.
        Ui.LabelOf(yes).transform.localPosition = new Vector3(-40, 0, 0);
        Ui.LButton(win.transform, "No", "noThanks", new Vector3(0, -210, 0), new Vector2(320, 72), Theme.buttonSecondary, () => dialog.AcceptOffer(false), 26);
        return root;
    });

    /// <summary>The second-chance panel: a deck controller of three slots that hides itself when used up.</summary>
    public static Template SecondChancePanel(Template piece) => new("SecondChancePanel", parent =>
    {
        var root = Ui.Node("SecondChancePanel", parent, Vector3.Zero, new Vector2(720, 1280));
        Placement.Add(root, Vector3.Zero, new Vector2(1280, 720));
        // The same tag that the main decks' node carries, so a lookup by this tag can meet either
        // one.
        root.tag = "DeckController";
        // below the deck slots in either shape; the window slides within this spot, which the turn moves
        var spot = Ui.Node("Spot", root.transform, Vector3.Zero, new Vector2(520, 150));
        Placement.Add(spot, new Vector3(320, 260, 0));
        var win = Ui.Box(spot.transform, "Window", Ui.L(360, 1150), new Vector2(520, 150), Theme.panelLight.WithAlpha(0.95f), 26);
        win.raycastTarget = false;
        var dc = root.AddComponent<DeckController>();
        // Must come before the loop: MakeSlot copies the purpose into each slot's drag script, and
        // a later change here would not reach those copies.
        dc.deckPurpose = DeckPurpose.LastChance;
        for (var i = 0; i < 3; i++)
        {
            // Centres at -160, 0 and 160 leave 30 units between the 130-wide slots and keep the
            // outer edges, at 225, within the window's half width of 260.
            var home = Ui.Node("Home" + i, win.transform, new Vector3(-160 + 160 * i, 0, 0), new Vector2(130, 130));
            dc.deck.Add(MakeSlot(home.transform, i, piece, dc, Entry.FromBottom, new Vector2(130, 130)));
        }
        // The settle height is read from where the window was just placed, so moving the window
        // above moves this too. The rest height of 900 is a separate fixed number and does not
        // follow.
        root.AddComponent(new PanelDisplayControl { window = win.transform, settlePoint = win.transform.localPosition.Y, restPoint = 900 });
        return root;
    });

    /// <summary>One deck slot under its home, with its drag behaviour.</summary>
    public static Deck MakeSlot(Transform home, int number, Template piece, DeckController controller, Entry entry, Vector2 hitSize)
    {
        // The slot sits at its home's centre. The home is recorded both as the deck's holder and
        // as the drag script's first parent, so the two have to name the same node.
        var go = Ui.Node("Deck" + number, home, Vector3.Zero, hitSize);
        var hit = go.AddComponent<Image>();
        hit.color = Color.clear; // the slot takes touches over its whole area
        var deck = go.AddComponent<Deck>();
        deck.deckNumber = number;
        deck.holder = home;
        deck.entry = entry;
        deck.pieceTemplate = piece;
        // waiting groups are drawn at 0.8 of board size; a dragged slot grows 1.25 times, so they cover whole cells
        deck.point1 = Parameters.cellSize / 2 * Parameters.deckScale;
        // A full scaled cell, twice point1. With a 64-unit cell and a scale of 0.8 the two would
        // be 51.2 and 25.6.
        deck.point2 = Parameters.cellSize * Parameters.deckScale;
        var drag = go.AddComponent<DragScript>();
        drag.deckController = controller;
        // A copy taken now, not a live link to the controller.
        drag.deckPurpose = controller.deckPurpose;
        drag.gridLayer = GridLayer;
        drag.cubeLayer = CubeLayer;
        drag.firstParent = home;
        go.AddComponent<DragActivator>();
        return deck;
    }
}

/// <summary>Keeps a second label (a shadow) showing the same text as the first.</summary>
public sealed class FollowText : Component
{
    /// <summary>
    /// Either may be unset, in which case nothing is copied. The copy runs one way on every
    /// LateUpdate, so text written straight to the target lasts only until the next one.
    /// </summary>
    public Label? source, target;
    protected override void LateUpdate() { if (source != null && target != null) target.text = source.text; }
}
