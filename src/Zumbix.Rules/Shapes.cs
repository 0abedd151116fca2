namespace Zumbix.Rules;

/// <summary>One cell of a shape, as an offset from the shape's anchor cell.</summary>
public readonly record struct CellOffset(int dx, int dy);

/// <summary>The ten group shapes: their cells around an anchor, and the order a dealt group's items take.</summary>
public static class Shapes
{
    /// <summary>Number of shapes; shape numbers run 0 to count - 1.</summary>
    public const int count = 10;

    /// <summary>Most cells a shape has.</summary>
    public const int maxCells = 4;

    private static readonly CellOffset[][] offsets =
    {
        new CellOffset[] { new(0, 0) },
        new CellOffset[] { new(0, 0), new(1, 0) },
        new CellOffset[] { new(0, 0), new(0, 1) },
        new CellOffset[] { new(0, 0), new(1, 0), new(0, 1) },
        new CellOffset[] { new(0, 0), new(1, 0), new(1, 1) },
        new CellOffset[] { new(0, 0), new(0, 1), new(-1, 1) },
        new CellOffset[] { new(0, 0), new(-1, 0), new(-1, -1) },
        new CellOffset[] { new(0, 0), new(1, 0), new(2, 0) },
        new CellOffset[] { new(0, 0), new(0, 1), new(0, 2) },
        new CellOffset[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) },
    };

    // A deck lays its items out in its own order, which is also the order values are dealt and saved:
    // item i sits on offsets[shape][itemOrder[shape][i]]. The square's items run round it, so its
    // dead test reads neighbours in turn.
    private static readonly int[][] itemOrder =
    {
        new[] { 0 },
        new[] { 0, 1 },
        new[] { 0, 1 },
        new[] { 0, 1, 2 },
        new[] { 0, 1, 2 },
        new[] { 0, 1, 2 },
        new[] { 2, 1, 0 },
        new[] { 2, 1, 0 },
        new[] { 2, 1, 0 },
        new[] { 2, 1, 0, 3 },
    };

    private static readonly CellOffset[][] itemOffsets = BuildItemOffsets();

    private static CellOffset[][] BuildItemOffsets()
    {
        var table = new CellOffset[count][];
        for (int s = 0; s < count; s++)
        {
            table[s] = new CellOffset[offsets[s].Length];
            for (int i = 0; i < table[s].Length; i++) table[s][i] = offsets[s][itemOrder[s][i]];
        }
        return table;
    }

    /// <summary>True for a shape number 0 to 9.</summary>
    public static bool IsShape(int shape) => (uint)shape < count;

    /// <summary>The shape's cell offsets in their fixed order; empty for an unknown shape.</summary>
    public static ReadOnlySpan<CellOffset> Offsets(int shape) =>
        IsShape(shape) ? offsets[shape] : ReadOnlySpan<CellOffset>.Empty;

    /// <summary>The same cells in the order of a dealt group's items (deck layout, dealt values, saved decks).</summary>
    public static ReadOnlySpan<CellOffset> ItemOffsets(int shape) =>
        IsShape(shape) ? itemOffsets[shape] : ReadOnlySpan<CellOffset>.Empty;

    /// <summary>The index in <see cref="Offsets"/> of the cell item i of a dealt group sits on.</summary>
    public static int OffsetIndexOfItem(int shape, int item) => itemOrder[shape][item];

    /// <summary>Number of cells of the shape; 0 for an unknown shape.</summary>
    public static int CellCount(int shape) => IsShape(shape) ? offsets[shape].Length : 0;
}
