using System.Globalization;
using System.Text;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// A level game played twice at once: dragged through the real level scene by the strong bot, and
/// dropped on the rules' simulator with the groups the scene deals. After every drop both hold the same
/// board and score, the same moves left and the same task counts, and agree on the end. The level
/// deals bombs, Magic12, oranges, greens and unknowns among prefilled pieces and removed cells.
/// </summary>
public sealed class LevelRulesAgreementTests
{
    internal static Level Busy() => new()
    {
        levelNumber = 12, scoreTarget = 5000, allowedMoves = 24, maxValue = 7, combo2 = 3,
        unknownRatio = 0.1f, orangeRatio = 0.1f, greenRatio = 0.1f, bombRatio = 0.15f, magicRatio = 0.1f,
        blues = [P(1, 1, PieceColor.Blue, 5), P(6, 2, PieceColor.Blue, 4)],
        oranges = [P(3, 6, PieceColor.Orange, 3)],
        purples = [P(5, 5, PieceColor.Purple, 2)],
        greens = [P(2, 3, PieceColor.Green, 6)],
        emptyGrid = [new EmptyGrid { x = 0, y = 0 }, new EmptyGrid { x = 7, y = 7 }],
    };

    private static Prefilled P(int x, int y, PieceColor c, int v) => new() { x = x, y = y, pieceColor = c, value = v };

    internal static LevelDefinition ForRules(Level l) => new()
    {
        levelNumber = l.levelNumber, scoreTarget = l.scoreTarget, allowedMoves = l.allowedMoves, maxValue = l.maxValue,
        unknownRatio = l.unknownRatio, toggleRatio = l.toggleRatio, orangeRatio = l.orangeRatio, greenRatio = l.greenRatio,
        bombRatio = l.bombRatio, magicRatio = l.magicRatio, combo2 = l.combo2, combo3 = l.combo3, combo4 = l.combo4, combo5 = l.combo5,
        blues = Placed(l.blues), oranges = Placed(l.oranges), greens = Placed(l.greens), purples = Placed(l.purples),
        emptyGrid = l.emptyGrid?.Select(e => (e.x, e.y)).ToList(),
    };

    private static List<PlacedPiece>? Placed(List<Prefilled>? list) => list?.Select(p => new PlacedPiece(p.x, p.y, p.pieceColor, p.value)).ToList();

    [Fact]
    public void The_level_scene_and_the_rules_agree_drop_for_drop()
    {
        var level = Busy();
        var rulesLevel = ForRules(level);
        using var f = new LevelFixture(level);
        var sim = LevelRun.LayOut(rulesLevel);
        sim.SettleAndScore();
        var bot = new StrongBot();
        var random = new RandomSource(1);
        var tasks = LevelRun.Tasks(rulesLevel).Select(t => t.item).ToArray();
        int bombs = 0, magics = 0;

        for (int drop = 1; ; drop++)
        {
            Assert.True(drop <= rulesLevel.allowedMoves, "the level went on past its moves");
            var view = ReadSlots(f, sim, rulesLevel);
            var move = bot.Choose(view, random);
            Assert.NotNull(move);
            var (slot, ax, ay) = (move.Value.slot, move.Value.x, move.Value.y);
            int shape = view.slotShapes[slot];
            var values = f.Slot(slot).Pieces.Select(p => p.displayValue).ToArray();
            var kinds = view.slotKinds[slot];
            bombs += kinds.Count(k => k == PieceColor.Bomb);
            magics += kinds.Count(k => k == PieceColor.Magic12);

            var item0 = Shapes.ItemOffsets(shape)[0];
            // at a player's pace: the board is not ready for a second Magic12 until two seconds after the last one
            f.h.StepSeconds(2.5f);
            f.Drop(slot, ax + item0.dx, ay + item0.dy);
            sim.DropDealt(shape, ax, ay, values, kinds);
            Assert.True(f.h.StepUntil(() => f.Controller.flightsInProgress == 0, 5), "task items were still flying");
            if (view.slotShapes.Count(x => x >= 0) == 1) f.h.StepSeconds(0.7f); // the new set slides in

            string where = $"drop {drop} (slot {slot}, shape {shape} at ({ax}, {ay}))";
            Assert.True(sim.ToString() == SceneBoard(f), $"{where}: boards differ\nrules:\n{sim}\nscene:\n{SceneBoard(f)}");
            Assert.Equal(sim.score, f.Controller.scoreTotal);
            Assert.Equal(rulesLevel.allowedMoves - drop, f.Controller.movesLeft);
            foreach (var item in tasks)
                Assert.True(sim.TaskItemsCollected(item) == f.Controller.itemCollected[item],
                    $"{where}: {item} rules {sim.TaskItemsCollected(item)}, scene {f.Controller.itemCollected[item]}");

            var shapes = Enumerable.Range(0, 3).Select(s => f.Slot(s).PieceCount == 0 ? -1 : f.Slot(s).pieceType).ToArray();
            bool stuck = sim.IsGameOver(shapes);
            Assert.True(stuck == f.Controller.isGameOver || (!stuck && f.OfferShown), $"{where}: the rules say stuck={stuck}, the scene over={f.Controller.isGameOver}");
            if (stuck || f.OfferShown) break;
        }
        Assert.True(bombs > 0 && magics > 0, $"the game dealt {bombs} bombs and {magics} Magic12 pieces: the comparison missed them");
        f.f.AssertNoErrors();
    }

    /// <summary>The simulator's board with the scene's slots as a player sees them.</summary>
    private static BoardState ReadSlots(LevelFixture f, ClassicSimulator sim, LevelDefinition rulesLevel)
    {
        var board = new ClassicSimulator();
        board.CopyFrom(sim);
        var state = new BoardState { board = board, level = rulesLevel, movesLeft = f.Controller.movesLeft };
        for (int s = 0; s < 3; s++)
        {
            var pieces = f.Slot(s).Pieces;
            if (pieces.Count == 0) continue;
            state = state.WithSlot(s, f.Slot(s).pieceType, pieces.Select(p => p.hidden ? 0 : p.displayValue).ToArray(),
                pieces.Select(p => p.pieceColor).ToArray(), pieces.Select(p => p.hidden && p.pieceColor is not (PieceColor.Bomb or PieceColor.Magic12)).ToArray());
        }
        return state;
    }

    /// <summary>The scene's board in the simulator's text form: pieces not leaving, removed cells, the row totals.</summary>
    private static string SceneBoard(LevelFixture f)
    {
        var sb = new StringBuilder();
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                var p = f.Base.LivePieceAt(x, y);
                if (f.Base.grid[x, y].gridType == GridType.Empty) sb.Append("  #");
                else if (p == null) sb.Append("  .");
                else sb.Append(' ').Append(p.pieceColor.ToString()[0]).Append(p.displayValue.ToString("X", CultureInfo.InvariantCulture));
            }
            sb.Append("  | ").Append(f.Base.leftTotals[y]).Append('\n');
        }
        return sb.ToString();
    }
}
