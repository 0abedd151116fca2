using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Supply;

/// <summary>
/// What a hint hands the bot: the board and the waiting groups as the player sees them, and the way back
/// from the bot's drop to the cells each piece would take. A value the player cannot see is given as 0.
/// </summary>
public sealed class HintBoard
{
    public required BoardState state { get; init; }
    /// <summary>Per slot: the piece (child order) that is the i-th dealt item of the slot's shape as it is turned now.</summary>
    public required int[][] pieceOfItem { get; init; }
    /// <summary>Identifies the position: equal for boards and slots that look alike to the bot.</summary>
    public required long fingerprint { get; init; }

    /// <summary>Reads the board, the slots and, in a level game, what is left to do.</summary>
    public static HintBoard Read(Base board, IReadOnlyList<Deck> slots, LevelGameController? level)
    {
        var sim = new ClassicSimulator();
        var fp = new Fingerprint();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
        {
            var cell = board.grid[x, y];
            if (cell == null) continue;
            if (cell.gridType == GridType.Empty) { sim.SetEmptyCell(x, y, true); fp.Add(-1); continue; }
            var p = cell.livePiece;
            if (p == null) { fp.Add(0); continue; }
            // a piece the simulator cannot hold (a booster still on its way) still takes its cell
            if (IsNumberKind(p.pieceColor)) sim.SetPiece(x, y, p.pieceColor, p.displayValue);
            else sim.SetEmptyCell(x, y, true);
            fp.Add(1000 + (int)p.pieceColor * 100 + p.displayValue);
        }

        int[] shapes = [-1, -1, -1];
        int[][] values = [[], [], []], pieceOf = [[], [], []];
        bool[][] hidden = [[], [], []];
        PieceColor[][] kinds = [[], [], []];
        for (var s = 0; s < 3 && s < slots.Count; s++)
        {
            var slot = slots[s];
            var pieces = slot?.Pieces;
            if (slot == null || pieces == null || pieces.Count == 0 || !Shapes.IsShape(slot.pieceType)) { fp.Add(-2); continue; }
            var turns = slot.GetComponent<DragScript>() is { } drag ? (int)drag.rotationState : 0;
            if (Turned(slot.pieceType, turns, pieces.Count) is not var (shape, order)) { fp.Add(-2); continue; }
            shapes[s] = shape;
            pieceOf[s] = order;
            values[s] = new int[order.Length];
            kinds[s] = new PieceColor[order.Length];
            hidden[s] = new bool[order.Length];
            fp.Add(shape);
            for (var i = 0; i < order.Length; i++)
            {
                var p = pieces[order[i]];
                hidden[s][i] = p.hidden && IsNumberKind(p.pieceColor);
                values[s][i] = hidden[s][i] ? 0 : p.displayValue;
                kinds[s][i] = p.pieceColor;
                fp.Add((int)p.pieceColor * 100 + values[s][i]);
            }
        }

        var definition = level != null ? LeftToPlay(level) : null;
        if (definition != null) fp.Add(level!.movesLeft);
        return new HintBoard
        {
            state = new BoardState
            {
                board = sim, slotShapes = shapes, slotValues = values, slotKinds = kinds, slotHidden = hidden,
                movesLeft = level?.movesLeft ?? int.MaxValue, level = definition,
            },
            pieceOfItem = pieceOf,
            fingerprint = fp.value,
        };
    }

    private static bool IsNumberKind(PieceColor c) =>
        c is PieceColor.Red or PieceColor.Green or PieceColor.Blue or PieceColor.Orange or PieceColor.Purple or PieceColor.Magicked;

    /// <summary>
    /// The shape a group of a dealt shape is after some quarter turns, and which of its items is each
    /// dealt item of that shape; null when the pieces do not make the shape.
    /// </summary>
    public static (int shape, int[] pieceOfItem)? Turned(int dealtShape, int quarterTurns, int pieceCount)
    {
        var dealt = Shapes.ItemOffsets(dealtShape);
        if (dealt.Length == 0 || dealt.Length != pieceCount) return null;
        var turned = new CellOffset[dealt.Length];
        for (var i = 0; i < dealt.Length; i++)
        {
            var (dx, dy) = (dealt[i].dx, dealt[i].dy);
            // a quarter turn clockwise on the board, rows counting down
            for (var k = 0; k < (quarterTurns % 4 + 4) % 4; k++) (dx, dy) = (-dy, dx);
            turned[i] = new CellOffset(dx, dy);
        }
        Normalise(turned);
        for (var s = 0; s < Shapes.count; s++)
        {
            var cells = Shapes.ItemOffsets(s).ToArray();
            if (cells.Length != turned.Length) continue;
            Normalise(cells);
            var order = new int[cells.Length];
            var all = true;
            for (var j = 0; j < cells.Length && all; j++)
            {
                order[j] = Array.IndexOf(turned, cells[j]);
                all = order[j] >= 0;
            }
            if (all) return (s, order);
        }
        return null;
    }

    private static void Normalise(CellOffset[] cells)
    {
        int mx = int.MaxValue, my = int.MaxValue;
        foreach (var c in cells) { mx = Math.Min(mx, c.dx); my = Math.Min(my, c.dy); }
        for (var i = 0; i < cells.Length; i++) cells[i] = new CellOffset(cells[i].dx - mx, cells[i].dy - my);
    }

    /// <summary>The board cell each dealt item of the shape takes when the shape's anchor goes on (x, y), as the rules drop it.</summary>
    public static (int x, int y)[] CellsOf(int shape, int x, int y)
    {
        var items = Shapes.ItemOffsets(shape);
        var cells = new (int, int)[items.Length];
        for (var i = 0; i < items.Length; i++) cells[i] = (x + items[i].dx, y + items[i].dy);
        return cells;
    }

    // the level as it is left to play: the score still to make and the task items still to collect
    private static LevelDefinition LeftToPlay(LevelGameController c)
    {
        var l = c.level;
        int Left(TaskItem item, int target) => Math.Max(0, target - (c.itemCollected.TryGetValue(item, out var n) ? n : 0));
        IReadOnlyList<PlacedPiece>? Pieces(List<Prefilled>? list, TaskItem item, PieceColor kind) =>
            list?.Take(Left(item, list.Count)).Select(p => new PlacedPiece(p.x, p.y, kind, p.value)).ToList();
        var empty = new List<(int, int)>();
        var shifters = new List<(int, int)>();
        var board = c.gameBoard.myBase;
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
        {
            if (board.grid[x, y] is not { } cell) continue;
            if (cell.gridType == GridType.Empty) empty.Add((x, y));
            else if (cell.shifterEnabled) shifters.Add((x, y));
        }
        return new LevelDefinition
        {
            levelNumber = l.levelNumber, scoreTarget = Math.Max(0, l.scoreTarget - c.scoreTotal), allowedMoves = c.movesLeft,
            maxValue = l.maxValue, unknownRatio = l.unknownRatio, toggleRatio = l.toggleRatio, orangeRatio = l.orangeRatio,
            greenRatio = l.greenRatio, bombRatio = l.bombRatio, magicRatio = l.magicRatio,
            combo2 = Left(TaskItem.Combo2, l.combo2), combo3 = Left(TaskItem.Combo3, l.combo3),
            combo4 = Left(TaskItem.Combo4, l.combo4), combo5 = Left(TaskItem.Combo5, l.combo5),
            blues = Pieces(l.blues, TaskItem.Blue, PieceColor.Blue), oranges = Pieces(l.oranges, TaskItem.Orange, PieceColor.Orange),
            greens = l.greens?.Select(p => new PlacedPiece(p.x, p.y, PieceColor.Green, p.value)).ToList(),
            purples = Pieces(l.purples, TaskItem.Purple, PieceColor.Purple),
            numberShifter = shifters, emptyGrid = empty,
        };
    }

    private struct Fingerprint
    {
        public long value;
        public void Add(int v) => value = unchecked(value * 1_000_003 + v);
    }
}
