/*
 * Plays games with the casual and the strong bot and checks that they repeat for a seed, stay
 * legal, win an easy level and differ in strength. LevelRun either plays a level or a classic game
 * through and returns a result, or starts a game that the test steps with View, Choose and Apply.
 * The last three tests lay out a BoardState by hand and ask for single moves. The two static bots
 * are shared between tests, so a choice must depend on the state and random source passed in, not
 * on games played before.
 */
namespace Zumbix.Rules.Tests;

public class BotTests
{
    private static readonly IBot casual = new CasualBot();
    private static readonly IBot strong = new StrongBot();

    /// <summary>
    /// Only the exact name "strong" gives the strong bot; a misspelt name in a theory row would
    /// quietly test the casual one.
    /// </summary>
    public static IBot BotNamed(string name) => name == "strong" ? strong : casual;

    /// <summary>
    /// Two removed corners, fixed task pieces, hidden pieces and one wanted combo give the bots the
    /// special cases of a level at once. Tests that need another target or ratio copy it using
    /// "with" and leave this one unchanged.
    /// </summary>
    private static readonly LevelDefinition tasksLevel = new()
    {
        levelNumber = 7, scoreTarget = 150, allowedMoves = 30, maxValue = 6, orangeRatio = 0.1f, unknownRatio = 0.1f,
        combo2 = 1,
        blues = [new(1, 1, PieceColor.Blue, 3), new(5, 2, PieceColor.Blue, 4)],
        purples = [new(3, 5, PieceColor.Purple, 2)],
        emptyGrid = [(0, 0), (7, 7)],
    };

    [Theory]
    [InlineData("casual", 3)]
    [InlineData("strong", 3)]
    [InlineData("casual", 41)]
    [InlineData("strong", 41)]
    public void A_seed_plays_the_same_game_every_time(string bot, int seed)
    {
        // The same bot instance plays both runs, so anything it carried over from the first game
        // that swayed a choice would make the results differ.
        Assert.Equal(LevelRun.Play(tasksLevel, BotNamed(bot), seed), LevelRun.Play(tasksLevel, BotNamed(bot), seed));
        Assert.Equal(LevelRun.PlayClassic(BotNamed(bot), seed, maxDrops: 60), LevelRun.PlayClassic(BotNamed(bot), seed, maxDrops: 60));
    }

    [Theory]
    [InlineData("casual")]
    [InlineData("strong")]
    public void Every_choice_is_one_of_the_legal_moves_and_keeps_off_removed_cells(string name)
    {
        var bot = BotNamed(name);
        var game = LevelRun.Start(tasksLevel, 5);
        var random = new RandomSource(5);
        while (!game.finished)
        {
            // The legal moves are read before the bot chooses, because Apply changes the board and
            // with it the moves on offer.
            var legal = game.LegalMoves();
            var move = bot.Choose(game.View(), random);
            Assert.NotNull(move);
            Assert.Contains(move.Value, legal);
            game.Apply(move.Value);
            Assert.False(game.board.HasPiece(0, 0));
            Assert.False(game.board.HasPiece(7, 7));
        }
        // A finished game must offer no move and must throw on Apply, so a caller that steps a
        // game has to test finished first.
        Assert.Empty(game.LegalMoves());
        Assert.Throws<InvalidOperationException>(() => game.Apply(new BotMove(0, 3, 3)));
    }

    [Theory]
    [InlineData("casual")]
    [InlineData("strong")]
    public void A_level_whose_target_is_one_line_is_won_on_every_seed(string name)
    {
        // One cleared line scores 12, which is the whole target. Play goes on after the target is
        // reached, which is why the strong bot is expected to use all 40 moves.
        var easy = new LevelDefinition { levelNumber = 1, scoreTarget = 12, allowedMoves = 40, maxValue = 6 };
        for (int seed = 1; seed <= 10; seed++)
        {
            var r = LevelRun.Play(easy, BotNamed(name), seed);
            Assert.True(r.won, $"seed {seed}: {r}");
            Assert.Equal(3, r.stars);
            // the casual player weighs a few spots, not all, and may fill the board before the moves run out
            if (name == "strong") Assert.Equal(40, r.movesUsed);
            else Assert.InRange(r.movesUsed, 20, 40);
        }
    }

    [Fact]
    public void The_strong_bot_outscores_the_casual_one_on_the_classic_rules_and_on_levels()
    {
        var levels = new[]
        {
            new LevelDefinition { levelNumber = 1, scoreTarget = 100000, allowedMoves = 25, maxValue = 6 },
            new LevelDefinition { levelNumber = 2, scoreTarget = 100000, allowedMoves = 30, maxValue = 8, unknownRatio = 0.1f, toggleRatio = 0.1f },
            tasksLevel with { scoreTarget = 100000 },
        };
        const int seeds = 16;
        // Averages the score over seeds 1 to 16. Both bots get the same seeds, so neither is
        // favoured by a different set of starting points.
        double Mean(Func<int, LevelResult> play) => Enumerable.Range(1, seeds).Average(s => play(s).score);

        double casualClassic = Mean(s => LevelRun.PlayClassic(casual, s, Difficulty.Hard, maxDrops: 150));
        double strongClassic = Mean(s => LevelRun.PlayClassic(strong, s, Difficulty.Hard, maxDrops: 150));
        // The margin is a quarter, not just any lead: with a casual mean of 1000 the strong mean
        // must be above 1250.
        Assert.True(strongClassic > 1.25 * casualClassic, $"classic: strong {strongClassic:F0}, casual {casualClassic:F0}");
        foreach (var level in levels)
        {
            double c = Mean(s => LevelRun.Play(level, casual, s)), g = Mean(s => LevelRun.Play(level, strong, s));
            Assert.True(g > 1.25 * c, $"level {level.levelNumber}: strong {g:F0}, casual {c:F0}");
        }
    }

    [Fact]
    public void Pieces_laid_out_as_a_Sumlet_clear_before_the_first_move_and_count_for_the_tasks()
    {
        // row 0 is 12 from the start: the Blue leaves, the Purple loses a life and turns Orange
        var level = new LevelDefinition
        {
            levelNumber = 3, scoreTarget = 12, allowedMoves = 5, maxValue = 5, combo2 = 1,
            blues = [new(1, 0, PieceColor.Blue, 6)],
            purples = [new(0, 0, PieceColor.Purple, 6)],
            oranges = [],
        };
        // Start itself settles the board: 6 + 6 makes 12 in row 0 before any move. When the Blue
        // has left, only the Orange's 6 remains, so there is no second clear and the score stays
        // at 12.
        var game = LevelRun.Start(level, 1);
        Assert.Equal(12, game.board.score);
        Assert.Equal(PieceColor.Orange, game.board.KindAt(0, 0));
        Assert.False(game.board.HasPiece(1, 0));
        Assert.Equal(1, game.board.TaskItemsCollected(TaskItem.Blue));
        // The piece counts as the Purple it was when the line cleared, although it already stands
        // on the board as Orange.
        Assert.Equal(1, game.board.TaskItemsCollected(TaskItem.Purple));
        var r = game.Result();
        Assert.True(r.targetReached);
        Assert.False(r.tasksMet); // the combo of two is still wanted
        Assert.Equal(1, r.xp);
        Assert.Equal(0, r.movesUsed);
    }

    [Fact]
    public void A_level_ends_when_its_moves_are_used_up_and_is_lost_with_a_task_unmet()
    {
        // A target of 0 is met from the start, so only the unmet task, three combos of five, can
        // lose this level.
        var level = new LevelDefinition { levelNumber = 4, scoreTarget = 0, allowedMoves = 5, maxValue = 6, combo5 = 3 };
        var game = LevelRun.Start(level, 9);
        for (int i = 0; i < 5; i++)
        {
            Assert.False(game.finished);
            // The view counts down 5, 4, 3, 2, 1 as the moves are applied, and finished must stay
            // false until the fifth has been made.
            Assert.Equal(5 - i, game.View().movesLeft);
            game.Apply(game.LegalMoves()[0]);
        }
        Assert.True(game.finished);
        var r = game.Result();
        Assert.Equal(5, r.movesUsed);
        Assert.True(r.targetReached);
        Assert.False(r.won);
    }

    [Theory]
    [InlineData(3, 0f, 0f, 0f)]
    [InlineData(7, 1f, 0f, 0f)]
    [InlineData(5, 0f, 1f, 0f)]
    [InlineData(9, 0f, 0f, 1f)]
    public void Deals_keep_to_the_value_bound_and_the_special_bands(int maxValue, float bombAndMagic, float green, float unknown)
    {
        // Each row sets its ratios to 0 or 1, so a band covers either nothing or the whole range
        // of draws and the expected kinds can be named without knowing the draws.
        var level = new LevelDefinition
        {
            levelNumber = 5, scoreTarget = 10, allowedMoves = 30, maxValue = maxValue,
            bombRatio = bombAndMagic, magicRatio = bombAndMagic, greenRatio = green, unknownRatio = unknown,
        };
        for (int seed = 1; seed <= 20; seed++)
        {
            var game = LevelRun.Start(level, seed);
            for (int s = 0; s < 3; s++)
            {
                // With bomb and magic both at 1, the first item takes the bomb band. That band
                // then closes for the group, the second item takes magic, and with both used up
                // the rest are Red.
                var kinds = game.SlotKinds(s).ToArray();
                var values = game.SlotValues(s).ToArray();
                Assert.Equal(Shapes.CellCount(game.SlotShape(s)), kinds.Length);
                for (int i = 0; i < kinds.Length; i++)
                {
                    // a draw of exactly 1 lies past every band and deals Red
                    if (bombAndMagic > 0)
                        Assert.Equal(i switch { 0 => PieceColor.Bomb, 1 => PieceColor.Magic12, _ => PieceColor.Red }, kinds[i]);
                    else if (green > 0) Assert.Contains(kinds[i], new[] { PieceColor.Green, PieceColor.Red });
                    else Assert.Equal(PieceColor.Red, kinds[i]);
                    if (kinds[i] is PieceColor.Bomb or PieceColor.Magic12) Assert.Equal(0, values[i]);
                    else Assert.InRange(values[i], 1, maxValue);
                    // The view shows 0 for a hidden Red piece. Bombs and magic pieces have the
                    // value 0 too, so the kind is compared as well; in the rows without an unknown
                    // ratio no Red may show 0.
                    Assert.Equal(unknown > 0 && game.IsHidden(s, i), game.View().slotValues[s][i] == 0 && kinds[i] == PieceColor.Red);
                }
            }
        }
    }

    [Theory]
    [InlineData("casual")]
    [InlineData("strong")]
    public void A_hidden_value_never_changes_a_choice(string name)
    {
        var bot = BotNamed(name);
        var level = tasksLevel with { unknownRatio = 0.6f };
        int compared = 0;
        for (int seed = 1; seed <= 4; seed++)
        {
            var game = LevelRun.Start(level, seed);
            while (!game.finished)
            {
                var view = game.View();
                for (int s = 0; s < 3; s++)
                    for (int i = 0; i < view.slotValues[s].Length; i++)
                        if (view.IsHidden(s, i))
                        {
                            // the bot is handed the true value in place of the 0 a game shows
                            var peeking = view.WithSlot(s, view.slotShapes[s], Swap(view.slotValues[s], i, game.SlotValues(s)[i] % 9 + 1),
                                view.slotKinds[s], view.slotHidden[s]);
                            // Each call gets a new random source with the same seed. A shared one
                            // would have moved on after the first call, and the choices could
                            // differ for that reason alone.
                            Assert.Equal(bot.Choose(view, new RandomSource(seed)), bot.Choose(peeking, new RandomSource(seed)));
                            compared++;
                        }
                game.Apply(bot.Choose(view, new RandomSource(seed))!.Value);
            }
        }
        // Without this count the test would also pass if no hidden piece had ever been dealt.
        Assert.True(compared > 20, $"only {compared} hidden pieces were met");
    }

    /// <summary>
    /// Works on a clone because the view's own array is used again for the next hidden piece and
    /// for the real move.
    /// </summary>
    private static int[] Swap(int[] values, int i, int value)
    {
        var copy = (int[])values.Clone();
        copy[i] = value;
        return copy;
    }

    [Fact]
    public void A_casual_player_who_weighs_one_spot_still_sees_the_drop_that_brings_a_task_item()
    {
        // a blue 6 in the corner: a 6 beside it in its row or column clears the line and collects it
        var level = new LevelDefinition { levelNumber = 1, scoreTarget = 12, allowedMoves = 20, maxValue = 6, blues = [new(0, 0, PieceColor.Blue, 6)] };
        // Slot 1 holds a single 6. Laid at (4, 0) it makes row 0 total 6 + 6 = 12, and at (0, 4)
        // it does the same for column 0; away from both lines it collects nothing.
        var state = BoardState.ForLevel(level).WithSlot(1, 0, [6]);
        var hurried = new CasualBot(new CasualBotOptions { attention = 1, noise = 0 });
        for (int seed = 1; seed <= 20; seed++)
        {
            var move = hurried.Choose(state, new RandomSource(seed))!.Value;
            Assert.True(move.x == 0 || move.y == 0, $"seed {seed}: {move} collects nothing");
        }
    }

    [Fact]
    public void Both_bots_pass_when_nothing_fits_and_play_a_classic_board()
    {
        var full = new List<(int, int, int)>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if ((x, y) != (3, 3)) full.Add((x, y, 1));
        // Only (3, 3) is free, so the pair in slot 0 and the square in slot 2 have no room and
        // Choose must return null. The single added below fits there and nowhere else.
        var state = BoardState.Classic(full.ToArray()).WithSlot(0, 1, [2, 3]).WithSlot(2, 9, [1, 1, 1, 1]);
        Assert.Null(casual.Choose(state, new RandomSource(1)));
        Assert.Null(strong.Choose(state, new RandomSource(1)));
        var single = state.WithSlot(1, 0, [4]);
        Assert.Equal(new BotMove(1, 3, 3), casual.Choose(single, new RandomSource(1)));
        Assert.Equal(new BotMove(1, 3, 3), strong.Choose(single, new RandomSource(1)));
    }

    [Fact]
    public void The_strong_bot_orders_the_set_so_that_every_group_fits()
    {
        // Free: a strip of three and a strip of two on the bottom row, and one lone cell at the top.
        // A single laid in either strip leaves the bar or the pair no room.
        var free = new[] { (0, 7), (1, 7), (2, 7), (5, 7), (6, 7), (4, 0) };
        // Every filled cell is a 1 and so is every dealt value, so no line can total more than 8.
        // No clear can open more room, and only the right placing of all three groups succeeds.
        var cells = new List<(int, int, int)>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (!free.Contains((x, y))) cells.Add((x, y, 1));
        var state = BoardState.Classic(cells.ToArray()).WithSlot(0, 0, [1]).WithSlot(1, 7, [1, 1, 1]).WithSlot(2, 1, [1, 1]);
        var board = state;
        for (int i = 0; i < 3; i++)
        {
            var move = strong.Choose(board, new RandomSource(1));
            Assert.NotNull(move);
            var sim = new ClassicSimulator();
            // The drop is made on a copy, and its result becomes the board of the next state; a
            // return of 0 or more means the group was accepted.
            sim.CopyFrom(board.board);
            int shape = board.slotShapes[move.Value.slot];
            Assert.True(sim.DropDealt(shape, move.Value.x, move.Value.y, board.slotValues[move.Value.slot]) >= 0);
            var shapes = (int[])board.slotShapes.Clone();
            // A shape of -1 marks the slot as used, so the bot must pick among the groups that are
            // left. The slot's values can stay as they are.
            shapes[move.Value.slot] = -1;
            board = new BoardState { board = sim, slotShapes = shapes, slotValues = board.slotValues, slotKinds = board.slotKinds };
        }
        Assert.All(board.slotShapes, s => Assert.Equal(-1, s));
    }
}
