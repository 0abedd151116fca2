/*
 * Pins what one clear does to a piece. Apply takes the color and value by reference, returns true
 * when the piece leaves the board and otherwise writes back what stays. ClearedTaskItem tells
 * which collecting task a cleared copy counts for. The tables make one call per row, while the
 * purple test chains calls on the same variables to follow one piece until it goes.
 */
namespace Zumbix.Rules.Tests;

public class PieceLivesTests
{
    [Theory]
    [InlineData(PieceColor.Red, true, PieceColor.Red, 5)]
    [InlineData(PieceColor.Blue, true, PieceColor.Blue, 5)]
    [InlineData(PieceColor.Magicked, true, PieceColor.Magicked, 5)]
    [InlineData(PieceColor.Magic12, true, PieceColor.Magic12, 5)]
    [InlineData(PieceColor.Green, false, PieceColor.Green, 0)]
    [InlineData(PieceColor.Orange, false, PieceColor.Red, 5)]
    [InlineData(PieceColor.Purple, false, PieceColor.Orange, 5)]
    [InlineData(PieceColor.Bomb, false, PieceColor.Bomb, 5)]
    [InlineData(PieceColor.RowCleaner, false, PieceColor.RowCleaner, 5)]
    [InlineData(PieceColor.ColCleaner, false, PieceColor.ColCleaner, 5)]
    [InlineData(PieceColor.Shuffle, false, PieceColor.Shuffle, 5)]
    public void A_clear_takes_one_life(PieceColor color, bool gone, PieceColor after, int valueAfter)
    {
        // Each row starts at 5, so the 0 expected for Green has to be written by Apply, and a 5
        // shows the number was kept.
        int value = 5;
        Assert.Equal(gone, PieceLives.Apply(ref color, ref value));
        // Color and value are compared only for a piece that stays, so the last two columns of the
        // gone rows have no effect.
        if (!gone)
        {
            Assert.Equal(after, color);
            Assert.Equal(valueAfter, value);
        }
    }

    [Fact]
    public void A_purple_piece_needs_three_clears()
    {
        var color = PieceColor.Purple;
        int value = 4;
        Assert.False(PieceLives.Apply(ref color, ref value));
        Assert.Equal(PieceColor.Orange, color);
        Assert.False(PieceLives.Apply(ref color, ref value));
        Assert.Equal(PieceColor.Red, color);
        Assert.Equal(4, value);
        Assert.True(PieceLives.Apply(ref color, ref value));
    }

    [Theory]
    [InlineData(PieceColor.Blue, PieceColor.Blue, TaskItem.Blue)]
    [InlineData(PieceColor.Orange, PieceColor.Orange, TaskItem.Orange)]
    [InlineData(PieceColor.Purple, PieceColor.Purple, TaskItem.Purple)]
    [InlineData(PieceColor.Red, PieceColor.Red, TaskItem.Default)]
    [InlineData(PieceColor.Green, PieceColor.Green, TaskItem.Default)]
    [InlineData(PieceColor.Magicked, PieceColor.Purple, TaskItem.Purple)]
    [InlineData(PieceColor.Magicked, PieceColor.Blue, TaskItem.Blue)]
    [InlineData(PieceColor.Magicked, PieceColor.Red, TaskItem.Default)]
    [InlineData(PieceColor.Magicked, PieceColor.Magicked, TaskItem.Default)]
    [InlineData(PieceColor.Red, PieceColor.Purple, TaskItem.Default)]
    [InlineData(PieceColor.Bomb, PieceColor.Bomb, TaskItem.Default)]
    public void A_cleared_copy_reports_its_task_item(PieceColor color, PieceColor beforeMagic, TaskItem item)
    {
        // beforeMagic counts in the Magicked rows: Magicked over Purple reports Purple, while Red
        // with Purple before it still reports Default.
        Assert.Equal(item, PieceLives.ClearedTaskItem(color, beforeMagic));
    }
}
