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
    internal static Vector3 LandscapeBoardGroup => V3(LandscapeBoardOrigin - PlayBoardKit.BoardInGroup);

    private static Vector3 V3(Vector2 v) => new(v.X, v.Y, 0);

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;

        var gamePanel = Ui.Node("GamePanel", ct, Vector3.Zero, new Vector2(720, 1280));
        gamePanel.tag = "GamePanel";
        var gp = gamePanel.transform;
        Placement.Add(gamePanel, Vector3.Zero, new Vector2(1280, 720));

        var piece = PlayTemplates.Piece();
        var (ba, board, gameBoard) = PlayBoardKit.Board(gp, piece, BoardOrigin, LandscapeBoardOrigin);
        var boardGo = board.gameObject;
        var dc = PlayBoardKit.MainDecks(gp, piece, GameMode.Classic, DeckHomes, LandscapeDeckHomes, new Vector2(200, 200));
        var boosters = PlayBoardKit.BoosterDeck(gp, piece, GameMode.Classic);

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
        PlayBoardKit.Hints(gp, ba, board, dc, boosters);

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
    public static readonly PieceColor[] BoosterKinds = PlayBoardKit.BoosterKinds;

    /// <summary>World centre of booster slot i's home on a canvas of the given shape.</summary>
    public static Vector2 BoosterHome(int i, CanvasOrientation o) => PlayBoardKit.BoosterHome(i, o);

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
