/*
 * Pins the arithmetic of the game: line totals, which totals are Sumlets, how a magic piece hands
 * out numbers, and the score. The magic tests go through the Magic helper, which turns coordinates
 * into the grid that MagicAssignments reads. The numbers they expect are those of MagicList for
 * the count of pieces in the line.
 */
namespace Zumbix.Rules.Tests;

public class SumletRulesTests
{
    [Fact]
    public void Totals_sum_rows_by_y_and_columns_by_x()
    {
        var values = new int[8, 8];
        values[0, 2] = 5;   // row 2, column 0
        values[3, 2] = 7;   // row 2, column 3
        values[3, 6] = 1;   // row 6, column 3
        values[7, 0] = 9;   // row 0, column 7
        var rows = new int[8];
        var cols = new int[8];
        SumletRules.Totals(values, rows, cols);
        Assert.Equal(new[] { 9, 0, 12, 0, 0, 0, 1, 0 }, rows);
        Assert.Equal(new[] { 5, 0, 0, 8, 0, 0, 0, 9 }, cols);
    }

    [Fact]
    public void Totals_of_a_grid_of_another_size_sum_the_same_way()
    {
        // The first index is x, so this is three columns of two rows: row 0 is 1 + 3 + 5 = 9 and
        // column 0 is 1 + 2 = 3.
        var values = new int[3, 2] { { 1, 2 }, { 3, 4 }, { 5, 6 } };
        var rows = new int[2];
        var cols = new int[3];
        SumletRules.Totals(values, rows, cols);
        Assert.Equal(new[] { 9, 12 }, rows);
        Assert.Equal(new[] { 3, 7, 11 }, cols);
        // The arrays have the right sizes but in swapped places, which must throw and not fill
        // them partly.
        Assert.Throws<ArgumentException>(() => SumletRules.Totals(values, new int[3], new int[2]));
    }

    [Fact]
    public void Totals_replace_what_the_arrays_held()
    {
        // The 99s would show up in the results if Totals added to old contents.
        var rows = Enumerable.Repeat(99, 8).ToArray();
        var cols = Enumerable.Repeat(99, 8).ToArray();
        SumletRules.Totals(new int[8, 8], rows, cols);
        Assert.All(rows, t => Assert.Equal(0, t));
        Assert.All(cols, t => Assert.Equal(0, t));
    }

    [Theory]
    [InlineData("12 13 5 7 12 0 12 24", "0 4 6")]
    [InlineData("13 11 0 0 0 0 0 0", "")]
    [InlineData("12 12 12 12 12 12 12 12", "0 1 2 3 4 5 6 7")]
    public void Only_a_total_of_exactly_12_is_a_Sumlet(string totals, string sumlets)
    {
        var t = totals.Split(' ').Select(int.Parse).ToList();
        var expected = sumlets.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        Assert.Equal(expected, SumletRules.SumletLines(t));
        Span<int> lines = stackalloc int[8];
        // This overload writes the line indexes to the front of the buffer and returns how many
        // there are; the rest of the buffer carries no result.
        int n = SumletRules.SumletLines(t.ToArray(), lines);
        Assert.Equal(expected, lines[..n].ToArray());
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "12")]
    [InlineData(2, "6 6")]
    [InlineData(3, "4 4 4")]
    [InlineData(4, "3 3 3 3")]
    [InlineData(5, "3 3 2 2 2")]
    [InlineData(6, "2 2 2 2 2 2")]
    [InlineData(7, "2 2 2 2 2 1 1")]
    [InlineData(8, "")]
    [InlineData(-1, "")]
    public void Magic_lists_add_up_to_12(int count, string values)
    {
        // 12 is split as evenly as it goes, larger numbers first: for 5, 12 / 5 is 2 with 2 left
        // over, giving 3 3 2 2 2. Counts outside 1 to 7 give an empty list.
        var expected = values.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        Assert.Equal(expected, SumletRules.MagicList(count));
        if (expected.Count > 0) Assert.Equal(12, expected.Sum());
    }

    /// <summary>
    /// Marks only the listed cells as eligible; the magic piece's own cell at mx, my stays
    /// unmarked.
    /// </summary>
    private static List<MagicStep> Magic(int mx, int my, params (int x, int y)[] pieces)
    {
        var eligible = new bool[8, 8];
        foreach (var (x, y) in pieces) eligible[x, y] = true;
        return SumletRules.MagicAssignments(eligible, mx, my);
    }

    [Fact]
    public void Magic_gives_nearer_pieces_first_and_the_left_one_at_equal_distance()
    {
        // The pieces lie 1, 2 and 3 cells from x 3 and are served in that order, not in the order
        // listed.
        var steps = Magic(3, 5, (1, 5), (2, 5), (6, 5));
        Assert.Equal(new[] { new MagicStep(2, 5, 4), new MagicStep(1, 5, 4), new MagicStep(6, 5, 4) }, steps);
    }

    [Fact]
    public void Magic_gives_the_row_piece_before_the_column_piece_at_each_offset()
    {
        // Row and column are split separately: two row pieces get 6 each, three column pieces get
        // 4 each. At offset 1 the lower side comes before the higher one, and (3, 0) at offset 3
        // comes last.
        var steps = Magic(3, 3, (2, 3), (4, 3), (3, 2), (3, 4), (3, 0));
        Assert.Equal(new[]
        {
            new MagicStep(2, 3, 6), new MagicStep(3, 2, 4),
            new MagicStep(4, 3, 6), new MagicStep(3, 4, 4),
            new MagicStep(3, 0, 4),
        }, steps);
    }

    [Fact]
    public void Magic_with_nothing_in_its_lines_gives_nothing()
    {
        Assert.Empty(Magic(4, 4, (0, 0), (7, 7)));
    }

    [Fact]
    public void Magic_reaches_the_far_edges_of_a_full_row()
    {
        var steps = Magic(0, 0, (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0), (7, 0));
        Assert.Equal(Enumerable.Range(1, 7), steps.Select(s => s.x));
        Assert.Equal(12, steps.Sum(s => s.value));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("1", 12)]
    [InlineData("2", 48)]
    [InlineData("1 1", 24)]
    [InlineData("3", 108)]
    [InlineData("0 0 1 0", 12)]
    [InlineData("-2 1", 12)]
    [InlineData("192", 442368)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("13377", 2147329548)]
    [InlineData("13378", int.MaxValue)]
    [InlineData("20000 20000 20000", int.MaxValue)]
    public void A_game_scores_each_drop_as_combo_squared_times_12(string sumlets, int score)
    {
        // Each drop adds 12 * n * n, and zero or negative counts add nothing. 13377 gives
        // 2147329548, which still fits; 13378 would give 2147650608, so the score stops at
        // int.MaxValue and does not wrap.
        var list = sumlets.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        Assert.Equal(score, SumletRules.Score(list));
    }

    [Fact]
    public void An_absent_list_scores_zero()
    {
        Assert.Equal(0, SumletRules.Score((List<int>)null!));
    }
}
