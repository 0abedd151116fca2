/*
 * Pins the two orders in which a shape lists its cells: Offsets, and ItemOffsets for the dealt
 * items. The table fixes both for shapes 0 to 9 and checks that OffsetIndexOfItem leads from one
 * to the other. An id outside that range gives empty results and no exception.
 */
using System.Globalization;

namespace Zumbix.Rules.Tests;

public class ShapesTests
{
    [Theory]
    [InlineData(0, "0,0", "0,0")]
    [InlineData(1, "0,0 1,0", "0,0 1,0")]
    [InlineData(2, "0,0 0,1", "0,0 0,1")]
    [InlineData(3, "0,0 1,0 0,1", "0,0 1,0 0,1")]
    [InlineData(4, "0,0 1,0 1,1", "0,0 1,0 1,1")]
    [InlineData(5, "0,0 0,1 -1,1", "0,0 0,1 -1,1")]
    [InlineData(6, "0,0 -1,0 -1,-1", "-1,-1 -1,0 0,0")]
    [InlineData(7, "0,0 1,0 2,0", "2,0 1,0 0,0")]
    [InlineData(8, "0,0 0,1 0,2", "0,2 0,1 0,0")]
    [InlineData(9, "0,0 1,0 1,1 0,1", "1,1 1,0 0,0 0,1")]
    public void Dealt_items_cover_the_shape_in_the_deck_order(int shape, string offsets, string items)
    {
        // Cells are split at spaces and coordinates at commas; the invariant culture keeps the
        // minus sign readable whatever the machine's settings.
        static CellOffset[] Parse(string s) => s.Split(' ').Select(c => c.Split(',')).Select(p => new CellOffset(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
        Assert.Equal(Parse(offsets), Shapes.Offsets(shape).ToArray());
        Assert.Equal(Parse(items), Shapes.ItemOffsets(shape).ToArray());
        // For shape 7, item 0 is (2,0), which stands at index 2 of Offsets, so
        // OffsetIndexOfItem(7, 0) has to be 2.
        for (int i = 0; i < Shapes.CellCount(shape); i++)
            Assert.Equal(Shapes.ItemOffsets(shape)[i], Shapes.Offsets(shape)[Shapes.OffsetIndexOfItem(shape, i)]);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void An_unknown_shape_has_no_cells(int shape)
    {
        Assert.False(Shapes.IsShape(shape));
        Assert.Equal(0, Shapes.CellCount(shape));
        Assert.True(Shapes.Offsets(shape).IsEmpty);
        Assert.True(Shapes.ItemOffsets(shape).IsEmpty);
    }
}
