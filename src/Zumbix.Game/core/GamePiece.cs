/*
 * Keeps a tile's colour, number and leaving state in step with its sprite and label, and animates
 * its moves. SetDeckPiece or SetPiece sets it up, DropPiece puts it in a cell, and Retire,
 * GetLost, ClearPiece or Explode takes it off, usually through a delayed DestroyMe. The parent
 * transform is the tile's place on the board: parentCell, piece and Neighbors read it, so work
 * that needs the cell must come before the tile is re-parented. GridCell reads the retired flag to
 * pass over a tile that is still its child.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Core;

/// <summary>
/// One numbered tile. It waits in a deck slot, is dropped into a board cell, and leaves in a clear,
/// a cleaner, a bomb or with its scene. Its kind decides its picture and what a clear does to it.
/// </summary>
public sealed class GamePiece : Component
{
    /// <summary>
    /// The real number, kept even while the label shows a question mark; 0 means no number and
    /// gives an empty label.
    /// </summary>
    public int displayValue;
    /// <summary>
    /// Change it through SetPieceColor; writing the field alone leaves the old sprite showing.
    /// </summary>
    public PieceColor pieceColor;
    public bool hidden;
    public bool valueTogglingEnabled;
    /// <summary>
    /// While true, GridCell.livePiece passes over this piece even though it is still a child of the
    /// cell.
    /// </summary>
    public bool retired;
    /// <summary>
    /// Filled by Magic, because pieceColor then reads Magicked and the level's task still needs the
    /// colour the piece had.
    /// </summary>
    public PieceColor beforeMagicColor;
    /// <summary>
    /// The flight to the rail built by DoRetire; null until then, and killed before the piece goes.
    /// </summary>
    public Sequence? s;
    public Base? myBase;
    public GameController? gameController;
    public Modes.LevelGameController? levelGameController;

    // scene assets
    public Image? image;
    public Label? label;
    public BoxCollider2D? box;
    public PieceToggler? toggler;
    public PieceUnknowner? unknowner;
    public PieceBomber? bomber;
    public CleanerPiece? cleaner;
    public ShufflePiece? shuffler;
    public int minParticleCount = 6;
    public int maxParticleCount = 11;
    public ParticleScript burstParticle = new();
    public HalleyScript trailParticle = new();
    public Template? explosionTemplate;
    public Color labelColor = Color.white;

    protected override void Awake()
    {
        ShowSprite();
        myBase = GameObject.FindWithTag("Base")?.GetComponent<Base>();
        var controllers = GameObject.FindWithTag("GameController");
        levelGameController = controllers?.GetComponent<Modes.LevelGameController>();
        // The level controller wins: gameController is looked up only when the tagged object has
        // none, so Awake sets at most one of the two.
        if (levelGameController == null) gameController = controllers?.GetComponent<GameController>();
    }

    // a Blue, Orange or Purple piece leaving counts for the level's task of its colour
    private void ReportTaskItem(PieceColor color, Transform? from)
    {
        // Outside a level there is no task to count for, so callers may report any colour without
        // checking first.
        if (levelGameController == null) return;
        var item = PieceLives.TaskItemOf(color);
        if (item != TaskItem.Default) levelGameController.ColorItemCollected(item, from, PieceArt.For(color));
    }

    private void ShowSprite()
    {
        if (image != null) image.sprite = PieceArt.For(pieceColor);
    }

    public void SetPieceColor(PieceColor color)
    {
        pieceColor = color;
        ShowSprite();
    }

    /// <summary>
    /// The fields change even without a label. A value of 5 shows "5", or "?" when hidden; 0 shows
    /// nothing, hidden or not, which is why the special pieces can pass 0 with isHidden true.
    /// </summary>
    public void SetValue(int value, bool isHidden)
    {
        displayValue = value;
        hidden = isHidden;
        if (label == null) return;
        label.text = value > 0 && isHidden ? "?" : value == 0 ? "" : value.ToString(CultureInfo.CurrentCulture);
    }

    public void SetPiece(PieceColor color, int value, bool boxEnabled, bool togglingEnabled, bool isHidden, bool isCentered)
    {
        SetPieceColor(color);
        SetValue(value, isHidden);
        if (box != null) box.enabled = boxEnabled;
        valueTogglingEnabled = togglingEnabled;
        // An uncentred piece stays where it stands. A centred one starts 500 to 900 units above
        // its parent's centre and bounces down; the height comes from the visual source, so the
        // fall uses up none of the draws that a replay depends on.
        if (!isCentered) return;
        transform.localPosition = new Vector3(0, GameRandom.visual.Range(500f, 900f), 0);
        transform.TweenLocalMove(Vector3.Zero, 0.6f).SetEase(Ease.OutBounce).SetSnapping()
            .OnComplete(Punch);
    }

    private void Punch() =>
        transform.TweenPunchPosition(new Vector3(0, 10, 0), 0.3f, 10, 1f).SetSnapping();

    /// <summary>
    /// Turns a deck entry into a piece: colour and value first, then the helper component that
    /// gives the kind its behaviour. Kinds without a number ignore value and store 0.
    /// </summary>
    public void SetDeckPiece(DeckPieceType type, int value)
    {
        switch (type)
        {
            case DeckPieceType.Red: case DeckPieceType.Green: case DeckPieceType.Blue:
            case DeckPieceType.Orange: case DeckPieceType.Purple: case DeckPieceType.Magicked:
                // The cast works only while these six kinds have the same numbers in DeckPieceType
                // and PieceColor; renumbering either enum would give wrong colours.
                SetPieceColor((PieceColor)(int)type);
                SetValue(value, false);
                break;
            case DeckPieceType.Bomb:
                SetPieceColor(PieceColor.Bomb); SetValue(0, true);
                if (bomber != null) bomber.enabled = true;
                break;
            case DeckPieceType.Magic12:
                SetPieceColor(PieceColor.Magic12); SetValue(0, true);
                break;
            case DeckPieceType.Unknown:
                // An unknown piece is an ordinary red one underneath: displayValue holds the true
                // number and only the label hides it.
                SetPieceColor(PieceColor.Red); SetValue(value, true);
                EnableUnknown(true);
                break;
            case DeckPieceType.Toggling:
                SetPieceColor(PieceColor.Red); SetValue(value, false);
                EnableToggling(true);
                break;
            case DeckPieceType.RowCleaner:
                SetPieceColor(PieceColor.RowCleaner); SetValue(0, true);
                if (cleaner != null) cleaner.enabled = true;
                break;
            case DeckPieceType.ColCleaner:
                SetPieceColor(PieceColor.ColCleaner); SetValue(0, true);
                if (cleaner != null) cleaner.enabled = true;
                break;
            case DeckPieceType.Shuffle:
                SetPieceColor(PieceColor.Shuffle); SetValue(0, true);
                if (shuffler != null) shuffler.enabled = true;
                break;
            default:
                SetPieceColor(PieceColor.Red); SetValue(value, false);
                break;
        }
    }

    public void EnableToggling(bool enable)
    {
        valueTogglingEnabled = enable;
        if (toggler != null) toggler.enabled = enable;
        // Black marks a toggling number; switching off goes back to labelColor, not to whatever
        // colour the label had before.
        if (label != null) label.color = enable ? Color.black : labelColor;
    }

    public void EnableUnknown(bool enable)
    {
        if (unknowner != null) unknowner.enabled = enable;
        // Writes the same number again so that the label is redrawn: true covers it with a
        // question mark, false reveals it.
        SetValue(displayValue, enable);
    }

    /// <summary>The board cell this piece sits in, if its parent is one.</summary>
    public GridCell? parentCell => transform.parent?.gameObject.GetComponent<GridCell>();

    /// <summary>
    /// Builds a new snapshot at each read, so changing the result does not change the tile. The
    /// location is (-1, -1) when the parent is not a board cell, as in a deck slot.
    /// </summary>
    public Piece piece
    {
        get
        {
            var cell = parentCell;
            return new Piece
            {
                value = displayValue,
                pieceColor = pieceColor,
                togglingEnabled = valueTogglingEnabled,
                hidden = hidden,
                location = cell != null ? new XY(cell.posX, cell.posY) : new XY(-1, -1),
            };
        }
    }

    // ---- moving ----
    public void DropPiece(Transform target)
    {
        transform.SetParent(target, false);
        transform.localPosition = Vector3.Zero;
        // Scale and rotation are reset too, since the piece may arrive from a parent where it was
        // shown at another size.
        transform.localScale = Vector3.One;
        transform.localRotation = 0;
        if (box != null) box.enabled = true;
        Punch();
    }

    public void Shuffle(Transform? temp, Transform target, float duration)
    {
        // During the trip the piece hangs under temp, so its old cell no longer holds it and the
        // target does not hold it yet; it joins the target only on arrival. With no temp the aim
        // is the target's world position.
        transform.SetParent(temp, true);
        // aimed in the travel parent's space: the target's world place changes when the canvas turns
        var aim = temp != null ? temp.InverseTransformPoint(new Vector2(target.position.X, target.position.Y)) : new Vector2(target.position.X, target.position.Y);
        transform.TweenLocalMove(new Vector3(aim.X, aim.Y, 0), duration).OnComplete(() =>
        {
            // The piece or its target may have been destroyed during the trip, and then there is
            // nothing left to attach.
            if (!gameObject.alive || !target.gameObject.alive) return;
            transform.SetParent(target, false);
            transform.localPosition = Vector3.Zero;
        });
    }

    public void Magic(int value, Vector2 magic)
    {
        SetValue(value, false);
        // Must come before SetPieceColor, which overwrites the colour being remembered.
        beforeMagicColor = pieceColor;
        SetPieceColor(PieceColor.Magicked);
        if (label != null) label.color = PieceArt.magickedText;
        transform.TweenPunchPosition(PunchDirection(magic), 0.2f, 10, 1f);
    }

    /// <summary>Nudges toward the magic piece: along the column when in its column, else along the row.</summary>
    private Vector3 PunchDirection(Vector2 magic)
    {
        // The cell gives the direction, so the piece must still be on the board. For a piece at
        // (3, 2) and magic at (3, 5) the columns match and 2 is less than 5, so it is nudged by
        // (0, -40): posY grows downwards while local y grows upwards.
        var cell = parentCell;
        if (cell == null) return Vector3.Zero;
        if (cell.posX == (int)magic.X) return cell.posY < (int)magic.Y ? new Vector3(0, -40, 0) : new Vector3(0, 40, 0);
        return cell.posX < (int)magic.X ? new Vector3(40, 0, 0) : new Vector3(-40, 0, 0);
    }

    // ---- leaving ----
    public void Retire(Transform? retireParent, int retireDistance)
    {
        // Cleaners, bombs and shuffle pieces have no case here, so Retire leaves them as they are.
        switch (pieceColor)
        {
            case PieceColor.Red:
                retired = true;
                DoRetire(retireParent, retireDistance);
                break;
            case PieceColor.Blue:
                retired = true;
                // Reported before DoRetire, which moves the piece to the rail; afterwards
                // transform.parent would no longer be the board cell it left.
                ReportTaskItem(pieceColor, transform.parent);
                DoRetire(retireParent, retireDistance);
                break;
            case PieceColor.Green:
                DoRetire(retireParent, retireDistance);
                break;
            case PieceColor.Orange:
            case PieceColor.Purple:
                BurstParticles();
                ReportTaskItem(pieceColor, transform.parent);
                DoRetire(retireParent, retireDistance);
                break;
            case PieceColor.Magic12:
                retired = true;
                BurstParticles();
                Invoke(DestroyMe, 0.2f);
                break;
            case PieceColor.Magicked:
                retired = true;
                // The piece counts for the colour it had before the magic, as Magicked itself is
                // no task colour.
                ReportTaskItem(beforeMagicColor, transform.parent);
                DoRetire(retireParent, retireDistance);
                BurstParticles();
                break;
        }
    }

    private void DoRetire(Transform? retireTransform, int retireDistance)
    {
        // With no rail to fly to, the piece just waits 0.2 seconds in place and goes.
        if (retireTransform == null) { Invoke(DestroyMe, 0.2f); return; }
        transform.SetParent(retireTransform, true);
        // Each step costs an eighth of retirementTripTime, plus one for the start: distance 0
        // takes one eighth, distance 7 the whole time.
        var duration = Parameters.retirementTripTime * 0.125f * (retireDistance + 1);
        s = Tweens.Sequence(transform);
        // to the rail cell's centre in its own space, which moves with the board when the canvas turns
        s.Append(transform.TweenLocalMove(Vector3.Zero, duration))
         .AppendCallback(() => Invoke(DestroyMe, 0.2f));
        // Flights of 0.1 seconds or less get no trail. On longer ones the scale tween, inserted at
        // time 0 beside the move, doubles as a hook that lays ten trail particles at the piece's
        // current position on each update.
        if (duration > 0.1f)
        {
            var layer = ParticleLayer.For(PanelOf(retireTransform));
            s.Insert(0, transform.TweenScale(Vector3.One, duration - 0.2f).OnUpdate(() =>
            {
                var p = transform.position;
                for (var i = 0; i < 10; i++) trailParticle.SetParticle(layer, new Vector2(p.X, p.Y));
            }));
        }
    }

    public void GetLost()
    {
        // one table of lives serves the board and the simulator
        switch (PieceLives.OnLost(pieceColor))
        {
            case LostEffect.Leave:
                retired = true;
                // Detaching empties the cell at once, and the far position keeps the piece out of
                // sight until it is destroyed.
                transform.SetParent(null, false);
                transform.localPosition = new Vector3(2000, 2000, 2000);
                Invoke(DestroyMe, 0.2f);
                break;
            case LostEffect.LoseValue:
                SetValue(0, false);
                // The piece stays on the board with its colour, but blank.
                break;
            case LostEffect.BecomeRed:
                SetPieceColor(PieceColor.Red);
                break;
            case LostEffect.BecomeOrange:
                SetPieceColor(PieceColor.Orange);
                break;
            case LostEffect.Retire:
                // Only the flag changes: the piece keeps its parent, and livePiece stops returning
                // it.
                retired = true;
                break;
        }
    }

    public void ClearPiece()
    {
        if (pieceColor is PieceColor.RowCleaner or PieceColor.ColCleaner)
        {
            // A cleaner leaves as two halves: a copy slides to +1000 while this piece slides to
            // -1000, along x for a row and along y for a column. Without a board there is no
            // template, so only this piece moves.
            var horizontal = pieceColor == PieceColor.RowCleaner;
            var boardParent = myBase != null ? myBase.transform.parent : transform.parent;
            var cp = myBase != null ? myBase.gameBoard.pieceTemplate.Instantiate<GamePiece>(transform.parent) : null;
            if (cp != null)
            {
                var copy = cp.gameObject;
                copy.transform.position = transform.position;
                cp.SetPieceColor(pieceColor);
                cp.SetValue(0, true);
                // The copy is only a picture, so its cleaner is switched off to keep it from
                // acting as a second one.
                if (cp.cleaner != null) cp.cleaner.enabled = false;
                copy.transform.SetParent(boardParent, true);
                var tw = horizontal ? copy.transform.TweenLocalMoveX(1000, 2f) : copy.transform.TweenLocalMoveY(1000, 2f);
                tw.OnComplete(() => Destroy(copy));
            }
            retired = true;
            if (cleaner != null) cleaner.enabled = false;
            // Moved out of the cell to the board's parent, so the slide is measured there and the
            // cell is free.
            transform.SetParent(boardParent, true);
            var own = horizontal ? transform.TweenLocalMoveX(-1000, 2f) : transform.TweenLocalMoveY(-1000, 2f);
            own.OnComplete(DestroyMe);
            BurstParticles();
            return;
        }
        ReportTaskItem(pieceColor, transform);
        retired = true;
        BurstParticles();
        Invoke(DestroyMe, 0.2f);
    }

    public void Explode()
    {
        if (bomber != null) bomber.enabled = false;
        SFXController.instance?.PlaySoundFX(SoundSFX.Explosion);
        var boardParent = myBase != null ? myBase.transform.parent : transform.parent;
        if (explosionTemplate != null)
        {
            var fx = explosionTemplate.Instantiate(transform);
            fx.transform.localPosition = Vector3.Zero;
            // Placed at the piece's centre first, then handed to the board's parent so that it
            // does not go when the piece does.
            fx.transform.SetParent(boardParent, true);
            Destroy(fx, 0.3f);
        }
        (myBase?.panel ?? boardParent)?.TweenShakePosition(0.7f, 15, 10, 90, true);
        // Neighbours go whatever their colour, without asking PieceLives, and a bomb among them
        // does not set off its own explosion.
        foreach (var n in Neighbors())
        {
            n.BurstParticles();
            n.ReportTaskItem(n.pieceColor, n.transform.parent);
            n.retired = true;
            // Comes last, since the burst and the report still need the neighbour's position and
            // parent. It bypasses DestroyMe, so OnDestroy does the tween cleanup.
            DestroyImmediate(n.gameObject);
        }
        retired = true;
        BurstParticles();
        Invoke(DestroyMe, 0.2f);
    }

    /// <summary>The pieces in the up to eight cells around this piece's cell, in direction order.</summary>
    public List<GamePiece> Neighbors()
    {
        var list = new List<GamePiece>();
        var cell = parentCell;
        // A piece outside a cell or without a board has no neighbours, and the caller gets an
        // empty list, not null.
        if (cell == null || myBase == null) return list;
        foreach (Direction d in Enum.GetValues<Direction>())
        {
            var n = Helpers.NextGridXY(cell.posX, cell.posY, d, Parameters.baseSize);
            if (n == null) continue;
            var p = myBase.PieceAt(n.posx, n.posy);
            if (p != null) list.Add(p);
        }
        return list;
    }

    public void BurstParticles()
    {
        var panel = PanelOf(transform);
        if (panel == null) return;
        var layer = ParticleLayer.For(panel);
        // The upper bound is exclusive: 6 and 11 give 6 to 10 particles. Taking at least minimum
        // plus one keeps the range from being empty when the maximum is set too low.
        var n = GameRandom.visual.Range(minParticleCount, Math.Max(minParticleCount + 1, maxParticleCount));
        var pos = transform.position;
        var sprite = PieceArt.For(pieceColor);
        for (var i = 0; i < n; i++) burstParticle.Spawn(layer, new Vector2(pos.X, pos.Y), sprite, Color.white);
    }

    /// <summary>The panel three levels above a piece (piece, cell, board, panel), or the nearest there is.</summary>
    internal static Transform PanelOf(Transform t)
    {
        var p = t;
        // Stops at the root, so a transform without a parent is its own panel.
        for (var i = 0; i < 3 && p.parent != null; i++) p = p.parent;
        return p;
    }

    public void DestroyMe()
    {
        s?.Kill();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        s?.Kill();
        // Repeats the kill for pieces destroyed without DestroyMe, and also ends tweens outside s,
        // such as punches and falls, which would otherwise go on moving a dead object.
        Tweens.Kill(gameObject);
    }
}
