/*
 * Entry point that picks a mode from the arguments, runs the chosen benchmarks and turns their
 * missed targets into an exit code. Two special first arguments hand over to helper modes;
 * otherwise BenchOptions.Parse reads the options and the benchmarks run one after another, each in
 * its own subfolder of a common root. Their messages gather in one list, printed at the end. Stats
 * holds the shared timing arithmetic: callers collect milliseconds with Ms and pass the unsorted
 * lists to Summary, Median or P99.
 */
using System.Diagnostics;
using System.Globalization;
using Zumbix.Cloud.Bench;

// Zumbix.Cloud.Bench [--only leaderboard|ledger|boardwrite|listeners|seed|writes|signin] [--entries N] [--ledger N] [--board N] [--listeners N] [--writes N] [--postgres CONNECTION] [--dir DIR]
// Zumbix.Cloud.Bench --crash-writer CLOUD_FILE CLIENT_DIR   (the crash test's writer process)
// Zumbix.Cloud.Bench --board-file CLOUD_FILE N [OWN_NAME OWN_SCORE]   (a filled Normal board for the window runs)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default set above reaches threads started later, this one the current thread; together they
// keep decimal points and group separators the same on any machine.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// Both helper modes must be caught before the options are parsed, as Parse throws on names it
// doesn't know.
if (args.Length >= 1 && args[0] == "--board-file") return BoardFile.Run(args);
if (args.Length >= 3 && args[0] == "--crash-writer") return CrashWriter.Run(args[1], args[2]);

var opts = BenchOptions.Parse(args);
string root = opts.Dir ?? Path.Combine(Path.GetTempPath(), "zumbix-bench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
Console.WriteLine($"Zumbix.Cloud benchmarks; data in {root}; {Environment.ProcessorCount} cores, .NET {Environment.Version}");
var failures = new List<string>();
try
{
    if (opts.Runs("leaderboard")) failures.AddRange(await LeaderboardBench.Run(Path.Combine(root, "leaderboard"), opts.Entries));
    // Both commit modes: flushed to disk at every commit (the default) and flushed at checkpoints only.
    foreach (bool sync in new[] { true, false })
    {
        // The mode becomes part of the folder name, so the second pass starts on its own database
        // and not on the one the first pass filled.
        string mode = sync ? "sync" : "nosync";
        if (opts.Runs("ledger")) failures.AddRange(await LedgerBench.Run(Path.Combine(root, "ledger-" + mode), opts.LedgerEntries, sync));
        if (opts.Runs("boardwrite")) failures.AddRange(await BoardWriteBench.Run(Path.Combine(root, "boardwrite-" + mode), opts.BoardWriteEntries, sync));
        if (opts.Runs("listeners")) failures.AddRange(await ListenerBench.Run(Path.Combine(root, "listeners-" + mode), opts.Listeners, sync));
        if (opts.Runs("seed")) failures.AddRange(SeedBench.Run(Path.Combine(root, "seed-" + mode), sync));
    }
    if (opts.Runs("writes")) failures.AddRange(WritesBench.Run(Path.Combine(root, "writes"), opts.Writes, opts.Postgres));
    if (opts.Runs("signin")) failures.AddRange(await SignInBench.Run(Path.Combine(root, "signin"), 3));
}
finally
{
    // Runs even when a benchmark throws. A folder named with --dir is kept, and just the temporary
    // one is removed.
    if (opts.Dir is null) TryDelete(root);
}
Console.WriteLine();
if (failures.Count == 0) Console.WriteLine("All targets met.");
foreach (var f in failures) Console.WriteLine("TARGET MISSED: " + f);
// Returns 1 for any missed target, so a script can tell from the exit code.
return failures.Count == 0 ? 0 : 1;

static void TryDelete(string dir)
{
    try { Directory.Delete(dir, true); }
    catch (IOException) { }
}

namespace Zumbix.Cloud.Bench
{
    internal sealed record BenchOptions(string? Only, int Entries, int LedgerEntries, int BoardWriteEntries, int Listeners, string? Dir, int Writes = 2000, string? Postgres = null)
    {
        /// <summary>
        /// Without --only everything runs; otherwise the name must match exactly, case included.
        /// </summary>
        public bool Runs(string name) => Only is null || Only == name;

        public static BenchOptions Parse(string[] args)
        {
            string? only = null, dir = null, postgres = null;
            int entries = 1_000_000, ledger = 100_000, board = 100_000, listeners = 1000, writes = 2000;
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the index on to the value, so the loop's own increment then passes to the
                // next option: in "--board 5000" the 5000 is never taken for an option. An option
                // at the very end has no value and throws.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
                switch (args[i])
                {
                    case "--only": only = Next(); break;
                    case "--entries": entries = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--ledger": ledger = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--board": board = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--listeners": listeners = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--dir": dir = Next(); break;
                    case "--writes": writes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--postgres": postgres = Next(); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            return new BenchOptions(only, entries, ledger, board, listeners, dir, writes, postgres);
        }
    }

    /// <summary>Timings in ms, summarised.</summary>
    internal static class Stats
    {
        /// <summary>
        /// Stopwatch ticks depend on the machine's frequency per second: 25,000 ticks at 10,000,000
        /// per second are 2.5 ms.
        /// </summary>
        public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        /// <summary>
        /// Nearest-rank percentile on a list that must already be in ascending order. With 1,000
        /// samples p99 is index 989, the 990th value; with 4 samples the median is index 1, the
        /// lower of the middle two. The clamp keeps p = 0 from giving index -1.
        /// </summary>
        public static double Percentile(List<double> sorted, double p)
        {
            if (sorted.Count == 0) return double.NaN;
            int i = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
            return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
        }

        /// <summary>
        /// Needs at least one sample, since the maximum is read from the last place. Sorting makes
        /// a copy, so the caller's list keeps its order.
        /// </summary>
        public static string Summary(List<double> ms)
        {
            var s = ms.OrderBy(x => x).ToList();
            return $"median {Percentile(s, 50):0.000} ms, p99 {Percentile(s, 99):0.000} ms, max {s[^1]:0.000} ms (n={s.Count})";
        }

        public static double Median(List<double> ms) => Percentile(ms.OrderBy(x => x).ToList(), 50);
        public static double P99(List<double> ms) => Percentile(ms.OrderBy(x => x).ToList(), 99);
    }
}
