/*
 * Checks the PieceHelper lookups: the cells of each shape, the board limits, and the deck kind
 * that a stored piece turns back into. Each test is a table, and rows with unknown shapes or
 * colours fix what the fallbacks return.
 */
using System.Globalization;
using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Core;

public class PieceHelperTests
{
    [Theory]
    [InlineData(0, "0,0")]
    [InlineData(1, "0,0 1,0")]
    [InlineData(2, "0,0 0,1")]
    [InlineData(3, "0,0 1,0 0,1")]
    [InlineData(4, "0,0 1,0 1,1")]
    [InlineData(5, "0,0 0,1 -1,1")]
    [InlineData(6, "0,0 -1,0 -1,-1")]
    [InlineData(7, "0,0 1,0 2,0")]
    [InlineData(8, "0,0 0,1 0,2")]
    [InlineData(9, "0,0 1,0 1,1 0,1")]
    [InlineData(10, "")]
    [InlineData(-1, "")]
    public void Shape_templates_list_their_offsets_in_order(int shape, string offsets)
    {
        // Empty text must yield no offsets at all, which is what the unknown shapes 10 and -1
        // expect; without RemoveEmptyEntries the parse would fail on it.
        var expected = offsets.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(o => o.Split(',')).Select(p => new XY(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)));
        // The comparison is by sequence, so the same cells in another order fail.
        Assert.Equal(expected, PieceHelper.PieceTemplate(shape));
        Assert.Equal(PieceHelper.PieceTemplate(shape).Count, PieceHelper.CellCount(shape));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(7, 7, true)]
    [InlineData(8, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(-1, 3, false)]
    public void Verify_location_keeps_only_board_cells(int x, int y, bool onBoard)
    {
        var xy = new XY(x, y);
        // A cell on the 8 by 8 board comes back unchanged and any other becomes null, so callers
        // have to expect null.
        Assert.Equal(onBoard ? xy : null, PieceHelper.VerifyLocation(xy));
    }

    /// <summary>
    /// The two flags matter for Red only: toggling gives Toggling whether hidden or not, and hidden
    /// alone gives Unknown. Green keeps its kind with both flags set, and Magicked or an undefined
    /// colour falls back to Red.
    /// </summary>
    [Theory]
    [InlineData(PieceColor.Red, false, false, DeckPieceType.Red)]
    [InlineData(PieceColor.Red, true, false, DeckPieceType.Toggling)]
    [InlineData(PieceColor.Red, true, true, DeckPieceType.Toggling)]
    [InlineData(PieceColor.Red, false, true, DeckPieceType.Unknown)]
    [InlineData(PieceColor.Green, true, true, DeckPieceType.Green)]
    [InlineData(PieceColor.Blue, false, false, DeckPieceType.Blue)]
    [InlineData(PieceColor.Orange, false, false, DeckPieceType.Orange)]
    [InlineData(PieceColor.Purple, false, false, DeckPieceType.Purple)]
    [InlineData(PieceColor.Bomb, false, true, DeckPieceType.Bomb)]
    [InlineData(PieceColor.Magic12, false, true, DeckPieceType.Magic12)]
    [InlineData(PieceColor.Magicked, false, false, DeckPieceType.Red)]
    [InlineData(PieceColor.RowCleaner, false, true, DeckPieceType.RowCleaner)]
    [InlineData(PieceColor.ColCleaner, false, true, DeckPieceType.ColCleaner)]
    [InlineData(PieceColor.Shuffle, false, true, DeckPieceType.Shuffle)]
    [InlineData((PieceColor)42, false, false, DeckPieceType.Red)]
    public void A_stored_piece_asks_its_deck_kind_back(PieceColor color, bool toggling, bool hidden, DeckPieceType expected)
    {
        // The value 3 and the off-board cell (-1, -1) are the same in each row, so the colour and
        // the two flags alone decide the result.
        Assert.Equal(expected, PieceHelper.GetDeckPieceType(new Piece(3, new XY(-1, -1), color, toggling, hidden)));
    }
}
