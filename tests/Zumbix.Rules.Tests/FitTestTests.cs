/*
 * Checks the test for game over, which looks at two things: whether all 16 line totals exceed 12,
 * and whether a shape in the slots still fits on the free cells. Blocked cells are given as a
 * 64-bit mask, mostly built by naming the few free ones, and shapes are given by number.
 */
using System.Globalization;

namespace Zumbix.Rules.Tests;

public class FitTestTests
{
    /// <summary>
    /// Starts with all 64 bits set and clears the bit of each free cell; naming no cell gives a
    /// full board.
    /// </summary>
    private static ulong AllBlockedExcept(params (int x, int y)[] free)
    {
        ulong blocked = ulong.MaxValue;
        foreach (var (x, y) in free) blocked &= ~BoardMask.Cell(x, y);
        return blocked;
    }

    [Theory]
    [InlineData(13, 13, true)]
    [InlineData(12, 13, false)]
    [InlineData(13, 0, false)]
    public void Totals_are_full_only_when_all_16_exceed_12(int lastRow, int lastCol, bool full)
    {
        // A single line at 12 or below is enough to say no. The array and the list form must
        // agree.
        var rows = new[] { 13, 14, 20, 13, 13, 13, 13, lastRow };
        var cols = new[] { 13, 13, 13, 30, 13, 13, 13, lastCol };
        Assert.Equal(full, FitTest.TotalsFull(rows, cols));
        Assert.Equal(full, FitTest.TotalsFull(rows.ToList(), cols.ToList()));
    }

    [Fact]
    public void Full_totals_end_the_game_even_when_a_group_fits()
    {
        var full = Enumerable.Repeat(13, 8).ToArray();
        // The mask is empty and singles would fit anywhere, so only the totals can end this game.
        Assert.True(FitTest.IsGameOver(full, full, 0, new[] { 0, 0, 0 }));
    }

    [Fact]
    public void One_free_cell_takes_a_single_but_not_a_pair()
    {
        // Totals of 0 keep the totals rule out of play, leaving the fit to decide. One fitting
        // shape among the three slots is enough to go on.
        var low = new int[8];
        ulong blocked = AllBlockedExcept((5, 2));
        Assert.False(FitTest.IsGameOver(low, low, blocked, new[] { 1, 0, 2 }));
        Assert.True(FitTest.IsGameOver(low, low, blocked, new[] { 1, 2, 9 }));
    }

    [Fact]
    public void Empty_slots_never_keep_the_game_going()
    {
        var low = new int[8];
        Assert.True(FitTest.IsGameOver(low, low, 0, new[] { -1, -1, -1 }));
        // Shape numbers above 9 fit nowhere, even on an empty board, and do not throw.
        Assert.False(FitTest.AnyFits(0, new[] { 10, 99 }));
    }

    [Theory]
    [InlineData(6, "1,1 0,1 0,0", true)]
    [InlineData(6, "0,0 1,0 1,1", false)]
    [InlineData(5, "3,3 3,4 2,4", true)]
    [InlineData(5, "3,3 3,4 4,4", false)]
    [InlineData(8, "7,5 7,6 7,7", true)]
    [InlineData(7, "5,7 6,7 7,7", true)]
    [InlineData(9, "6,6 7,6 6,7 7,7", true)]
    [InlineData(9, "7,6 6,7 7,7", false)]
    public void A_shape_fits_only_where_its_own_offsets_are_free(int shape, string freeCells, bool fits)
    {
        var free = freeCells.Split(' ').Select(c => c.Split(',')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
        // Just the named cells are free, so a mirrored corner or a square with one cell missing
        // must fail. The strips ending at 7 check the board's edge.
        Assert.Equal(fits, FitTest.Fits(AllBlockedExcept(free), shape));
    }

    [Fact]
    public void Grid_and_mask_forms_agree()
    {
        var grid = new bool[8, 8];
        for (int x = 0; x < 8; x++) for (int y = 0; y < 8; y++) grid[x, y] = true;
        // In the grid, true means blocked and x is the first index. The free cells lie side by
        // side, so shape 1 fits and the upright shape 2 does not.
        grid[0, 7] = grid[1, 7] = false;
        Assert.True(FitTest.Fits(grid, 1));
        Assert.False(FitTest.Fits(grid, 2));
        Assert.Equal(AllBlockedExcept((0, 7), (1, 7)), BoardMask.FromGrid(grid));
    }

    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 56)]
    [InlineData(3, 49)]
    [InlineData(6, 49)]
    [InlineData(7, 48)]
    [InlineData(8, 48)]
    [InlineData(9, 49)]
    [InlineData(12, 0)]
    public void An_empty_board_takes_each_shape_wherever_it_stays_on_the_board(int shape, int anchors)
    {
        // Room for 64 anchors is enough, as there is at most one for each cell. A flat pair has 7
        // * 8 = 56 and a square 7 * 7 = 49.
        Span<int> found = stackalloc int[64];
        Assert.Equal(anchors, FitTest.FittingAnchors(0, shape, found));
    }
}
