using System.Runtime.InteropServices;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Social;

namespace Zumbix.Game.Supply;

/// <summary>One deck slot: lays out a piece group of one of the ten shapes, draws its values, and is rebuilt from records.</summary>
public sealed class Deck : Component
{
    public int deckNumber;
    public int pieceType;
    public float point0 = 0, point1 = Parameters.cellSize / 2, point2 = Parameters.cellSize;
    public List<GamePiece> items = new();
    public Entry entry = Entry.FromBottom;
    /// <summary>The level whose ratios and largest value govern the pieces, in level and daily games.</summary>
    public Level? myLevel;
    public Transform? holder;
    // the slot's builder gives it the piece template straight after adding it
    public Template pieceTemplate = null!;

    /// <summary>The live pieces in the slot, in child order.</summary>
    public List<GamePiece> Pieces
    {
        get
        {
            var list = new List<GamePiece>();
            CollectPieces(list);
            return list;
        }
    }

    /// <summary>The live pieces in child order, into a list the caller reuses (a drag asks every frame).</summary>
    public void CollectPieces(List<GamePiece> into)
    {
        into.Clear();
        for (var i = 0; i < transform.childCount; i++)
        {
            var go = transform.GetChild(i).gameObject;
            if (!go.alive) continue;
            var p = go.GetComponent<GamePiece>();
            if (p != null) into.Add(p);
        }
    }

    public int PieceCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < transform.childCount; i++)
            {
                var go = transform.GetChild(i).gameObject;
                if (go.alive && go.GetComponent<GamePiece>() != null) n++;
            }
            return n;
        }
    }

    public void CreateItems(int type, List<int>? values, GameMode gameMode)
    {
        if (type == -1) type = DealRules.DrawShape(GameRandom.source);
        pieceType = type;
        SetItemLocation(type);
        switch (gameMode)
        {
            case GameMode.Classic:
            case GameMode.AI:
                AttachValues(values);
                break;
            case GameMode.Level:
            case GameMode.Today:
            case GameMode.Modern:
                myLevel = gameMode switch
                {
                    GameMode.Level => LevelGameHolder.instance?.level,
                    GameMode.Today => TodayGameHolder.instance?.level,
                    _ => null,
                };
                // no level held: the slot still deals, as a classic game would
                if (myLevel != null) SetPiecesAdventureMode();
                else AttachValues(values);
                break;
        }
        SlideIn();
    }

    private void SlideIn()
    {
        transform.localPosition = new Vector3(0, entry == Entry.FromBottom ? -300 : 300, 0);
        transform.TweenLocalMoveY(0, 0.6f).SetSnapping();
    }

    public void SetItemLocation(int type)
    {
        if (!PieceHelper.IsShape(type)) { items = new List<GamePiece>(); return; }
        items = InstantiateItems(PieceHelper.CellCount(type));
        var pos = Layout(type);
        for (var i = 0; i < items.Count; i++) items[i].transform.localPosition = new Vector3(pos[i].X, pos[i].Y, 0);
    }

    /// <summary>Item positions: the shape's cells in dealt order, centred, a half cell being point1 and a cell point2.</summary>
    private Vector2[] Layout(int type)
    {
        var cells = Shapes.ItemOffsets(type);
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (var c in cells)
        {
            minX = Math.Min(minX, c.dx); maxX = Math.Max(maxX, c.dx);
            minY = Math.Min(minY, c.dy); maxY = Math.Max(maxY, c.dy);
        }
        var pos = new Vector2[cells.Length];
        // rows grow downwards on the board and upwards in the slot
        for (var i = 0; i < cells.Length; i++)
            pos[i] = new Vector2(HalfSteps(2 * cells[i].dx - minX - maxX), HalfSteps(minY + maxY - 2 * cells[i].dy));
        return pos;
    }

    private float HalfSteps(int k) => k switch
    {
        0 => point0,
        1 => point1,
        -1 => -point1,
        2 => point2,
        -2 => -point2,
        _ => k * point1,
    };

    public List<GamePiece> InstantiateItems(int count)
    {
        var list = new List<GamePiece>(count);
        for (var i = 0; i < count; i++)
        {
            var piece = pieceTemplate.Instantiate<GamePiece>(transform);
            piece.transform.localScale = new Vector3(Parameters.deckScale, Parameters.deckScale, 1);
            list.Add(piece);
        }
        return list;
    }

    public void AttachValues(List<int>? values)
    {
        var pieces = Pieces;
        if (values == null || values.Count == 0) values = DealValues(pieces.Count);
        for (var i = 0; i < pieces.Count && i < values.Count; i++) pieces[i].SetValue(values[i], false);
    }

    private static List<int> DealValues(int count)
    {
        var maxValue = Parameters.MaxValue(GameDifficulty.instance?.difficulty ?? Difficulty.Normal);
        var values = new List<int>(new int[count]);
        if (!DealRules.GenerateValues(CollectionsMarshal.AsSpan(values), maxValue, GameRandom.source))
            Log.Warning($"deal: no live square below {maxValue} after {DealRules.maxRedraws} draws; dealing values below {DealRules.safeMaxValue}");
        return values;
    }

    /// <summary>The exclusive upper bound of a level's deck values: its maxValue + 1, or a Normal classic game's bound for 0.</summary>
    public static int LevelValueBound(Level level) => level.maxValue > 0 ? level.maxValue + 1 : Parameters.MaxValue(Difficulty.Normal);

    /// <summary>Values 1 to the level's maxValue, each piece of a kind drawn from the level's ratios; at most one Bomb and one Magic12 a slot.</summary>
    public void SetPiecesAdventureMode()
    {
        if (myLevel == null) return;
        var pieces = Pieces;
        var bound = LevelValueBound(myLevel);
        var values = new List<int>(new int[pieces.Count]);
        if (!DealRules.GenerateValues(CollectionsMarshal.AsSpan(values), bound, GameRandom.source))
            Log.Warning($"deal: no live square below {bound} after {DealRules.maxRedraws} draws; dealing values below {DealRules.safeMaxValue}");
        var specialPiece = new List<Booster>(2);
        for (var i = 0; i < pieces.Count; i++)
        {
            var kind = GetDeckPieceType(myLevel, specialPiece);
            pieces[i].SetDeckPiece(kind, values[i]);
            if (kind == DeckPieceType.Toggling && pieces[i].toggler is { } toggler) toggler.maxValue = bound;
            if (kind == DeckPieceType.Bomb) specialPiece.Add(Booster.Bomb);
            else if (kind == DeckPieceType.Magic12) specialPiece.Add(Booster.Magic);
        }
    }

    /// <summary>The special-kind draw of one deck piece from the level's ratios.</summary>
    public static DeckPieceType GetDeckPieceType(Level level, IReadOnlyCollection<Booster> specialPiece) =>
        DealRules.GetDeckPieceType(level.unknownRatio, level.toggleRatio, level.orangeRatio, level.greenRatio,
            level.bombRatio, level.magicRatio, specialPiece, GameRandom.source);

    public void SetItems(int type, List<Piece> pieces)
    {
        pieceType = type;
        if (pieces == null) return;
        SetItemLocation(type);
        for (var i = 0; i < items.Count && i < pieces.Count; i++)
            items[i].SetDeckPiece(PieceHelper.GetDeckPieceType(pieces[i]), pieces[i].value);
    }

    public LevelDeck levelDeck
    {
        get
        {
            var pieces = Pieces;
            if (pieces.Count == 0) return new LevelDeck();
            return new LevelDeck(deckNumber, pieceType, pieces.Select(p => p.piece).ToList());
        }
    }

    public void Clear()
    {
        foreach (var p in Pieces) DestroyImmediate(p.gameObject);
        items.Clear();
        if (holder != null) transform.SetParent(holder, false);
        transform.localPosition = Vector3.Zero;
    }
}
