/*
 * Measures how long ScoreReplay takes to replay recorded games, first classic and then level ones.
 * Record plays a game with the casual bot and returns its seed, drop string and final score;
 * Replay feeds the seed and drops back through the rules. Run replays the whole set once as
 * warm-up, then in timed passes, and throws if a replay is illegal or ends on another score.
 */
using System.Diagnostics;
using System.Globalization;
using Zumbix.Rules;

namespace Zumbix.Bench;

/// <summary>
/// What a server pays to verify a ranked score: whole games played by the casual bot are recorded as
/// the game records them (classic ones with a booster now and then, and level games), then each is
/// replayed from its seed and drops with <see cref="ScoreReplay"/>. Single-threaded.
/// </summary>
internal static class ReplayBench
{
    private static readonly LevelDefinition level = new()
    {
        levelNumber = 40, scoreTarget = 2000, allowedMoves = 30, maxValue = 7, unknownRatio = 0.05f, toggleRatio = 0.05f,
        orangeRatio = 0.06f, greenRatio = 0.05f, bombRatio = 0.04f, magicRatio = 0.03f, combo2 = 2,
        blues = [new(2, 3, PieceColor.Blue, 4), new(5, 3, PieceColor.Blue, 3)],
        emptyGrid = [(0, 0), (7, 7)],
    };

    public static int Run(int games)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (bool isLevel in new[] { false, true })
        {
            var recorded = new List<(int seed, string drops, int score)>(games);
            for (int g = 0; g < games; g++) recorded.Add(Record(isLevel ? level : null, 1000 + g));
            long entries = recorded.Sum(r => (long)new GameRecord(r.seed, r.drops).count);
            long chars = recorded.Sum(r => (long)r.drops.Length);

            // warm-up, then the measured passes over every game
            foreach (var r in recorded) Replay(isLevel, r);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            int passes = 0;
            long checksum = 0;
            // Runs until two seconds and three passes are both reached. Only whole passes count,
            // so each game weighs the same in the averages.
            while (watch.Elapsed.TotalSeconds < 2 || passes < 3)
            {
                foreach (var r in recorded)
                {
                    var result = Replay(isLevel, r);
                    if (!result.legal || result.score != r.score) throw new InvalidOperationException($"seed {r.seed} replays to {result.score}, not {r.score}: {result.reason}");
                    checksum += result.score;
                }
                passes++;
            }
            watch.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // Milliseconds times 1000 gives microseconds, shared over every replay made.
            double perGame = watch.Elapsed.TotalMilliseconds * 1000 / ((double)passes * games);
            Console.WriteLine(string.Format(inv, "{0}: {1} games, {2:F1} entries and {3:F0} characters per game",
                isLevel ? "level" : "classic", games, (double)entries / games, (double)chars / games));
            // Per entry, 50 us per game over 100 games with 2500 entries is 50 * 100 / 2500 = 2
            // us. Dividing the checksum by the passes gives the score sum of one pass, whatever
            // the machine's speed.
            Console.WriteLine(string.Format(inv, "  replay {0:F1} us per game, {1:F2} us per entry, {2:N0} bytes allocated per game, checksum {3}",
                perGame, perGame * games / entries, (double)allocated / ((double)passes * games), checksum / passes));
        }
        return 0;
    }

    /// <summary>
    /// Must start from the same rules as Record: the same level object, and for classic a
    /// difficulty that agrees with what StartClassic deals when given only a seed.
    /// </summary>
    private static ReplayResult Replay(bool isLevel, (int seed, string drops, int score) r) =>
        isLevel ? ScoreReplay.Level(level, r.seed, r.drops) : ScoreReplay.Classic(r.seed, Difficulty.Normal, r.drops);

    private static (int seed, string drops, int score) Record(LevelDefinition? def, int seed)
    {
        var game = def == null ? LevelRun.StartClassic(seed) : LevelRun.Start(def, seed);
        var record = new GameRecord(seed);
        var bot = new CasualBot();
        var random = new RandomSource(seed);
        var boosters = new[] { DropSource.Bomb, DropSource.Shuffle, DropSource.RowCleaner, DropSource.Magic, DropSource.ColCleaner };
        Span<(int, int)> cells = stackalloc (int, int)[Shapes.maxCells];
        for (int turn = 0; !game.finished; turn++)
        {
            // Classic only, on turns 24, 49, 74 and so on, taking the boosters in turn: 24 / 25 =
            // 0 is Bomb, 49 / 25 = 1 is Shuffle, and turn 149 is back at Bomb. With an empty mask
            // the trailing zero count would be 64, outside the board, so a normal drop is made
            // instead.
            if (def == null && turn % 25 == 24 && game.board.freeMask != 0)
            {
                int b = System.Numerics.BitOperations.TrailingZeroCount(game.board.freeMask);
                var kind = boosters[turn / 25 % boosters.Length];
                record.Booster(kind, b / 8, b % 8);
                // The count is read after the booster was recorded and so includes it; swapping
                // the two calls would give the shuffle a different source.
                game.ApplyBooster(kind, b / 8, b % 8, GameRecord.ShuffleSource(seed, record.count));
                continue;
            }
            var move = bot.Choose(game.View(), random)!.Value;
            var items = Shapes.ItemOffsets(game.SlotShape(move.slot));
            // Turns the shape's offsets into board cells by adding the chosen anchor.
            for (int i = 0; i < items.Length; i++) cells[i] = (move.x + items[i].dx, move.y + items[i].dy);
            var values = game.SlotValues(move.slot).ToArray();
            // Only the values of toggling items, in item order: values 3, 5, 2 with item 1
            // toggling give just 5.
            var toggled = Enumerable.Range(0, values.Length).Where(i => game.IsToggling(move.slot, i)).Select(i => values[i]).ToArray();
            // Recorded while the slot still holds the group, then applied with the same cells and
            // values.
            record.Slot(move.slot, cells[..items.Length], toggled);
            game.ApplyCells(move.slot, cells[..items.Length], values);
        }
        return (seed, record.drops, game.board.score);
    }
}
