using Zumbix.Engine;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Core;

/// <summary>
/// What the game controllers and the save code talk to: forwards to <see cref="Base"/>, owns the
/// game-over test and puts pieces on the board from records.
/// </summary>
public sealed class GameBoard : Component
{
    // the scene builds the board with its rails and piece template, beside its Base
    public Base myBase = null!;
    public TotalHolder topTotal = null!, leftTotal = null!;
    public Template pieceTemplate = null!;

    protected override void Awake()
    {
        if (myBase == null && GetComponent<Base>() is { } own) myBase = own;
    }

    public void CalculateTotals() => myBase.CalculateTotals();
    public void ClearSumlets(List<int> rows, List<int> columns) => myBase.ClearSumlets(rows, columns);
    public bool ColorAvailable(PieceColor color) => myBase.ColorAvailable(color);
    public bool BoosterOnBoard() => myBase.BoosterOnBoard();
    public void DoMagic() => myBase.DoMagic();

    /// <summary>The rows and columns whose rail total is exactly 12, each ascending.</summary>
    public (List<int> rows, List<int> columns) CheckSumlets()
    {
        var rowTotals = new List<int>(Parameters.baseSize);
        var colTotals = new List<int>(Parameters.baseSize);
        for (var i = 0; i < Parameters.baseSize; i++) { rowTotals.Add(leftTotal.myCells[i].myValue); colTotals.Add(topTotal.myCells[i].myValue); }
        return (SumletRules.SumletLines(rowTotals), SumletRules.SumletLines(colTotals));
    }

    /// <summary>Every row and column total on the rails is above 12.</summary>
    public bool TotalsFull()
    {
        Span<int> rows = stackalloc int[Parameters.baseSize];
        Span<int> cols = stackalloc int[Parameters.baseSize];
        RailTotals(rows, cols);
        return FitTest.TotalsFull(rows, cols);
    }

    private void RailTotals(Span<int> rows, Span<int> cols)
    {
        for (var i = 0; i < Parameters.baseSize; i++) { cols[i] = topTotal.myCells[i].myValue; rows[i] = leftTotal.myCells[i].myValue; }
    }

    /// <summary>True when the game is over: all totals above 12, or no waiting group fits anywhere.</summary>
    public bool CheckGameOver(IReadOnlyList<Deck> deck)
    {
        Span<int> rows = stackalloc int[Parameters.baseSize];
        Span<int> cols = stackalloc int[Parameters.baseSize];
        RailTotals(rows, cols);
        ulong blocked = 0;
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
        {
            var cell = myBase.grid[x, y];
            // a cell whose piece is leaving is free for the next group
            var open = cell.box != null && cell.box.enabled && cell.livePiece == null;
            if (!open) blocked |= BoardMask.Cell(x, y);
        }
        Span<int> shapes = stackalloc int[Parameters.deckCount];
        var n = 0;
        for (var i = 0; i < Parameters.deckCount && i < deck.Count; i++)
        {
            var slot = deck[i];
            // an empty slot waits for the next deal and keeps no game going
            shapes[n++] = slot == null || slot.PieceCount == 0 ? -1 : slot.pieceType;
        }
        return FitTest.IsGameOver(rows, cols, blocked, shapes[..n]);
    }

    public void SetPieces(List<Piece> pieces)
    {
        if (pieces == null) return;
        foreach (var p in pieces) SetPiece(p, true);
    }

    public void SetSpecialPieces(List<(int x, int y, int value)> pieceList, PieceColor color)
    {
        if (pieceList == null) return;
        foreach (var (x, y, value) in pieceList) Put(x, y, color, value);
    }

    public void SetPiece(Piece piece, bool boxEnabled)
    {
        if (piece?.location == null) return;
        Put(piece.location.posx, piece.location.posy, piece.pieceColor, piece.value);
    }

    public void SetOldClassicPiece(int x, int y, int value) => Put(x, y, PieceColor.Red, value);

    private void Put(int x, int y, PieceColor color, int value)
    {
        if (!PieceHelper.IsOnBoard(x, y))
        {
            Log.Warning($"A piece for cell ({x}, {y}) lies off the board and was skipped");
            return;
        }
        var cell = myBase.grid[x, y];
        if (cell.piece != null)
        {
            Log.Warning($"Cell ({x}, {y}) already holds a piece; the second one was skipped");
            return;
        }
        pieceTemplate.Instantiate<GamePiece>(cell.transform).SetPiece(color, value, true, false, false, true);
    }

    /// <summary>
    /// A record of every piece staying on the board, row by row from y = 0, each row from x = 0. Pieces
    /// that are leaving are left out, so a saved game never brings back an exploded bomb.
    /// </summary>
    public List<Piece> GetPieces()
    {
        var list = new List<Piece>();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
        {
            var p = myBase.LivePieceAt(x, y);
            if (p != null) list.Add(p.piece);
        }
        return list;
    }

    public void SetEmptyGrids(List<XY> emptyGrids)
    {
        if (emptyGrids == null) return;
        foreach (var xy in emptyGrids)
            if (myBase.IsXYValid(xy)) myBase.grid[xy.posx, xy.posy].SetGridType(GridType.Empty);
    }

    public void SetShifterGrids(List<XY> shifters)
    {
        if (shifters == null) return;
        foreach (var xy in shifters)
            if (myBase.IsXYValid(xy)) myBase.grid[xy.posx, xy.posy].shifterEnabled = myBase.grid[xy.posx, xy.posy].piece == null;
    }
}
