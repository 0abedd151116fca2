using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>The level scene on both canvas shapes and turning between them mid-game.</summary>
public sealed class LevelLandscapeTests
{
    private static RectF Bounds(Transform t)
    {
        var s = t.lossyScale;
        var size = new Vector2(t.size.X * s.X, t.size.Y * s.Y);
        return new RectF(t.position.X - size.X / 2, t.position.Y - size.Y / 2, size.X, size.Y);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_board_slots_boosters_and_dashboard_lie_inside_the_canvas_apart_from_each_other(bool landscape)
    {
        using var g = landscape ? new LevelFixture(width: 1280, height: 720) : new LevelFixture();
        var canvas = g.h.host.canvas;
        Assert.Equal(landscape, canvas.isLandscape);
        var board = Bounds(GameObject.Find("BoardBack").NotNull().transform);
        var slots = Enumerable.Range(0, 3).Select(i => ("slot " + i, Bounds(g.Slot(i).holder.NotNull()))).ToList();
        var boosters = Enumerable.Range(0, 5).Select(i => ("booster " + i, Bounds(GameObject.Find("Booster" + i).NotNull().transform))).ToList();
        var dashboard = new[] { "MovesCircle", "ScoreCircle", "Level", "Home", "Restart", "PanelTask" }
            .Select(n => (n, Bounds(GameObject.Find(n).NotNull().transform))).ToList();
        var all = new[] { ("board", board) }.Concat(slots).Concat(boosters).Concat(dashboard).ToList();
        foreach (var (name, r) in all)
            Assert.True(r.x >= -canvas.layoutWidth / 2 && r.xMax <= canvas.layoutWidth / 2 && r.y >= -canvas.layoutHeight / 2 && r.yMax <= canvas.layoutHeight / 2,
                $"{name} ({r}) leaves the canvas");
        var parts = slots.Concat(boosters).Concat(dashboard).ToList();
        for (var i = 0; i < parts.Count; i++)
        {
            Assert.False(Overlap(board, parts[i].Item2), $"{parts[i].Item1} lies over the board");
            for (var j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].Item2, parts[j].Item2), $"{parts[i].Item1} lies over {parts[j].Item1}");
        }
        for (var i = 0; i < 64; i++)
            Assert.True(Vector2.Distance(Flat(g.Base.grid[i % 8, i / 8].transform.position), g.Cell(i % 8, i / 8)) < 0.5f, $"cell {i % 8},{i / 8}");
        Assert.Equal(Vector2.One, g.Base.transform.lossyScale);
    }

    [Fact]
    public void A_game_turned_to_landscape_and_back_plays_on_in_the_new_layout()
    {
        using var g = new LevelFixture(LevelFixture.Small());
        g.PutOnBoard((0, 5, 5, PieceColor.Red), (1, 5, 4, PieceColor.Red));
        g.SetSlot(0, 0, 3);
        g.f.Resize(1280, 720);
        Assert.True(g.h.host.canvas.isLandscape);
        g.h.StepSeconds(0.5f);
        g.Drop(0, 2, 5);
        Assert.Equal(12, g.Controller.scoreTotal);
        g.f.Resize(720, 1280);
        g.h.StepSeconds(0.5f);
        Assert.True(Vector2.Distance(Flat(g.Base.grid[3, 3].transform.position), LevelScene.CellCenter(3, 3, CanvasOrientation.Portrait)) < 0.5f);
        Assert.Equal(DropState.CanDrag, g.Controller.dropState);
        g.f.AssertNoErrors();
    }
}
