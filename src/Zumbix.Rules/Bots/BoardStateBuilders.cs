namespace Zumbix.Rules;

public sealed partial class BoardState
{
    /// <summary>An empty classic board with three empty slots.</summary>
    public static BoardState Classic() => new();

    /// <summary>A classic board with the given pieces (x, y, value, all Red) and three empty slots.</summary>
    public static BoardState Classic(params (int x, int y, int value)[] pieces)
    {
        var sim = new ClassicSimulator();
        foreach (var (x, y, value) in pieces) sim.SetPiece(x, y, PieceColor.Red, value);
        return new BoardState { board = sim };
    }

    /// <summary>The level's board as it is laid out before the first move, its moves and three empty slots.</summary>
    public static BoardState ForLevel(LevelDefinition level) =>
        new() { board = LevelRun.LayOut(level), level = level, movesLeft = level.allowedMoves };

    /// <summary>
    /// A copy with slot <paramref name="slot"/> holding a group: values and kinds in dealt order (as the
    /// game deals and saves them), no kinds meaning Red, hidden marking Unknown pieces. The board is shared.
    /// </summary>
    public BoardState WithSlot(int slot, int shape, int[] dealtValues, PieceColor[]? kinds = null, bool[]? hidden = null)
    {
        if ((uint)slot >= RuleParameters.deckCount) throw new ArgumentOutOfRangeException(nameof(slot), slot, "no such slot");
        int n = Shapes.CellCount(shape);
        if (n == 0) throw new ArgumentOutOfRangeException(nameof(shape), shape, "no such shape");
        if (dealtValues.Length != n) throw new ArgumentException($"shape {shape} needs {n} values", nameof(dealtValues));
        kinds ??= Enumerable.Repeat(PieceColor.Red, n).ToArray();
        hidden ??= new bool[n];
        if (kinds.Length != n || hidden.Length != n) throw new ArgumentException($"shape {shape} needs {n} kinds and hidden flags");
        var shapes = (int[])slotShapes.Clone();
        var values = (int[][])slotValues.Clone();
        var kindRows = (PieceColor[][])slotKinds.Clone();
        var hiddenRows = Rows(slotHidden);
        shapes[slot] = shape;
        values[slot] = dealtValues;
        kindRows[slot] = kinds;
        hiddenRows[slot] = hidden;
        return new BoardState
        {
            board = board, slotShapes = shapes, slotValues = values, slotKinds = kindRows, slotHidden = hiddenRows,
            movesLeft = movesLeft, level = level,
        };
    }

    /// <summary>A copy with another count of moves left; the board is shared.</summary>
    public BoardState WithMovesLeft(int moves) => new()
    {
        board = board, slotShapes = slotShapes, slotValues = slotValues, slotKinds = slotKinds, slotHidden = slotHidden,
        movesLeft = moves, level = level,
    };

    /// <summary>True when item <paramref name="item"/> of slot <paramref name="slot"/> is an Unknown piece not shown yet.</summary>
    public bool IsHidden(int slot, int item) =>
        (uint)slot < (uint)slotHidden.Length && slotHidden[slot] is { } row && (uint)item < (uint)row.Length && row[item];

    /// <summary>The kind of a slot item; Red when the slot gives none.</summary>
    public PieceColor KindOf(int slot, int item) =>
        (uint)slot < (uint)slotKinds.Length && slotKinds[slot] is { } row && (uint)item < (uint)row.Length ? row[item] : PieceColor.Red;

    /// <summary>True when the drop lies on free cells and its slot holds a group.</summary>
    public bool IsLegal(BotMove move) =>
        (uint)move.slot < (uint)slotShapes.Length && slotShapes[move.slot] >= 0 && board.CanPlace(slotShapes[move.slot], move.x, move.y);

    /// <summary>Every legal drop: slots in order, anchors by cell bit.</summary>
    public List<BotMove> LegalMoves()
    {
        var moves = new List<BotMove>();
        Span<int> anchors = stackalloc int[64];
        ulong blocked = board.blockedMask;
        for (int s = 0; s < slotShapes.Length; s++)
        {
            if (slotShapes[s] < 0) continue;
            int n = FitTest.FittingAnchors(blocked, slotShapes[s], anchors);
            for (int i = 0; i < n; i++) moves.Add(new BotMove(s, anchors[i] / RuleParameters.baseSize, anchors[i] % RuleParameters.baseSize));
        }
        return moves;
    }

    private static bool[][] Rows(bool[][] rows)
    {
        var copy = new bool[RuleParameters.deckCount][];
        for (int i = 0; i < copy.Length; i++) copy[i] = i < rows.Length && rows[i] != null ? rows[i] : [];
        return copy;
    }
}
