/*
 * Entry point of the benchmarks: a first argument of --saves, --bots or --replays hands over to
 * that benchmark, and anything else runs the drop benchmark here. That one parses Options, warms
 * up a throwaway Player, then times a second one for a fixed number of drops or a span of seconds.
 * Player keeps its board, slots and counters between calls to Play, so batches continue the same
 * game. Bad arguments end in Usage and exit code 2.
 */
using System.Diagnostics;
using System.Globalization;
using Zumbix.Rules;

namespace Zumbix.Bench;

/// <summary>
/// Drop benchmark: classic games played on the rules' simulator with the game's deal rules. A drop is one
/// group placed, its whole cascade settled and scored, and the game-over test; a finished game is
/// followed by a new one. Single-threaded.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // The mode flags count only in first place: "--seed 5 --bots" falls through to
        // Options.Parse, which refuses it. Here a missing or non-positive count is an error, as
        // there is no default.
        if (args.Length > 0 && args[0] == "--saves")
            return args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
                ? SaveBench.Run(n, args.Length > 2 ? args[2] : null)
                : Usage();
        if (args.Length > 0 && args[0] == "--bots")
        {
            // Unlike --saves, a missing or unusable number falls back to its default: "--bots abc
            // 300" plays 100 games over 300 positions.
            int games = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) && g > 0 ? g : 100;
            int positions = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p > 0 ? p : 5000;
            return BotBench.Run(games, positions);
        }
        if (args.Length > 0 && args[0] == "--replays")
            return ReplayBench.Run(args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 200);
        var opts = Options.Parse(args);
        if (opts == null) return Usage();

        var player = new Player(opts.seed, RuleParameters.MaxValue(opts.difficulty));
        // Warm-up lets tiered compilation reach its optimised code before the clock starts.
        player.Play(200_000);
        // A new player with the same seed starts again at the first deal with zeroed counters, so
        // the warm-up leaves no trace in the printed means or checksum.
        player = new Player(opts.seed, RuleParameters.MaxValue(opts.difficulty));

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        long drops = 0;
        if (opts.drops > 0)
        {
            player.Play(opts.drops);
            drops = opts.drops;
        }
        else
        {
            long limit = (long)(opts.seconds * Stopwatch.Frequency);
            // The clock is read only between batches, which keeps its cost out of the drops. The
            // run therefore overshoots the limit by up to one batch, and the rate uses the real
            // elapsed time.
            while (watch.ElapsedTicks < limit)
            {
                player.Play(65_536);
                drops += 65_536;
            }
        }
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        double seconds = watch.Elapsed.TotalSeconds;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "difficulty {0}, seed {1}", opts.difficulty, opts.seed));
        Console.WriteLine(string.Format(inv, "drops {0:N0} in {1:F2} s", drops, seconds));
        Console.WriteLine(string.Format(inv, "drops/second {0:N0}", drops / seconds));
        // The means cover ended games only, and print 0 if none ended; Sumlets also count the game
        // still in progress.
        Console.WriteLine(string.Format(inv, "games {0:N0} (ended), mean score {1:F1}, mean drops {2:F1}, Sumlets {3:N0}",
            player.games, player.games > 0 ? (double)player.scoreOfEndedGames / player.games : 0,
            player.games > 0 ? (double)player.dropsOfEndedGames / player.games : 0, player.sumlets));
        Console.WriteLine(string.Format(inv, "allocated {0:N0} bytes while measuring ({1:F4} per drop), gen0 collections {2}",
            allocated, drops > 0 ? (double)allocated / drops : 0, GC.CollectionCount(0) - gcBefore));
        Console.WriteLine(string.Format(inv, "checksum {0}", player.checksum));
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Zumbix.Bench [--seed N] [--seconds S] [--drops N] [--difficulty easy|normal|hard]");
        Console.Error.WriteLine("       Zumbix.Bench --saves N [FOLDER]");
        Console.Error.WriteLine("       Zumbix.Bench --bots [GAMES [POSITIONS]]");
        Console.Error.WriteLine("       Zumbix.Bench --replays [GAMES]");
        return 2;
    }

    private sealed class Options
    {
        public int seed = 1;
        public double seconds = 3;
        /// <summary>
        /// Zero means run by time. A value given on the command line must be positive, and seconds
        /// is then ignored.
        /// </summary>
        public long drops;
        public Difficulty difficulty = Difficulty.Normal;

        public static Options? Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string? value = i + 1 < args.Length ? args[i + 1] : null;
                // Each parser writes straight into the options, even on failure, which is harmless
                // because a failed Parse discards the object. A flag in last place has a null
                // value and fails too. IsDefined is needed since Enum.TryParse also accepts bare
                // numbers, such as 99, that name no difficulty.
                bool ok = args[i] switch
                {
                    "--seed" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.seed),
                    "--seconds" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out o.seconds) && o.seconds > 0,
                    "--drops" => long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.drops) && o.drops > 0,
                    "--difficulty" => Enum.TryParse(value, ignoreCase: true, out o.difficulty) && Enum.IsDefined(o.difficulty),
                    _ => false,
                };
                if (!ok) return null;
                i++;
            }
            return o;
        }
    }

    /// <summary>Plays like a player who picks a random slot and a random place it fits; all state preallocated.</summary>
    private sealed class Player
    {
        private const int slots = RuleParameters.deckCount;
        private readonly ClassicSimulator sim = new ClassicSimulator();
        private readonly RandomSource random;
        private readonly int maxValue;
        /// <summary>
        /// A shape number per slot, or -1 once its group has been placed.
        /// </summary>
        private readonly int[] shapes = new int[slots];
        /// <summary>
        /// Four places per slot, so slot 2 owns 8 to 11; only the first CellCount of them belong to
        /// the current shape.
        /// </summary>
        private readonly int[] values = new int[slots * 4];
        private readonly int[] anchors = new int[64];

        public long games, scoreOfEndedGames, dropsOfEndedGames, sumlets, checksum;

        public Player(int seed, int maxValue)
        {
            random = new RandomSource(seed);
            this.maxValue = maxValue;
            Deal();
        }

        /// <summary>
        /// Refills all slots at once. The order of draws, shape and then values, slot by slot, is
        /// part of what a seed means: changing it changes the games and the checksum.
        /// </summary>
        private void Deal()
        {
            for (int i = 0; i < slots; i++)
            {
                shapes[i] = DealRules.DrawShape(random);
                DealRules.GenerateValues(values.AsSpan(i * 4, Shapes.CellCount(shapes[i])), maxValue, random);
            }
        }

        /// <summary>
        /// Each pass places at most one group and counts as a drop either way, so it relies on the
        /// game-over test of the pass before to leave a group that fits.
        /// </summary>
        public void Play(long drops)
        {
            for (long d = 0; d < drops; d++)
            {
                int start = random.Range(0, slots);
                for (int k = 0; k < slots; k++)
                {
                    // Tries the slots in a ring from a random start: with three slots, start 2
                    // gives 2, 0, 1.
                    int s = (start + k) % slots;
                    int shape = shapes[s];
                    if (shape < 0) continue;
                    int n = FitTest.FittingAnchors(sim.blockedMask, shape, anchors);
                    if (n == 0) continue;
                    int a = anchors[random.Range(0, n)];
                    // An anchor packs both coordinates into one number: if baseSize is 8, anchor
                    // 19 becomes 2 and 3.
                    int combo = sim.Drop(shape, a / RuleParameters.baseSize, a % RuleParameters.baseSize,
                        values.AsSpan(s * 4, Shapes.CellCount(shape)));
                    sumlets += combo;
                    shapes[s] = -1;
                    break;
                }
                // Dealt before the game-over test, so that test judges the new groups and not
                // three spent slots.
                if (shapes[0] < 0 && shapes[1] < 0 && shapes[2] < 0) Deal();
                if (sim.IsGameOver(shapes))
                {
                    games++;
                    scoreOfEndedGames += sim.score;
                    dropsOfEndedGames += sim.drops;
                    // Depends on the order of the scores as well as their sum: 10 then 20 gives
                    // 330, 20 then 10 gives 630. It is read before NewGame starts the simulator
                    // over.
                    checksum = checksum * 31 + sim.score;
                    sim.NewGame();
                    Deal();
                }
            }
        }
    }
}
