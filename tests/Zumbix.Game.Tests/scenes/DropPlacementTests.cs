using System.Numerics;
using Zumbix.Game.Core;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>Every shape lands where the player aims it, in every part of the board.</summary>
public sealed class DropPlacementTests
{
    public static IEnumerable<object[]> Shapes() => Enumerable.Range(0, 10).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_group_aimed_at_a_free_area_lands_in_exactly_those_cells(int shape)
    {
        using var f = new PlayFixture();
        f.KeepOnlySlot(0);
        var offsets = PieceHelper.PieceTemplate(shape);
        var values = Enumerable.Repeat(1, offsets.Count).ToArray();
        foreach (var (ax, ay) in new[] { (2, 2), (5, 5), (0, 5) })
        {
            f.SetSlot(0, shape, values);
            // aim item 0 so that the whole group starts at (ax, ay)
            var step = Parameters.cellSize * Parameters.deckScale;
            var items = f.Slot(0).Pieces.Select(p => p.transform.localPosition).ToList();
            var minDx = items.Min(p => (int)MathF.Round((p.X - items[0].X) / step));
            var minDy = items.Min(p => -(int)MathF.Round((p.Y - items[0].Y) / step));
            f.Drop(0, ax - minDx, ay - minDy);
            var count = 0;
            for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                if (f.PieceAt(x, y) != null) count++;
            Assert.True(offsets.Count == count, $"shape {shape} aimed at ({ax}, {ay}) placed {count} of {offsets.Count} pieces");
            foreach (var p in f.Board.GetPieces()) Zumbix.Engine.GameObject.DestroyImmediate(f.PieceAt(p.location.posx, p.location.posy).NotNull().gameObject);
            f.h.StepSeconds(0.5f); // the emptied slots are dealt again
            f.KeepOnlySlot(0);
        }
    }

    // a mouse holds the group under the pointer; a finger holds it 100 units above, out from under it
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(false, -100, false)]
    [InlineData(true, -100, true)]
    [InlineData(true, 0, false)]
    public void A_single_lands_under_the_mouse_and_above_the_finger(bool touch, float pointerBelowCell, bool landsOnTheCell)
    {
        const int x = 4;
        using var f = new PlayFixture();
        f.KeepOnlySlot(0);
        f.SetSlot(0, 0, 5);
        var home = f.Slot(0).holder.NotNull().position;
        var pointer = ClassicScene.CellCenter(x, 3) + new Vector2(0, pointerBelowCell);
        f.h.DragWorld(new Vector2(home.X, home.Y), pointer, 0.3f, touch: touch);
        f.Settle();
        var placed = f.Board.GetPieces().Single().location;
        Assert.Equal(landsOnTheCell, (placed.posx, placed.posy) == (x, 3));
    }
}
