using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zumbix.Rules;

/// <summary>
/// A classic board without the engine: kinds and values per cell, drops settled at once through the
/// same rules the board components use. No allocation per drop. A dropped Bomb goes off after the
/// drop's first Sumlet step (or at once when there is none), as the board's half-second fuse lands
/// inside the first clear's flight; cleaners and the shuffle have their own drops.
/// </summary>
public sealed class ClassicSimulator
{
    private const int size = RuleParameters.baseSize;
    private const int cellCount = size * size;
    // Each clear takes at least one life from a valued piece and no piece has more than three,
    // so a real cascade ends well inside this; the cap only guards against a broken rule.
    private const int maxCascadeSteps = 4 * cellCount;

    private readonly int[] values = new int[cellCount];
    private readonly PieceColor[] kinds = new PieceColor[cellCount];
    private readonly PieceColor[] beforeMagic = new PieceColor[cellCount];
    private readonly int[] rowTotals = new int[size];
    private readonly int[] colTotals = new int[size];
    private readonly int[] sumletRows = new int[size];
    private readonly int[] sumletCols = new int[size];
    private readonly MagicStep[] magicSteps = new MagicStep[SumletRules.maxMagicSteps];
    // Blue, Orange, Purple pieces, then drops of exactly 2 to 5 Sumlets: the TaskItem order.
    private readonly int[] taskItems = new int[(int)TaskItem.Combo5 + 1];
    private ulong occupied;
    private ulong emptyCells;
    private ulong bombs;

    /// <summary>A simulator; with recordSumlets every drop's combo count is kept in <see cref="sumletList"/>.</summary>
    public ClassicSimulator(bool recordSumlets = false)
    {
        if (recordSumlets) sumletList = new List<int>();
    }

    /// <summary>The game's score: the sum of every drop's score.</summary>
    public int score { get; private set; }
    /// <summary>Drops settled since the game started.</summary>
    public int drops { get; private set; }
    /// <summary>Combo count of the last drop.</summary>
    public int lastCombo { get; private set; }
    /// <summary>Sumlets cleared since the game started.</summary>
    public int sumletsCleared { get; private set; }
    /// <summary>Per-drop combo counts, when recording was asked for; otherwise null.</summary>
    public List<int>? sumletList { get; }
    /// <summary>Cells holding a piece.</summary>
    public ulong occupiedMask => occupied;
    /// <summary>Cells a group may not cover: occupied or Empty.</summary>
    public ulong blockedMask => occupied | emptyCells;

    /// <summary>Empties the board and resets score and counters; Empty cells stay.</summary>
    public void NewGame()
    {
        Array.Clear(values);
        Array.Clear(kinds);
        Array.Clear(beforeMagic);
        Array.Clear(rowTotals);
        Array.Clear(colTotals);
        Array.Clear(taskItems);
        occupied = 0;
        bombs = 0;
        score = 0;
        drops = 0;
        lastCombo = 0;
        sumletsCleared = 0;
        sumletList?.Clear();
    }

    /// <summary>Makes this board a copy of another's: pieces, Empty cells, totals, score and counters (a recorded list is copied too).</summary>
    public void CopyFrom(ClassicSimulator other)
    {
        Array.Copy(other.values, values, cellCount);
        Array.Copy(other.kinds, kinds, cellCount);
        Array.Copy(other.beforeMagic, beforeMagic, cellCount);
        Array.Copy(other.rowTotals, rowTotals, size);
        Array.Copy(other.colTotals, colTotals, size);
        Array.Copy(other.taskItems, taskItems, taskItems.Length);
        occupied = other.occupied;
        emptyCells = other.emptyCells;
        bombs = other.bombs;
        score = other.score;
        drops = other.drops;
        lastCombo = other.lastCombo;
        sumletsCleared = other.sumletsCleared;
        if (sumletList != null)
        {
            sumletList.Clear();
            if (other.sumletList != null) sumletList.AddRange(other.sumletList);
        }
    }

    /// <summary>Marks a cell Empty (no piece may land there) or normal.</summary>
    public void SetEmptyCell(int x, int y, bool empty)
    {
        ulong bit = RequireCell(x, y);
        if (empty && (occupied & bit) != 0) throw new InvalidOperationException($"cell ({x}, {y}) holds a piece");
        emptyCells = empty ? emptyCells | bit : emptyCells & ~bit;
    }

    /// <summary>Puts a piece of a number kind (Red, Green, Blue, Orange, Purple, Magicked) on a free cell, without settling.</summary>
    public void SetPiece(int x, int y, PieceColor kind, int value)
    {
        ulong bit = RequireCell(x, y);
        RequireNumberKind(kind);
        if ((blockedMask & bit) != 0) throw new InvalidOperationException($"cell ({x}, {y}) is not free");
        Put(BoardMask.Bit(x, y), kind, value);
        RecalculateTotals();
    }

    /// <summary>True when cell (x, y) holds a piece.</summary>
    public bool HasPiece(int x, int y) => (occupied & BoardMask.Cell(x, y)) != 0;

    /// <summary>The kind in cell (x, y) (meaningful only when it holds a piece).</summary>
    public PieceColor KindAt(int x, int y) => kinds[BoardMask.Bit(x, y)];

    /// <summary>The value in cell (x, y); 0 for an empty cell.</summary>
    public int ValueAt(int x, int y) => values[BoardMask.Bit(x, y)];

    /// <summary>Total of row y after the last settle.</summary>
    public int RowTotal(int y) => rowTotals[y];

    /// <summary>Total of column x after the last settle.</summary>
    public int ColTotal(int x) => colTotals[x];

    /// <summary>Cells a group may take: on the board, neither occupied nor Empty.</summary>
    public ulong freeMask => ~blockedMask;

    /// <summary>
    /// Task items counted so far: Blue, Orange and Purple copies that flew or pieces a bomb took, and
    /// scored entries of exactly 2 to 5 Sumlets for the combo items.
    /// </summary>
    public int TaskItemsCollected(TaskItem item) => (uint)item < (uint)taskItems.Length ? taskItems[(int)item] : 0;

    /// <summary>True when the shape anchored at (x, y) lies on free cells.</summary>
    public bool CanPlace(int shape, int x, int y)
    {
        ulong m = BoardMask.Placement(shape, x, y);
        return m != 0 && (m & blockedMask) == 0;
    }

    /// <summary>Drops a group of Red pieces; values[i] lands on the shape's i-th offset. Returns the combo count, or -1 when it does not fit.</summary>
    public int Drop(int shape, int x, int y, ReadOnlySpan<int> groupValues) => Drop(shape, x, y, groupValues, ReadOnlySpan<PieceColor>.Empty);

    /// <summary>
    /// Drops a group given in the order its items are dealt and saved (<see cref="Shapes.ItemOffsets"/>);
    /// otherwise as <see cref="Drop(int, int, int, ReadOnlySpan{int}, ReadOnlySpan{PieceColor})"/>.
    /// </summary>
    public int DropDealt(int shape, int x, int y, ReadOnlySpan<int> dealtValues, ReadOnlySpan<PieceColor> dealtKinds = default)
    {
        int n = Shapes.CellCount(shape);
        if (n == 0) throw new ArgumentOutOfRangeException(nameof(shape), shape, "no such shape");
        if (dealtValues.Length != n) throw new ArgumentException($"shape {shape} needs {n} values");
        if (!dealtKinds.IsEmpty && dealtKinds.Length != n) throw new ArgumentException($"shape {shape} needs {n} kinds");
        Span<int> v = stackalloc int[Shapes.maxCells];
        Span<PieceColor> k = stackalloc PieceColor[Shapes.maxCells];
        for (int i = 0; i < n; i++)
        {
            int j = Shapes.OffsetIndexOfItem(shape, i);
            v[j] = dealtValues[i];
            if (!dealtKinds.IsEmpty) k[j] = dealtKinds[i];
        }
        return Drop(shape, x, y, v[..n], dealtKinds.IsEmpty ? ReadOnlySpan<PieceColor>.Empty : k[..n]);
    }

    /// <summary>
    /// Drops a group (values[i] and kinds[i] on the shape's i-th offset; no kinds means Red), resolves a
    /// Magic12 piece, settles the whole cascade (a Bomb going off inside it) and scores the drop. Returns
    /// the combo count, or -1 when the group does not fit there.
    /// </summary>
    public int Drop(int shape, int x, int y, ReadOnlySpan<int> groupValues, ReadOnlySpan<PieceColor> groupKinds)
    {
        var offsets = Shapes.Offsets(shape);
        if (offsets.IsEmpty) throw new ArgumentOutOfRangeException(nameof(shape), shape, "no such shape");
        if (groupValues.Length != offsets.Length) throw new ArgumentException($"shape {shape} needs {offsets.Length} values");
        if (!groupKinds.IsEmpty && groupKinds.Length != offsets.Length) throw new ArgumentException($"shape {shape} needs {offsets.Length} kinds");
        int magicIndex = -1;
        bool hasBomb = false;
        for (int i = 0; i < groupKinds.Length; i++)
        {
            if (groupKinds[i] == PieceColor.Magic12)
            {
                if (magicIndex >= 0) throw new ArgumentException("a group holds at most one Magic12 piece");
                magicIndex = i;
            }
            else if (groupKinds[i] == PieceColor.Bomb)
            {
                if (hasBomb) throw new ArgumentException("a group holds at most one Bomb");
                hasBomb = true;
            }
            else RequireNumberKind(groupKinds[i]);
        }

        ulong m = BoardMask.Placement(shape, x, y);
        if (m == 0 || (m & blockedMask) != 0) return -1;

        for (int i = 0; i < offsets.Length; i++)
            Put(BoardMask.Bit(x + offsets[i].dx, y + offsets[i].dy), groupKinds.IsEmpty ? PieceColor.Red : groupKinds[i], groupValues[i]);
        if (magicIndex >= 0) ResolveMagic(x + offsets[magicIndex].dx, y + offsets[magicIndex].dy);

        int combo = Settle();
        drops++;
        Scored(combo);
        return combo;
    }

    /// <summary>
    /// Drops a group on the given cells (item i on cells[i], whatever shape or turn they make), then
    /// resolves, settles and scores it as <see cref="Drop(int, int, int, ReadOnlySpan{int}, ReadOnlySpan{PieceColor})"/>.
    /// Returns the combo count, or -1 when a cell is off the board, taken or named twice.
    /// </summary>
    public int DropCells(ReadOnlySpan<(int x, int y)> cells, ReadOnlySpan<int> groupValues, ReadOnlySpan<PieceColor> groupKinds)
    {
        if (cells.IsEmpty || groupValues.Length != cells.Length || (!groupKinds.IsEmpty && groupKinds.Length != cells.Length))
            throw new ArgumentException("one value (and kind) per cell");
        int magicIndex = -1;
        ulong m = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            ulong bit = BoardMask.Cell(cells[i].x, cells[i].y);
            if (bit == 0 || (bit & (m | blockedMask)) != 0) return -1;
            m |= bit;
            var kind = groupKinds.IsEmpty ? PieceColor.Red : groupKinds[i];
            if (kind == PieceColor.Magic12) magicIndex = i;
            else if (kind != PieceColor.Bomb) RequireNumberKind(kind);
        }
        for (int i = 0; i < cells.Length; i++)
            Put(BoardMask.Bit(cells[i].x, cells[i].y), groupKinds.IsEmpty ? PieceColor.Red : groupKinds[i], groupValues[i]);
        if (magicIndex >= 0) ResolveMagic(cells[magicIndex].x, cells[magicIndex].y);
        return Finish();
    }

    /// <summary>
    /// A row (or column) cleaner dropped on a free cell: every piece of its line leaves whatever its
    /// lives, a task piece counting as collected, then the board settles and the drop scores.
    /// Returns the combo count, or -1 when the cell is not free.
    /// </summary>
    public int Clean(int x, int y, bool row)
    {
        ulong bit = BoardMask.Cell(x, y);
        if (bit == 0 || (bit & blockedMask) != 0) return -1;
        for (ulong rest = occupied & (row ? BoardMask.Row(y) : BoardMask.Column(x)); rest != 0; rest &= rest - 1)
        {
            int b = BitOperations.TrailingZeroCount(rest);
            var item = PieceLives.TaskItemOf(kinds[b]);
            if (item != TaskItem.Default) taskItems[(int)item]++;
            Remove(b);
        }
        return Finish();
    }

    /// <summary>
    /// A shuffle piece dropped on a free cell: the other pieces, taken row by row, go to the first of
    /// the board's usable cells once those are shuffled with random; the shuffle piece leaves, the
    /// board settles and the drop scores. Returns the combo count, or -1 when the cell is not free.
    /// </summary>
    public int Shuffle(int x, int y, RandomSource random)
    {
        ulong bit = BoardMask.Cell(x, y);
        if (bit == 0 || (bit & blockedMask) != 0) return -1;
        Span<int> from = stackalloc int[cellCount];
        var to = new List<int>(cellCount);
        int n = 0;
        for (int cy = 0; cy < size; cy++)
            for (int cx = 0; cx < size; cx++)
            {
                int b = BoardMask.Bit(cx, cy);
                if ((occupied >> b & 1) != 0) from[n++] = b;
                if ((emptyCells >> b & 1) == 0) to.Add(b);
            }
        random.Shuffle(to);
        Span<int> v = stackalloc int[n];
        Span<PieceColor> k = stackalloc PieceColor[n];
        Span<PieceColor> before = stackalloc PieceColor[n];
        for (int i = 0; i < n; i++) { v[i] = values[from[i]]; k[i] = kinds[from[i]]; before[i] = beforeMagic[from[i]]; }
        for (int i = 0; i < n; i++) Remove(from[i]);
        for (int i = 0; i < n && i < to.Count; i++)
        {
            Put(to[i], k[i], v[i]);
            beforeMagic[to[i]] = before[i];
        }
        return Finish();
    }

    private int Finish()
    {
        int combo = Settle();
        drops++;
        Scored(combo);
        return combo;
    }

    /// <summary>The game-over test over the slots' shapes (negative = empty slot), on the totals of the last settle.</summary>
    public bool IsGameOver(ReadOnlySpan<int> slotShapes) => FitTest.IsGameOver(rowTotals, colTotals, blockedMask, slotShapes);

    /// <summary>
    /// Settles the board as a drop would (the pieces a level lays out may already make Sumlets) and
    /// scores the result as one more entry of the game, without counting a drop.
    /// </summary>
    public int SettleAndScore()
    {
        int combo = Settle();
        Scored(combo);
        return combo;
    }

    private void Scored(int combo)
    {
        lastCombo = combo;
        sumletsCleared += combo;
        score = SumletRules.AddDrop(score, combo);
        sumletList?.Add(combo);
        if (combo is >= 2 and <= 5) taskItems[(int)TaskItem.Combo2 + combo - 2]++;
    }

    /// <summary>Clears Sumlets until none is left and returns how many were cleared; a waiting Bomb goes off after the first step.</summary>
    public int Settle()
    {
        int combo = 0;
        for (int step = 0; step < maxCascadeSteps; step++)
        {
            SumletRules.Totals(values, rowTotals, colTotals);
            int nr = SumletRules.SumletLines(rowTotals, sumletRows);
            int nc = SumletRules.SumletLines(colTotals, sumletCols);
            if (nr + nc == 0)
            {
                if (bombs == 0) return combo;
                ExplodeBombs();
                continue;
            }
            combo += nr + nc;
            ulong inRows = SumletRules.LinesMask(sumletRows.AsSpan(0, nr), ReadOnlySpan<int>.Empty);
            ulong inCols = SumletRules.LinesMask(ReadOnlySpan<int>.Empty, sumletCols.AsSpan(0, nc));
            ClearCells(inRows, inCols);
            if (bombs != 0) ExplodeBombs();
        }
        throw new InvalidOperationException("cascade did not settle");
    }

    // A bomb takes the up to eight pieces around it whatever their lives; each reports its colour once.
    private void ExplodeBombs()
    {
        for (ulong rest = bombs; rest != 0; rest &= rest - 1)
        {
            int b = BitOperations.TrailingZeroCount(rest);
            int bx = b / size, by = b % size;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    if ((dx | dy) == 0) continue;
                    ulong cell = BoardMask.Cell(bx + dx, by + dy);
                    if ((cell & occupied) == 0) continue;
                    int n = BitOperations.TrailingZeroCount(cell);
                    var item = PieceLives.TaskItemOf(kinds[n]);
                    if (item != TaskItem.Default) taskItems[(int)item]++;
                    Remove(n);
                }
            Remove(b);
        }
        bombs = 0;
    }

    // One life per piece, however many cleared lines cross it; one flying copy per line it sits on.
    private void ClearCells(ulong inRows, ulong inCols)
    {
        ulong hit = (inRows | inCols) & occupied;
        while (hit != 0)
        {
            int b = BitOperations.TrailingZeroCount(hit);
            hit &= hit - 1;
            var item = PieceLives.ClearedTaskItem(kinds[b], beforeMagic[b]);
            if (item != TaskItem.Default)
                taskItems[(int)item] += (int)((inRows >> b) & 1) + (int)((inCols >> b) & 1);
            if (PieceLives.Apply(ref kinds[b], ref values[b])) Remove(b);
        }
    }

    private void ResolveMagic(int mx, int my)
    {
        ulong eligible = 0;
        for (ulong rest = occupied; rest != 0; rest &= rest - 1)
        {
            int b = BitOperations.TrailingZeroCount(rest);
            if (PieceLives.TakesMagic(kinds[b])) eligible |= 1UL << b;
        }
        int n = SumletRules.MagicAssignments(eligible, mx, my, magicSteps);
        for (int i = 0; i < n; i++)
        {
            int b = BoardMask.Bit(magicSteps[i].x, magicSteps[i].y);
            beforeMagic[b] = kinds[b];
            kinds[b] = PieceColor.Magicked;
            values[b] = magicSteps[i].value;
        }
        Remove(BoardMask.Bit(mx, my));
    }

    private void Put(int b, PieceColor kind, int value)
    {
        kinds[b] = kind;
        beforeMagic[b] = kind;
        values[b] = PieceLives.CarriesValue(kind) ? value : 0;
        occupied |= 1UL << b;
        if (kind == PieceColor.Bomb) bombs |= 1UL << b;
    }

    private void Remove(int b)
    {
        occupied &= ~(1UL << b);
        bombs &= ~(1UL << b);
        values[b] = 0;
        kinds[b] = PieceColor.Red;
        beforeMagic[b] = PieceColor.Red;
    }

    private void RecalculateTotals() => SumletRules.Totals(values, rowTotals, colTotals);

    private static ulong RequireCell(int x, int y)
    {
        if (!BoardMask.IsOnBoard(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is off the board");
        return BoardMask.Cell(x, y);
    }

    private static void RequireNumberKind(PieceColor kind)
    {
        if (kind is not (PieceColor.Red or PieceColor.Green or PieceColor.Blue or PieceColor.Orange or PieceColor.Purple or PieceColor.Magicked))
            throw new ArgumentException($"{kind} pieces are not simulated");
    }

    /// <summary>The board as text, row 0 first: kind initial and value per cell, "." for empty, "#" for an Empty cell.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int b = BoardMask.Bit(x, y);
                if ((emptyCells >> b & 1) != 0) sb.Append("  #");
                else if ((occupied >> b & 1) == 0) sb.Append("  .");
                else sb.Append(' ').Append(kinds[b].ToString()[0]).Append(values[b].ToString("X", CultureInfo.InvariantCulture));
            }
            sb.Append("  | ").Append(rowTotals[y]).Append('\n');
        }
        return sb.ToString();
    }
}
