using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The "Classic" scene: the board with its two rails, the three deck slots, the dashboard and the
/// game controller, in three groups that the canvas's turn moves as a whole. Portrait (world units,
/// y up): cell (x, y) sits at (-192 + 64x, 324 - 64y); the top rail at y = 388, the left rail at
/// x = -256; the deck slots at (-220, -330), (0, -330), (220, -330), the dashboard across the top.
/// Landscape: the board on the left, cell (x, y) at (-492 + 64x, 192 - 64y); the dashboard at the
/// top right and the deck slots below it at (100, -60), (320, -60), (540, -60).
/// </summary>
public static class ClassicScene
{
    public const string Name = "Classic";
    /// <summary>The board's centre (world) on the portrait and on the landscape canvas.</summary>
    public static readonly Vector2 BoardOrigin = new(32, 100);
    public static readonly Vector2 LandscapeBoardOrigin = new(-268, -32);
    public static readonly Vector2[] DeckHomes = { new(-220, -330), new(0, -330), new(220, -330) };
    public static readonly Vector2[] LandscapeDeckHomes = { new(100, -60), new(320, -60), new(540, -60) };

    // the board group is centred on the board's backing; the board sits right of the row rail and below the column rail
    private static readonly Vector2 boardInGroup = new(32, -32);
    // the dashboard's centre line (the score), and where it goes on the landscape canvas at a smaller scale
    private static readonly Vector2 dashboardAt = new(0, 565);
    private static readonly Vector2 landscapeDashboardAt = new(320, 250);
    private const float landscapeDashboardScale = 0.9f;

    /// <summary>World centre of board cell (x, y) on the portrait canvas.</summary>
    public static Vector2 CellCenter(int x, int y) => CellCenter(x, y, CanvasOrientation.Portrait);

    /// <summary>World centre of board cell (x, y) on a canvas of the given shape.</summary>
    public static Vector2 CellCenter(int x, int y, CanvasOrientation o) =>
        (o == CanvasOrientation.Landscape ? LandscapeBoardOrigin : BoardOrigin) + new Vector2(64 * x - 224, 224 - 64 * y);

    /// <summary>World centre of deck slot i's home on a canvas of the given shape.</summary>
    public static Vector2 DeckHome(int i, CanvasOrientation o) => o == CanvasOrientation.Landscape ? LandscapeDeckHomes[i] : DeckHomes[i];

    /// <summary>Where the board group's centre goes in landscape, relative to the game panel.</summary>
    internal static Vector3 LandscapeBoardGroup => V3(LandscapeBoardOrigin - boardInGroup);

    private static Vector3 V3(Vector2 v) => new(v.X, v.Y, 0);

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;

        var gamePanel = Ui.Node("GamePanel", ct, Vector3.Zero, new Vector2(720, 1280));
        gamePanel.tag = "GamePanel";
        var gp = gamePanel.transform;
        Placement.Add(gamePanel, Vector3.Zero, new Vector2(1280, 720));

        // the board, its backing and its rails move together; cells and rails keep their places on it
        var boardArea = Ui.Node("BoardArea", gp, V3(BoardOrigin - boardInGroup), new Vector2(600, 600));
        Placement.Add(boardArea, LandscapeBoardGroup);
        var ba = boardArea.transform;
        Ui.Box(ba, "BoardBack", Vector3.Zero, new Vector2(600, 600), Theme.boardBack, 30).raycastTarget = false;

        var piece = PlayTemplates.Piece();
        var cellT = PlayTemplates.Cell();

        // rails first so the board's cells can find them
        var topRail = Rail(ba, "TopRail", horizontal: true);
        var leftRail = Rail(ba, "LeftRail", horizontal: false);

        var boardGo = Ui.Node("Base", ba, V3(boardInGroup), new Vector2(512, 512));
        boardGo.tag = "Base";
        var gameBoard = new GameBoard { topTotal = topRail, leftTotal = leftRail, pieceTemplate = piece };
        var board = new Base
        {
            cellTemplate = cellT, topHolder = topRail, leftHolder = leftRail,
            horizontalMatchLine = PlayTemplates.MatchLine(true), verticalMatchLine = PlayTemplates.MatchLine(false),
            flashTemplate = PlayTemplates.Flash(), gameBoard = gameBoard, panel = gp,
        };
        boardGo.AddComponent(board);
        boardGo.AddComponent(gameBoard);
        gameBoard.myBase = board;

        // deck slots
        var decksGo = Ui.Node("Decks", gp, V3(DeckHomes[1]), new Vector2(660, 200));
        Placement.Add(decksGo, V3(LandscapeDeckHomes[1]));
        decksGo.tag = "DeckController";
        var dc = new DeckController { gameMode = GameMode.Classic, deckPurpose = DeckPurpose.Default, notEnoughGoldTemplate = PlayTemplates.NotEnoughGold() };
        decksGo.AddComponent(dc);
        var priceTag = PlayTemplates.PriceTag();
        for (var i = 0; i < 3; i++)
        {
            var home = Ui.Node("Home" + i, decksGo.transform, V3(DeckHomes[i] - DeckHomes[1]), new Vector2(200, 200));
            var slot = PlayTemplates.MakeSlot(home.transform, i, piece, dc, Entry.FromBottom, new Vector2(200, 200));
            var charge = Ui.Node("ChargePoint", home.transform, new Vector3(0, -115, 0), new Vector2(96, 40));
            if (slot.GetComponent<DragScript>() is { } drag)
            {
                drag.chargePoint = charge.transform;
                drag.priceTagTemplate = priceTag;
            }
            dc.deck.Add(slot);
        }

        BoosterDeck(gp, piece);

        // dashboard: one row across the portrait canvas's top; beside the board, above the deck, in landscape
        var dashGo = Ui.Node("Dashboard", gp, V3(dashboardAt), new Vector2(680, 200));
        Placement.Add(dashGo, V3(landscapeDashboardAt), landscapeScale: landscapeDashboardScale);
        var dt = dashGo.transform;
        var dash = gamePanel.AddComponent<DashboardClassic>();
        // score and best between the two buttons, with room for long captions ("РЕКОРД") beside them
        dash.scorePanel = ScoreBlock(dt, "Score", "score", new Vector3(-60, 0, 0), 64, Theme.text);
        dash.bestPanel = ScoreBlock(dt, "Best", "best", new Vector3(150, 0, 0), 40, Theme.accent);
        dash.newBestLabel = Ui.LText(dash.bestPanel.transform, "NewBest", "newHighScore", new Vector3(0, -70, 0), new Vector2(220, 28), 20, Theme.accent);
        dash.newBestLabel.wrap = true;
        var diff = Ui.Text(dt, "Difficulty", "", new Vector3(-60, -87, 0), new Vector2(200, 36), Theme.smallSize, Theme.textDim);
        diff.gameObject.AddComponent<DifficultyText>();
        // the gold boosters are paid from, under the best score
        SceneKit.GoldBadge(dt, new Vector3(200, -87, 0));
        SceneKit.HomeButton(dt, new Vector3(-300, 35, 0));
        Ui.Button(dt, "Restart", "⟳", new Vector3(300, 35, 0), new Vector2(76, 76), Theme.buttonSecondary, null, 40)
            .gameObject.AddComponent<RestartGame>();
        // its cursors are drawn over the board and the slots
        gamePanel.AddComponent(new KeyboardPlay { mainDecks = dc, board = board, layer = gp });

        // controller
        var gcGo = new GameObject("GameController") { tag = "GameController" };
        var notEnoughGold = PlayTemplates.NotEnoughGold();
        var gc = new GameController
        {
            gameBoard = gameBoard, dashboard = dash, deckController = dc, gamePanel = gp, comboParent = ba,
            comboViewTemplate = PlayTemplates.ComboView(),
            newAchievementTemplate = PanelTemplates.NewAchievementPanel(),
            gameOverTemplate = PanelTemplates.GameOver(),
            delayAfterSumletClear = 0.1f,
        };
        gcGo.AddComponent(new GameSaver());
        gcGo.AddComponent(new OfferController
        {
            askDialogTemplate = PlayTemplates.AskSecondChance(notEnoughGold),
            secondChancePanelTemplate = PlayTemplates.SecondChancePanel(piece),
        });
        gcGo.AddComponent(gc);
        gcGo.AddComponent(new CascadeFeel { controller = gc, board = boardGo.transform });
        var goldGo = new GameObject("GoldObserver");
        goldGo.AddComponent<GoldObserver>();
    }

    /// <summary>The booster kinds on sale, in slot order.</summary>
    public static readonly PieceColor[] BoosterKinds = { PieceColor.Bomb, PieceColor.Magic12, PieceColor.RowCleaner, PieceColor.ColCleaner, PieceColor.Shuffle };
    // a row of small slots, each piece with its price to its right: under the main slots above the banner,
    // and under them in the right half on the landscape canvas
    private static readonly Vector2 boostersAt = new(0, -498);
    private static readonly Vector2 landscapeBoostersAt = new(320, -232);
    private const float boosterSpacing = 130, landscapeBoosterSpacing = 110;
    // the piece sits at its home's centre and the price beside it, so the pair is centred this far right of the piece
    private const float boosterPairShift = 26;

    /// <summary>World centre of booster slot i's home on a canvas of the given shape.</summary>
    public static Vector2 BoosterHome(int i, CanvasOrientation o) => o == CanvasOrientation.Landscape
        ? landscapeBoostersAt + new Vector2((i - 2) * landscapeBoosterSpacing - boosterPairShift, 0)
        : boostersAt + new Vector2((i - 2) * boosterSpacing - boosterPairShift, 0);

    private static void BoosterDeck(Transform gp, Template piece)
    {
        var row = Ui.Node("Boosters", gp, V3(boostersAt), new Vector2(650, 72));
        Placement.Add(row, V3(landscapeBoostersAt), new Vector2(560, 72));
        var dc = new DeckController
        {
            gameMode = GameMode.Classic, deckPurpose = DeckPurpose.Booster, notEnoughGoldTemplate = PlayTemplates.NotEnoughGold(),
            boosterPiece = BoosterKinds.ToList(),
        };
        row.AddComponent(dc);
        var stock = row.AddComponent<BoosterPanelNew>();
        for (var i = 0; i < BoosterKinds.Length; i++)
        {
            var home = Ui.Node("Booster" + i, row.transform, V3(BoosterHome(i, CanvasOrientation.Portrait) - boostersAt), new Vector2(72, 72));
            Placement.Add(home, V3(BoosterHome(i, CanvasOrientation.Landscape) - landscapeBoostersAt));
            // the price comes first under the home: a paid drop flies it off as the charge
            var tag = Ui.Box(home.transform, "Price", new Vector3(50, 0, 0), new Vector2(56, 34), Theme.accent, 17);
            tag.raycastTarget = false;
            var price = Ui.Text(tag.transform, "Amount", "-", Vector3.Zero, new Vector2(52, 30), 20, Color.Hex("#2a1d00"));
            price.gameObject.AddComponent(new ShowBoosterPrice { booster = GoldObserver.BoosterOf(BoosterKinds[i])!.Value, label = price });
            dc.deck.Add(PlayTemplates.MakeSlot(home.transform, i, piece, dc, Entry.FromBottom, new Vector2(72, 72)));
            if (BoosterKinds[i] is not (PieceColor.Bomb or PieceColor.Magic12)) continue;
            var badge = Ui.Box(home.transform, "Stock", new Vector3(-24, 24, 0), new Vector2(30, 30), Theme.good, 15, ImageShape.Circle);
            badge.raycastTarget = false;
            var count = Ui.Text(badge.transform, "Count", "0", Vector3.Zero, new Vector2(30, 22), 16, Color.white);
            if (BoosterKinds[i] == PieceColor.Bomb) stock.bombLabel = count; else stock.magicLabel = count;
        }
    }

    private static TotalHolder Rail(Transform parent, string name, bool horizontal)
    {
        var pos = horizontal ? new Vector3(32, 256, 0) : new Vector3(-256, -32, 0);
        var go = Ui.Node(name, parent, pos, horizontal ? new Vector2(512, 64) : new Vector2(64, 512));
        var holder = go.AddComponent<TotalHolder>();
        var marker = PlayTemplates.SumletMarker();
        for (var i = 0; i < Parameters.baseSize; i++)
        {
            var p = horizontal ? new Vector3(-224 + 64 * i, 0, 0) : new Vector3(0, 224 - 64 * i, 0);
            var bg = Ui.Box(go.transform, "Total" + i, p, new Vector2(58, 58), Theme.railCell, 12);
            bg.raycastTarget = false;
            var label = Ui.Text(bg.transform, "Value", "0", Vector3.Zero, new Vector2(56, 44), 28, Theme.text);
            var cheat = Ui.Box(bg.transform, "Preview", Vector3.Zero, new Vector2(54, 54), Theme.previewLow, 27, ImageShape.Circle);
            cheat.raycastTarget = false;
            var cheatLabel = Ui.Text(cheat.transform, "Value", "", Vector3.Zero, new Vector2(50, 40), 26, Color.white);
            cheat.gameObject.SetActive(false);
            var cell = new TotalCell
            {
                label = label, defaultColor = Theme.text, excessColor = Theme.excess, sumletMarkerTemplate = marker,
                cheatImage = cheat, cheatValueText = cheatLabel, sumletSprite = PlayTemplates.SumletSprite,
                lowColor = Theme.previewLow, highColor = Theme.previewHigh,
            };
            bg.gameObject.AddComponent(cell);
            holder.myCells.Add(cell);
        }
        return holder;
    }

    private static ScorePanel ScoreBlock(Transform parent, string name, string captionKey, Vector3 pos, float size, Color color)
    {
        var go = Ui.Node(name, parent, pos, new Vector2(200, 110));
        Ui.LText(go.transform, "Caption", captionKey, new Vector3(0, 42, 0), new Vector2(190, 30), 22, Theme.textDim);
        var s1 = Ui.Text(go.transform, "Value", "0", new Vector3(0, -8, 0), new Vector2(200, size * 1.2f), size, color);
        var s2 = Ui.Text(go.transform, "Next", "", new Vector3(0, -8, 0), new Vector2(200, size * 1.2f), size, color);
        var panel = go.AddComponent<ScorePanel>();
        panel.score1 = s1;
        panel.score2 = s2;
        panel.Init(0);
        return panel;
    }
}
