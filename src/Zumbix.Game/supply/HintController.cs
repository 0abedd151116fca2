using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Supply;

public enum HintState { Idle = 0, Thinking = 1, Charging = 2, Shown = 3 }

/// <summary>
/// The hint button and the H key: the bot thinks about the board on a worker, then the group it would
/// drop is shown as a pulsing ghost on its cells and its slot is ringed, until the player drags
/// something or a few seconds pass. A few hints a day are free, the rest cost gold; a hint that finds
/// no drop costs nothing.
/// </summary>
public sealed class HintController : Component, IKeyHandler
{
    /// <summary>How long a hint stays up when the player does nothing.</summary>
    public const float showSeconds = 5f;
    private const float noteSeconds = 2.5f;

    /// <summary>The player the scenes ask for hints.</summary>
    public static Func<IBot>? strongPlayer { get; set; } = () => new StrongBot();
    /// <summary>Makes the player that finds the hint; none turns hints off.</summary>
    public Func<IBot>? botFactory;
    public Base? board;
    public DeckController? decks;
    /// <summary>Other decks whose drags also put a hint away (the boosters).</summary>
    public List<DeckController> otherDecks = new();
    /// <summary>Where the ghost and the slot ring are drawn; the scene's game panel.</summary>
    public Transform? layer;
    public Transform? icon;
    public GameObject? freeBadge;
    public Label? freeLabel;
    public GameObject? priceBadge;
    public GameObject? note;
    public Label? noteLabel;

    public HintState state { get; private set; }
    /// <summary>The bot's last think on its worker.</summary>
    public Task<BotMove?>? thinking { get; private set; }
    /// <summary>The drop shown, while a hint is up.</summary>
    public BotMove? shownMove { get; private set; }
    /// <summary>The cells the ghost covers, while a hint is up.</summary>
    public IReadOnlyList<(int x, int y)> ghostCells => ghostAt;

    private readonly List<(int x, int y)> ghostAt = new();
    private readonly List<Transform> ghostPieces = new();
    // a toggling piece keeps changing its number in the slot: its ghost follows it
    private readonly List<(GamePiece? source, Label label, int shown)> ghostLabels = new();
    private GameObject? ghost;
    private Image? slotRing;
    private Transform? ringedHome;
    private float shownFor, noteFor, badgeCheck;
    private bool stale;
    private int asked;
    private Action<GameObject?>? onDeck;

    protected override void Start()
    {
        onDeck = o => { if (o != null) { stale = true; if (state == HintState.Shown) Hide(); } };
        if (decks != null) decks.deckActiveEvent.AddListener(onDeck);
        foreach (var d in otherDecks) d.deckActiveEvent.AddListener(onDeck);
        RefreshBadge();
    }

    protected override void OnDestroy()
    {
        if (onDeck == null) return;
        decks?.deckActiveEvent.RemoveListener(onDeck);
        foreach (var d in otherDecks) d.deckActiveEvent.RemoveListener(onDeck);
    }

    protected override void OnEnable() => host.events.AddKeyHandler(this);

    protected override void OnDisable() => host.events.RemoveKeyHandler(this);

    public bool OnKeyPressed(Key key, bool shift)
    {
        if (key != Key.H || DesktopKeys.TopPanel(host) != null) return false;
        Ask();
        return true;
    }

    /// <summary>Asks for a hint: the button's and the key's action.</summary>
    public void Ask()
    {
        if (state is HintState.Thinking or HintState.Charging) return;
        if (state == HintState.Shown) Hide();
        if (botFactory == null || board == null || decks == null || !Ready()) { Invalid(); return; }
        if (FreeLeft() == 0)
        {
            var gold = GoldObserver.instance;
            // offline or before the prices are known nothing is on sale
            if (gold?.priceList == null || !gold.priceList.TryGetValue(Booster.Hint, out var price)) { Invalid(); return; }
            if (gold.goldTotal < price) { decks.ShowNotEnoughGoldsPanel(); return; }
        }
        var read = Read();
        if (read.state.slotShapes.All(s => s < 0)) { Invalid(); return; }
        state = HintState.Thinking;
        stale = false;
        ShowNote("hintThinking", float.PositiveInfinity);
        if (icon != null) icon.TweenScale(1.2f, 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var bot = botFactory();
        var random = new RandomSource(unchecked((int)(read.fingerprint ^ (read.fingerprint >> 32)) + asked++));
        thinking = Task.Run(() => bot.Choose(read.state, random));
        thinking.ThenOnFrame(this, t => Arrived(t, read));
    }

    private HintBoard Read() => HintBoard.Read(board!, decks!.deck, GetLevel());

    private LevelGameController? GetLevel() =>
        GameObject.FindWithTag("GameController")?.GetComponent<LevelGameController>();

    // the game waits for a drag and nothing is lifted or waiting for a charge
    private bool Ready()
    {
        var controllers = GameObject.FindWithTag("GameController");
        var level = controllers?.GetComponent<LevelGameController>();
        var classic = level == null ? controllers?.GetComponent<GameController>() : null;
        var canDrag = level != null ? level is { dropState: DropState.CanDrag, isGameOver: false }
            : classic is { inGame: true, dropState: DropState.CanDrag };
        if (!canDrag || DragScript.chargePending) return false;
        foreach (var d in decks!.deck)
            if (d != null && d.holder != null && d.transform.parent != d.holder) return false;
        return true;
    }

    private void Arrived(Task<BotMove?> t, HintBoard asked)
    {
        StopThinking();
        if (t.FailureReason() is { } failure)
        {
            Log.Warning("hint: the bot failed: " + failure);
            HideNote();
            return;
        }
        // the player moved on while the bot thought: its answer is about another board
        if (stale || !Ready() || Read().fingerprint != asked.fingerprint) { HideNote(); return; }
        if (t.Result is not { } move || !IsLegal(asked, move))
        {
            ShowNote("hintNoFit", noteSeconds);
            return;
        }
        HideNote();
        if (HintAllowance.Take(Store, Account, LocalNow)) { Show(asked, move); return; }
        var gold = GoldObserver.instance;
        if (gold == null) return;
        state = HintState.Charging;
        gold.DoChargePlayer(Booster.Hint, taken =>
        {
            if (!gameObject.alive) return;
            state = HintState.Idle;
            if (taken && !stale) Show(asked, move);
        });
    }

    private static bool IsLegal(HintBoard b, BotMove m)
    {
        if ((uint)m.slot >= 3 || b.state.slotShapes[m.slot] is var shape && shape < 0) return false;
        foreach (var (x, y) in HintBoard.CellsOf(shape, m.x, m.y))
            if (!PieceHelper.IsOnBoard(x, y) || (b.state.board.blockedMask & BoardMask.Cell(x, y)) != 0) return false;
        return true;
    }

    private void Show(HintBoard b, BotMove move)
    {
        var slot = decks!.deck[move.slot];
        var pieces = slot.Pieces;
        var cells = HintBoard.CellsOf(b.state.slotShapes[move.slot], move.x, move.y);
        ghost = new GameObject("HintGhost", layer ?? transform);
        var group = ghost.AddComponent<CanvasGroup>();
        group.alpha = 0.8f;
        ghostAt.Clear();
        ghostPieces.Clear();
        ghostLabels.Clear();
        for (var i = 0; i < cells.Length; i++)
        {
            var order = b.pieceOfItem[move.slot];
            var p = i < order.Length && order[i] < pieces.Count ? pieces[order[i]] : null;
            ghostAt.Add(cells[i]);
            var (piece, label) = GhostPiece(ghost.transform, p);
            ghostPieces.Add(piece);
            ghostLabels.Add((p, label, p?.displayValue ?? 0));
        }
        group.TweenFade(0.3f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        ringedHome = slot.holder;
        slotRing = Ui.Box(layer ?? transform, "HintSlot", Vector3.Zero, new Vector2(210, 210), Color.clear, 26);
        slotRing.outlineThickness = 6;
        slotRing.outlineColor = Theme.good;
        slotRing.raycastTarget = false;
        slotRing.transform.TweenScale(1.06f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        shownMove = move;
        shownFor = 0;
        state = HintState.Shown;
        Place();
        RefreshBadge();
    }

    private static (Transform piece, Label label) GhostPiece(Transform parent, GamePiece? p)
    {
        var kind = p?.pieceColor ?? PieceColor.Red;
        var img = Ui.Box(parent, "Ghost", Vector3.Zero, new Vector2(Parameters.cellSize, Parameters.cellSize), Color.white, 0, ImageShape.Rect);
        img.sprite = PieceArt.For(kind);
        img.raycastTarget = false;
        var label = Ui.Text(img.transform, "Value", ValueText(p), new Vector3(0, 2, 0), new Vector2(58, 50), 34, p?.label?.color ?? Color.white);
        return (img.transform, label);
    }

    private static string ValueText(GamePiece? p) =>
        p == null || p.displayValue == 0 ? "" : p.hidden ? "?" : p.displayValue.ToString(System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>Puts the hint away.</summary>
    public void Hide()
    {
        if (ghost != null) { Tweens.Kill(ghost.GetComponent<CanvasGroup>()!); Destroy(ghost); }
        if (slotRing != null) { Tweens.Kill(slotRing.transform); Destroy(slotRing.gameObject); }
        ghost = null;
        slotRing = null;
        ringedHome = null;
        ghostAt.Clear();
        ghostPieces.Clear();
        ghostLabels.Clear();
        shownMove = null;
        if (state == HintState.Shown) state = HintState.Idle;
    }

    private void StopThinking()
    {
        state = HintState.Idle;
        if (icon == null) return;
        Tweens.Kill(icon);
        icon.localScale = Vector3.One;
    }

    private void ShowNote(string key, float seconds)
    {
        if (note == null) return;
        Ui.SetKey(noteLabel, key);
        note.SetActive(true);
        noteFor = seconds;
    }

    private void HideNote()
    {
        if (note != null) note.SetActive(false);
    }

    private static void Invalid() => SFXController.instance?.PlaySoundFX(SoundSFX.Invalid);

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (note != null && note.activeSelf && state != HintState.Thinking && (noteFor -= dt) <= 0) HideNote();
        if (state == HintState.Shown && (shownFor += dt) >= showSeconds) Hide();
        if ((badgeCheck -= dt) <= 0) RefreshBadge();
    }

    // the ghost follows the cells and the ring its slot, wherever the canvas's shape puts them
    protected override void LateUpdate()
    {
        if (state == HintState.Shown) Place();
    }

    private void Place()
    {
        if (board == null) return;
        for (var i = 0; i < ghostPieces.Count; i++)
        {
            var (x, y) = ghostAt[i];
            if (board.grid[x, y] is { } cell) ghostPieces[i].position = cell.transform.position;
        }
        for (var i = 0; i < ghostLabels.Count; i++)
        {
            var (source, label, shown) = ghostLabels[i];
            if (source == null || source.displayValue == shown) continue;
            label.text = ValueText(source);
            ghostLabels[i] = (source, label, source.displayValue);
        }
        if (slotRing != null && ringedHome != null)
        {
            slotRing.transform.position = ringedHome.position;
            // well inside the home, pulse included: a slot at the canvas edge keeps its whole ring
            slotRing.transform.size = ringedHome.size * 0.84f;
        }
    }

    private void RefreshBadge()
    {
        badgeCheck = 1;
        var left = FreeLeft();
        if (freeBadge != null) freeBadge.SetActive(left > 0);
        if (priceBadge != null) priceBadge.SetActive(left == 0);
        if (freeLabel != null) freeLabel.text = left.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }

    private int FreeLeft() => HintAllowance.Left(Store, Account, LocalNow);

    private static KeyValueStore? Store => GameContext.current.platform?.store;
    private static string Account => GameContext.current.cloud?.Auth.CurrentUser?.UserId ?? "guest";
    private static DateTime LocalNow => Helpers.utcNow().ToLocalTime();
}
