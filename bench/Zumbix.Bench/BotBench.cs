/*
 * Times the bots' choices, then plays whole games with them and prints how they score. Run
 * collects one list of positions from simulated games and has the strong bot and its deep variant
 * choose on each, printing the spread of times. Report then plays seeds 1 to games for the casual
 * and the strong bot, on classic and on each sample level, so both meet the same seeds.
 */
using System.Diagnostics;
using System.Globalization;
using Zumbix.Rules;

namespace Zumbix.Bench;

/// <summary>
/// The bots: the strong bot's choice time over positions taken from real games (one thread), whole
/// games per second of LevelRun with each bot, and how the two bots score on the classic rules and on
/// a few levels.
/// </summary>
internal static class BotBench
{
    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>Levels of the kinds the catalogue holds: plain, tasks with removed cells, special deck pieces.</summary>
    internal static readonly (string name, LevelDefinition level)[] levels =
    [
        ("plain", new LevelDefinition { levelNumber = 1, scoreTarget = 200, allowedMoves = 25, maxValue = 6 }),
        ("tasks", new LevelDefinition
        {
            levelNumber = 40, scoreTarget = 300, allowedMoves = 30, maxValue = 7, combo2 = 2,
            blues = [new(1, 1, PieceColor.Blue, 3), new(5, 2, PieceColor.Blue, 4), new(2, 6, PieceColor.Blue, 5)],
            oranges = [new(6, 5, PieceColor.Orange, 2)],
            purples = [new(3, 3, PieceColor.Purple, 4)],
            emptyGrid = [(0, 0), (7, 0), (0, 7), (7, 7)],
        }),
        ("specials", new LevelDefinition
        {
            levelNumber = 120, scoreTarget = 400, allowedMoves = 35, maxValue = 8, unknownRatio = 0.1f, toggleRatio = 0.1f,
            orangeRatio = 0.05f, greenRatio = 0.05f, bombRatio = 0.03f, magicRatio = 0.03f, combo3 = 1,
            greens = [new(4, 4, PieceColor.Green, 6)],
        }),
    ];

    public static int Run(int games, int positions)
    {
        var casual = new CasualBot();
        var strong = new StrongBot();

        // warm-up: the tiers reach optimised code before anything is timed
        for (int s = 0; s < 3; s++) LevelRun.Play(levels[1].level, strong, 1000 + s);

        var boards = CollectPositions(positions, casual, strong);
        foreach (var (name, bot) in new (string, IBot)[] { ("strong", strong), ("strong deep", new StrongBot(StrongBotOptions.Deep)) })
        {
            var times = new double[boards.Count];
            // A fresh source with the same seed for each bot, so the draws of one do not depend on
            // how many the other used.
            var random = new RandomSource(7);
            for (int i = 0; i < boards.Count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bot.Choose(boards[i], random);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            // Percentile and the maximum at times[^1] both need ascending order; the link from a
            // time to its position is lost here.
            Array.Sort(times);
            Console.WriteLine(string.Format(inv, "{0} choice over {1} positions: p50 {2:F2} ms, p99 {3:F2} ms, max {4:F2} ms, mean {5:F3} ms",
                name, times.Length, Percentile(times, 0.50), Percentile(times, 0.99), times[^1], times.Average()));
        }

        Console.WriteLine(string.Format(inv, "{0,-10} {1,-7} {2,10} {3,10} {4,8} {5,8} {6,10}", "game", "bot", "games/s", "mean score", "won %", "stars", "mean drops"));
        foreach (var (botName, bot) in new (string, IBot)[] { ("casual", casual), ("strong", strong) })
        {
            Report("classic", botName, games, seed => LevelRun.PlayClassic(bot, seed, maxDrops: 400));
            foreach (var (name, level) in levels) Report(name, botName, games, seed => LevelRun.Play(level, bot, seed));
        }
        return 0;
    }

    private static void Report(string game, string bot, int games, Func<int, LevelResult> play)
    {
        long score = 0, drops = 0, stars = 0;
        int won = 0;
        var watch = Stopwatch.StartNew();
        for (int seed = 1; seed <= games; seed++)
        {
            var r = play(seed);
            score += r.score;
            drops += r.movesUsed;
            stars += r.stars;
            if (r.won) won++;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        // Won and stars print as NaN for classic. The test is on the game's name, so Run has to
        // keep passing exactly "classic" for that row.
        Console.WriteLine(string.Format(inv, "{0,-10} {1,-7} {2,10:F1} {3,10:F1} {4,8:F1} {5,8:F2} {6,10:F1}", game, bot,
            games / seconds, (double)score / games, game == "classic" ? double.NaN : 100.0 * won / games,
            game == "classic" ? double.NaN : (double)stars / games, (double)drops / games));
    }

    // every position a game meets, from both bots' games, classic and levels, spread over whole games
    private static List<BoardState> CollectPositions(int count, IBot casual, IBot strong)
    {
        var all = new List<BoardState>();
        int seed = 500;
        while (all.Count < count)
        {
            // The seed picks bot and game: 500 is strong on classic, 501 casual on classic, 502
            // strong on a level, 503 casual on a level. The level is seed % 3, so 502 plays tasks
            // and 503 specials, and twelve seeds in a row pair each bot with each level.
            var bot = seed % 2 == 0 ? strong : casual;
            var game = seed % 4 < 2 ? LevelRun.StartClassic(seed, maxDrops: 300) : LevelRun.Start(levels[seed % levels.Length].level, seed);
            var random = new RandomSource(seed);
            while (!game.finished && all.Count < count)
            {
                var view = game.View();
                // Stored before the move is made, so a finished position is never collected. The
                // list outlives the turn, which requires that Apply leaves earlier views
                // unchanged.
                all.Add(view);
                // An unfinished game is taken to have a move: a null choice would throw here.
                game.Apply(bot.Choose(view, random)!.Value);
            }
            seed++;
        }
        return all;
    }

    /// <summary>
    /// Nearest rank in a sorted array that must not be empty: of five times, p 0.50 gives ceil(2.5)
    /// - 1 = 2, the third smallest, and p 0.99 gives ceil(4.95) - 1 = 4, the last.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
