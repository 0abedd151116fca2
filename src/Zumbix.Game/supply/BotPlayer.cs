using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Supply;

/// <summary>
/// Plays a level game on screen as the strong bot would, for an operator watching a level: whenever the
/// game waits for a drag it asks the bot (on a worker) and drags the chosen group onto its cells the way
/// a player's pointer would, through the same drag code, until the game ends.
/// </summary>
public sealed class BotPlayer : Component
{
    public DeckController? decks;
    public Base? board;
    public Func<IBot> botFactory = () => new StrongBot();
    /// <summary>How long a drag takes and how long the bot waits before each one, so the eye can follow.</summary>
    public float dragSeconds = 0.5f, pauseSeconds = 0.35f;
    private Func<Func<BotMove?>, Task<BotMove?>> think = choose => Task.Run(choose);
    private int generation;

    /// <summary>Where the bot thinks (a worker by default, so a long search never holds a frame); a thought under way is forgotten.</summary>
    public void ThinkWith(Func<Func<BotMove?>, Task<BotMove?>> how)
    {
        think = how;
        thinking = null;
        generation++;
    }

    private Task<BotMove?>? thinking;
    private bool dragging;
    private float readyFor;
    private int asked;
    private ExtroMoveOfferPanel? offer;
    private float messageShown;

    /// <summary>How long the level's message stays up before the bot reads it away, as a player taps OK.</summary>
    public float messageSeconds = 1.5f;

    protected override void Update()
    {
        if (thinking != null || dragging || decks == null || board == null) return;
        // the bot plays the level as its figures were made: without extra moves
        if (offer == null || !offer.gameObject.alive) offer = GameObject.Find("ExtraMoveOffer")?.GetComponent<ExtroMoveOfferPanel>();
        if (offer != null && offer.gameObject.activeInHierarchy) { offer.Accepted(false); offer = null; return; }
        // the level's message would cover the board the operator came to watch
        if (EngineHost.Current?.FindFirst(static o => o.activeInHierarchy && o.GetComponent<MessagePanel>() != null)?.GetComponent<MessagePanel>() is { } message)
        {
            messageShown += Time.deltaTime;
            if (messageShown >= messageSeconds) { message.HidePanel(); messageShown = 0; }
            return;
        }
        if (!Ready()) { readyFor = 0; return; }
        readyFor += Time.deltaTime;
        if (readyFor < pauseSeconds) return;
        var read = HintBoard.Read(board, decks.deck, Level());
        if (read.state.slotShapes.All(s => s < 0)) return;
        var bot = botFactory();
        var random = new RandomSource(asked++);
        var asOf = generation;
        var thought = think(() => bot.Choose(read.state, random));
        thinking = thought;
        thought.ThenOnFrame(this, t => { if (asOf == generation) Arrived(t, read); });
    }

    private static LevelGameController? Level() => GameObject.FindWithTag("GameController")?.GetComponent<LevelGameController>();

    private bool Ready()
    {
        if (Level() is not { dropState: DropState.CanDrag, isGameOver: false } || DragScript.chargePending) return false;
        foreach (var d in decks!.deck)
            if (d != null && d.holder != null && d.transform.parent != d.holder) return false;
        return true;
    }

    private void Arrived(Task<BotMove?> t, HintBoard asked)
    {
        thinking = null;
        readyFor = 0;
        if (t.FailureReason() is { } failure) { Log.Warning("bot player: the bot failed: " + failure); return; }
        // nothing fits: the game ends by itself
        if (t.Result is not { } move || !Ready() || HintBoard.Read(board!, decks!.deck, Level()).fingerprint != asked.fingerprint) return;
        StartCoroutine(Drag(asked, move));
    }

    private System.Collections.IEnumerator Drag(HintBoard b, BotMove move)
    {
        dragging = true;
        var slot = decks!.deck[move.slot];
        var drag = slot.GetComponent<DragScript>();
        var pieces = slot.Pieces;
        var order = b.pieceOfItem[move.slot];
        var cells = HintBoard.CellsOf(b.state.slotShapes[move.slot], move.x, move.y);
        if (drag == null || order.Length == 0 || order[0] >= pieces.Count || board!.grid[cells[0].x, cells[0].y] is not { } cell)
        {
            dragging = false;
            yield break;
        }
        var lead = pieces[order[0]];
        var pointer = new Vector2(slot.transform.position.X, slot.transform.position.Y);
        drag.OnBeginDrag(host.events.VirtualPointer(pointer));
        yield return null;
        // the pointer eases over so that the group's first item ends on its cell, wherever the lift put it
        for (var t = 0f; t < dragSeconds && drag.gameObject.alive; t += Time.deltaTime)
        {
            var miss = Miss(lead, cell);
            pointer += miss * MathF.Min(1, Time.deltaTime / MathF.Max(0.05f, dragSeconds - t));
            drag.OnDrag(host.events.VirtualPointer(pointer));
            yield return null;
        }
        if (drag.gameObject.alive)
        {
            pointer += Miss(lead, cell);
            drag.OnDrag(host.events.VirtualPointer(pointer));
            yield return null;
            drag.OnEndDrag(host.events.VirtualPointer(pointer));
        }
        dragging = false;
    }

    private static Vector2 Miss(GamePiece lead, GridCell cell)
    {
        var a = lead.transform.position;
        var c = cell.transform.position;
        return new Vector2(c.X - a.X, c.Y - a.Y);
    }
}
