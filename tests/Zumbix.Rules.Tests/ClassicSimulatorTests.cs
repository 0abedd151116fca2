/*
 * Drops groups on small hand-made boards and checks which lines clear, what they score and what is
 * left of the pieces. Drop returns the number of lines cleared in the whole cascade, or -1 when
 * the group does not fit, and n lines in one cascade add 12 * n * n to the score. A cleared piece
 * leaves or loses a life according to its kind, and the lines are then looked at again, so one
 * drop can clear a line several times. Further tests cover the deck order of dealt groups,
 * copying, refused kinds, game over and seeded play.
 */
using System.Globalization;

namespace Zumbix.Rules.Tests;

public class ClassicSimulatorTests
{
    /// <summary>
    /// Lays the pieces directly with SetPiece, which does not count as a drop, so score, drops and
    /// the recorded list start fresh. Recording is switched on because several tests read
    /// sumletList.
    /// </summary>
    private static ClassicSimulator Board(params (int x, int y, PieceColor kind, int value)[] pieces)
    {
        var sim = new ClassicSimulator(recordSumlets: true);
        foreach (var (x, y, kind, value) in pieces) sim.SetPiece(x, y, kind, value);
        return sim;
    }

    private const PieceColor R = PieceColor.Red;

    [Fact]
    public void A_row_reaching_12_scores_12_and_leaves()
    {
        var sim = Board((0, 0, R, 5));
        Assert.Equal(1, sim.Drop(0, 1, 0, new[] { 7 }));
        Assert.Equal(12, sim.score);
        Assert.False(sim.HasPiece(0, 0));
        Assert.False(sim.HasPiece(1, 0));
    }

    [Fact]
    public void A_row_and_a_column_at_once_score_48_and_the_crossing_piece_goes_once()
    {
        // The 7 at (1, 0) makes 5 + 7 = 12 in row 0 and in column 1 at once. Two lines give 12 * 2
        // * 2 = 48.
        var sim = Board((0, 0, R, 5), (1, 3, R, 5), (6, 3, R, 1));
        Assert.Equal(2, sim.Drop(0, 1, 0, new[] { 7 }));
        Assert.Equal(48, sim.score);
        Assert.Equal(0UL, sim.occupiedMask & (BoardMask.Row(0) | BoardMask.Column(1)));
        Assert.True(sim.HasPiece(6, 3));
        // The 5 at (1, 3) left with column 1, so row 3 keeps only the 1 at (6, 3).
        Assert.Equal(1, sim.RowTotal(3));
    }

    [Fact]
    public void A_column_brought_down_to_12_by_a_row_clear_is_the_same_cascade()
    {
        // Column 2 stands at 14 until row 0 takes its 2 away.
        var sim = Board((0, 0, R, 4), (2, 0, R, 2), (2, 4, R, 6), (2, 5, R, 6));
        Assert.Equal(14, sim.ColTotal(2));
        // Row 0 is 4 + 6 + 2 = 12 and clears first. Column 2 then falls from 14 to 12 and must be
        // found by a second look at the totals after the clear.
        Assert.Equal(2, sim.Drop(0, 1, 0, new[] { 6 }));
        Assert.Equal(48, sim.score);
        Assert.Equal(0UL, sim.occupiedMask);
    }

    [Fact]
    public void Two_separate_single_clears_score_24()
    {
        // The first clear also takes the 5 at (0, 0) out of column 0, so the 9 and the 3 make 12
        // there and not 17. Two drops give 12 + 12, where one cascade of two would give 48.
        var sim = Board((0, 0, R, 5), (0, 5, R, 3));
        Assert.Equal(1, sim.Drop(0, 1, 0, new[] { 7 }));
        Assert.Equal(1, sim.Drop(0, 4, 5, new[] { 9 }));
        Assert.Equal(24, sim.score);
        Assert.Equal(new[] { 1, 1 }, sim.sumletList);
    }

    [Fact]
    public void A_drop_that_clears_nothing_records_0_and_keeps_the_score()
    {
        var sim = Board((0, 0, R, 5));
        // The pair lands on (3, 3) and (4, 3) for a row total of 11. A drop without a clear still
        // adds a 0 to the list, so the list has one entry for each accepted drop.
        Assert.Equal(0, sim.Drop(1, 3, 3, new[] { 6, 5 }));
        Assert.Equal(0, sim.score);
        Assert.Equal(new[] { 0 }, sim.sumletList);
        Assert.Equal(11, sim.RowTotal(3));
    }

    [Fact]
    public void A_row_of_13_is_no_Sumlet_and_stays_none_when_raised()
    {
        // Only a total of exactly 12 clears. Row 0 goes from 6 to 13 and then to 14 without ever
        // standing at 12.
        var sim = Board((0, 0, R, 6));
        Assert.Equal(0, sim.Drop(0, 1, 0, new[] { 7 }));
        Assert.Equal(0, sim.Drop(0, 2, 0, new[] { 1 }));
        Assert.Equal(14, sim.RowTotal(0));
    }

    [Theory]
    [InlineData(PieceColor.Green, true, PieceColor.Green, 0)]
    [InlineData(PieceColor.Orange, true, PieceColor.Red, 5)]
    [InlineData(PieceColor.Blue, false, PieceColor.Blue, 0)]
    public void Kinds_keep_their_lives_through_a_clear(PieceColor kind, bool stays, PieceColor after, int valueAfter)
    {
        // Row 0 totals 5 + 5 + 2 = 12. A Green stays but its value drops to 0, an Orange becomes a
        // Red that keeps its 5, and a Blue leaves on the first clear.
        var sim = Board((0, 0, kind, 5), (2, 0, R, 2));
        Assert.Equal(1, sim.Drop(0, 1, 0, new[] { 5 }));
        Assert.Equal(stays, sim.HasPiece(0, 0));
        if (stays)
        {
            Assert.Equal(after, sim.KindAt(0, 0));
            Assert.Equal(valueAfter, sim.ValueAt(0, 0));
        }
    }

    [Fact]
    public void A_purple_line_of_12_clears_three_times_in_one_cascade()
    {
        // Lives keep the values: Purple, then Orange, then Red pieces still total 12.
        var sim = Board((0, 0, PieceColor.Purple, 5));
        Assert.Equal(3, sim.Drop(0, 1, 0, new[] { 7 }, new[] { PieceColor.Purple }));
        Assert.Equal(108, sim.score);
        Assert.Equal(0UL, sim.occupiedMask);
        // Both pieces report the kind they had at each clear, so the first clear counts two
        // Purples and the second two Oranges. Three lines score 12 * 3 * 3 = 108.
        Assert.Equal(2, sim.TaskItemsCollected(TaskItem.Purple));
        Assert.Equal(2, sim.TaskItemsCollected(TaskItem.Orange));
    }

    [Fact]
    public void A_green_piece_stays_through_every_clear_of_its_lines()
    {
        var sim = Board((0, 0, PieceColor.Green, 5));
        Assert.Equal(1, sim.Drop(0, 1, 0, new[] { 7 }));
        // The Green is worth 0 after the first clear, so the 12 alone fills column 0 as well as
        // row 3, and two lines clear.
        Assert.Equal(2, sim.Drop(0, 0, 3, new[] { 12 }));
        Assert.True(sim.HasPiece(0, 0));
        Assert.Equal(0, sim.ColTotal(0));
    }

    [Fact]
    public void A_piece_on_a_cleared_row_and_column_sends_two_task_items_but_loses_one_life()
    {
        var sim = Board((0, 0, PieceColor.Orange, 5), (1, 3, R, 5));
        // The Blue at (1, 0) lies on both row 0 and column 1 and is counted once for each. The
        // Orange lies on the cleared row only, so it counts once and turns Red.
        Assert.Equal(2, sim.Drop(0, 1, 0, new[] { 7 }, new[] { PieceColor.Blue }));
        Assert.Equal(2, sim.TaskItemsCollected(TaskItem.Blue));
        Assert.Equal(1, sim.TaskItemsCollected(TaskItem.Orange));
        Assert.Equal(PieceColor.Red, sim.KindAt(0, 0));
    }

    [Fact]
    public void Magic_makes_its_row_12_and_the_magicked_pieces_leave_reporting_their_old_kind()
    {
        // The Purple would normally turn Orange in a clear, but magic takes it off at once. It
        // must still count as Purple for the tasks, and the empty column adds no line.
        var sim = Board((1, 5, R, 1), (2, 5, R, 1), (6, 5, PieceColor.Purple, 1));
        Assert.Equal(1, sim.Drop(0, 3, 5, new[] { 0 }, new[] { PieceColor.Magic12 }));
        Assert.Equal(0UL, sim.occupiedMask);
        Assert.Equal(1, sim.TaskItemsCollected(TaskItem.Purple));
    }

    [Fact]
    public void Magic_values_its_row_and_column_and_a_piece_can_close_a_third_line()
    {
        // (3, 0) takes 12 from the column, which also makes its own row 12.
        var sim = Board((2, 3, R, 1), (5, 3, R, 1), (3, 0, R, 1));
        // The three lines are row 3, column 3 and row 0. Columns 2 and 5 each hold a piece from
        // row 3 but do not close, or the result would be 5.
        Assert.Equal(3, sim.Drop(0, 3, 3, new[] { 0 }, new[] { PieceColor.Magic12 }));
        Assert.Equal(108, sim.score);
        Assert.Equal(0UL, sim.occupiedMask);
    }

    [Fact]
    public void Magic_alone_on_its_lines_just_leaves()
    {
        var sim = Board((0, 0, R, 4));
        Assert.Equal(0, sim.Drop(0, 5, 5, new[] { 0 }, new[] { PieceColor.Magic12 }));
        Assert.False(sim.HasPiece(5, 5));
        Assert.Equal(4, sim.ValueAt(0, 0));
    }

    [Theory]
    [InlineData(1, 7, 0)]   // second cell off the board
    [InlineData(6, 0, 3)]   // anchor's left neighbour off the board
    [InlineData(0, 2, 2)]   // onto the occupied cell
    [InlineData(0, 4, 4)]   // onto the Empty cell
    public void A_group_that_does_not_fit_is_refused_and_changes_nothing(int shape, int x, int y)
    {
        var sim = Board((2, 2, R, 3));
        sim.SetEmptyCell(4, 4, true);
        // The number of values matches the shape, so the refusal comes from the position and not
        // from a wrong count.
        var values = Enumerable.Repeat(1, Shapes.CellCount(shape)).ToArray();
        Assert.Equal(-1, sim.Drop(shape, x, y, values));
        Assert.Equal(BoardMask.Cell(2, 2), sim.occupiedMask);
        Assert.Equal(0, sim.drops);
    }

    [Theory]
    [InlineData(7, 0, 0, "2,0 1,0 0,0")]
    [InlineData(9, 3, 3, "4,4 4,3 3,3 3,4")]
    [InlineData(6, 5, 5, "4,4 4,5 5,5")]
    [InlineData(3, 0, 6, "0,6 1,6 0,7")]
    public void A_dealt_group_lands_item_by_item_in_the_deck_order(int shape, int x, int y, string cells)
    {
        var sim = new ClassicSimulator();
        var at = cells.Split(' ').Select(c => c.Split(',')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
        // Values and kinds all differ, so two swapped items would show. They add up to 10 at most,
        // which keeps any line below 12 and leaves the group on the board to be read.
        var values = Enumerable.Range(1, at.Length).ToArray();
        var kinds = new[] { PieceColor.Blue, PieceColor.Green, PieceColor.Orange, PieceColor.Purple }[..at.Length];
        Assert.Equal(0, sim.DropDealt(shape, x, y, values, kinds));
        for (int i = 0; i < at.Length; i++)
        {
            Assert.Equal(values[i], sim.ValueAt(at[i].Item1, at[i].Item2));
            Assert.Equal(kinds[i], sim.KindAt(at[i].Item1, at[i].Item2));
        }
        Assert.Equal(at.Length, BoardMask.Count(sim.occupiedMask));
        // One value too few for the shape throws, unlike a group that does not fit, which is
        // answered with -1.
        Assert.Throws<ArgumentException>(() => sim.DropDealt(shape, 1, 1, values[1..]));
    }

    [Fact]
    public void A_copy_plays_on_like_the_original_and_leaves_it_alone()
    {
        var sim = Board((0, 0, PieceColor.Purple, 5), (3, 2, R, 4));
        sim.SetEmptyCell(6, 6, true);
        // This drop clears nothing but gives the source a drop count of 1 and a recorded 0, so the
        // copy is tested with a history and not only with pieces.
        sim.Drop(0, 5, 5, new[] { 2 });
        var copy = new ClassicSimulator(recordSumlets: true);
        copy.CopyFrom(sim);
        Assert.Equal(sim.ToString(), copy.ToString());
        Assert.Equal(sim.blockedMask, copy.blockedMask);

        Assert.Equal(3, copy.Drop(0, 1, 0, new[] { 7 }, new[] { PieceColor.Purple }));
        Assert.Equal(BoardMask.Cell(0, 0), sim.occupiedMask & BoardMask.Cell(0, 0));
        Assert.Equal(new[] { 0 }, sim.sumletList);
        Assert.Equal(new[] { 0, 3 }, copy.sumletList);
        Assert.Equal(108, copy.score);
        Assert.Equal(2, copy.drops);
        Assert.Equal(2, copy.TaskItemsCollected(TaskItem.Purple));
        Assert.Equal(0, sim.TaskItemsCollected(TaskItem.Purple));

        // The source now makes the same drop and must end equal to the copy, which shows that the
        // copy's play left nothing behind in it.
        Assert.Equal(3, sim.Drop(0, 1, 0, new[] { 7 }, new[] { PieceColor.Purple }));
        Assert.Equal(copy.ToString(), sim.ToString());
    }

    [Theory]
    [InlineData(PieceColor.Shuffle)]
    [InlineData((PieceColor)77)]
    public void Engine_timed_kinds_are_refused(PieceColor kind)
    {
        var sim = new ClassicSimulator();
        // The value 77 belongs to no member of the enumeration. Both ways of putting a piece on
        // the board must refuse it, just as they refuse Shuffle.
        Assert.Throws<ArgumentException>(() => sim.Drop(0, 0, 0, new[] { 0 }, new[] { kind }));
        Assert.Throws<ArgumentException>(() => sim.SetPiece(0, 0, kind, 0));
    }

    [Fact]
    public void A_bomb_is_dropped_but_never_laid_out()
    {
        var sim = new ClassicSimulator();
        Assert.Throws<ArgumentException>(() => sim.SetPiece(0, 0, PieceColor.Bomb, 0));
        // A group may not carry two bombs. A single bomb on an empty board is accepted, clears no
        // line and is gone afterwards.
        Assert.Throws<ArgumentException>(() => sim.Drop(1, 0, 0, new[] { 0, 0 }, new[] { PieceColor.Bomb, PieceColor.Bomb }));
        Assert.Equal(0, sim.Drop(0, 0, 0, new[] { 0 }, new[] { PieceColor.Bomb }));
        Assert.Equal(0UL, sim.occupiedMask);
    }

    [Fact]
    public void Game_over_follows_the_free_cells_and_the_slots()
    {
        var sim = new ClassicSimulator();
        // With ones everywhere the lines total 7 or 8, so the totals cannot end the game and the
        // answer depends on whether a slot's shape fits at (4, 4).
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if ((x, y) != (4, 4)) sim.SetPiece(x, y, R, 1);
        Assert.False(sim.IsGameOver(new[] { -1, 0, 1 }));
        Assert.True(sim.IsGameOver(new[] { 1, 2, 9 }));
        Assert.True(sim.IsGameOver(new[] { -1, -1, -1 }));
    }

    [Fact]
    public void Seeded_play_settles_every_drop_and_reproduces()
    {
        static (int score, int drops, List<int>? sumlets) Play(int seed)
        {
            var rng = new RandomSource(seed);
            var sim = new ClassicSimulator(recordSumlets: true);
            // The buffers are allocated once outside the loop, since stack memory taken inside it
            // would pile up until the method returns.
            Span<int> anchors = stackalloc int[64];
            Span<int> values = stackalloc int[4];
            int games = 0;
            while (games < 20)
            {
                int shape = DealRules.DrawShape(rng);
                // Only the drawn shape is offered, so a game ends as soon as this one shape has no
                // room. The score must be compared with the recorded list before NewGame is
                // called.
                if (sim.IsGameOver(new[] { shape }))
                {
                    Assert.Equal(SumletRules.Score(sim.sumletList), sim.score);
                    games++;
                    sim.NewGame();
                    continue;
                }
                int n = FitTest.FittingAnchors(sim.blockedMask, shape, anchors);
                // At least one anchor exists here because the game-over test has passed. An anchor
                // is coded as x * 8 + y, so 19 means x = 2 and y = 3.
                int a = anchors[rng.Range(0, n)];
                var v = values[..Shapes.CellCount(shape)];
                DealRules.GenerateValues(v, RuleParameters.MaxValue(Difficulty.Hard), rng);
                Assert.True(sim.Drop(shape, a / 8, a % 8, v) >= 0);
                for (int i = 0; i < 8; i++)
                {
                    // A drop must settle fully before it returns; a line still at 12 would mean
                    // that the cascade stopped too early.
                    Assert.NotEqual(12, sim.RowTotal(i));
                    Assert.NotEqual(12, sim.ColTotal(i));
                }
            }
            return (sim.score, sim.drops, sim.sumletList);
        }

        var first = Play(5);
        var again = Play(5);
        Assert.Equal(first.score, again.score);
        Assert.Equal(first.sumlets, again.sumlets);
    }
}
