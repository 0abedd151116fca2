/*
 * Drops each kind of special piece on a prepared board and checks which cells change, when they
 * change, and what the turn scores. A test places pieces with PutOnBoard, puts the special piece
 * in slot 0 with SetSlot and drops it. Where the moment matters, the drop is made with settle:
 * false and time is stepped by hand to look at the board in mid-turn; Settle then runs the turn to
 * its end. Cells are (x, y) with x as the column, and a line clears when its total is exactly 12.
 */
using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>Bombs, magic pieces, cleaners and shuffles dropped on the board, and the turn that waits for them.</summary>
public sealed class SpecialPieceTests
{
    /// <summary>
    /// The eight cells around (3, 3), the four that share an edge mixed with the corners at the
    /// end. The bomb test pairs them with its kinds by index, so the two arrays must keep the same
    /// length.
    /// </summary>
    private static readonly (int x, int y)[] around33 = { (2, 3), (3, 2), (4, 3), (3, 4), (2, 2), (4, 2), (4, 4), (2, 4) };

    [Fact]
    public void A_bomb_explodes_half_a_second_after_landing_and_takes_its_eight_neighbours_whatever_their_kind()
    {
        using var f = new PlayFixture();
        var kinds = new[] { PieceColor.Red, PieceColor.Green, PieceColor.Orange, PieceColor.Purple, PieceColor.Blue, PieceColor.Magicked, PieceColor.Red, PieceColor.Green };
        // The pieces at (5, 3) and (3, 6) lie two columns and three rows from the bomb, outside
        // its reach, and must survive with their values.
        f.PutOnBoard(around33.Select((c, i) => (c.x, c.y, 1, kinds[i])).Append((5, 3, 3, PieceColor.Red)).Append((3, 6, 2, PieceColor.Green)).ToArray());
        // A special piece is written as a value of 0 and a kind, so it adds nothing to the totals
        // of its lines.
        f.SetSlot(0, 0, (0, PieceColor.Bomb));
        f.Drop(0, 3, 3, settle: false);

        // The looks at 0.4 and 0.6 seconds enclose the half second: everything still stands at the
        // first and all eight neighbours are gone at the second.
        f.h.StepSeconds(0.4f);
        Assert.All(around33, c => Assert.NotNull(f.PieceAt(c.x, c.y)));
        Assert.Equal(PieceColor.Bomb, f.PieceAt(3, 3).NotNull().pieceColor);
        f.h.StepSeconds(0.2f);
        Assert.All(around33, c => Assert.Null(f.PieceAt(c.x, c.y)));
        Assert.Contains("Explosion", f.h.host.audio.PlayLog);

        f.Settle();
        f.h.StepSeconds(0.3f); // the bomb's own burst
        Assert.Null(f.PieceAt(3, 3));
        Assert.Equal(3, f.PieceValue(5, 3));
        Assert.Equal(2, f.PieceValue(3, 6));
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        // Pieces taken by an explosion give no points; a score comes from lines that reach 12.
        Assert.Equal(0, f.Controller.scoreTotal);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_line_the_explosion_brings_down_to_12_is_cleared_in_the_same_turn()
    {
        using var f = new PlayFixture();
        // row 3 totals 17; the bomb at (3, 3) takes the 5 at (2, 3)
        f.PutOnBoard((0, 3, 6), (1, 3, 6), (2, 3, 5));
        f.SetSlot(0, 0, (0, PieceColor.Bomb));
        f.Drop(0, 3, 3);

        // 17 less the 5 taken by the bomb leaves 6 + 6 = 12, cleared as one line for 12 points.
        Assert.Equal(12, f.Controller.scoreTotal);
        f.h.StepSeconds(1);
        Assert.Empty(f.Board.GetPieces());
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_bomb_waits_while_a_magic_piece_is_on_the_board()
    {
        using var f = new PlayFixture();
        // The magic piece at (1, 1) shares no line with the bomb at (5, 5) or the piece at (5, 6),
        // so what links them is the turn alone.
        f.PutOnBoard((1, 1, 0, PieceColor.Magic12), (5, 6, 2, PieceColor.Red));
        f.SetSlot(0, 0, (0, PieceColor.Bomb));
        f.Drop(0, 5, 5, settle: false);

        float t = 0, magicGone = -1, neighbourGone = -1;
        // Steps frame by frame and notes when each event is first seen. The limit of 3 seconds
        // ends the loop if the bomb never goes off; neighbourGone then stays -1 and the range
        // check fails.
        while (t < 3 && neighbourGone < 0)
        {
            f.h.Step();
            t += 1 / 60f;
            if (magicGone < 0 && !f.Board.ColorAvailable(PieceColor.Magic12)) magicGone = t;
            if (neighbourGone < 0 && f.PieceAt(5, 6) == null) neighbourGone = t;
        }
        Assert.InRange(magicGone, 0.3f, 0.45f);
        // The bomb's half second starts when the magic piece has gone, not at landing. With the
        // magic gone at 0.35 the neighbour goes near 0.85; a fuse lit at landing would burn out at
        // 0.5, a gap of just 0.15.
        Assert.InRange(neighbourGone - magicGone, 0.45f, 0.6f);
        f.Settle();
        f.h.StepSeconds(0.3f);
        Assert.Null(f.PieceAt(5, 5));
        Assert.Null(f.PieceAt(1, 1));
    }

    /// <summary>
    /// Each case gives the board, the order of change, the new values and the score for a magic
    /// piece dropped on (3, 5). A line's 12 is shared equally among its pieces: three get 4 each,
    /// two get 6, one gets 12. Lines cleared together score their sum times their number, so in the
    /// second case row 5, column 2 and column 3 give 36 x 3 = 108.
    /// </summary>
    public static TheoryData<(int x, int y, int v)[], (int x, int y)[], int[], int> MagicCases() => new()
    {
        // nearer first, left before right; three pieces of the row get 4 each; the column gets nothing
        { new[] { (1, 5, 1), (2, 5, 2), (6, 5, 3) }, new[] { (2, 5), (1, 5), (6, 5) }, new[] { 4, 4, 4 }, 12 },
        // at equal distance the row's piece goes before the column's; the row's lone piece takes 12 and
        // so fills its own column too: three Sumlets
        { new[] { (2, 5, 1), (3, 3, 2), (3, 7, 1) }, new[] { (2, 5), (3, 3), (3, 7) }, new[] { 12, 6, 6 }, 108 },
    };

    [Theory]
    [MemberData(nameof(MagicCases))]
    public void A_magic_piece_revalues_its_row_and_column_nearest_first_and_the_lines_clear(
        (int x, int y, int v)[] board, (int x, int y)[] order, int[] values, int score)
    {
        using var f = new PlayFixture();
        f.PutOnBoard(board);
        f.SetSlot(0, 0, (0, PieceColor.Magic12));
        f.Drop(0, 3, 5, settle: false);

        // Keeps the piece objects themselves, because their cells are empty once the lines have
        // cleared.
        var pieces = order.Select(c => f.PieceAt(c.x, c.y).NotNull()).ToList();
        var seen = new List<(int, int)>();
        for (var i = 0; i < 60 && seen.Count < order.Length; i++)
        {
            f.h.Step();
            // Pieces are examined in the expected order within a frame, so the comparison tells
            // apart changes that fall in different frames.
            for (var k = 0; k < order.Length; k++)
                if (!seen.Contains(order[k]) && pieces[k].pieceColor == PieceColor.Magicked) seen.Add(order[k]);
        }
        Assert.Equal(order.Select(c => (c.x, c.y)), seen);
        Assert.Equal(values, pieces.Select(p => p.displayValue));
        // PutOnBoard makes a piece red when no kind is given, and the piece remembers that colour
        // after the magic has changed it.
        Assert.All(pieces, p => Assert.Equal(PieceColor.Red, p.beforeMagicColor));
        Assert.Contains("MagicHappened", f.h.host.audio.PlayLog);

        f.Settle();
        Assert.Equal(score, f.Controller.scoreTotal);
        Assert.Empty(f.Board.GetPieces());
        f.AssertNoErrors();
    }

    [Fact]
    public void A_lone_magic_piece_gives_nothing_and_is_removed_a_moment_later()
    {
        using var f = new PlayFixture();
        f.PutOnBoard((0, 0, 3));
        f.SetSlot(0, 0, (0, PieceColor.Magic12));
        f.Drop(0, 4, 4, settle: false);

        f.h.StepSeconds(0.2f);
        // Still in play at 0.2 seconds and off the board by 0.5, so a magic piece with nothing to
        // change is shown for a moment before it goes.
        Assert.False(f.PieceAt(4, 4).NotNull().retired);
        f.h.StepSeconds(0.3f);
        Assert.False(f.Board.ColorAvailable(PieceColor.Magic12));
        f.Settle();
        Assert.Null(f.PieceAt(4, 4));
        Assert.Equal(3, f.PieceValue(0, 0));
        Assert.Equal(PieceColor.Red, f.PieceAt(0, 0).NotNull().pieceColor);
        Assert.Equal(0, f.Controller.scoreTotal);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
    }

    /// <summary>
    /// Row 5 and column 3 total 11 each and meet in the empty cell (3, 5), where the cleaner lands.
    /// Column 0 and row 0 each hold two 6s and a 5, and that 5 belongs to row 5 or to column 3. A
    /// row cleaner therefore takes the 5 of column 0 and leaves 12 there, while row 0 stays at 17;
    /// a column cleaner does the reverse.
    /// </summary>
    private static readonly (int x, int y, int v, PieceColor c)[] cleanerBoard =
    {
        // row 5 and column 3 hold one piece of each kind
        (0, 5, 5, PieceColor.Red), (1, 5, 2, PieceColor.Green), (2, 5, 1, PieceColor.Orange),
        (4, 5, 1, PieceColor.Purple), (5, 5, 1, PieceColor.Blue), (6, 5, 1, PieceColor.Magicked),
        (3, 0, 5, PieceColor.Red), (3, 1, 2, PieceColor.Green), (3, 2, 1, PieceColor.Orange),
        (3, 4, 1, PieceColor.Purple), (3, 6, 1, PieceColor.Blue), (3, 7, 1, PieceColor.Magicked),
        // column 0 and row 0 total 17: emptying row 5 (or column 3) brings one of them to 12
        (0, 1, 6, PieceColor.Red), (0, 2, 6, PieceColor.Red), (6, 0, 6, PieceColor.Red), (7, 0, 6, PieceColor.Red),
    };

    [Theory]
    [InlineData(PieceColor.RowCleaner, "RowClean")]
    [InlineData(PieceColor.ColCleaner, "ColClean")]
    public void A_cleaner_empties_its_line_at_once_and_the_turn_clears_what_it_brought_to_12(PieceColor cleaner, string sound)
    {
        using var f = new PlayFixture();
        f.PutOnBoard(cleanerBoard);
        f.SetSlot(0, 0, (0, cleaner));
        f.Drop(0, 3, 5, settle: false);

        var row = cleaner == PieceColor.RowCleaner;
        var line = cleanerBoard.Where(p => row ? p.y == 5 : p.x == 3).ToList();
        // The crossing line must come through untouched, each piece with its own kind, which shows
        // that the cleaner works in one direction.
        var other = cleanerBoard.Where(p => row ? p.x == 3 : p.y == 5).ToList();
        var cascade = row ? new[] { (0, 1), (0, 2) } : new[] { (6, 0), (7, 0) };
        f.h.StepSeconds(0.35f);
        Assert.All(line, p => Assert.Null(f.PieceAt(p.x, p.y)));
        Assert.Contains(sound, f.h.host.audio.PlayLog);

        f.Settle();
        // The pieces the cleaner removes score nothing; the 12 points come from the two 6s left in
        // the line it brought down.
        Assert.Equal(12, f.Controller.scoreTotal);
        Assert.All(cascade, c => Assert.Null(f.PieceAt(c.Item1, c.Item2)));
        Assert.All(other, p => Assert.Equal(p.c, f.PieceAt(p.x, p.y).NotNull().pieceColor));
        Assert.Null(f.PieceAt(3, 5));
        Assert.False(f.Board.BoosterOnBoard());
        f.AssertNoErrors();
    }

    [Fact]
    public void A_shuffle_moves_the_pieces_never_into_an_empty_cell_and_goes_itself()
    {
        using var f = new PlayFixture();
        // Row 7 and column 7 share (7, 7), so Distinct leaves 15 cells.
        var empty = Enumerable.Range(0, 8).SelectMany(i => new[] { new XY(i, 7), new XY(7, i) }).Distinct().ToList();
        f.Board.SetEmptyGrids(empty);
        var cells = new List<(int, int, int)>();
        // i % 7 is the column and i / 7 * 2 the row, so i = 15 lands on (1, 4). Seven 1s in a row
        // and three in a column keep the totals under 12 wherever this layout puts them, and
        // column 7 stays free.
        for (var i = 0; i < 20; i++) cells.Add((i % 7, i / 7 * 2, 1)); // rows 0, 2 and 4; every line stays below 12
        f.PutOnBoard(cells.ToArray());
        var before = f.Board.GetPieces().Select(p => (p.location.posx, p.location.posy)).ToHashSet();
        f.SetSlot(0, 0, (0, PieceColor.Shuffle));
        f.Drop(0, 3, 5);
        // The shuffle piece is not among the 20 saved, and no piece is missing because it was
        // still in flight.
        Assert.Equal(20, f.ReadSave(Difficulty.Normal).pieces.Count); // saved once every piece has landed
        f.h.StepSeconds(1);

        var after = f.Board.GetPieces();
        Assert.Equal(20, after.Count);
        Assert.All(after, p => Assert.Equal((PieceColor.Red, 1), (p.pieceColor, p.value)));
        Assert.All(after, p => Assert.True(p.location.posx < 7 && p.location.posy < 7, $"{p} is in an Empty cell"));
        // Compares sets of occupied cells, so like pieces that merely changed places would not
        // count as a move.
        Assert.NotEqual(before, after.Select(p => (p.location.posx, p.location.posy)).ToHashSet());
        Assert.False(f.Board.ColorAvailable(PieceColor.Shuffle));
        Assert.Contains("Shuffle", f.h.host.audio.PlayLog);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        f.AssertNoErrors();
    }
}
