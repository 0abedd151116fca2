using System.Numerics;
using Zumbix.Cloud.Analytics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// A headless game in a fresh data folder: the classic scene on a manual clock, with helpers that
/// put pieces on the board and in the slots and drag slots the way a player does. The window is
/// portrait unless a size wider than tall is given (the landscape canvas).
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public readonly HeadlessHost h;
    public readonly string dataDir;
    public readonly List<string> logs = new();
    public readonly List<string> errors = new();
    public readonly List<string> events = new();
    private readonly LogCapture logSink;

    private sealed class Capture(List<string> into) : IAnalytics { public void LogEvent(string name) { lock (into) into.Add(name); } }

    public PlayFixture(Difficulty difficulty = Difficulty.Normal, int seed = 7, string? dataDir = null, bool start = true,
        int width = 720, int height = 1280)
    {
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zumbix-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(this.dataDir);
        logSink = new LogCapture(hostless: false, onLine: (level, m) =>
        {
            lock (logs) logs.Add(m);
            if (level == LogLevel.Error) lock (errors) errors.Add(m);
        });
        h = logSink.Attach(new HeadlessHost(width, height));
        GameRandom.Seed(seed);
        GameContext.current.platform = new PlatformServices(this.dataDir, "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        GameContext.current.analytics = new Capture(events);
        GameContext.current.ads = new NoAds();
        GameContext.current.houseAds = false;
        GameApp.RegisterScenes(h.host);
        h.host.FrameFinished += () => GameContext.current.platform.FlushScreenshots();
        if (!start) return;
        h.host.scenes.LoadNow(MainMenuScene.Name);
        GameDifficulty.instance.NotNull().difficulty = difficulty;
        StartClassic();
    }

    /// <summary>Loads the classic scene and waits until the game is ready for a drag.</summary>
    public void StartClassic() => LoadClassic();

    /// <summary>
    /// Loads the classic scene (again) on this data folder, optionally on another difficulty, and waits
    /// until the game is ready for a drag. dealt: wait for three filled slots (a fresh game);
    /// built runs after the scene is made and before its first frame (the cloud's prices, say).
    /// </summary>
    public void LoadClassic(Difficulty? difficulty = null, bool dealt = true, Action? built = null)
    {
        if (difficulty is { } d) GameDifficulty.instance.NotNull().difficulty = d;
        h.host.scenes.LoadNow(ClassicScene.Name);
        built?.Invoke();
        Assert.True(h.StepUntil(() => ControllerIfLoaded is { inGame: true, dropState: DropState.CanDrag } && (!dealt || Decks.filledDeckCount == 3), 5),
            "the classic game did not become ready");
        h.StepSeconds(0.7f); // decks slide in
    }

    /// <summary>The classic file of a difficulty in this data folder.</summary>
    public string SavePath(Difficulty difficulty) => ClassicGameFile.PathFor(dataDir, difficulty).NotNull();

    /// <summary>The record in a difficulty's classic file, as stored (not checked).</summary>
    public ClassicGame ReadSave(Difficulty difficulty)
    {
        Assert.True(SaveJson.TryDeserialize<ClassicGame>(File.ReadAllText(SavePath(difficulty)), out var g, out var error), error);
        return g;
    }

    /// <summary>Writes a record to a difficulty's classic file.</summary>
    public void WriteSave(Difficulty difficulty, ClassicGame game) => File.WriteAllText(SavePath(difficulty), SaveJson.Serialize(game));

    /// <summary>Every cell holds a Red 1 except the free ones: no line can reach 12 and little fits.</summary>
    public void FillBoardExcept(params (int x, int y)[] free)
    {
        var pieces = new List<(int, int, int)>();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            if (!free.Contains((x, y))) pieces.Add((x, y, 1));
        PutOnBoard(pieces.ToArray());
    }

    /// <summary>
    /// A saved game one drop from its end: a board of 1s free at (0, 0) and (7, 7), a single in slot 0
    /// and lines of three in slots 1 and 2, so dropping slot 0 at (0, 0) leaves nothing that fits.
    /// </summary>
    public static ClassicGame OneDropFromTheEnd(List<int>? sumlets = null, int highScore = 0, bool secondChanceUsed = false)
    {
        var pieces = new List<Piece>();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            if ((x, y) != (0, 0) && (x, y) != (7, 7)) pieces.Add(new Piece(1, new XY(x, y), PieceColor.Red));
        List<Piece> Ones(int n) => Enumerable.Range(0, n).Select(_ => new Piece(1, new XY(-1, -1), PieceColor.Red)).ToList();
        return new ClassicGame
        {
            pieces = pieces,
            sumletList = sumlets ?? new List<int>(),
            highScore = highScore,
            decks = new Dictionary<int, LevelDeck>
            {
                [0] = new LevelDeck(0, 0, Ones(1)),
                [1] = new LevelDeck(1, 7, Ones(3)),
                [2] = new LevelDeck(2, 8, Ones(3)),
            },
            bombUsed = secondChanceUsed,
            bombState = new List<bool> { false, false, false },
        };
    }

    /// <summary>
    /// Plays into a board where nothing fits: 1s everywhere but (0, 0) and (7, 7), lines of three in
    /// slots 1 and 2, and a single dropped at (0, 0). What follows is the offer or the game over.
    /// </summary>
    public void PlayIntoAStuckBoard()
    {
        FillBoardExcept((0, 0), (7, 7));
        SetSlot(0, 0, 1);
        SetSlot(1, 7, 1, 1, 1);
        SetSlot(2, 8, 1, 1, 1);
        Drop(0, 0, 0);
    }

    /// <summary>The second-chance panel's deck controller, while one is shown.</summary>
    public DeckController? SecondChanceDecks =>
        GameObject.FindGameObjectsWithTag("DeckController").Select(o => o.GetComponent<DeckController>())
            .FirstOrDefault(d => d != null && d.deckPurpose == DeckPurpose.LastChance && d.gameObject.alive);

    public LastChanceDialog? Dialog => GameObject.Find("AskSecondChance")?.GetComponent<LastChanceDialog>();
    public GameOverManager? GameOverManager => GameOverPanel?.GetComponent<GameOverManager>();
    public List<string> Screenshots => h.backend.HeadlessRenderer.Screenshots;

    /// <summary>Drags a second-chance piece (its slot's only piece) onto a cell.</summary>
    public void DropSecondChance(int slotIndex, int x, int y, bool settle = true)
    {
        var slot = SecondChanceDecks.NotNull().deck[slotIndex];
        var target = Cell(x, y);
        var home = slot.holder.NotNull().position;
        h.DragWorld(new Vector2(home.X, home.Y), target, 0.3f);
        if (settle) Settle();
    }

    public CanvasOrientation Orientation => h.host.canvas.orientation;

    /// <summary>World centre of board cell (x, y) where the scene says it is on the canvas's current shape.</summary>
    public Vector2 Cell(int x, int y) => ClassicScene.CellCenter(x, y, Orientation);

    /// <summary>Resizes the window and runs the frame that sees it (the canvas turns there when the shape changed).</summary>
    public void Resize(int width, int height)
    {
        h.backend.Resize(width, height);
        h.Step();
    }

    public void AssertNoErrors()
    {
        lock (errors) Assert.True(errors.Count == 0, "errors were logged:\n" + string.Join("\n", errors));
    }

    /// <summary>The classic scene's controller; none while the scene is not loaded.</summary>
    public GameController? ControllerIfLoaded => GameObject.FindWithTag("GameController")?.GetComponent<GameController>();
    private static GameBoard? FindBoard() => GameObject.FindWithTag("Base")?.GetComponent<GameBoard>();

    // the classic scene's parts: a test that reaches for them while the scene is not loaded fails there
    public GameController Controller => ControllerIfLoaded.NotNull();
    public GameBoard Board => FindBoard().NotNull();
    public Base Base => Board.myBase;
    public DeckController Decks => Controller.deckController;
    public Deck Slot(int i) => Decks.deck[i];

    /// <summary>The cloud that takes the charges once prices are given.</summary>
    public readonly LedgerCloud ledger = new();

    /// <summary>Sets the price list and gold as the cloud would; charges go to <see cref="ledger"/>.</summary>
    public void GivePrices(int secondChance = 50, int gold = 500, int rotation = 20, int hint = 20)
    {
        GameContext.current.cloud ??= ledger;
        var g = GoldObserver.instance.NotNull();
        g.SetPriceList(new Dictionary<Booster, int>
        {
            [Booster.SecondChance] = secondChance, [Booster.Rotation] = rotation, [Booster.Bomb] = 30,
            [Booster.Magic] = 30, [Booster.RowCleaner] = 25, [Booster.ColCleaner] = 25, [Booster.Shuffle] = 25,
            [Booster.ExtraMove] = 40, [Booster.Hint] = hint,
        });
        g.goldTotal = gold;
        g.totalReceived = true;
    }

    /// <summary>Puts pieces on the board and waits for their drop-in animation.</summary>
    public void PutOnBoard(params (int x, int y, int value, PieceColor color)[] pieces)
    {
        Board.SetPieces(pieces.Select(p => new Piece { location = new XY(p.x, p.y), value = p.value, pieceColor = p.color }).ToList());
        h.StepSeconds(1f);
        Board.CalculateTotals();
    }

    public void PutOnBoard(params (int x, int y, int value)[] pieces) =>
        PutOnBoard(pieces.Select(p => (p.x, p.y, p.value, PieceColor.Red)).ToArray());

    /// <summary>Replaces slot i's group with one of a shape and pieces (values and kinds).</summary>
    public void SetSlot(int i, int shape, params (int value, PieceColor color)[] pieces)
    {
        var slot = Slot(i);
        slot.Clear();
        slot.SetItems(shape, pieces.Select(p => new Piece { value = p.value, pieceColor = p.color }).ToList());
        h.Step();
    }

    public void SetSlot(int i, int shape, params int[] values) =>
        SetSlot(i, shape, values.Select(v => (v, PieceColor.Red)).ToArray());

    /// <summary>Empties every slot but one, so the deck does not refill after a drop.</summary>
    public void KeepOnlySlot(int keep)
    {
        for (var i = 0; i < 3; i++) if (i != keep) Slot(i).Clear();
        h.Step();
    }

    /// <summary>Drags slot i so that its item 0 lands on cell (x, y), then releases and lets the turn settle.</summary>
    public void Drop(int slotIndex, int x, int y, bool settle = true)
    {
        var slot = Slot(slotIndex);
        var item0 = slot.Pieces[0].transform.localPosition;
        var scale = 1 / Parameters.deckScale;
        var target = Cell(x, y) - new Vector2(item0.X, item0.Y) * scale;
        var home = slot.holder.NotNull().position;
        h.DragWorld(new Vector2(home.X, home.Y), target, 0.3f);
        if (settle) Settle();
    }

    /// <summary>Drags a slot to a world point (pointer position) and releases.</summary>
    public void DragSlotTo(int slotIndex, Vector2 pointer)
    {
        var home = Slot(slotIndex).holder.NotNull().position;
        h.DragWorld(new Vector2(home.X, home.Y), pointer, 0.3f);
    }

    /// <summary>Steps until the turn has settled (ready for a drag, or the game ended).</summary>
    public void Settle(float limit = 15)
    {
        h.Step(3);
        Assert.True(h.StepUntil(() => Controller.dropState == DropState.CanDrag || !Controller.inGame || Controller.dropState == DropState.GameOver || OfferShown, limit),
            $"the turn did not settle (state {Controller.dropState})");
        h.Step(2);
    }

    public bool OfferShown => GameObject.Find("AskSecondChance") != null;
    public GameObject? GameOverPanel => GameObject.Find("GameOverPanel");

    public int PieceValue(int x, int y) => Base.PieceAt(x, y)?.displayValue ?? -1;
    public GamePiece? PieceAt(int x, int y) => Base.PieceAt(x, y);

    /// <summary>Leave the data folder in place on dispose: a later fixture reopens the game on it.</summary>
    public bool keepData;

    public void Dispose()
    {
        h.Dispose();
        logSink.Dispose();
        if (keepData) return;
        try { Directory.Delete(dataDir, true); } catch { }
    }
}
