/*
 * Plays prepared boards through real drags and checks the points, the cleared cells, the totals
 * and the sounds that follow. A turn that clears n lines, at once or in a cascade, scores 12 x n x
 * n, and its n is appended to sumletList, with 0 for a drop that clears nothing. Drops that must
 * fail are played without settling, then given half a second to fly back.
 */
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>Drops played through the real scene: scoring, cascades, invalid drops and dealing.</summary>
public sealed class ClassicTurnTests
{
    [Fact]
    public void A_drop_that_makes_one_row_total_12_clears_it_and_scores_12()
    {
        using var f = new PlayFixture();
        f.PutOnBoard((0, 2, 5), (1, 2, 4));
        f.SetSlot(0, 0, 3);
        f.Drop(0, 2, 2);
        Assert.Equal(12, f.Controller.scoreTotal);
        Assert.Null(f.PieceAt(0, 2));
        Assert.Null(f.PieceAt(2, 2));
        // leftTotals is indexed by row, and row 2 falls back to 0 once its 5 + 4 + 3 is cleared.
        Assert.Equal(0, f.Base.leftTotals[2]);
        Assert.Contains(1, f.Controller.sumletList);
        Assert.Contains("Sumlet", f.h.host.audio.PlayLog);
    }

    [Fact]
    public void A_drop_completing_a_row_and_a_column_at_once_scores_48()
    {
        using var f = new PlayFixture();
        f.PutOnBoard((0, 3, 5), (1, 3, 4), (2, 0, 4), (2, 1, 5));
        f.SetSlot(0, 0, 3);
        // The 3 at (2, 3) is counted in both lines: 5 + 4 + 3 across and 4 + 5 + 3 down.
        f.Drop(0, 2, 3);
        Assert.Equal(48, f.Controller.scoreTotal);
        Assert.Equal(new List<int> { 2 }, f.Controller.sumletList.Where(c => c > 0).ToList());
    }

    [Fact]
    public void A_cleared_row_that_brings_a_column_to_12_is_one_cascade_of_48()
    {
        using var f = new PlayFixture();
        // column 0 totals 17; clearing row 2 removes its 5 and leaves exactly 12
        f.PutOnBoard((0, 2, 5), (1, 2, 4), (0, 4, 6), (0, 5, 6));
        Assert.Equal(17, f.Base.topTotals[0]);
        f.SetSlot(0, 0, 3);
        f.Drop(0, 2, 2);
        // The row and the column fall one after the other but belong to one turn, so they score 12
        // x 2 x 2 = 48 and not 12 + 12.
        Assert.Equal(48, f.Controller.scoreTotal);
        Assert.Null(f.PieceAt(0, 4));
        Assert.Null(f.PieceAt(0, 5));
        Assert.Contains("Combo", f.h.host.audio.PlayLog);
    }

    [Fact]
    public void Two_separate_single_sumlet_drops_score_24()
    {
        using var f = new PlayFixture();
        // Column 0 starts at 13 and drops to 7 when row 1 goes, so the first clear sets off no
        // cascade and each drop stays a turn of its own, worth 12.
        f.PutOnBoard((0, 1, 6), (0, 6, 7));
        f.SetSlot(0, 0, 6);
        f.SetSlot(1, 0, 5);
        f.Drop(0, 1, 1);
        Assert.Equal(12, f.Controller.scoreTotal);
        f.Drop(1, 1, 6);
        Assert.Equal(24, f.Controller.scoreTotal);
    }

    [Fact]
    public void A_drop_that_clears_nothing_appends_0_and_keeps_the_score()
    {
        using var f = new PlayFixture();
        f.SetSlot(0, 0, 3);
        f.Drop(0, 4, 4);
        Assert.Equal(0, f.Controller.scoreTotal);
        Assert.Equal(3, f.PieceValue(4, 4));
        Assert.Equal(new List<int> { 0 }, f.Controller.sumletList);
    }

    [Fact]
    public void A_drop_over_an_occupied_cell_flies_back_and_plays_invalid()
    {
        using var f = new PlayFixture();
        f.PutOnBoard((3, 3, 2));
        f.SetSlot(0, 1, 1, 1); // a horizontal pair, its second piece over the occupied cell
        f.Drop(0, 2, 3, settle: false);
        f.h.StepSeconds(0.5f);
        Assert.Null(f.PieceAt(2, 3));
        Assert.Equal(2, f.Slot(0).PieceCount);
        // The group has to hang under its holder again, not merely keep its two pieces, or it
        // would not be back in its slot.
        Assert.Equal(f.Slot(0).holder, f.Slot(0).transform.parent);
        Assert.Contains("Invalid", f.h.host.audio.PlayLog);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
    }

    [Fact]
    public void A_group_half_off_the_board_is_invalid()
    {
        using var f = new PlayFixture();
        f.SetSlot(0, 1, 1, 1);
        f.Drop(0, 7, 0, settle: false); // the second piece would be right of column 7
        f.h.StepSeconds(0.5f);
        Assert.Null(f.PieceAt(7, 0));
        Assert.Equal(2, f.Slot(0).PieceCount);
    }

    [Fact]
    public void Dropping_the_last_filled_slot_deals_a_new_set_a_moment_later()
    {
        using var f = new PlayFixture();
        f.SetSlot(0, 0, 1);
        f.SetSlot(1, 0, 1);
        f.SetSlot(2, 0, 1);
        // Three 1s in row 7 total 3, so no clear interferes with the count of filled slots.
        f.Drop(0, 0, 7);
        f.Drop(1, 2, 7);
        // One slot is still filled, so no new set may be dealt yet.
        Assert.Equal(1, f.Decks.filledDeckCount);
        f.Drop(2, 4, 7);
        f.h.StepSeconds(0.5f);
        Assert.Equal(3, f.Decks.filledDeckCount);
    }
}
