using System.Runtime.InteropServices;

namespace Zumbix.Rules;

/// <summary>The game-over test on a plain board.</summary>
public static class FitTest
{
    /// <summary>True when every row total and every column total is above the target.</summary>
    public static bool TotalsFull(ReadOnlySpan<int> rowTotals, ReadOnlySpan<int> colTotals)
    {
        foreach (int t in rowTotals) if (t <= RuleParameters.targetValue) return false;
        foreach (int t in colTotals) if (t <= RuleParameters.targetValue) return false;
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
