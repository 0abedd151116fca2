/*
 * Checks that a game written down as a string of entries replays to the same result, and that a
 * record breaking the rules is refused with a reason. Played lets a bot play a live game and
 * writes each action to a GameRecord as well; ScoreReplay then rebuilds the game from the seed and
 * the string. Record and game have to stay in step, because a shuffle's random source depends on
 * the number of entries so far. The last two tests call the simulator's Clean and Shuffle
 * directly.
 */
namespace Zumbix.Rules.Tests;

public class ScoreReplayTests
{
    /// <summary>
    /// maxValue is 6 because the tests change a toggling number with % 6 + 1, which stays within 1
    /// to 6. The toggle ratio makes such pieces common enough for the seed search further down.
    /// </summary>
    private static readonly LevelDefinition toggles = new()
    {
        levelNumber = 9, scoreTarget = 300, allowedMoves = 18, maxValue = 6, toggleRatio = 0.25f, unknownRatio = 0.1f,
        bombRatio = 0.08f, magicRatio = 0.08f, combo2 = 1,
        blues = [new(1, 1, PieceColor.Blue, 3), new(5, 2, PieceColor.Blue, 4)],
        emptyGrid = [(0, 0), (7, 7)],
    };

    // A bot's game written down as the game writes it: each item's cell, a Toggling piece's number
    // (one off the dealt one, so a replay that ignores it scores another game), and now and then a
    // booster or bought moves.
    private static (GameRecord record, LevelPlay game) Played(LevelDefinition? level, int seed, bool boosters)
    {
        var game = level == null ? LevelRun.StartClassic(seed) : LevelRun.Start(level, seed);
        var record = new GameRecord(seed);
        var bot = new CasualBot();
        // The bot draws from a source of its own, so its choices take no draws from the game's
        // source.
        var random = new RandomSource(seed + 1);
        var boosterKinds = new[] { DropSource.Bomb, DropSource.Magic, DropSource.RowCleaner, DropSource.ColCleaner, DropSource.Shuffle };
        int bought = 0;
        // The cap ends a game that would otherwise run on.
        for (int turn = 0; turn < 400; turn++)
        {
            // A level that finished without being stuck gets extra moves once. The record takes
            // only the entry, so the game must add the same ScoreReplay.extraMoves that the replay
            // uses.
            if (level != null && game.finished && !game.stuck && bought < 1)
            {
                record.ExtraMoves();
                game.AddMoves(ScoreReplay.extraMoves);
                bought++;
            }
            // A finished classic game goes on only with boosters, on turns divisible by 7; the
            // next condition then picks a booster because the game is finished.
            if (game.finished && !(level == null && boosters && turn % 7 == 0)) break;
            // && binds before ||, so this means turns 3, 10, 17 and so on with boosters, or a
            // finished game on whatever turn got past the break.
            if (boosters && turn % 7 == 3 || game.finished)
            {
                // Steps of 7 reach all five kinds: turns 3, 10, 17, 24 and 31 give the indexes 3,
                // 0, 2, 4 and 1.
                var kind = boosterKinds[turn % boosterKinds.Length];
                ulong free = game.board.freeMask;
                if (free == 0) break;
                // The lowest free bit names the cell, with bit = x * 8 + y: bit 19 is x 2, y 3.
                int b = System.Numerics.BitOperations.TrailingZeroCount(free);
                int x = b / 8, y = b % 8;
                // The entry comes before the booster is applied, since ShuffleSource is given the
                // count with this entry in it. The other order would shuffle from another source
                // than the replay does.
                record.Booster(kind, x, y);
                Assert.True(game.ApplyBooster(kind, x, y, GameRecord.ShuffleSource(seed, record.count)) >= 0);
                continue;
            }
            var move = bot.Choose(game.View(), random)!.Value;
            int shape = game.SlotShape(move.slot);
            var items = Shapes.ItemOffsets(shape);
            var cells = items.ToArray().Select(o => (move.x + o.dx, move.y + o.dy)).ToArray();
            var landed = game.SlotValues(move.slot).ToArray();
            var toggled = new List<int>();
            // A toggling item lands one number higher, with 6 going round to 1. Only these numbers
            // go into the record, in item order; the replay knows the others from the seed.
            for (int i = 0; i < landed.Length; i++)
                if (game.IsToggling(move.slot, i)) { landed[i] = landed[i] % 6 + 1; toggled.Add(landed[i]); }
            record.Slot(move.slot, cells, toggled.ToArray());
            Assert.True(game.ApplyCells(move.slot, cells, landed) >= 0);
        }
        return (record, game);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(17, true)]
    [InlineData(-90210, true)]
    public void A_recorded_classic_game_replays_to_its_score(int seed, bool boosters)
    {
        var (record, game) = Played(null, seed, boosters);
        var replay = ScoreReplay.Classic(record.seed, Difficulty.Normal, record.drops);
        Assert.True(replay.legal, replay.reason);
        Assert.Equal(game.board.score, replay.score);
        Assert.Equal(record.count, replay.entries);
        // The count read back from the string has to agree too, because it selects the source of a
        // later shuffle.
        Assert.Equal(record.count, new GameRecord(seed, record.drops).count);
        Assert.True(game.board.score > 0);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(11, true)]
    public void A_recorded_level_game_replays_to_its_score_stars_and_tasks(int seed, bool boosters)
    {
        var (record, game) = Played(toggles, seed, boosters);
        // Makes sure the game did buy moves; without a '+' entry the replay of bought moves would
        // go untested.
        Assert.Contains('+', record.drops);
        var replay = ScoreReplay.Level(toggles, seed, record.drops);
        Assert.True(replay.legal, replay.reason);
        var result = game.Result();
        Assert.Equal((result.score, result.stars, result.won), (replay.score, replay.stars, replay.won));
    }

    [Fact]
    public void A_toggling_piece_takes_the_recorded_number_which_must_be_one_the_piece_can_show()
    {
        // Finds the first seed whose slot 0 holds a toggling item; First throws if none of the 500
        // does.
        int seed = Enumerable.Range(0, 500).First(s =>
        {
            var g = LevelRun.Start(toggles, s);
            return Enumerable.Range(0, g.SlotValues(0).Length).Any(i => g.IsToggling(0, i));
        });
        var game = LevelRun.Start(toggles, seed);
        int n = game.SlotValues(0).Length;
        int t = Enumerable.Range(0, n).First(i => game.IsToggling(0, i));
        // From (3, 3) the shapes reach cells 2 to 5, so the group stays on the board and off the
        // level's blues and empty cells.
        var cells = Shapes.ItemOffsets(game.SlotShape(0)).ToArray().Select(o => (3 + o.dx, 3 + o.dy)).ToArray();
        var landed = game.SlotValues(0).ToArray();
        landed[t] = landed[t] % 6 + 1;
        game.ApplyCells(0, cells, landed);
        Assert.Equal(landed[t], game.board.ValueAt(cells[t].Item1, cells[t].Item2));

        // One number per toggling item, so the record is refused for the number's value and not
        // for a missing number.
        var toggledCount = Enumerable.Range(0, n).Count(i => LevelRun.Start(toggles, seed).IsToggling(0, i));
        // 0 and 7 lie just outside the 1 to 6 that a piece can show.
        foreach (int number in new[] { 0, toggles.maxValue + 1 })
        {
            var record = new GameRecord(seed);
            record.Slot(0, cells, Enumerable.Repeat(number, toggledCount).ToArray());
            Assert.Contains("toggling", ScoreReplay.Level(toggles, seed, record.drops).reason);
        }
    }

    /// <summary>
    /// A slot digit needs its cell letters, and '+' is refused in a classic game. Entries follow
    /// each other without a separator, so in "bA bA" the space is what starts no drop.
    /// </summary>
    [Theory]
    [InlineData("0", "a cell letter is missing")]
    [InlineData("x", "starts no drop")]
    [InlineData("+", "buys no moves")]
    [InlineData("bA bA", "starts no drop")]
    [InlineData("b#", "cell letter")]
    public void A_broken_record_is_refused_where_it_breaks(string drops, string reason)
    {
        var replay = ScoreReplay.Classic(1, Difficulty.Normal, drops);
        Assert.False(replay.legal);
        Assert.Contains(reason, replay.reason);
    }

    [Fact]
    public void A_drop_that_does_not_fit_is_caught_at_its_entry_with_the_score_before_it()
    {
        var (record, game) = Played(null, 23, false);
        var good = ScoreReplay.Classic(23, Difficulty.Normal, record.drops);
        // the second drop again, onto the cells it filled (or, cleared, onto the cells a later drop took)
        var start = LevelRun.StartClassic(23);
        // Without boosters the record opens with a slot digit followed by one letter per cell, so
        // the first entry is 1 + n0 characters long.
        int n0 = Shapes.CellCount(start.SlotShape(record.drops[0] - '0'));
        string first = record.drops[..(1 + n0)];
        var doubled = ScoreReplay.Classic(23, Difficulty.Normal, first + first);
        // Entries count from 1: the first copy is accepted and the second is the one refused.
        Assert.Equal(2, doubled.illegalAt);
        Assert.Contains("empty", doubled.reason);
        Assert.True(good.score >= doubled.score);

        // slot 1's group onto slot 0's cells after slot 0 landed there
        int n1 = Shapes.CellCount(start.SlotShape(1));
        string cells0 = first[1..];
        // The cell letters of slot 0 fit slot 1 only when both groups have the same size, and they
        // are slot 0's only if the bot played that slot first.
        if (record.drops[0] == '0' && n1 == n0)
        {
            var onTop = ScoreReplay.Classic(23, Difficulty.Normal, first + "1" + cells0);
            Assert.False(onTop.legal);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_group_lands_turned_any_quarter_turn_but_not_broken_apart(int turns)
    {
        // shape 5 is an L of three: (0,0) (0,1) (-1,1); its items in dealt order are the same
        int seed = Enumerable.Range(0, 2000).First(s => LevelRun.StartClassic(s).SlotShape(0) == 5);
        // The third item at (-1,1) turns to (-1,-1), (1,-1) and (1,1) after one, two and three
        // quarter turns.
        var items = Shapes.ItemOffsets(5).ToArray();
        (int, int) Turned(CellOffset o) => turns switch
        {
            0 => (o.dx, o.dy), 1 => (-o.dy, o.dx), 2 => (-o.dx, -o.dy), _ => (o.dy, -o.dx),
        };
        // The group is placed around (4, 4), so its turned cells stay within 3 to 5 and the board
        // edge plays no part.
        var cells = items.Select(o => { var (dx, dy) = Turned(o); return (4 + dx, 4 + dy); }).ToArray();
        var record = new GameRecord(seed);
        record.Slot(0, cells);
        Assert.True(ScoreReplay.Classic(seed, Difficulty.Normal, record.drops).legal);

        var broken = (((int, int)[])cells.Clone());
        // The third cell stands at x 3 or 5 and moves to x 0: still on the board, but away from
        // the other two, so the shape is the reason for the refusal.
        broken[2] = (broken[2].Item1 == 0 ? 2 : 0, broken[2].Item2);
        var bad = new GameRecord(seed);
        bad.Slot(0, broken);
        Assert.Contains("does not fit", ScoreReplay.Classic(seed, Difficulty.Normal, bad.drops).reason);
    }

    [Fact]
    public void A_cleaner_empties_its_line_whatever_the_lives_and_the_cascade_scores()
    {
        var sim = new ClassicSimulator();
        // row 2 holds a blue (two lives) and reds; column 5 adds to 15 with row 2's 3 in it
        sim.SetPiece(0, 2, PieceColor.Blue, 4);
        sim.SetPiece(5, 2, PieceColor.Red, 3);
        sim.SetPiece(5, 4, PieceColor.Red, 6);
        sim.SetPiece(5, 6, PieceColor.Red, 6);
        sim.SetPiece(3, 0, PieceColor.Red, 2);
        // The cleaner needs a free cell and (0, 2) holds the blue, so the call returns -1 and
        // leaves the board for the next one.
        Assert.Equal(-1, sim.Clean(0, 2, row: true));
        int combo = sim.Clean(7, 2, row: true);
        Assert.Equal(1, combo); // column 5 is 12 once the 3 left
        Assert.Equal(0, sim.RowTotal(2));
        // The blue goes at once despite its two lives and counts as one collected item, not one
        // per life.
        Assert.Equal(1, sim.TaskItemsCollected(TaskItem.Blue));
        Assert.True(sim.HasPiece(3, 0));
        Assert.False(sim.HasPiece(0, 2));
        Assert.Equal(SumletRules.AddDrop(0, 1), sim.score);

        var cols = new ClassicSimulator();
        cols.SetPiece(2, 0, PieceColor.Purple, 5);
        cols.SetPiece(2, 7, PieceColor.Red, 5);
        cols.SetPiece(3, 7, PieceColor.Red, 5);
        // 0 means the move was accepted without a Sumlet, as against -1 for a refusal. Row 7 drops
        // from 10 to 5, and the purple goes in a single clean.
        Assert.Equal(0, cols.Clean(2, 3, row: false));
        Assert.Equal((false, false, true), (cols.HasPiece(2, 0), cols.HasPiece(2, 7), cols.HasPiece(3, 7)));
        Assert.Equal(1, cols.TaskItemsCollected(TaskItem.Purple));
    }

    [Fact]
    public void A_shuffle_moves_every_piece_onto_usable_cells_and_repeats_for_its_source()
    {
        // Builds equal boards, so a difference after a shuffle can only come from the calls made
        // on them.
        ClassicSimulator Board()
        {
            var sim = new ClassicSimulator();
            sim.SetEmptyCell(0, 0, true);
            sim.SetEmptyCell(7, 7, true);
            sim.SetPiece(1, 1, PieceColor.Blue, 5);
            sim.SetPiece(4, 2, PieceColor.Red, 1);
            sim.SetPiece(6, 6, PieceColor.Orange, 2);
            return sim;
        }
        var a = Board();
        var b = Board();
        // The blue stands on (1, 1), so the shuffle is refused. It must also change nothing: b
        // never gets this call, yet a has to equal b afterwards.
        Assert.Equal(-1, a.Shuffle(1, 1, new RandomSource(4)));
        a.Shuffle(3, 3, new RandomSource(4));
        b.Shuffle(3, 3, new RandomSource(4));
        Assert.Equal(a.ToString(), b.ToString());
        Assert.Equal(3, BoardMask.Count(a.occupiedMask));
        Assert.Equal(0UL, a.occupiedMask & (BoardMask.Cell(0, 0) | BoardMask.Cell(7, 7)));
        var kinds = new List<(PieceColor, int)>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (a.HasPiece(x, y)) kinds.Add((a.KindAt(x, y), a.ValueAt(x, y)));
        // Both lists are sorted because the cells may change, while each color must keep its own
        // value.
        Assert.Equal(new[] { (PieceColor.Red, 1), (PieceColor.Blue, 5), (PieceColor.Orange, 2) }.OrderBy(k => k), kinds.OrderBy(k => k));
        var c = Board();
        c.Shuffle(3, 3, new RandomSource(5));
        var d = Board();
        d.Shuffle(3, 3, new RandomSource(6));
        // With three pieces another seed could happen to give the same layout, so two are tried
        // and one difference is enough.
        Assert.True(c.ToString() != a.ToString() || d.ToString() != a.ToString(), "the shuffle ignored its source");
    }
}
