using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// The classic scene on both canvas shapes, and the window turning between them while a group is
/// dragged, flies home or a cascade runs. Windows are the canvas's own size (one pixel a unit), so
/// a window pixel and a layout point of the canvas showing are the same numbers.
/// </summary>
public sealed class LandscapeTests
{
    private const int Tall = 720, Long = 1280;

    private static (int w, int h) Window(bool landscape) => landscape ? (Long, Tall) : (Tall, Long);

    private static PlayFixture Game(bool landscape)
    {
        var (w, h) = Window(landscape);
        return new PlayFixture(width: w, height: h);
    }

    /// <summary>A point of a canvas shape from its top-left corner (y down), from a world point.</summary>
    private static Vector2 LayoutOf(Vector2 world, bool landscape)
    {
        var (w, h) = Window(landscape);
        return new Vector2(world.X + w / 2f, h / 2f - world.Y);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // the places the README gives scripts, per canvas shape
    [Theory]
    [InlineData(false, "cell", 0, 168, 316)]
    [InlineData(false, "cell", 63, 616, 764)]
    [InlineData(false, "column total", 7, 616, 252)]
    [InlineData(false, "row total", 7, 104, 764)]
    [InlineData(false, "slot", 0, 140, 970)]
    [InlineData(false, "slot", 2, 580, 970)]
    [InlineData(false, "Home", 0, 60, 40)]
    [InlineData(false, "Restart", 0, 660, 40)]
    [InlineData(false, "Hint", 0, 104, 252)]
    [InlineData(true, "cell", 0, 148, 168)]
    [InlineData(true, "cell", 63, 596, 616)]
    [InlineData(true, "cell", 29, 468, 360)]
    [InlineData(true, "column total", 0, 148, 104)]
    [InlineData(true, "column total", 7, 596, 104)]
    [InlineData(true, "row total", 0, 84, 168)]
    [InlineData(true, "row total", 7, 84, 616)]
    [InlineData(true, "slot", 0, 740, 420)]
    [InlineData(true, "slot", 1, 960, 420)]
    [InlineData(true, "slot", 2, 1180, 420)]
    [InlineData(true, "Home", 0, 690, 79)]
    [InlineData(true, "Restart", 0, 1230, 79)]
    [InlineData(true, "Hint", 0, 84, 104)]
    public void The_documented_layout_points_are_where_the_scene_puts_its_parts(bool landscape, string part, int index, float x, float y)
    {
        using var f = Game(landscape);
        Assert.Equal(landscape ? CanvasOrientation.Landscape : CanvasOrientation.Portrait, f.Orientation);
        var world = f.h.host.canvas.LayoutToWorld(new Vector2(x, y));
        switch (part)
        {
            case "cell":
                var cell = f.Base.grid[index % 8, index / 8].transform;
                Assert.True(Vector2.Distance(Flat(cell.position), world) < 0.5f, $"cell {index % 8},{index / 8} is at {cell.position}");
                Assert.True(Vector2.Distance(f.Cell(index % 8, index / 8), world) < 0.5f);
                break;
            case "column total":
            case "row total":
                var rail = part == "row total" ? f.Base.leftHolder : f.Base.topHolder;
                var total = rail.NotNull().Cell(index).NotNull().transform;
                Assert.True(Vector2.Distance(Flat(total.position), world) < 0.5f, $"{part} {index} is at {total.position}");
                break;
            case "slot":
                // a touch there lands on the slot (its area or its group's pieces)
                Assert.Equal(f.Slot(index).gameObject.name, TouchedAt(f, world, f.Slot(index).gameObject.name));
                Assert.True(Vector2.Distance(ClassicScene.DeckHome(index, f.Orientation), world) < 0.5f);
                break;
            default:
                Assert.Equal(part, TouchedAt(f, world, part));
                break;
        }
    }

    /// <summary>The named object a touch at a world point reaches (the hit graphic or one above it), or what was hit.</summary>
    private static string TouchedAt(PlayFixture f, Vector2 world, string name)
    {
        var hit = f.h.host.events.Raycast(world).NotNull().gameObject;
        for (var t = hit.transform; t != null; t = t.parent)
            if (t.gameObject.name == name) return name;
        return hit.name;
    }

    private static RectF Bounds(Transform t)
    {
        var s = t.lossyScale;
        var size = new Vector2(t.size.X * s.X, t.size.Y * s.Y);
        return new RectF(t.position.X - size.X / 2, t.position.Y - size.Y / 2, size.X, size.Y);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_board_the_slots_and_the_dashboard_lie_inside_the_canvas_apart_from_each_other(bool landscape)
    {
        using var f = Game(landscape);
        var canvas = f.h.host.canvas;
        var board = Bounds(GameObject.Find("BoardBack").NotNull().transform);
        var slots = Enumerable.Range(0, 3).Select(i => Bounds(f.Slot(i).holder.NotNull())).ToList();
        var dashboard = new[] { "Score", "Best", "Difficulty", "Home", "Restart" }.Select(n => (n, r: Bounds(GameObject.Find(n).NotNull().transform))).ToList();
        var all = new[] { ("board", board) }.Concat(slots.Select((r, i) => ("slot " + i, r))).Concat(dashboard).ToList();
        foreach (var (name, r) in all)
            Assert.True(r.x >= -canvas.layoutWidth / 2 && r.x + r.width <= canvas.layoutWidth / 2
                && r.y >= -canvas.layoutHeight / 2 && r.y + r.height <= canvas.layoutHeight / 2, $"{name} ({r}) leaves the canvas");
        foreach (var (name, r) in dashboard.Concat(slots.Select((r, i) => ("slot " + i, r))))
            Assert.False(Overlap(board, r), $"{name} lies over the board");
        foreach (var (name, r) in dashboard)
            Assert.All(slots, s => Assert.False(Overlap(s, r), $"{name} lies over a slot"));
        // the board's cells are as large as a dragged group's pieces on either shape
        Assert.Equal(Vector2.One, f.Base.transform.lossyScale);
    }

    /// <summary>Presses on slot 0 and moves the pointer to a layout point of the canvas showing, without letting go.</summary>
    private static Vector2 HoldSlotAt(PlayFixture f, Vector2 pointer)
    {
        var home = f.h.host.canvas.WorldToLayout(Flat(f.Slot(0).holder.NotNull().position));
        f.h.Drag(home.X, home.Y, pointer.X, pointer.Y, 0.3f, release: false);
        return pointer; // one pixel a unit: the pointer's window pixel
    }

    private static void Pointer(PlayFixture f, InputEventKind kind, Vector2 pixel)
    {
        f.h.backend.HeadlessInput.Enqueue(new InputEvent(kind, pixel));
        f.h.Step();
    }

    // The pointer holds a single 3 on a window pixel; the canvas turns under it. Held still, the
    // group must drop into the cell now under that pixel (not the one it was over before the turn);
    // moved on, into the cell of the new layout it is moved to. The drop makes row 5's total 12.
    [Theory]
    [InlineData(false, 5, 5, false)]
    [InlineData(true, 2, 3, false)]
    [InlineData(false, 6, 1, true)]
    [InlineData(true, 4, 5, true)]
    public void A_group_dragged_while_the_canvas_turns_stays_under_the_pointer_and_drops_where_it_now_is(bool fromLandscape, int x, int y, bool moveAfter)
    {
        using var f = Game(fromLandscape);
        var toLandscape = !fromLandscape;
        f.PutOnBoard((0, y, 5), (1, y, 4));
        f.SetSlot(0, 0, 3);
        f.KeepOnlySlot(0);

        // held where, after the turn, the group is over (x, y) unless it is moved on to that cell then
        var after = LayoutOf(ClassicScene.CellCenter(x, y, Orientation(toLandscape)), toLandscape);
        var pixel = HoldSlotAt(f, moveAfter ? new Vector2(330, 300) : after);
        var group = f.Slot(0).transform;
        var offset = Flat(group.position) - f.h.host.events.pointerPosition;
        var before = Flat(group.position);

        var (w, h) = Window(toLandscape);
        f.Resize(w, h);
        Assert.Equal(Orientation(toLandscape), f.Orientation);
        var under = f.h.host.canvas.ScreenToWorld(pixel);
        Assert.True(Vector2.Distance(Flat(group.position), under + offset) < 0.5f,
            $"the group is at {group.position}, the pointer at {under}");
        Assert.NotEqual(before, Flat(group.position));
        if (moveAfter)
        {
            for (var i = 1; i <= 10; i++) Pointer(f, InputEventKind.PointerMove, Vector2.Lerp(pixel, after, i / 10f));
            pixel = after;
        }
        Assert.True(DragScript.isDropValid, "the group over a free cell may drop there");
        Pointer(f, InputEventKind.PointerUp, pixel);
        f.Settle();

        Assert.Equal(12, f.Controller.scoreTotal);
        Assert.Equal(new List<int> { 1 }, f.Controller.sumletList);
        Assert.Empty(f.Board.GetPieces());
        Assert.All(f.Base.leftTotals.Concat(f.Base.topTotals), t => Assert.Equal(0, t));
        f.AssertNoErrors();
    }

    private static CanvasOrientation Orientation(bool landscape) => landscape ? CanvasOrientation.Landscape : CanvasOrientation.Portrait;

    // A group let go off the board flies home; turning the canvas before or during that flight sends it
    // to the home's new place, and it arrives there in its slot.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_group_let_go_off_the_board_flies_to_its_home_in_the_turned_layout(bool fromLandscape, bool turnInFlight)
    {
        using var f = Game(fromLandscape);
        f.SetSlot(0, 1, 2, 3);
        var oldHome = ClassicScene.DeckHome(0, f.Orientation);
        var pixel = HoldSlotAt(f, new Vector2(30, 30)); // a corner, away from the board on either shape
        var (w, h) = Window(!fromLandscape);
        var newHome = ClassicScene.DeckHome(0, Orientation(!fromLandscape));
        var group = f.Slot(0).transform;
        if (turnInFlight)
        {
            Pointer(f, InputEventKind.PointerUp, pixel);
            f.h.Step(4);
            f.Resize(w, h);
        }
        else
        {
            f.Resize(w, h);
            Pointer(f, InputEventKind.PointerUp, pixel);
        }
        Assert.Contains("Invalid", f.h.host.audio.PlayLog);
        // most of the way there, it is heading for the new home, not the old one
        f.h.StepSeconds(0.15f);
        Assert.True(Vector2.Distance(Flat(group.position), newHome) < Vector2.Distance(Flat(group.position), oldHome),
            $"the group at {group.position} flies to {oldHome}, not to {newHome}");
        f.h.StepSeconds(0.3f);
        Assert.Same(f.Slot(0).holder, group.parent);
        Assert.True(Vector2.Distance(Flat(group.position), newHome) < 0.5f, $"the group rests at {group.position}");
        Assert.Equal(2, f.Slot(0).PieceCount);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);

        // and it is picked up and dropped from there
        f.Drop(0, 3, 3);
        Assert.Equal(new[] { 2, 3 }, new[] { f.PieceValue(3, 3), f.PieceValue(4, 3) });
    }

    // A drop that clears row 2 and, with it, brings column 0 to 12: the canvas turns while the first
    // clear's pieces fly to the rails, or while the second clear runs. The cascade still scores 48
    // and leaves an empty board with the rails at 0, and the flying copies leave with it.
    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(false, 0.9f)]
    [InlineData(true, 0.1f)]
    [InlineData(true, 0.9f)]
    public void The_canvas_turning_mid_cascade_keeps_the_cascade_its_score_and_its_totals(bool fromLandscape, float turnAfter)
    {
        using var f = Game(fromLandscape);
        f.PutOnBoard((0, 2, 5), (1, 2, 4), (0, 4, 6), (0, 5, 6));
        f.SetSlot(0, 0, 3);
        f.KeepOnlySlot(0);
        f.Drop(0, 2, 2, settle: false);
        f.h.StepSeconds(turnAfter);
        Assert.NotEqual(DropState.CanDrag, f.Controller.dropState);
        var (w, h) = Window(!fromLandscape);
        f.Resize(w, h);
        f.Settle();
        f.h.StepSeconds(1.5f);

        Assert.Equal(48, f.Controller.scoreTotal);
        Assert.Empty(f.Board.GetPieces());
        Assert.All(f.Base.leftTotals.Concat(f.Base.topTotals), t => Assert.Equal(0, t));
        Assert.Empty(f.h.host.FindAll(o => o.GetComponent<GamePiece>() != null && o.transform.parent?.gameObject.GetComponent<TotalCell>() != null));
        // the board's group is in its new place, the cells where the scene says
        Assert.True(Vector2.Distance(Flat(f.Base.grid[3, 3].transform.position), f.Cell(3, 3)) < 0.5f);
        f.AssertNoErrors();
    }

    private static bool OnCanvas(Zumbix.Game.Tests.Economy.ShellGame g, Transform t)
    {
        var c = g.h.host.canvas;
        var s = t.lossyScale;
        var r = RectF.FromCenter(Flat(t.position), new Vector2(t.size.X * s.X, t.size.Y * s.Y));
        return r.x >= -c.layoutWidth / 2 - 0.5f && r.xMax <= c.layoutWidth / 2 + 0.5f && r.y >= -c.layoutHeight / 2 - 0.5f && r.yMax <= c.layoutHeight / 2 + 0.5f;
    }

    private static (int columns, int rows) Grid(IEnumerable<Transform> cells) =>
        (cells.Select(t => MathF.Round(t.position.X)).Distinct().Count(), cells.Select(t => MathF.Round(t.position.Y)).Distinct().Count());

    [Fact]
    public void The_level_map_is_three_by_four_in_portrait_six_by_two_in_landscape_and_turns_mid_page()
    {
        using var g = new Zumbix.Game.Tests.Economy.ShellGame(new Dictionary<string, string> { ["adventureLevelCount"] = "30" });
        g.SignIn();
        g.h.host.scenes.LoadNow(LevelMenuScene.Name);
        var map = GameObject.Find("LevelSelection").NotNull().GetComponent<Zumbix.Game.Modes.PanelLevelSelection>().NotNull();
        Assert.True(g.Until(() => map.levelsShown), "the map did not open");
        g.h.Step();
        List<Transform> Page(int p) => map.pages[p].GetComponentsInChildren<Zumbix.Game.Modes.LevelButton>().Select(b => b.transform).ToList();
        void AllOnCanvas(string when)
        {
            foreach (var t in Page(map.pager.NotNull().activePage)) Assert.True(OnCanvas(g, t), $"{when}: {t.gameObject.name} at {t.position}");
            foreach (var name in new[] { "Previous", "Next", "Home", "Title" }) Assert.True(OnCanvas(g, GameObject.Find(name).NotNull().transform), $"{when}: {name}");
        }
        Assert.Equal((3, 4), Grid(Page(0)));
        AllOnCanvas("portrait");

        g.h.backend.Resize(1280, 720);
        g.h.Step();
        Assert.Equal((6, 2), Grid(Page(0)));
        AllOnCanvas("landscape");

        map.pager.NotNull().NextPanel();
        g.h.StepSeconds(0.1f);
        g.h.backend.Resize(720, 1280);
        g.h.StepSeconds(0.5f);
        Assert.Equal(1, map.pager.NotNull().activePage);
        Assert.Equal(0, map.pages[1].transform.localPosition.X, 0.01f);
        Assert.Equal((3, 4), Grid(Page(1)));
        AllOnCanvas("turned back while paging");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_day_of_the_longest_month_is_on_the_canvas_in_seven_columns(bool rightToLeft)
    {
        using var g = new Zumbix.Game.Tests.Economy.ShellGame(wired: () =>
        {
            // August 2020 starts on a Saturday and runs over six weeks
            Zumbix.Game.Shell.GameContext.current.utcNow = () => new DateTime(2020, 8, 31, 12, 0, 0, DateTimeKind.Utc);
            if (rightToLeft) Zumbix.Game.Shell.GameContext.current.platform.NotNull().store.SetString(Zumbix.Game.Shell.LocalizationManager.languageKey, "Arabic");
        });
        Zumbix.Game.Social.TodayGameHolder.Ensure().todayShown = true;
        foreach (var (w, h) in new[] { (720, 1280), (1280, 720) })
        {
            g.h.backend.Resize(w, h);
            g.h.host.scenes.LoadNow(TodayMenuScene.Name);
            g.h.Step(3);
            var cal = GameObject.Find("TodaySelection").NotNull().GetComponent<Zumbix.Game.Social.TodaySelection>().NotNull();
            var days = cal.months[^1].GetComponentsInChildren<Zumbix.Game.Social.DayButton>().ToList();
            Assert.Equal(31, days.Count);
            Assert.Equal((7, 6), Grid(days.Select(d => d.transform)));
            foreach (var d in days) Assert.True(OnCanvas(g, d.transform), $"{w} x {h}: day {d.date.Day} at {d.transform.position}");
            // the 1st is a Saturday: right of the week's middle, or left of it when reading right to left
            var first = days.Single(d => d.date.Day == 1).transform.position.X;
            Assert.True(rightToLeft ? first < 0 : first > 0, $"{w} x {h}: the 1st is at x {first}");
            foreach (var name in new[] { "Month", "Previous", "Next", "Weekdays" }) Assert.True(OnCanvas(g, GameObject.Find(name).NotNull().transform), $"{w} x {h}: {name}");

            // June 2020 gets its days only once July is shown, and lays them out the same way: the 1st is a Monday
            Assert.Empty(cal.months[^3].GetComponentsInChildren<Zumbix.Game.Social.DayButton>(true));
            cal.pager.NotNull().PreviousPanel();
            g.h.StepSeconds(0.5f);
            var june = cal.months[^3].GetComponentsInChildren<Zumbix.Game.Social.DayButton>(true).ToList();
            Assert.Equal(30, june.Count);
            var monday = june.Single(d => d.date.Day == 1).transform.localPosition.X;
            Assert.True(rightToLeft ? monday > 0 : monday < 0, $"{w} x {h}: June 1st is at x {monday}");
        }
    }
}
