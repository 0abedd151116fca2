/*
 * Assembles the play scene in code for both adventure levels and daily puzzles. BuildLevel and
 * BuildToday go through the same Build, and the TheGame value picks the deck mode, the caption,
 * the flashing moves ring and whether a bot may play. Build makes the board, decks and dashboard
 * first, since the keyboard input, hints and LevelGameController take references to them. The
 * ring, star and dialog helpers create the visuals and pass their labels and images to components
 * that update them during play. The public templates can also be instantiated apart from the
 * scene.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The play scenes of adventure levels ("LevelScene") and daily puzzles ("TodayScene"): the board
/// with its rails, the three slots, the booster deck and a dashboard of the level, the moves ring,
/// the score ring with its three stars and the task panel. Portrait (world units, y up): cell (x, y)
/// at (-192 + 64x, 212 - 64y), the slots at (-220, -378), (0, -378), (220, -378), the dashboard across
/// the top with the tasks under it. Landscape: the board on the left as in the classic game, the
/// dashboard and tasks at the top right, the slots and boosters below them.
/// </summary>
public static class LevelScene
{
    public const string Name = "LevelScene";
    public const string TodayName = "TodayScene";

    /// <summary>
    /// The midpoint of cells (0, 0) and (7, 7): CellCenter puts them at (-192, 212) and (256,
    /// -236), and halfway between is (32, -12). Moving the board means changing this and not the
    /// 224 offsets, which landscape uses too.
    /// </summary>
    public static readonly Vector2 BoardOrigin = new(32, -12);
    public static readonly Vector2 LandscapeBoardOrigin = ClassicScene.LandscapeBoardOrigin;
    /// <summary>
    /// Index i is the slot number that DeckHome takes, left to right; LandscapeDeckHomes has to
    /// keep the same order and count.
    /// </summary>
    public static readonly Vector2[] DeckHomes = { new(-220, -378), new(0, -378), new(220, -378) };
    public static readonly Vector2[] LandscapeDeckHomes = ClassicScene.LandscapeDeckHomes;
    /// <summary>
    /// Portrait slots are 220 apart, so a width of 200 leaves 20 between neighbouring hit areas. At
    /// more than 220 they would overlap and a touch could belong to two slots.
    /// </summary>
    private static readonly Vector2 deckHitSize = new(200, 150);
    private static readonly Vector2 dashboardAt = new(0, 545);
    private static readonly Vector2 landscapeDashboardAt = new(320, 268);
    private const float landscapeDashboardScale = 0.9f;
    private const float ringSize = 140;
    /// <summary>Moves the extra-move offer grants.</summary>
    public const int ExtraMoves = ScoreReplay.extraMoves;

    /// <summary>World centre of board cell (x, y) on a canvas of the given shape.</summary>
    public static Vector2 CellCenter(int x, int y, CanvasOrientation o) =>
        (o == CanvasOrientation.Landscape ? LandscapeBoardOrigin : BoardOrigin) + new Vector2(64 * x - 224, 224 - 64 * y);

    /// <summary>World centre of deck slot i's home on a canvas of the given shape.</summary>
    public static Vector2 DeckHome(int i, CanvasOrientation o) => o == CanvasOrientation.Landscape ? LandscapeDeckHomes[i] : DeckHomes[i];

    /// <summary>
    /// The signature matches BuildToday's; the scene argument is not used, as Build creates its
    /// objects through SceneKit and GameObject.
    /// </summary>
    public static void BuildLevel(Scene scene) => Build(TheGame.LevelGame);

    public static void BuildToday(Scene scene) => Build(TheGame.TodayGame);

    private static Vector3 V3(Vector2 v) => new(v.X, v.Y, 0);

    /// <summary>
    /// Builds everything for one kind of game. The order matters where results are passed on: board
    /// and decks before input and hints, dashboard before the game controller.
    /// </summary>
    private static void Build(TheGame theGame)
    {
        var canvas = SceneKit.Canvas();
        var gamePanel = Ui.Node("GamePanel", canvas.transform, Vector3.Zero, new Vector2(720, 1280));
        gamePanel.tag = "GamePanel";
        var gp = gamePanel.transform;
        Placement.Add(gamePanel, Vector3.Zero, new Vector2(1280, 720));

        var mode = theGame == TheGame.TodayGame ? GameMode.Today : GameMode.Level;
        // One piece template is shared by the board, the main decks and the booster deck, so a
        // change to it shows in each of them.
        var piece = PlayTemplates.Piece();
        var (ba, board, gameBoard) = PlayBoardKit.Board(gp, piece, BoardOrigin, LandscapeBoardOrigin);
        var dc = PlayBoardKit.MainDecks(gp, piece, mode, DeckHomes, LandscapeDeckHomes, deckHitSize, chargeAt: new Vector3(0, -80, 0));
        var boosters = PlayBoardKit.BoosterDeck(gp, piece, mode);

        var dash = Dashboard(gp, theGame);
        gamePanel.AddComponent(new KeyboardPlay { mainDecks = dc, board = board, layer = gp });
        // Only adventure levels can be played by the bot. The pattern is also false when there is
        // no LevelGameHolder instance, so the scene then builds without a bot.
        if (theGame == TheGame.LevelGame && LevelGameHolder.instance is { botPlays: true })
            gamePanel.AddComponent(new BotPlayer { decks = dc, board = board });
        PlayBoardKit.Hints(gp, ba, board, dc, boosters);

        var gcGo = new GameObject("GameController") { tag = "GameController" };
        var notEnoughGold = PlayTemplates.NotEnoughGold();
        // The offer gets the not-enough-gold template here because its own builder takes it as a
        // parameter.
        gcGo.AddComponent(new ExtraMoveController { offerPanelTemplate = ExtraMoveOffer(notEnoughGold) });
        // The controller is created after the parts it runs and receives them by reference. Its
        // extraMove uses the same constant as ScoreReplay, so the moves granted in play and in a
        // replay have one source.
        gcGo.AddComponent(new LevelGameController
        {
            theGame = theGame, gameBoard = gameBoard, dashboard = dash, deckController = dc, gamePanel = gp, comboParent = ba,
            comboViewTemplate = ComboView(), messagePanelTemplate = MessagePanelTemplate(),
            completionPanelTemplate = CompletionTemplates.Panel(LevelIntroTemplates.Intro()), extraMove = ExtraMoves, delayAfterSumletClear = 0.1f,
        });
        new GameObject("GoldObserver").AddComponent<GoldObserver>();
    }

    /// <summary>
    /// Builds the top strip under one node, so the landscape move and 0.9 scale apply to all of it
    /// at once, tasks and gold badge included. Labels start empty or at 0, and the returned
    /// controller holds the references needed to update them.
    /// </summary>
    private static DashboardController Dashboard(Transform gp, TheGame theGame)
    {
        var dashGo = Ui.Node("Dashboard", gp, V3(dashboardAt), new Vector2(680, 190));
        Placement.Add(dashGo, V3(landscapeDashboardAt), landscapeScale: landscapeDashboardScale);
        var dt = dashGo.transform;
        var dash = dashGo.AddComponent<DashboardController>();
        SceneKit.HomeButton(dt, new Vector3(-300, 30, 0));
        // No press handler is passed to the button; the RestartGame component goes on the button's
        // own object instead.
        Ui.Button(dt, "Restart", "⟳", new Vector3(300, 30, 0), new Vector2(76, 76), Theme.buttonSecondary, null, 40)
            .gameObject.AddComponent<RestartGame>();

        // the level in the middle: its number (none for a daily puzzle) and the values its decks deal
        var middle = Ui.Node("Level", dt, new Vector3(0, 8, 0), new Vector2(170, 170));
        Ui.LText(middle.transform, "Caption", theGame == TheGame.TodayGame ? "today" : "level", new Vector3(0, 52, 0), new Vector2(170, 30), 22, Theme.textDim).wrap = true;
        dash.levelLabel = Ui.Text(middle.transform, "Number", "", new Vector3(0, 6, 0), new Vector2(170, 60), 52, Theme.text);
        var pill = Ui.Box(middle.transform, "MaxValue", new Vector3(0, -50, 0), new Vector2(96, 34), Theme.panelLight, 17);
        pill.raycastTarget = false;
        dash.maxValueLabel = Ui.Text(pill.transform, "Values", "", Vector3.Zero, new Vector2(90, 30), 22, Theme.accent);

        dash.movesCircle = MovesRing(dt, new Vector3(-165, 5, 0));
        if (theGame == TheGame.TodayGame)
        {
            var ring = dash.movesCircle.transform;
            // Flash swings the scale between its current value and 1.1 in an endless loop, so Idle
            // has to kill that tween and also reset the scale. Without the reset the ring could
            // stay stuck at whatever size it had when stopped.
            ring.gameObject.AddComponent<StateAnimator>()
                .State("Idle", () => { Tweens.Kill(ring); ring.localScale = Vector3.One; })
                .State("Flash", () => ring.TweenScale(1.1f, 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
            ring.gameObject.AddComponent<Social.TodayMovesLeft>();
        }
        dash.scoreCircle = ScoreRing(dt, new Vector3(165, 5, 0));

        // the tasks, and beside them the gold the boosters and extra moves are paid from
        var tasks = TaskTemplates.Panel(TaskLocation.GamePanel, 470).Instantiate(dt);
        // Shifted left of centre to leave room for the gold badge at x 245 in the same row.
        tasks.transform.localPosition = new Vector3(-85, -160, 0);
        SceneKit.GoldBadge(dt, new Vector3(245, -160, 0));
        dash.panelTask = tasks.GetComponent<PanelTask>();
        return dash;
    }

    /// <summary>
    /// Makes a full track and a coloured ring of identical size and thickness, so the coloured one
    /// covers the track exactly as it fills.
    /// </summary>
    private static (Image back, Image ring) Ring(Transform parent, Color color)
    {
        var back = Ui.Box(parent, "RingBack", Vector3.Zero, new Vector2(ringSize, ringSize), Theme.panelLight, 0, ImageShape.Ring);
        // PlaceStars subtracts 7, half of this thickness, to find the middle of the band. Change
        // the two thicknesses here and that 7 together.
        back.ringThickness = 14;
        back.raycastTarget = false;
        var ring = Ui.Box(parent, "Ring", Vector3.Zero, new Vector2(ringSize, ringSize), color, 0, ImageShape.Ring);
        ring.ringThickness = 14;
        ring.raycastTarget = false;
        return (back, ring);
    }

    /// <summary>
    /// Only the coloured ring is given to MovesCircle; the track behind it never changes and its
    /// reference is dropped. The label colours and the critical value of 3 are set here as well.
    /// </summary>
    private static MovesCircle MovesRing(Transform dt, Vector3 at)
    {
        var go = Ui.Node("MovesCircle", dt, at, new Vector2(ringSize, ringSize));
        var (_, ring) = Ring(go.transform, Theme.good);
        var label = Ui.Text(go.transform, "Moves", "0", new Vector3(0, 2, 0), new Vector2(100, 56), 44, Theme.text);
        Ui.LText(go.transform, "Caption", "moves", new Vector3(0, -84, 0), new Vector2(170, 24), 18, Theme.textDim);
        return go.AddComponent(new MovesCircle { ring = ring, label = label, labelColor = Theme.text, criticalColor = Theme.danger, criticalValue = 3 });
    }

    private static ScoreProgressCircle ScoreRing(Transform dt, Vector3 at)
    {
        var go = Ui.Node("ScoreCircle", dt, at, new Vector2(ringSize, ringSize));
        var (_, ring) = Ring(go.transform, Theme.accent);
        var score = Ui.Text(go.transform, "Score", "0", new Vector3(0, 10, 0), new Vector2(104, 44), 36, Theme.text);
        var target = Ui.Text(go.transform, "Target", "", new Vector3(0, -26, 0), new Vector2(96, 24), 18, Theme.textDim);
        Ui.LText(go.transform, "Caption", "target", new Vector3(0, -84, 0), new Vector2(170, 24), 18, Theme.textDim);
        // Star positions depend on the level's scores, which are not known while building. The
        // stars are therefore created at the centre, and PlaceStars is passed as a callback for
        // the circle to run.
        var circle = new ScoreProgressCircle { ring = ring, scoreLabel = score, targetLabel = target, arrange = PlaceStars };
        for (var i = 0; i < 3; i++)
        {
            var star = Ui.Box(go.transform, "Star" + i, Vector3.Zero, new Vector2(30, 30), Color.white, 0, ImageShape.Rect);
            // The dim star is the base, and the lit one is its child and slightly larger (34
            // against 30), so it hides the dim star completely when shown and moves along with it.
            star.sprite = StarSprite(Theme.textDim);
            star.raycastTarget = false;
            var lit = Ui.Box(star.transform, "Lit", Vector3.Zero, new Vector2(34, 34), Color.white, 0, ImageShape.Rect);
            lit.sprite = StarSprite(Theme.accent);
            lit.raycastTarget = false;
            // The order of adding counts: PlaceStars pairs scoreStars[i] with starValues[i].
            circle.scoreStars.Add(star.gameObject.AddComponent<ScoreStar>());
        }
        go.AddComponent(circle);
        return circle;
    }

    // each star sits on the ring where the fill reaches its score (the ring is full at the third)
    private static void PlaceStars(ScoreProgressCircle c)
    {
        // The full circle stands for one and a half times the target. With a target of 1000 it is
        // 1500, so a star at 1000 gets f = 0.667, an angle of 240 degrees and the position (-54.6,
        // -31.5).
        var full = 1.5f * c.targetScore;
        // Stops at the shorter of the two lists, so a missing star or value cannot cause an index
        // error.
        for (var i = 0; i < c.scoreStars.Count && i < c.starValues.Length; i++)
        {
            // Scores past the full ring are clamped to 1, which is the top again. A target of zero
            // or less would make the division meaningless, so then f is 1 and the stars all gather
            // at the top.
            var f = full > 0 ? Math.Clamp(c.starValues[i] / full, 0, 1) : 1;
            var a = f * MathF.Tau;
            var r = ringSize / 2 - 7;
            // Sine for x and cosine for y make the angle start at the top and run clockwise, the
            // direction in which the fill has to run for the stars to match it.
            c.scoreStars[i].transform.localPosition = new Vector3(r * MathF.Sin(a), r * MathF.Cos(a), 0);
        }
    }

    /// <summary>
    /// Star sprites by colour, shared by every ring, so rebuilding the scene reuses them.
    /// </summary>
    private static readonly Dictionary<Color, Sprite> stars = new();

    private static Sprite StarSprite(Color color)
    {
        // Held over both lookup and insertion, because Dictionary does not support concurrent
        // writes and two callers could otherwise each create a sprite for the same colour.
        lock (stars)
        {
            if (stars.TryGetValue(color, out var s)) return s;
            s = new Sprite("Star", (p, r, t) =>
            {
                var c = r.center; var size = r.width;
                // Twelve points: the centre and eleven on the rim. The last, at 450 degrees,
                // repeats the first at 90 and closes the outline.
                Span<Vector2> pts = stackalloc Vector2[12];
                pts[0] = c;
                for (var i = 0; i <= 10; i++)
                {
                    // Steps of 36 degrees starting straight up. Even points are the five tips and
                    // odd ones the notches: at size 30 the radii are 15 and 6.6.
                    var a = (90 + 36f * i) * MathF.PI / 180;
                    var rr = i % 2 == 0 ? size * 0.5f : size * 0.22f;
                    pts[i + 1] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
                }
                p.FillPolygon(pts, color * t);
            });
            stars[color] = s;
            return s;
        }
    }

    /// <summary>A combo banner that can also carry a collected piece's picture to its task.</summary>
    public static Template ComboView() => new("ComboView", parent =>
    {
        var go = Ui.Node("ComboView", parent, new Vector3(32, -52, 0), new Vector2(400, 160));
        go.AddComponent<CanvasGroup>();
        // The shadow is a second text offset by (4, -5). ComboView is given only the label, and
        // FollowText links the shadow to it.
        var shadow = Ui.Text(go.transform, "Shadow", "", new Vector3(4, -5, 0), new Vector2(400, 160), 110, Color.black.WithAlpha(0.45f));
        var label = Ui.Text(go.transform, "Label", "", Vector3.Zero, new Vector2(400, 160), 110, Theme.accent);
        var picture = Ui.Box(go.transform, "Picture", Vector3.Zero, PlayTemplates.CellSize, Color.white, 0, ImageShape.Rect);
        picture.raycastTarget = false;
        // Hidden at first, because a plain combo banner has no piece to carry.
        picture.gameObject.SetActive(false);
        var view = go.AddComponent<ComboView>();
        view.label = label;
        view.picture = picture;
        go.AddComponent(new FollowText { source = label, target = shadow });
        return go;
    });

    /// <summary>The offer of extra moves when a level game runs out of them.</summary>
    public static Template ExtraMoveOffer(Template notEnoughGold) => new("ExtraMoveOffer", parent =>
    {
        var (root, win, _) = Ui.Dialog(parent, "ExtraMoveOffer", Vector3.Zero, new Vector2(600, 600), radius: 30);
        Ui.LText(win.transform, "Title", "outOfMoves", new Vector3(0, 225, 0), new Vector2(540, 70), Theme.headingSize, Theme.accent).wrap = true;
        var moves = Ui.Text(win.transform, "Moves", "", new Vector3(0, 125, 0), new Vector2(300, 100), 84, Theme.good);
        Ui.LText(win.transform, "MovesCaption", "moves", new Vector3(0, 58, 0), new Vector2(300, 34), 24, Theme.textDim);
        var body = Ui.LText(win.transform, "Body", "extraMovesText", new Vector3(0, -15, 0), new Vector2(520, 90), Theme.bodySize, Theme.text);
        body.wrap = true;
        // Has to exist before the buttons, as both of their handlers capture it. Yes and No alike
        // report through Accepted, so the panel gets an answer either way.
        var offer = root.AddComponent<ExtroMoveOfferPanel>();
        offer.notEnoughGoldTemplate = notEnoughGold;
        offer.movesLabel = moves;
        var yes = Ui.LButton(win.transform, "Yes", "yes", new Vector3(0, -135, 0), new Vector2(320, 84), Theme.good, () => offer.Accepted(true));
        var price = Ui.Box(yes.transform, "Price", new Vector3(108, 0, 0), new Vector2(90, 44), Theme.accent, 22);
        offer.priceLabel = Ui.Text(price.transform, "Amount", "", Vector3.Zero, new Vector2(84, 40), 26, Color.Hex("#2a1d00"));
        // The price comes from the booster entry for extra moves and is not written here, so the
        // label stays empty until this component fills it.
        offer.priceLabel.gameObject.AddComponent(new ShowBoosterPrice { booster = Booster.ExtraMove, label = offer.priceLabel });
        // The price pill covers x 63 to 153 of a button that ends at 160, so the caption moves 40
        // to the left to make room.
        Ui.LabelOf(yes).transform.localPosition = new Vector3(-40, 0, 0);
        Ui.LButton(win.transform, "No", "noThanks", new Vector3(0, -235, 0), new Vector2(320, 72), Theme.buttonSecondary, () => offer.Accepted(false), 26);
        return root;
    });

    /// <summary>A level's info text with the piece it is about, closed with OK.</summary>
    public static Template MessagePanelTemplate() => new("MessagePanel", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "MessagePanel", Vector3.Zero, new Vector2(600, 460), radius: 30);
        var picture = Ui.Box(win.transform, "Item", new Vector3(0, 130, 0), PlayTemplates.CellSize * 1.4f, Color.white, 0, ImageShape.Rect);
        picture.raycastTarget = false;
        var text = Ui.Text(win.transform, "Text", "", new Vector3(0, 0, 0), new Vector2(520, 150), Theme.bodySize, Theme.text);
        text.wrap = true;
        var message = new MessagePanel { text = text, itemImage = picture };
        // These strings are the lookup keys for the picture of a message, so they must match the
        // keys used in the level data exactly. Red has no key and is only used as the toggling
        // picture.
        foreach (var (key, color) in new[] { ("blue", PieceColor.Blue), ("orange", PieceColor.Orange), ("green", PieceColor.Green), ("purple", PieceColor.Purple), ("bomb", PieceColor.Bomb) })
            message.pictures[key] = PieceArt.For(color);
        message.togglingPicture = PieceArt.For(PieceColor.Red);
        root.AddComponent(message);
        // OK only hides the dialog; no result is reported to the game.
        Ui.LButton(win.transform, "Ok", "ok", new Vector3(0, -160, 0), new Vector2(240, 80), Theme.button, panel.Hide);
        return root;
    });
}
