using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>What real clears do to pieces of each kind, over several drops, and at a crossing.</summary>
public sealed class PieceLifeTests
{
    private static List<GamePiece> Flying(TotalHolder? rail, int i) =>
        rail.NotNull().Cell(i).NotNull().transform.Children.Select(c => c.gameObject.GetComponent<GamePiece>()).OfType<GamePiece>().ToList();

    [Fact]
    public void Clears_take_one_life_each_and_a_piece_at_a_crossing_sends_two_copies_but_loses_one_life()
    {
        using var f = new PlayFixture();
        (PieceColor, int) At(int x, int y) => f.PieceAt(x, y) is { } p ? (p.pieceColor, p.displayValue) : default;
        // row 2 and column 4 both reach 12 with the Purple 3 dropped at (4, 2)
        f.PutOnBoard((0, 2, 3, PieceColor.Orange), (1, 2, 2, PieceColor.Purple), (2, 2, 4, PieceColor.Green),
            (4, 5, 4, PieceColor.Purple), (4, 6, 5, PieceColor.Red));
        f.SetSlot(0, 0, (3, PieceColor.Purple));
        f.Drop(0, 4, 2, settle: false);

        Assert.True(f.h.StepUntil(() => Flying(f.Base.topHolder, 4).Count > 0, 1), "nothing flew to the top rail");
        var toLeft = Flying(f.Base.leftHolder, 2);
        var toTop = Flying(f.Base.topHolder, 4);
        Assert.Equal(4, toLeft.Count);
        Assert.Equal(3, toTop.Count);
        Assert.Contains(toLeft, p => p.pieceColor == PieceColor.Purple && p.displayValue == 3);
        Assert.Contains(toTop, p => p.pieceColor == PieceColor.Purple && p.displayValue == 3);

        f.Settle();
        Assert.Equal(48, f.Controller.scoreTotal);
        Assert.Equal((PieceColor.Red, 3), At(0, 2));
        Assert.Equal((PieceColor.Orange, 2), At(1, 2));
        Assert.Equal((PieceColor.Green, 0), At(2, 2));
        Assert.Equal("", f.PieceAt(2, 2).NotNull().label?.text);
        Assert.Equal((PieceColor.Orange, 3), At(4, 2)); // one life, though both its lines cleared
        Assert.Equal((PieceColor.Orange, 4), At(4, 5));
        Assert.Null(f.PieceAt(4, 6));
        Assert.Equal(8, f.Base.leftTotals[2]); // the Green piece counts 0 now

        // the second clear of row 2: Red goes, Orange turns Red, Green stays again
        f.SetSlot(0, 0, 4);
        f.Drop(0, 5, 2);
        Assert.Equal(60, f.Controller.scoreTotal);
        Assert.Null(f.PieceAt(0, 2));
        Assert.Equal((PieceColor.Red, 2), At(1, 2));
        Assert.Equal((PieceColor.Green, 0), At(2, 2));
        Assert.Equal((PieceColor.Red, 3), At(4, 2));

        // the third: the piece that came as Purple is gone
        f.SetSlot(0, 0, 7);
        f.Drop(0, 6, 2);
        Assert.Equal(72, f.Controller.scoreTotal);
        Assert.Null(f.PieceAt(1, 2));
        Assert.Null(f.PieceAt(4, 2));
        Assert.Equal((PieceColor.Green, 0), At(2, 2));
        f.AssertNoErrors();
    }
}
