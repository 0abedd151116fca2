using System.Numerics;
using System.Runtime.InteropServices;

namespace Zumbix.Game.Core;

/// <summary>
/// The 8 x 8 board as 64 bits, bit x * 8 + y for cell (x, y): the same order as an int[x, y] laid out
/// in memory, so a values grid and a mask index cells alike.
/// </summary>
public static class BoardMask
{
    /// <summary>Bit index of cell (x, y).</summary>
    public static int Bit(int x, int y) => x * Parameters.baseSize + y;

    /// <summary>Mask of the single cell (x, y); 0 off the board.</summary>
    public static ulong Cell(int x, int y) => PieceHelper.IsOnBoard(x, y) ? 1UL << Bit(x, y) : 0;

    /// <summary>Mask of row y.</summary>
    public static ulong Row(int y) => (uint)y < Parameters.baseSize ? 0x0101010101010101UL << y : 0;

    /// <summary>Mask of column x.</summary>
    public static ulong Column(int x) => (uint)x < Parameters.baseSize ? 0xFFUL << (x * Parameters.baseSize) : 0;

    /// <summary>Mask of the cells set in an 8 x 8 grid indexed [x, y].</summary>
    public static ulong FromGrid(bool[,] cells)
    {
        ulong mask = 0;
        int w = Math.Min(cells.GetLength(0), Parameters.baseSize), h = Math.Min(cells.GetLength(1), Parameters.baseSize);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (cells[x, y]) mask |= 1UL << Bit(x, y);
        return mask;
    }

    /// <summary>Number of cells in a mask.</summary>
    public static int Count(ulong mask) => BitOperations.PopCount(mask);

    /// <summary>The cells a shape covers when anchored at (x, y); 0 when a cell falls off the board or the shape is unknown.</summary>
    public static ulong Placement(int shape, int x, int y) =>
        PieceHelper.IsShape(shape) && PieceHelper.IsOnBoard(x, y) ? placements[shape * 64 + Bit(x, y)] : 0;

    /// <summary>The 64 placements of a shape, indexed by anchor bit (0 where the shape falls off); empty for an unknown shape.</summary>
    public static ReadOnlySpan<ulong> Placements(int shape) =>
        PieceHelper.IsShape(shape) ? new ReadOnlySpan<ulong>(placements, shape * 64, 64) : ReadOnlySpan<ulong>.Empty;

    private static readonly ulong[] placements = BuildPlacements();

    private static ulong[] BuildPlacements()
    {
        var table = new ulong[PieceHelper.shapeCount * 64];
        for (int s = 0; s < PieceHelper.shapeCount; s++)
            for (int x = 0; x < Parameters.baseSize; x++)
                for (int y = 0; y < Parameters.baseSize; y++)
                {
                    ulong mask = 0;
                    bool onBoard = true;
                    foreach (var o in PieceHelper.ShapeOffsets(s))
                    {
                        if (!PieceHelper.IsOnBoard(x + o.dx, y + o.dy)) { onBoard = false; break; }
                        mask |= 1UL << Bit(x + o.dx, y + o.dy);
                    }
                    table[s * 64 + Bit(x, y)] = onBoard ? mask : 0;
                }
        return table;
    }
}

/// <summary>The game-over test on a plain board.</summary>
public static class FitTest
{
    /// <summary>True when every row total and every column total is above the target.</summary>
    public static bool TotalsFull(ReadOnlySpan<int> rowTotals, ReadOnlySpan<int> colTotals)
    {
        foreach (int t in rowTotals) if (t <= Parameters.targetValue) return false;
        foreach (int t in colTotals) if (t <= Parameters.targetValue) return false;
        return true;
    }

    /// <summary>List form of <see cref="TotalsFull(ReadOnlySpan{int}, ReadOnlySpan{int})"/>.</summary>
    public static bool TotalsFull(List<int> rowTotals, List<int> colTotals) =>
        TotalsFull(CollectionsMarshal.AsSpan(rowTotals), CollectionsMarshal.AsSpan(colTotals));

    /// <summary>True when the unturned shape fits at some anchor whose cells are all free (blocked = occupied or Empty cells).</summary>
    public static bool Fits(ulong blocked, int shape)
    {
        foreach (ulong m in BoardMask.Placements(shape))
            if ((m & blocked) == 0 && m != 0) return true;
        return false;
    }

    /// <summary>Grid form of <see cref="Fits(ulong, int)"/>; blocked is indexed [x, y].</summary>
    public static bool Fits(bool[,] blocked, int shape) => Fits(BoardMask.FromGrid(blocked), shape);

    /// <summary>Writes the bit index of every anchor where the shape fits into anchors (64 long) and returns how many.</summary>
    public static int FittingAnchors(ulong blocked, int shape, Span<int> anchors)
    {
        int n = 0;
        var placements = BoardMask.Placements(shape);
        for (int a = 0; a < placements.Length; a++)
            if ((placements[a] & blocked) == 0 && placements[a] != 0) anchors[n++] = a;
        return n;
    }

    /// <summary>True when any slot's shape fits; a negative shape is an empty slot and never fits.</summary>
    public static bool AnyFits(ulong blocked, ReadOnlySpan<int> slotShapes)
    {
        foreach (int shape in slotShapes)
            if (shape >= 0 && Fits(blocked, shape)) return true;
        return false;
    }

    /// <summary>The game-over test: every total above the target, or no slot's shape fits anywhere.</summary>
    public static bool IsGameOver(ReadOnlySpan<int> rowTotals, ReadOnlySpan<int> colTotals, ulong blocked, ReadOnlySpan<int> slotShapes) =>
        TotalsFull(rowTotals, colTotals) || !AnyFits(blocked, slotShapes);
}
