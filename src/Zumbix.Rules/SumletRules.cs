using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Zumbix.Rules;

/// <summary>One value a Magic12 resolution gives: the piece in cell (x, y) takes value.</summary>
public readonly record struct MagicStep(int x, int y, int value);

/// <summary>The Sumlet rules: line totals, Sumlet lines, the magic resolution's values and scoring.</summary>
public static class SumletRules
{
    /// <summary>Most values one magic resolution can hand out (7 in its row, 7 in its column).</summary>
    public const int maxMagicSteps = 2 * (RuleParameters.baseSize - 1);

    private static readonly int[][] magicLists =
    {
        Array.Empty<int>(),
        new[] { 12 },
        new[] { 6, 6 },
        new[] { 4, 4, 4 },
        new[] { 3, 3, 3, 3 },
        new[] { 3, 3, 2, 2, 2 },
        new[] { 2, 2, 2, 2, 2, 2 },
        new[] { 2, 2, 2, 2, 2, 1, 1 },
    };

    /// <summary>Row totals (index y) and column totals (index x) of a values grid indexed [x, y].</summary>
    public static void Totals(int[,] values, int[] rowTotals, int[] colTotals)
    {
        if (values.GetLength(0) != colTotals.Length || values.GetLength(1) != rowTotals.Length)
            throw new ArgumentException("totals do not match the grid's size");
        // An int[x, y] is laid out x-major, exactly the flat order the span form reads.
        var flat = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(values)), values.Length);
        Totals(flat, rowTotals, colTotals);
    }

    /// <summary>Row and column totals of a flat x-major grid (cell (x, y) at x * rows + y); sizes come from the two spans.</summary>
    public static void Totals(ReadOnlySpan<int> values, Span<int> rowTotals, Span<int> colTotals)
    {
        int rows = rowTotals.Length, cols = colTotals.Length;
        if (values.Length != rows * cols) throw new ArgumentException("totals do not match the grid's size");
        if (rows == Vector256<int>.Count && Vector256.IsHardwareAccelerated)
        {
            // One column of the board is exactly one vector: the row totals are the sum of the columns.
            ref int first = ref MemoryMarshal.GetReference(values);
            var rowSums = Vector256<int>.Zero;
            for (int x = 0; x < cols; x++)
            {
                var column = Vector256.LoadUnsafe(ref first, (nuint)(x * rows));
                rowSums += column;
                colTotals[x] = Vector256.Sum(column);
            }
            rowSums.CopyTo(rowTotals);
            return;
        }
        rowTotals.Clear();
        for (int x = 0; x < cols; x++)
        {
            var column = values.Slice(x * rows, rows);
            int sum = 0;
            for (int y = 0; y < column.Length; y++)
            {
                sum += column[y];
                rowTotals[y] += column[y];
            }
            colTotals[x] = sum;
        }
    }

    /// <summary>True when a line with this total is a Sumlet.</summary>
    public static bool IsSumlet(int total) => total == RuleParameters.targetValue;

    /// <summary>Writes the indices of the Sumlet lines, ascending, into lines and returns how many.</summary>
    public static int SumletLines(ReadOnlySpan<int> totals, Span<int> lines)
    {
        int n = 0;
        for (int i = 0; i < totals.Length; i++)
            if (totals[i] == RuleParameters.targetValue) lines[n++] = i;
        return n;
    }

    /// <summary>The indices of the Sumlet lines, ascending, as a new list.</summary>
    public static List<int> SumletLines(List<int> totals)
    {
        var lines = new List<int>();
        for (int i = 0; i < totals.Count; i++)
            if (totals[i] == RuleParameters.targetValue) lines.Add(i);
        return lines;
    }

    /// <summary>The cells crossed by the given rows and columns.</summary>
    public static ulong LinesMask(ReadOnlySpan<int> rows, ReadOnlySpan<int> columns)
    {
        ulong mask = 0;
        foreach (int r in rows) mask |= BoardMask.Row(r);
        foreach (int c in columns) mask |= BoardMask.Column(c);
        return mask;
    }

    /// <summary>The values, adding up to 12, that a magic resolution gives to count pieces; none outside 1 to 7.</summary>
    public static ReadOnlySpan<int> MagicValues(int count) =>
        (uint)count < magicLists.Length ? magicLists[count] : ReadOnlySpan<int>.Empty;

    /// <summary>List form of <see cref="MagicValues"/>, a new list each call.</summary>
    public static List<int> MagicList(int count) => new List<int>(MagicValues(count).ToArray());

    /// <summary>
    /// The values a Magic12 piece at (mx, my) hands out, in the order they are given: offsets -1, 1, -2, 2, ... -7, 7,
    /// at each offset the row's piece before the column's. eligible marks the pieces that may take a value
    /// (unretired, neither Bomb nor Magic12). Writes up to <see cref="maxMagicSteps"/> steps and returns how many.
    /// </summary>
    public static int MagicAssignments(ulong eligible, int mx, int my, Span<MagicStep> steps)
    {
        if (!BoardMask.IsOnBoard(mx, my)) return 0;
        eligible &= ~BoardMask.Cell(mx, my);
        var rowValues = MagicValues(BitOperations.PopCount(eligible & BoardMask.Row(my)));
        var colValues = MagicValues(BitOperations.PopCount(eligible & BoardMask.Column(mx)));
        int n = 0, r = 0, c = 0;
        for (int d = 1; d < RuleParameters.baseSize; d++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int o = sign * d;
                if (r < rowValues.Length && (eligible & BoardMask.Cell(mx + o, my)) != 0)
                    steps[n++] = new MagicStep(mx + o, my, rowValues[r++]);
                if (c < colValues.Length && (eligible & BoardMask.Cell(mx, my + o)) != 0)
                    steps[n++] = new MagicStep(mx, my + o, colValues[c++]);
            }
        }
        return n;
    }

    /// <summary>Grid form of <see cref="MagicAssignments(ulong, int, int, Span{MagicStep})"/>; eligible is indexed [x, y].</summary>
    public static List<MagicStep> MagicAssignments(bool[,] eligible, int mx, int my)
    {
        Span<MagicStep> steps = stackalloc MagicStep[maxMagicSteps];
        int n = MagicAssignments(BoardMask.FromGrid(eligible), mx, my, steps);
        return new List<MagicStep>(steps[..n].ToArray());
    }

    /// <summary>The score of one drop whose cascade cleared comboCount Sumlets: comboCount squared times 12, 0 below 1.</summary>
    public static int DropScore(int comboCount)
    {
        if (comboCount < 1) return 0;
        // Above this the square alone passes int.MaxValue (and, far enough up, long too).
        if (comboCount > 13377) return int.MaxValue;
        return (int)Math.Min(int.MaxValue, (long)comboCount * comboCount * RuleParameters.targetValue);
    }

    /// <summary>The score of a game from its per-drop Sumlet counts; saturates at int.MaxValue.</summary>
    public static int Score(ReadOnlySpan<int> sumletList)
    {
        long score = 0;
        foreach (int c in sumletList)
        {
            score += DropScore(c);
            if (score >= int.MaxValue) return int.MaxValue;
        }
        return (int)score;
    }

    /// <summary>List form of <see cref="Score(ReadOnlySpan{int})"/>; an absent list scores 0.</summary>
    public static int Score(List<int>? sumletList) => sumletList == null ? 0 : Score(CollectionsMarshal.AsSpan(sumletList));

    /// <summary>The score after adding one drop's score, saturating at int.MaxValue.</summary>
    public static int AddDrop(int score, int comboCount) =>
        (int)Math.Min(int.MaxValue, (long)score + DropScore(comboCount));
}
