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
/// put pieces on the board and in the slots and drag slots the way a player does.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public readonly HeadlessHost h;
    public readonly string dataDir;
    public readonly List<string> logs = new();
    public readonly List<string> events = new();
    private readonly IDisposable logSink;

    private sealed class Capture(List<string> into) : IAnalytics { public void LogEvent(string name) { lock (into) into.Add(name); } }

    public PlayFixture(Difficulty difficulty = Difficulty.Normal, int seed = 7, string dataDir = null, bool start = true)
    {
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zumbix-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(this.dataDir);
        logSink = Log.AddSink((_, m) => { lock (logs) logs.Add(m); });
        GameRandom.Seed(seed);
        h = new HeadlessHost();
        GameServices.platform = new PlatformServices(this.dataDir, "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false };
        GameServices.analytics = new Capture(events);
        GameServices.ads = new NoAds();
        GameApp.RegisterScenes(h.host);
        h.host.FrameFinished += () => GameServices.platform.FlushScreenshots();
        if (!start) return;
        h.host.scenes.LoadNow(MainMenuScene.Name);
        GameDifficulty.instance.difficulty = difficulty;
        StartClassic();
    }

    /// <summary>Loads the classic scene and waits until the game is ready for a drag.</summary>
    public void StartClassic()
    {
        h.host.scenes.LoadNow(ClassicScene.Name);
        Assert.True(h.StepUntil(() => Controller?.dropState == DropState.CanDrag && Decks.filledDeckCount == 3, 5), "the classic game did not become ready");
        h.StepSeconds(0.7f); // decks slide in
    }

    public GameController Controller => GameObject.FindWithTag("GameController")?.GetComponent<GameController>();
    public GameBoard Board => GameObject.FindWithTag("Base")?.GetComponent<GameBoard>();
    public Base Base => Board?.myBase;
    public DeckController Decks => Controller?.deckController;
    public Deck Slot(int i) => Decks.deck[i];

    /// <summary>Sets the price list and gold as the cloud would.</summary>
    public void GivePrices(int secondChance = 50, int gold = 500, int rotation = 20)
    {
        var g = GoldObserver.instance;
        g.SetPriceList(new Dictionary<Booster, int>
        {
            [Booster.SecondChance] = secondChance, [Booster.Rotation] = rotation, [Booster.Bomb] = 30,
            [Booster.Magic] = 30, [Booster.RowCleaner] = 25, [Booster.ColCleaner] = 25, [Booster.Shuffle] = 25,
            [Booster.ExtraMove] = 40,
        });
        g.goldTotal = gold;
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
        var target = ClassicScene.CellCenter(x, y) - new Vector2(item0.X, item0.Y) * scale;
        var home = slot.holder.position;
        h.DragWorld(new Vector2(home.X, home.Y), target - new Vector2(0, 100), 0.3f);
        if (settle) Settle();
    }

    /// <summary>Drags a slot to a world point (pointer position) and releases.</summary>
    public void DragSlotTo(int slotIndex, Vector2 pointer)
    {
        var home = Slot(slotIndex).holder.position;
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
    public GameObject GameOverPanel => GameObject.Find("GameOverPanel");

    public int PieceValue(int x, int y) => Base.PieceAt(x, y)?.displayValue ?? -1;
    public GamePiece PieceAt(int x, int y) => Base.PieceAt(x, y);

    public void Dispose()
    {
        h.Dispose();
        logSink.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }
}
