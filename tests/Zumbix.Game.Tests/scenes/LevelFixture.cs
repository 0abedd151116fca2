using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Social;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// A headless level or daily game in a fresh data folder: the play scene of the level given, signed in
/// on a cloud that records writes and charges, with helpers that set the board and the slots and drop
/// slots the way a player does.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public readonly PlayFixture f;
    public HeadlessHost h => f.h;
    public LedgerCloud ledger => f.ledger;

    /// <summary>A small level: 20 moves, a target of 100, values 1 to 6, a Blue task of two and a combo-3 task.</summary>
    public static Level Small(int moves = 20) => new()
    {
        levelNumber = 3, scoreTarget = 100, allowedMoves = moves, maxValue = 6, combo3 = 1,
        blues = [new Prefilled { x = 0, y = 7, pieceColor = PieceColor.Blue, value = 2 }, new Prefilled { x = 7, y = 0, pieceColor = PieceColor.Blue, value = 3 }],
        emptyGrid = [new EmptyGrid { x = 4, y = 4 }],
    };

    public LevelFixture(Level? level = null, bool daily = false, string? dataDir = null, int gold = 500, bool prices = true, int width = 720, int height = 1280)
    {
        f = new PlayFixture(dataDir: dataDir, start: false, width: width, height: height);
        GameContext.current.cloud = f.ledger;
        h.host.scenes.LoadNow(MainMenuScene.Name);
        this.gold = gold;
        this.prices = prices;
        Load(level ?? Small(), daily);
    }

    private readonly int gold;
    private readonly bool prices;

    public bool Daily { get; private set; }

    /// <summary>Loads the play scene of a level (again) on this data folder and waits until the game is ready for a drag.</summary>
    public void Load(Level level, bool daily = false)
    {
        Daily = daily;
        if (daily) TodayGameHolder.Ensure().level = level;
        else LevelGameHolder.Ensure().level = level;
        h.host.scenes.LoadNow(daily ? LevelScene.TodayName : LevelScene.Name);
        // the scene's gold observer hears the prices and the player's gold as the cloud would tell them
        if (prices) f.GivePrices(gold: gold);
        Assert.True(h.StepUntil(() => ControllerIfLoaded is { started: true, dropState: DropState.CanDrag } && Decks.filledDeckCount > 0, 5),
            "the level game did not become ready");
        h.StepSeconds(0.7f); // decks slide in
    }

    public LevelGameController? ControllerIfLoaded => GameObject.FindWithTag("GameController")?.GetComponent<LevelGameController>();
    public LevelGameController Controller => ControllerIfLoaded.NotNull();
    public ExtraMoveController ExtraMoves => Controller.GetComponent<ExtraMoveController>().NotNull();
    public GameBoard Board => Controller.gameBoard;
    public Base Base => Board.myBase;
    public DeckController Decks => Controller.deckController;
    public Deck Slot(int i) => Decks.deck[i];
    public DeckController Boosters => GameObject.FindGameObjectsWithTag("DeckController").Select(o => o.GetComponent<DeckController>())
        .Concat(h.host.FindAll(o => o.GetComponent<DeckController>() != null).Select(o => o.GetComponent<DeckController>()))
        .First(d => d is { deckPurpose: DeckPurpose.Booster }).NotNull();
    public DashboardController Dashboard => Controller.dashboard.NotNull();
    public PanelTask Tasks => Dashboard.panelTask.NotNull();
    public string SavePath => LevelSaveFile.PathFor(f.dataDir, Controller.level.levelNumber).NotNull();

    public Vector2 Cell(int x, int y) => LevelScene.CellCenter(x, y, f.Orientation);

    /// <summary>The record in this level's file, as stored.</summary>
    public LevelSaveGame ReadSave()
    {
        Assert.True(SaveJson.TryDeserialize<LevelSaveGame>(File.ReadAllText(SavePath), out var g, out var error), error);
        return g;
    }

    /// <summary>Puts pieces on the board and waits for their drop-in animation.</summary>
    public void PutOnBoard(params (int x, int y, int value, PieceColor color)[] pieces)
    {
        Board.SetPieces(pieces.Select(p => new Piece { location = new XY(p.x, p.y), value = p.value, pieceColor = p.color }).ToList());
        h.StepSeconds(1f);
        Board.CalculateTotals();
    }

    /// <summary>Every free cell but the given ones holds a Red 1: no line can reach 12 and little fits.</summary>
    public void FillBoardExcept(params (int x, int y)[] free)
    {
        var pieces = new List<(int, int, int, PieceColor)>();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            if (!free.Contains((x, y)) && Base.PieceAt(x, y) == null && Base.grid[x, y].gridType != GridType.Empty) pieces.Add((x, y, 1, PieceColor.Red));
        PutOnBoard(pieces.ToArray());
    }

    public void SetSlot(int i, int shape, params int[] values)
    {
        var slot = Slot(i);
        slot.Clear();
        slot.SetItems(shape, values.Select(v => new Piece { value = v, pieceColor = PieceColor.Red }).ToList());
        h.Step();
    }

    /// <summary>Drags slot i so that its item 0 lands on cell (x, y), then releases and lets the turn settle.</summary>
    public void Drop(int slotIndex, int x, int y, bool settle = true) => DropFrom(Slot(slotIndex), x, y, settle);

    public void DropFrom(Deck slot, int x, int y, bool settle = true)
    {
        var item0 = slot.Pieces[0].transform.localPosition;
        var target = Cell(x, y) - new Vector2(item0.X, item0.Y) / Parameters.deckScale;
        var home = slot.holder.NotNull().position;
        h.DragWorld(new Vector2(home.X, home.Y), target, 0.3f);
        if (settle) Settle();
    }

    public bool OfferShown => GameObject.Find("ExtraMoveOffer") is { alive: true } o && o.GetComponent<PanelDisplayControl>() is not { hiding: true };

    /// <summary>Steps until the turn has settled: ready for a drag, the offer up, or the game over.</summary>
    public void Settle(float limit = 15)
    {
        h.Step(3);
        Assert.True(h.StepUntil(() => Controller.dropState == DropState.CanDrag || Controller.isGameOver || OfferShown, limit),
            $"the turn did not settle (state {Controller.dropState})");
        h.Step(2);
    }

    public void ClickButton(string dialog, string button)
    {
        var root = GameObject.Find(dialog).NotNull().transform;
        var b = h.host.FindFirst(o => o.name == button && o.transform.IsChildOf(root)).NotNull().transform;
        h.ClickWorld(new Vector2(b.position.X, b.position.Y));
    }

    /// <summary>Goes home with the dashboard's button, as a player leaves a game.</summary>
    public void LeaveToMenu()
    {
        ClickButton("Dashboard", "Home");
        Assert.True(h.StepUntil(() => h.host.scenes.active.name == MainMenuScene.Name, 2), "the home button did not lead home");
        h.Step(2);
    }

    public void Dispose() => f.Dispose();
}
