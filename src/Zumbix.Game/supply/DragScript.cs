using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Supply;

/// <summary>
/// Moves a whole deck slot with the pointer: the group sits under a mouse and lifts above a finger
/// (which would hide it otherwise), the cells it would
/// cover light up when every piece is over a free cell, a release there drops each piece into its
/// cell, anywhere else the group flies back. A tap on a main slot turns the group a quarter turn.
/// </summary>
public sealed class DragScript : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, ICancelHandler, IPointerClickHandler
{
    // the slot's home; the slot's builder sets it
    public Transform firstParent = null!;
    /// <summary>How far above a finger the group is held; a mouse holds it under the pointer.</summary>
    public float yOffset = 100;
    public float boxOffset = 24;
    public int gridLayer = 8;
    public int cubeLayer = 9;
    public float resetTime = 0.3f;
    public GamePiece[] cube = Array.Empty<GamePiece>();
    public BoxCollider2D?[] overlapGrid = Array.Empty<BoxCollider2D?>();
    public BoxCollider2D?[] overlapCube = Array.Empty<BoxCollider2D?>();
    public Vector2 pointA0, pointB0;
    /// <summary>One flag for all slots: the group being dragged may be dropped where it is.</summary>
    private static readonly HostLocal<bool> isDropValidPerGame = new(() => false);
    /// <summary>Kept per game (host): two games in one process never share it.</summary>
    public static bool isDropValid
    {
        get => isDropValidPerGame.Value;
        set => isDropValidPerGame.Value = value;
    }
    public RotationState rotationState = RotationState.Default;
    public DeckController? deckController;
    public DeckPurpose deckPurpose = DeckPurpose.Default;
    public GameObject? gameController;
    public Transform? gamePanel;
    public Base? myBase;
    public bool showHand;
    public ShowSelfTouch? hand;
    public Transform? chargePoint;
    public Template? priceTagTemplate;

    // the slot's builder adds the Deck before this component
    private Deck slot = null!;
    private bool dragging;
    // filled again on every pointer move of a drag
    private readonly List<GamePiece> dragged = new();
    private readonly List<XY> lit = new();
    private readonly int[,] cheatCells = new int[Parameters.baseSize, Parameters.baseSize];
    // the pointer of the last drag move, in world units and in window pixels: when the canvas turns
    // the pointer stays on its pixel while the world under it changes
    private Vector2 pointerWorld, pointerPixel;
    // a paid drop waits for the cloud where it was let go
    private bool awaitingCharge;
    private bool listening;

    protected override void Awake()
    {
        if (GetComponent<Deck>() is { } deck) slot = deck;
    }

    protected override void Start()
    {
        if (firstParent == null && transform.parent is { } parent) firstParent = parent;
        gameController = GameObject.FindWithTag("GameController");
        gamePanel = GameObject.FindWithTag("GamePanel")?.transform;
        myBase = GameObject.FindWithTag("Base")?.GetComponent<Base>();
        if (deckController != null) deckPurpose = deckController.deckPurpose;
        host.OrientationChanged += OnTurned;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) host.OrientationChanged -= OnTurned;
    }

    // The canvas turned (the window went from tall to wide or back): the homes, the board and its
    // cells have their new places already. A dragged group goes back under the pointer and is
    // checked against the cells now under it; a group flying home aims at the new home; a group
    // waiting for a charge stays over the cells it will drop into.
    private void OnTurned(CanvasOrientation orientation)
    {
        if (dragging)
        {
            var at = host.canvas.ScreenToWorld(pointerPixel);
            transform.position += new Vector3(at - pointerWorld, 0);
            pointerWorld = at;
            CheckDrop(dragged);
        }
        else if (awaitingCharge)
        {
            if (cube.Length > 0 && overlapGrid.Length > 0 && overlapGrid[0] is { } cell)
                transform.position += cell.transform.position - cube[0].transform.position;
        }
        else if (firstParent != null && transform.parent != firstParent && slot != null && slot.PieceCount > 0)
        {
            Tweens.Kill(transform);
            FlyHome();
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // an empty slot (or one still settling) has nothing to drag
        if (slot == null || slot.PieceCount == 0 || gamePanel == null || chargePending) return;
        dragging = true;
        deckController?.deckActiveEvent.Invoke(gameObject);
        Tweens.Kill(transform);
        transform.SetParent(gamePanel, true);
        transform.localScale = new Vector3(1 / Parameters.deckScale, 1 / Parameters.deckScale, 1);
        gameObject.blocksRaycasts = false;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        var lift = LiftFor(e);
        pointerWorld = e.position;
        pointerPixel = host.canvas.WorldToScreenPoint(e.position);
        if (showHand) hand?.ShowHand(new Vector2(e.position.X, e.position.Y + lift + 20));
        transform.position = new Vector3(e.position.X, e.position.Y + lift, 0);
        var pieces = dragged;
        CheckDrop(pieces);
    }

    // finds the cell under each piece of the group where it is now, and lights them when it may drop
    private void CheckDrop(List<GamePiece> pieces)
    {
        slot.CollectPieces(pieces);
        if (cube.Length != pieces.Count)
        {
            cube = new GamePiece[pieces.Count];
            overlapGrid = new BoxCollider2D[pieces.Count];
            overlapCube = new BoxCollider2D[pieces.Count];
        }
        isDropValid = false;
        var anyOccupied = false;
        var allFound = pieces.Count > 0;
        var gridMask = 1 << gridLayer;
        var cubeMask = 1 << cubeLayer;
        for (var i = 0; i < pieces.Count; i++)
        {
            cube[i] = pieces[i];
            var p = pieces[i].transform.position;
            var c = new Vector2(p.X, p.Y);
            pointA0 = c - new Vector2(boxOffset, boxOffset);
            pointB0 = c + new Vector2(boxOffset, boxOffset);
            var underCube = overlapCube[i] = Physics2D.OverlapArea(pointA0, pointB0, cubeMask);
            var underGrid = overlapGrid[i] = Physics2D.OverlapArea(pointA0, pointB0, gridMask);
            if (underGrid == null) allFound = false;
            // a board piece counts as "under" this piece when it sits in the cell found under it
            else if (underCube != null && underCube.transform.parent == underGrid.transform) anyOccupied = true;
            else if (underGrid.gameObject.GetComponent<GridCell>()?.piece is { retired: false }) anyOccupied = true;
        }
        isDropValid = allFound && !anyOccupied && DistinctCells();
        SetCellStatus(false);
        if (showCheatValues)
        {
            if (isDropValid) ShowCheatValues(cube, overlapGrid);
            else myBase?.ResetCheatValues();
        }
    }

    /// <summary>How far above the pointer a drag holds the group: only a finger needs the group out from under it.</summary>
    public float LiftFor(PointerEventData e) => e.touch ? yOffset : 0;

    private bool DistinctCells()
    {
        for (var i = 0; i < overlapGrid.Length; i++)
            for (var j = i + 1; j < overlapGrid.Length; j++)
                if (overlapGrid[i] == overlapGrid[j]) return false;
        return true;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!dragging) return;
        dragging = false;
        if (showHand) hand?.HideHand();
        SetCellStatus(true);
        myBase?.ResetCheatValues();
        var valid = isDropValid;
        isDropValid = false;
        if (!valid) { FlyBack(); return; }
        if (deckPurpose == DeckPurpose.Booster && cube.Length > 0 && TakeFromStock(cube[0].pieceColor)) { Drop(); return; }
        var gold = GoldObserver.instance;
        Booster? charge = deckPurpose == DeckPurpose.Booster && cube.Length > 0 ? GoldObserver.BoosterOf(cube[0].pieceColor)
            : deckPurpose == DeckPurpose.Default && rotationState != RotationState.Default ? Booster.Rotation
            : null;
        if (charge is not { } booster || gold == null) { Drop(); return; }
        // too little gold for a booster: say so now rather than charge, be refused and fly back
        if (deckPurpose == DeckPurpose.Booster && gold.priceList != null && gold.priceList.TryGetValue(booster, out var price) && gold.goldTotal < price)
        {
            FlyBack();
            deckController?.ShowNotEnoughGoldsPanel();
            return;
        }
        // a paid drop lands once the cloud took the charge; until then the group waits where it was let go
        chargePending = true;
        awaitingCharge = true;
        gold.DoChargePlayer(booster, taken =>
        {
            chargePending = false;
            awaitingCharge = false;
            if (!gameObject.alive) return;
            if (!taken) { UndoTurn(); FlyBack(); return; }
            if (booster == Booster.Rotation)
            {
                if (chargePoint != null && chargePoint.childCount > 0)
                    chargePoint.GetChild(0).gameObject.GetComponent<CoinExpense>()?.Dismiss();
            }
            else DisplayCharge();
            Drop();
        });
    }

    // a Bomb or Magic piece the player owns is spent from the stock instead of being paid for
    private static bool TakeFromStock(PieceColor color)
    {
        var inventory = ConsumableManager.instance;
        if (inventory == null) return false;
        var stock = color switch
        {
            PieceColor.Bomb => inventory.bombBoosterCount,
            PieceColor.Magic12 => inventory.magicBoosterCount,
            _ => 0,
        };
        if (stock <= 0) return false;
        inventory.BoosterUsed(color, -1);
        return true;
    }

    private static readonly HostLocal<bool> chargePendingPerGame = new(() => false);

    /// <summary>A paid drop waits for the cloud: no group may be picked up meanwhile (per game).</summary>
    public static bool chargePending
    {
        get => chargePendingPerGame.Value;
        private set => chargePendingPerGame.Value = value;
    }

    private void Drop()
    {
        Record();
        // only a valid drop lands, and a drop is valid with a cell found under every piece
        for (var i = 0; i < cube.Length; i++) cube[i].DropPiece(overlapGrid[i]!.transform);
        SFXController.instance?.PlaySoundFX(SoundSFX.Drop);
        ResetHolder();
        var classic = gameController != null ? gameController.GetComponent<GameController>() : null;
        if (classic != null) classic.dropState = DropState.Dropped;
        else gameController?.GetComponent<Modes.LevelGameController>()?.ProcessDrop(deckPurpose);
    }

    // the game's record gets the drop before it lands: a shuffle draws by the entry it made
    private void Record()
    {
        var record = GameRandom.record;
        if (record == null || cube.Length == 0) return;
        Span<(int x, int y)> cells = stackalloc (int, int)[cube.Length];
        Span<int> toggled = stackalloc int[cube.Length];
        var t = 0;
        for (var i = 0; i < cube.Length; i++)
        {
            var cell = overlapGrid[i]!.gameObject.GetComponent<GridCell>();
            if (cell == null) return;
            cells[i] = (cell.posX, cell.posY);
            if (cube[i].valueTogglingEnabled) toggled[t++] = cube[i].displayValue;
        }
        if (deckPurpose == DeckPurpose.Default)
        {
            record.Slot(slot.deckNumber, cells, toggled[..t]);
            return;
        }
        DropSource? kind = cube[0].pieceColor switch
        {
            PieceColor.Bomb => DropSource.Bomb,
            PieceColor.Magic12 => DropSource.Magic,
            PieceColor.RowCleaner => DropSource.RowCleaner,
            PieceColor.ColCleaner => DropSource.ColCleaner,
            PieceColor.Shuffle => DropSource.Shuffle,
            _ => null,
        };
        if (kind is { } k) record.Booster(k, cells[0].x, cells[0].y);
    }

    private void FlyBack()
    {
        SFXController.instance?.PlaySoundFX(SoundSFX.Invalid);
        ResetHolder();
    }

    // a turn that was not paid for is taken back, with its price tag
    private void UndoTurn()
    {
        if (rotationState == RotationState.Default) return;
        rotationState = RotationState.Default;
        SetCoinExpense(rotationState);
        transform.TweenLocalRotate(0, 0.3f);
        foreach (var p in slot.Pieces) p.transform.TweenLocalRotate(0, 0.3f);
    }

    public void OnCancel(PointerEventData e)
    {
        if (!dragging) return;
        dragging = false;
        if (showHand) hand?.HideHand();
        isDropValid = false;
        SetCellStatus(true);
        myBase?.ResetCheatValues();
        ResetHolder();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (deckPurpose != DeckPurpose.Default || slot == null || slot.PieceCount == 0) return;
        var gold = GoldObserver.instance;
        if (gold == null || !gold.priceListReceived || gold.priceList == null) return;
        gold.priceList.TryGetValue(Booster.Rotation, out var price);
        if (gold.goldTotal < price)
        {
            deckController?.ShowNotEnoughGoldsPanel();
            return;
        }
        rotationState = EnumUtil.Next(rotationState);
        SetCoinExpense(rotationState);
        var k = (int)rotationState;
        transform.TweenLocalRotate(-90 * k, 0.3f);
        foreach (var p in slot.Pieces) p.transform.TweenLocalRotate(90 * k, 0.3f);
    }

    public void SetCellStatus(bool isDropped)
    {
        if (myBase?.gridHighlightEvent == null) return;
        // the cells only read the list while they are told
        var list = lit;
        list.Clear();
        if (isDropValid && !isDropped)
            foreach (var g in overlapGrid)
            {
                var cell = g?.gameObject.GetComponent<GridCell>();
                if (cell != null) list.Add(new XY(cell.posX, cell.posY));
            }
        myBase.gridHighlightEvent.Invoke(list);
    }

    public void ResetHolder()
    {
        deckController?.deckActiveEvent.Invoke(null);
        if (slot.PieceCount == 0)
        {
            transform.SetParent(firstParent, false);
            transform.localScale = Vector3.One;
            transform.localPosition = Vector3.Zero;
            rotationState = RotationState.Default;
            transform.localRotation = 0;
        }
        else FlyHome();
        gameObject.blocksRaycasts = true;
    }

    private void FlyHome()
    {
        var home = firstParent;
        transform.TweenMove(home.position, resetTime).OnComplete(() =>
        {
            if (!gameObject.alive || dragging) return;
            transform.SetParent(home, true);
            transform.localPosition = Vector3.Zero;
        });
        transform.TweenScale(Vector3.One, resetTime);
    }

    public void DisplayCharge()
    {
        if (firstParent == null || firstParent.childCount == 0) return;
        var original = firstParent.GetChild(0);
        if (original == transform) return;
        var copy = new GameObject(original.gameObject.name + " charge", firstParent);
        copy.transform.position = original.position;
        var label = original.gameObject.GetComponentInChildren<Label>();
        if (label != null)
        {
            copy.transform.size = original.size;
            var l = copy.AddComponent<Label>();
            l.text = label.text; l.fontSize = label.fontSize; l.color = label.color;
        }
        original.localScale = Vector3.Zero;
        if (original.childCount > 0) original.GetChild(0).localScale = Vector3.Zero;
        SFXController.instance?.PlaySoundFX(SoundSFX.ChargeCoin);
        copy.transform.TweenLocalMoveX(-1000, 1f).OnComplete(() =>
        {
            original.localScale = new Vector3(1, 0, 1);
            original.TweenScaleY(1, 0.5f);
            if (original.childCount > 0)
            {
                var child = original.GetChild(0);
                child.localScale = new Vector3(1, 0, 1);
                child.TweenScaleY(1, 0.5f);
            }
            Destroy(copy);
        });
    }

    public void SetCoinExpense(RotationState rotation)
    {
        if (chargePoint == null) return;
        if (rotation == RotationState.Default)
        {
            if (chargePoint.childCount > 0) chargePoint.GetChild(0).gameObject.GetComponent<CoinExpense>()?.Cancel();
        }
        else if (rotation == RotationState.R90 && priceTagTemplate != null)
        {
            var tag = priceTagTemplate.Instantiate(chargePoint);
            tag.GetComponent<CoinExpense>()?.SetCharge(Booster.Rotation);
        }
    }

    public void ShowCheatValues(GamePiece[] pieces, BoxCollider2D?[] cells)
    {
        if (myBase == null) return;
        myBase.ResetCheatValues();
        var m = cheatCells;
        Array.Clear(m);
        for (var i = 0; i < pieces.Length && i < cells.Length; i++)
        {
            var cell = cells[i]?.gameObject.GetComponent<GridCell>();
            if (cell != null) m[cell.posX, cell.posY] = pieces[i].displayValue;
        }
        myBase.ProcessCheatValues(m);
    }

    /// <summary>The totals preview is on for this game.</summary>
    public bool showCheatValues
    {
        get
        {
            var classic = gameController?.GetComponent<GameController>();
            if (classic != null) return classic.showCheatValues > 0;
            return gameController?.GetComponent<Modes.LevelGameController>() is { showCheatValues: true };
        }
    }
}
