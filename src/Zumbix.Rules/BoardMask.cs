using System.Numerics;

namespace Zumbix.Rules;

/// <summary>
/// The 8 x 8 board as 64 bits, bit x * 8 + y for cell (x, y): the same order as an int[x, y] laid out
/// in memory, so a values grid and a mask index cells alike.
/// </summary>
public static class BoardMask
{
    /// <summary>True when (x, y) lies on the board.</summary>
    public static bool IsOnBoard(int x, int y) => (uint)x < RuleParameters.baseSize && (uint)y < RuleParameters.baseSize;

    /// <summary>Bit index of cell (x, y).</summary>
    public static int Bit(int x, int y) => x * RuleParameters.baseSize + y;

    /// <summary>Mask of the single cell (x, y); 0 off the board.</summary>
    public static ulong Cell(int x, int y) => IsOnBoard(x, y) ? 1UL << Bit(x, y) : 0;

    /// <summary>Mask of row y.</summary>
    public static ulong Row(int y) => (uint)y < RuleParameters.baseSize ? 0x0101010101010101UL << y : 0;

    /// <summary>Mask of column x.</summary>
    public static ulong Column(int x) => (uint)x < RuleParameters.baseSize ? 0xFFUL << (x * RuleParameters.baseSize) : 0;

    /// <summary>Mask of the cells set in an 8 x 8 grid indexed [x, y].</summary>
    public static ulong FromGrid(bool[,] cells)
    {
        ulong mask = 0;
        int w = Math.Min(cells.GetLength(0), RuleParameters.baseSize), h = Math.Min(cells.GetLength(1), RuleParameters.baseSize);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (cells[x, y]) mask |= 1UL << Bit(x, y);
        return mask;
    }

    /// <summary>Number of cells in a mask.</summary>
    public static int Count(ulong mask) => BitOperations.PopCount(mask);

    /// <summary>The cells a shape covers when anchored at (x, y); 0 when a cell falls off the board or the shape is unknown.</summary>
    public static ulong Placement(int shape, int x, int y) =>
        Shapes.IsShape(shape) && IsOnBoard(x, y) ? placements[shape * 64 + Bit(x, y)] : 0;

    /// <summary>The 64 placements of a shape, indexed by anchor bit (0 where the shape falls off); empty for an unknown shape.</summary>
    public static ReadOnlySpan<ulong> Placements(int shape) =>
        Shapes.IsShape(shape) ? new ReadOnlySpan<ulong>(placements, shape * 64, 64) : ReadOnlySpan<ulong>.Empty;

    private static readonly ulong[] placements = BuildPlacements();

    private static ulong[] BuildPlacements()
    {
        var table = new ulong[Shapes.count * 64];
        for (int s = 0; s < Shapes.count; s++)
            for (int x = 0; x < RuleParameters.baseSize; x++)
                for (int y = 0; y < RuleParameters.baseSize; y++)
                {
                    ulong mask = 0;
                    bool onBoard = true;
                    foreach (var o in Shapes.Offsets(s))
                    {
                        if (!IsOnBoard(x + o.dx, y + o.dy)) { onBoard = false; break; }
                        mask |= 1UL << Bit(x + o.dx, y + o.dy);
                    }
                    table[s * 64 + Bit(x, y)] = onBoard ? mask : 0;
                }
        return table;
    }
}
