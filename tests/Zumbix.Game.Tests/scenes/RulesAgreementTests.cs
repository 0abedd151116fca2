using System.Globalization;
using System.Text;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Social;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// Whole seeded classic games played twice at once: dragged through the real scene and dropped on the
/// rules' simulator alone, with the groups the scene deals. After every drop both must hold the same
/// board, totals, Sumlets and score, and agree on whether the game is over. One game is played on
/// the landscape canvas, where the board and the slots have other places.
/// </summary>
public sealed class RulesAgreementTests
{
    [Theory]
    [InlineData(4, Difficulty.Easy, false)]
    [InlineData(4, Difficulty.Normal, false)]
    [InlineData(1, Difficulty.Hard, false)]
    [InlineData(5, Difficulty.Normal, true)]
    [InlineData(3, Difficulty.Normal, false, true)] // played by keyboard alone
    public void The_scene_and_the_rules_agree_drop_for_drop_to_the_game_over(int seed, Difficulty difficulty, bool landscape, bool keyboard = false)
    {
        using var f = landscape ? new PlayFixture(difficulty, seed, width: 1280, height: 720) : new PlayFixture(difficulty, seed);
        Assert.Equal(landscape, f.h.host.canvas.isLandscape);
        var sim = new ClassicSimulator(recordSumlets: true);
        var trial = new ClassicSimulator();
        var shapes = new int[Parameters.deckCount];
        var dealt = new int[Parameters.deckCount][];
        int cascades = 0;
        const int dropLimit = 300;

        for (int drop = 1; ; drop++)
        {
            Assert.True(drop <= dropLimit, $"seed {seed}: the game was not over after {dropLimit} drops");
            int filled = ReadSlots(f, shapes, dealt);
            var (slot, anchor) = Choose(sim, trial, shapes, dealt);
            Assert.True(slot >= 0, $"seed {seed}, drop {drop}: the scene waits for a drag where the rules see no fit");
            int shape = shapes[slot], ax = anchor / Parameters.baseSize, ay = anchor % Parameters.baseSize;
            int atOnce = LinesAtOnce(sim, shape, ax, ay, dealt[slot]);

            if (keyboard) KeyDrop(f, slot, shape, ax, ay);
            else
            {
                var item0 = Shapes.ItemOffsets(shape)[0];
                f.Drop(slot, ax + item0.dx, ay + item0.dy);
            }
            int combo = sim.DropDealt(shape, ax, ay, dealt[slot]);
            if (combo > atOnce) cascades++;
            DismissAchievements(f, keyboard);
            if (filled == 1 && f.Controller.inGame) f.h.StepSeconds(0.7f); // the new set slides in

            string where = $"seed {seed}, drop {drop} (slot {slot}, shape {shape} at ({ax}, {ay}))";
            Assert.True(sim.ToString() == SceneBoard(f), $"{where}: boards differ\nrules:\n{sim}\nscene:\n{SceneBoard(f)}");
            Assert.Equal(Enumerable.Range(0, 8).Select(sim.ColTotal), f.Base.topTotals);
            Assert.Equal(sim.sumletList, f.Controller.sumletList);
            Assert.Equal(sim.score, f.Controller.scoreTotal);

            ReadSlots(f, shapes, dealt);
            bool over = sim.IsGameOver(shapes);
            Assert.True(over == !f.Controller.inGame, $"{where}: the rules say over={over}, the scene inGame={f.Controller.inGame}");
            if (over) break;
        }
        Assert.True(cascades > 0, $"seed {seed}: no drop cascaded, so the comparison missed cascades");
        f.AssertNoErrors();
    }

    /// <summary>The shapes (-1 for an empty slot) and the values, in item order, waiting in the slots; returns how many are filled.</summary>
    private static int ReadSlots(PlayFixture f, int[] shapes, int[][] dealt)
    {
        int filled = 0;
        for (int s = 0; s < shapes.Length; s++)
        {
            var pieces = f.Slot(s).Pieces;
            shapes[s] = pieces.Count == 0 ? -1 : f.Slot(s).pieceType;
            dealt[s] = pieces.Select(p => p.displayValue).ToArray();
            if (pieces.Count > 0) filled++;
        }
        return filled;
    }

    /// <summary>
    /// The drop that clears the most lines with its cascade; among equals the one leaving the most
    /// lines above 12 (so the game ends in tens of drops), then the first slot and anchor.
    /// </summary>
    private static (int slot, int anchor) Choose(ClassicSimulator sim, ClassicSimulator trial, int[] shapes, int[][] dealt)
    {
        Span<int> anchors = stackalloc int[64];
        (int slot, int anchor) best = (-1, -1);
        long bestKey = long.MinValue;
        for (int s = 0; s < shapes.Length; s++)
        {
            if (shapes[s] < 0) continue;
            int n = FitTest.FittingAnchors(sim.blockedMask, shapes[s], anchors);
            for (int i = 0; i < n; i++)
            {
                trial.CopyFrom(sim);
                int combo = trial.DropDealt(shapes[s], anchors[i] / 8, anchors[i] % 8, dealt[s]);
                int over = 0;
                for (int k = 0; k < 8; k++) over += (trial.RowTotal(k) > 12 ? 1 : 0) + (trial.ColTotal(k) > 12 ? 1 : 0);
                long key = combo * 100L + over;
                if (key > bestKey) { bestKey = key; best = (s, anchors[i]); }
            }
        }
        return best;
    }

    /// <summary>Lines the group makes 12 as it lands, before any clear; a larger combo came from a cascade.</summary>
    private static int LinesAtOnce(ClassicSimulator sim, int shape, int x, int y, int[] values)
    {
        var rows = Enumerable.Range(0, 8).Select(sim.RowTotal).ToArray();
        var cols = Enumerable.Range(0, 8).Select(sim.ColTotal).ToArray();
        var cells = Shapes.ItemOffsets(shape);
        for (int i = 0; i < cells.Length; i++)
        {
            rows[y + cells[i].dy] += values[i];
            cols[x + cells[i].dx] += values[i];
        }
        return rows.Count(SumletRules.IsSumlet) + cols.Count(SumletRules.IsSumlet);
    }

    private static void DismissAchievements(PlayFixture f, bool keyboard)
    {
        for (var tries = 0; tries < 4; tries++)
        {
            var panels = f.h.host.FindAll(o => o.GetComponent<NewAchievement>() != null);
            if (panels.Count == 0) return;
            if (keyboard)
            {
                // Tab reaches the panel's only button, Enter presses it
                f.h.PressKey(Key.Tab);
                f.h.PressKey(Key.Enter);
            }
            else foreach (var p in panels) p.GetComponent<NewAchievement>().NotNull().DismissPanel();
            f.h.StepSeconds(0.6f);
        }
        Assert.Fail("the new-achievement panel stayed up");
    }

    /// <summary>
    /// A drop from the keyboard: Left/Right to the slot, Enter lifts, the arrows bring the group's
    /// top-left piece to its cell, Enter drops.
    /// </summary>
    private static void KeyDrop(PlayFixture f, int slot, int shape, int ax, int ay)
    {
        var keys = GameObject.Find("GamePanel").NotNull().GetComponent<Zumbix.Game.Supply.KeyboardPlay>().NotNull();
        if (!keys.cursorShown) f.h.PressKey(Key.Right);
        for (var i = 0; keys.slotIndex != slot; i++)
        {
            Assert.True(i < 4, $"the slot cursor never reached slot {slot}");
            f.h.PressKey(Key.Right);
        }
        f.h.PressKey(Key.Enter);
        Assert.NotNull(keys.held);
        var tl = Shapes.ItemOffsets(shape).ToArray().OrderBy(c => c.dy).ThenBy(c => c.dx).First();
        int tx = ax + tl.dx, ty = ay + tl.dy;
        while (keys.cellX != tx) f.h.PressKey(keys.cellX < tx ? Key.Right : Key.Left);
        while (keys.cellY != ty) f.h.PressKey(keys.cellY < ty ? Key.Down : Key.Up);
        f.h.PressKey(Key.Enter);
        Assert.Null(keys.held);
        f.Settle();
    }

    /// <summary>The scene's board in the simulator's text form: pieces that are not leaving, and the row totals on the rail.</summary>
    internal static string SceneBoard(PlayFixture f)
    {
        var sb = new StringBuilder();
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                var p = f.Base.LivePieceAt(x, y);
                if (p == null) sb.Append("  .");
                else sb.Append(' ').Append(p.pieceColor.ToString()[0]).Append(p.displayValue.ToString("X", CultureInfo.InvariantCulture));
            }
            sb.Append("  | ").Append(f.Base.leftTotals[y]).Append('\n');
        }
        return sb.ToString();
    }
}
