/*
 * Checks where the level scene places its parts on a 720 by 1280 and a 1280 by 720 canvas, and
 * that a game survives being resized between the two. A test builds a LevelFixture, which owns the
 * running game and is disposed at the end of the test, then compares world positions with layout
 * points converted by the canvas. Bounds and Overlap turn transforms into flat rectangles for the
 * collision checks, Flat drops depth, and Touched asks the event system what a finger at a layout
 * point would reach.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>The level scene on both canvas shapes and turning between them mid-game.</summary>
public sealed class LevelLandscapeTests
{
    /// <summary>
    /// Treats the transform's position as the centre of the rectangle, so half the scaled size is
    /// taken off on both axes. A part 100 wide under a total scale of 0.5 at x 20 spans -5 to 45.
    /// </summary>
    private static RectF Bounds(Transform t)
    {
        var s = t.lossyScale;
        var size = new Vector2(t.size.X * s.X, t.size.Y * s.Y);
        return new RectF(t.position.X - size.X / 2, t.position.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one
    /// spanning 0 to 10 and one starting at 10 count as apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The same checks run per canvas shape; a part that is renamed or missing fails in NotNull
    /// before any rectangle is compared.
    /// </summary>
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
        // World coordinates have their origin in the middle of the canvas, so the limits are plus
        // and minus half the layout size.
        foreach (var (name, r) in all)
            Assert.True(r.x >= -canvas.layoutWidth / 2 && r.xMax <= canvas.layoutWidth / 2 && r.y >= -canvas.layoutHeight / 2 && r.yMax <= canvas.layoutHeight / 2,
                $"{name} ({r}) leaves the canvas");
        // The board is left out of this list because it is tested against each part separately;
        // the inner loop starts at i + 1 so that a pair is compared once and never with itself.
        var parts = slots.Concat(boosters).Concat(dashboard).ToList();
        for (var i = 0; i < parts.Count; i++)
        {
            Assert.False(Overlap(board, parts[i].Item2), $"{parts[i].Item1} lies over the board");
            for (var j = i + 1; j < parts.Count; j++)
                Assert.False(Overlap(parts[i].Item2, parts[j].Item2), $"{parts[i].Item1} lies over {parts[j].Item1}");
        }
        // The index runs along x first: 10 is column 2, row 1, and 63 is column 7, row 7. Half a
        // unit is allowed for rounding.
        for (var i = 0; i < 64; i++)
            Assert.True(Vector2.Distance(Flat(g.Base.grid[i % 8, i / 8].transform.position), g.Cell(i % 8, i / 8)) < 0.5f, $"cell {i % 8},{i / 8}");
        Assert.Equal(Vector2.One, g.Base.transform.lossyScale);
    }

    // the places the README gives scripts, per canvas shape
    [Theory]
    [InlineData(false, "cell", 0, 168, 428)]
    [InlineData(false, "cell", 63, 616, 876)]
    [InlineData(false, "slot", 0, 140, 1018)]
    [InlineData(false, "slot", 2, 580, 1018)]
    [InlineData(false, "Home", 0, 60, 65)]
    [InlineData(false, "Restart", 0, 660, 65)]
    [InlineData(false, "Hint", 0, 104, 364)]
    [InlineData(true, "cell", 0, 148, 168)]
    [InlineData(true, "cell", 63, 596, 616)]
    [InlineData(true, "slot", 1, 960, 420)]
    [InlineData(true, "Home", 0, 690, 65)]
    [InlineData(true, "Restart", 0, 1230, 65)]
    [InlineData(true, "Hint", 0, 84, 104)]
    public void The_documented_layout_points_are_where_the_scene_puts_its_parts(bool landscape, string part, int index, float x, float y)
    {
        using var g = landscape ? new LevelFixture(width: 1280, height: 720) : new LevelFixture();
        // The rows hold layout points, while transforms hold world positions, so the point is
        // converted first. Cells 0 and 63 differ by 448 on both axes, which is seven steps of 64,
        // in either shape.
        var world = g.h.host.canvas.LayoutToWorld(new Vector2(x, y));
        switch (part)
        {
            case "cell":
                Assert.True(Vector2.Distance(Flat(g.Base.grid[index % 8, index / 8].transform.position), world) < 0.5f);
                break;
            case "slot":
                Assert.True(Vector2.Distance(Flat(g.Slot(index).holder.NotNull().position), world) < 0.5f);
                break;
            // Other parts are found by object name, and the index in their rows is ignored.
            default:
                Assert.True(Vector2.Distance(Flat(GameObject.Find(part).NotNull().transform.position), world) < 0.5f, $"{part} is at {GameObject.Find(part).NotNull().transform.position}");
                break;
        }
    }

    [Theory]
    [InlineData(false, 360, 775, 360, 875)]
    [InlineData(true, 640, 495, 640, 595)]
    public void The_extra_move_offer_answers_where_the_README_says(bool landscape, float yesX, float yesY, float noX, float noY)
    {
        // With a single move allowed, the one drop below uses it up and brings the offer.
        var level = LevelFixture.Small(moves: 1);
        using var g = landscape ? new LevelFixture(level, width: 1280, height: 720) : new LevelFixture(level);
        g.SetSlot(0, 0, 1);
        g.Drop(0, 6, 6);
        Assert.True(g.h.StepUntil(() => g.OfferShown, 2));
        // The offer gets more time after it first reports itself shown, so the touches are not
        // tested at its first moment.
        g.h.StepSeconds(0.8f);
        Assert.Equal("Yes", Touched(g, yesX, yesY, "Yes"));
        Assert.Equal("No", Touched(g, noX, noY, "No"));
    }

    /// <summary>
    /// The ray may hit a child of the button, so the parents are searched for the name. When none
    /// matches, the hit object's own name is returned and the failed comparison shows what was
    /// touched instead.
    /// </summary>
    private static string Touched(LevelFixture g, float x, float y, string name)
    {
        var hit = g.h.host.events.Raycast(g.h.host.canvas.LayoutToWorld(new Vector2(x, y))).NotNull().gameObject;
        for (var t = hit.transform; t != null; t = t.parent)
            if (t.gameObject.name == name) return name;
        return hit.name;
    }

    [Fact]
    public void A_game_turned_to_landscape_and_back_plays_on_in_the_new_layout()
    {
        using var g = new LevelFixture(LevelFixture.Small());
        g.PutOnBoard((0, 5, 5, PieceColor.Red), (1, 5, 4, PieceColor.Red));
        g.SetSlot(0, 0, 3);
        // The pieces and the slot are set before the turn, so the drop that follows proves that
        // they are still in play and that dragging works in the landscape layout.
        g.f.Resize(1280, 720);
        Assert.True(g.h.host.canvas.isLandscape);
        g.h.StepSeconds(0.5f);
        g.Drop(0, 2, 5);
        Assert.Equal(12, g.Controller.scoreTotal);
        g.f.Resize(720, 1280);
        g.h.StepSeconds(0.5f);
        // Back in portrait, a cell must stand at the portrait centre again and not keep its
        // landscape place.
        Assert.True(Vector2.Distance(Flat(g.Base.grid[3, 3].transform.position), LevelScene.CellCenter(3, 3, CanvasOrientation.Portrait)) < 0.5f);
        Assert.Equal(DropState.CanDrag, g.Controller.dropState);
        g.f.AssertNoErrors();
    }
}
