/*
 * Runs one command per call of the level tool. Main turns the arguments after the command into
 * Options, finds the repository and hands both to a Run method, whose result becomes the exit
 * code: 0 for success, 1 when levels or figures fall short, 2 for bad input or file trouble. The
 * commands pass work on through files: generate writes the catalogue, verify plays it and writes
 * the figures, and report reads those figures. Probe and keys only print. Options keeps its values
 * as text, and they are converted and checked when a command asks for them.
 */
using System.Globalization;
using Zumbix.Rules;

namespace Zumbix.Levels;

public static class Program
{
    private const string Usage = """
        usage: dotnet run --project tools/Zumbix.Levels -c Release -- COMMAND [options]
          generate   lays out and tunes the adventure levels, writes the seed's adventureLevels.json
                     and adventureLevelCount.json [--levels 200] [--casual-plays 200] [--strong-plays 200]
                     [--only A-B,C: tunes those levels again and keeps the others as shipped]
                     [--strong-need 0.985: the strong bot's least win rate in the tuning plays]
          verify     plays every shipped level and every day of the calendar with both bots on every
                     core, writes the figures [--plays 50 (each day, each bot)] [--level-plays 200]
                     [--no-days] [--no-levels: that part keeps its figures from the file] [--threads N] [--out FILE]
          probe      plays one level's plan untuned and prints both bots' scores and tasks
                     --level N [--tasks K] [--ease K] [--moves K] [--plays 200]
          keys       prints the keyboard script of a game played by the rules from a seed, for the
                     game's --script runs started with the same --seed [--level N] [--drops 80]
          report     prints the verifier's table and summary, writes the plot
                     [--verified FILE] [--plot FILE] [--quiet: summary only]
        common options: --root DIR (the repository; found from the working folder)
        """;

    public static int Main(string[] args)
    {
        // Both cases print the same text; the exit code tells a request for help (0) from a
        // missing command (2), so a script that forgets the command fails.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Options and repository are settled before the command is looked at, so a stray word
            // or a missing Zumbix.sln stops even probe, which uses no paths.
            var options = Options.Parse(args.Skip(1));
            var paths = Paths.Find(options.Text("root"));
            return args[0] switch
            {
                "generate" => RunGenerate(paths, options),
                "verify" => RunVerify(paths, options),
                "report" => RunReport(paths, options),
                "probe" => RunProbe(options),
                "keys" => RunKeys(paths, options),
                _ => Fail("unknown command " + args[0] + "\n" + Usage),
            };
        }
        catch (Exception e) when (e is FormatException or IOException or ArgumentException)
        {
            // A missing repository lands here too, since DirectoryNotFoundException is an
            // IOException. Exception types outside the filter end the process with their stack
            // trace.
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// Returns the exit code so that it can stand as an arm of Main's switch.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// Tunes the chosen levels, checks each result and only then writes the two seed files; one
    /// broken level returns 1 and leaves both as they were.
    /// </summary>
    private static int RunGenerate(Paths paths, Options options)
    {
        int count = options.Int("levels", 200);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var progress = new object();
        var chosen = Enumerable.Range(1, count).ToList();
        List<LevelRecord>? kept = null;
        if (options.Text("only") is { } only)
        {
            chosen = new List<int>();
            foreach (var part in only.Split(','))
            {
                var ends = part.Split('-');
                // Without a dash ends[^1] is ends[0], so 40 means 40 to 40, while 7-12 gives six
                // levels. Refused are 12-7, 1-2-3, an empty part and anything outside 1 to count.
                if (ends.Length > 2 || !int.TryParse(ends[0], CultureInfo.InvariantCulture, out int a) || !int.TryParse(ends[^1], CultureInfo.InvariantCulture, out int b) || a < 1 || b < a || b > count)
                    throw new FormatException($"--only wants levels within 1-{count}, like 7-12,40, not {only}");
                chosen.AddRange(Enumerable.Range(a, b - a + 1));
            }
            // Overlapping parts such as 3-5,4 tune level 4 once.
            chosen = chosen.Distinct().Order().ToList();
            kept = LevelJson.ReadCatalogue(File.ReadAllText(paths.levels));
            // Checked before the tuning, so a wrong --levels costs no long run. The sizes must
            // agree because the count file is written from count, not from the merged list.
            if (kept.Count != count) throw new FormatException($"--only keeps the shipped levels, but {paths.levels} holds {kept.Count}, not {count}");
        }
        var tuned = Tuner.TuneAll(chosen, Bots.Default,
            options.Int("casual-plays", 200), options.Int("strong-plays", 200), need: StrongNeed(options), done: t =>
            {
                // Lets one progress line out at a time, whichever thread reports it.
                lock (progress)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"level {t.record.definition.levelNumber,3}: target {t.record.definition.scoreTarget,5} in {t.record.definition.allowedMoves,3} moves, casual {t.casualRate:P0} (goal {t.goal:P0}), strong {t.strongRate:P0}, {t.attempts} tries {t.knobs}"));
            });
        // Covers the freshly tuned records only; levels kept by --only are not checked again.
        var broken = tuned.Select(t => (t.record.definition.levelNumber, problems: LevelProblems.Of(t.record))).Where(p => p.problems.Count > 0).ToList();
        foreach (var (n, problems) in broken) Console.Error.WriteLine($"level {n}: {string.Join("; ", problems)}");
        if (broken.Count > 0) return 1;
        var records = tuned.Select(t => t.record).ToList();
        if (kept != null)
        {
            var fresh = records.ToDictionary(r => r.definition.levelNumber);
            // Walks the shipped list, so its order stays, and swaps in a tuned record where the
            // number matches. A tuned level whose number the file lacks is not added.
            records = kept.Select(r => fresh.GetValueOrDefault(r.definition.levelNumber, r)).ToList();
        }
        File.WriteAllText(paths.levels, LevelJson.WriteCatalogue(records));
        // the map shows one level fewer than the count says
        File.WriteAllText(paths.levelCount, (count + 1).ToString(CultureInfo.InvariantCulture) + "\n");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {count} levels to {paths.levels} in {clock.Elapsed.TotalSeconds:0} s"));
        return 0;
    }

    // how often the strong bot must win a tuned level in the tuner's own plays; above the verifier's 95%,
    // since the verifier plays other deals
    private static double StrongNeed(Options options) =>
        options.Text("strong-need") is { } t
            ? double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v is > 0 and <= 1 ? v : throw new FormatException($"--strong-need wants a share between 0 and 1, not {t}")
            : Tuner.strongNeed;

    /// <summary>
    /// Plays the parts not switched off, fills the others from the earlier file, and writes the
    /// figures before judging them, so a run that returns 1 still leaves its figures behind.
    /// </summary>
    private static int RunVerify(Paths paths, Options options)
    {
        // Null leaves the thread count to the Verifier. Int cannot return null, so the option's
        // presence is tested first and the fallback 1 goes unused.
        int? threads = options.Text("threads") != null ? options.Int("threads", 1) : null;
        var result = new VerifiedCatalogue();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!options.Flag("no-levels"))
        {
            var levels = LevelJson.ReadCatalogue(File.ReadAllText(paths.levels)).Select(r => r.definition).ToList();
            result.levelPlays = options.Int("level-plays", 200);
            result.levels = Verifier.Verify(levels, Bots.Default, result.levelPlays, threads: threads);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{levels.Count} levels x {result.levelPlays} plays x 2 bots: {clock.Elapsed.TotalSeconds:0.0} s"));
        }
        if (!options.Flag("no-days"))
        {
            // The clock keeps running from the levels part; subtracting the lap gives the time of
            // the days alone.
            var lap = clock.Elapsed;
            var (first, last) = paths.CalendarRange();
            var days = new List<LevelDefinition>();
            // The last day is included: a calendar from the 1st to the 3rd gives three days.
            for (var d = first; d <= last; d = d.AddDays(1)) days.Add(DailyLevels.For(d));
            result.dayPlays = options.Int("plays", 50);
            result.days = Verifier.Verify(days, Bots.Default, result.dayPlays, threads: threads);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{days.Count} days x {result.dayPlays} plays x 2 bots: {(clock.Elapsed - lap).TotalSeconds:0.0} s"));
        }
        result.seconds = Math.Round(clock.Elapsed.TotalSeconds, 1);
        string output = options.Text("out") ?? paths.verified;
        // a part left out keeps the figures the file holds from its last run, so one part can be redone alone
        if ((result.levels.Count == 0 || result.days.Count == 0) && File.Exists(output))
        {
            var earlier = VerifiedCatalogue.FromJson(File.ReadAllText(output));
            // The play count moves together with the figures it belongs to. With --out the earlier
            // figures come from that file, not from the default one.
            if (result.levels.Count == 0) (result.levels, result.levelPlays) = (earlier.levels, earlier.levelPlays);
            if (result.days.Count == 0) (result.days, result.dayPlays) = (earlier.days, earlier.dayPlays);
        }
        File.WriteAllText(output, result.ToJson());
        // The game's copy leaves out the days and is refreshed only by a run to the default file,
        // so a trial with --out does not touch it.
        if (options.Text("out") == null && result.levels.Count > 0)
            File.WriteAllText(paths.gameFigures, new VerifiedCatalogue { levelPlays = result.levelPlays, seconds = result.seconds, levels = result.levels }.ToJson());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verified in {result.seconds:0.0} s on {threads ?? Environment.ProcessorCount} threads; wrote {output}"));
        // Summarized after the merge, so the verdict and exit code also cover figures carried over
        // from an earlier run.
        var summary = Curve.Summarize(result);
        Console.Write(Report.Summary(summary, result));
        return summary.allHold ? 0 : 1;
    }

    private static int RunKeys(Paths paths, Options options)
    {
        // The seed is parsed here rather than with Options.Int, which refuses zero and negative
        // numbers; both are accepted as seeds.
        var seedText = options.Text("seed") ?? throw new FormatException("keys wants --seed N, the game's --seed");
        if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) throw new FormatException("--seed wants a whole number, not " + seedText);
        LevelDefinition? level = null;
        if (options.Text("level") != null)
        {
            int n = options.Int("level", 1);
            // A missing level turns into null through FirstOrDefault and ends in the exception.
            // Without --level the script is made with a null level.
            level = LevelJson.ReadCatalogue(File.ReadAllText(paths.levels)).FirstOrDefault(r => r.definition.levelNumber == n)?.definition
                ?? throw new FormatException($"no level {n} in {paths.levels}");
        }
        var (lines, play) = KeyScript.For(seed, level, options.Int("drops", 80));
        foreach (var line in lines) Console.WriteLine(line);
        // The summary goes to the error stream so that standard output holds nothing but the
        // script and can be redirected to a file.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed {seed}: {play.movesUsed} drops, score {play.board.score}, {(play.finished ? "the game ends" : "the game goes on")}"));
        return 0;
    }

    private static int RunProbe(Options options)
    {
        int n = options.Int("level", 1), plays = options.Int("plays", 200);
        // Knobs may be negative, which Options.Int would refuse. A knob left out counts as 0.
        int Signed(string name) => int.Parse(options.Text(name) ?? "0", CultureInfo.InvariantCulture);
        var record = Generator.Draft(n, new Generator.Knobs(Signed("tasks"), Signed("ease"), Signed("moves")));
        Console.WriteLine(LevelJson.WriteCatalogue([record]));
        var strongOptions = new StrongBotOptions();
        // The record is first built with its own defaults, which then serve as fallbacks, so only
        // the options given change the bot.
        strongOptions = strongOptions with
        {
            firstWidth = options.Int("first-width", strongOptions.firstWidth),
            secondWidth = options.Int("second-width", strongOptions.secondWidth),
            maxNodes = options.Int("nodes", strongOptions.maxNodes),
        };
        var casualOptions = new CasualBotOptions();
        // Unlike Int this takes fractions, zero and negative numbers, with a point as the decimal
        // sign in every culture.
        double Real(string name, double fallback) => options.Text(name) is { } t ? double.Parse(t, CultureInfo.InvariantCulture) : fallback;
        casualOptions = casualOptions with
        {
            attention = options.Text("attention") != null ? options.Int("attention", 1) : casualOptions.attention,
            noise = Real("noise", casualOptions.noise),
            nearCount = options.Int("near", casualOptions.nearCount),
            margin = Real("margin", casualOptions.margin),
        };
        var (casual, strong) = Verifier.PlayAll([record.definition], Bots.With(casualOptions, strongOptions), plays, plays, salt: 0x70E5);
        foreach (var (name, results) in new[] { ("casual", casual[0]), ("strong", strong[0]) })
        {
            var scores = results.Select(r => r.score).Order().ToArray();
            // Takes the score at a share of the ascending list: of 200 plays, p50 is index 100 and
            // p02 index 4. The cap keeps the index inside the array for a share near 1.
            string Q(double q) => scores[(int)Math.Min(scores.Length - 1, q * scores.Length)].ToString(CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: tasks met {results.Count(r => r.tasksMet) / (double)plays:P0}, moves used {results.Average(r => r.movesUsed):0.0}, score p02 {Q(0.02)} p10 {Q(0.1)} p50 {Q(0.5)} p75 {Q(0.75)} p90 {Q(0.9)} max {scores[^1]}"));
        }
        return 0;
    }

    /// <summary>
    /// Plays nothing: it works from the stored figures and returns the same kind of verdict as
    /// verify. --quiet drops only the table; the plot is still written.
    /// </summary>
    private static int RunReport(Paths paths, Options options)
    {
        var verified = VerifiedCatalogue.FromJson(File.ReadAllText(options.Text("verified") ?? paths.verified));
        var summary = Curve.Summarize(verified);
        if (!options.Flag("quiet")) Console.Write(Report.Table(verified));
        Console.Write(Report.Summary(summary, verified));
        string plot = options.Text("plot") ?? paths.plot;
        File.WriteAllBytes(plot, Report.Plot(verified).ToPng());
        Console.WriteLine("plot: " + plot + " (level across; win rates 0-100% on the left, mean stars 0-3 on the right;"
            + " casual win red, strong win blue, casual stars light orange, strong stars light blue)");
        return summary.allHold ? 0 : 1;
    }
}

/// <summary>--name value and --flag options.</summary>
public sealed class Options
{
    /// <summary>
    /// A null value marks an option given without one: Flag sees it, while Text and Int treat it as
    /// absent.
    /// </summary>
    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public static Options Parse(IEnumerable<string> args)
    {
        var o = new Options();
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].StartsWith("--", StringComparison.Ordinal)) throw new FormatException("unexpected " + list[i]);
            string name = list[i][2..];
            // Only a double dash starts a new option, so --ease -2 reads -2 as the value. A plain
            // word after a flag is taken as that flag's value, and a second one in a row is
            // refused as unexpected.
            bool hasValue = i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal);
            // Stepping i past the value keeps the loop from reading it as an option. When a name
            // is repeated, the last one wins.
            o.values[name] = hasValue ? list[++i] : null;
        }
        return o;
    }

    public string? Text(string name) => values.TryGetValue(name, out var v) ? v : null;

    public bool Flag(string name) => values.ContainsKey(name);

    public int Int(string name, int fallback)
    {
        var t = Text(name);
        if (t == null) return fallback;
        // Zero, negative numbers, text and numbers too large for an int are refused, so callers
        // can rely on a result above 0 unless their own fallback is not.
        return int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v : throw new FormatException($"--{name} wants a whole number above 0, not {t}");
    }
}
