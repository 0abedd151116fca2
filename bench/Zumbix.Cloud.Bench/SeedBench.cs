/*
 * Times how long a store takes to come up from nothing, and fails if the median open is over
 * TargetMs. Each round generates the daily calendar in memory by itself, then opens a cloud in a
 * fresh subfolder and waits for the calendar that is laid behind the open. The three durations go
 * to separate lists, which are printed as summaries after the last round. Failures are returned as
 * text, so the caller decides what they lead to.
 */
using System.Diagnostics;
using Zumbix.Cloud.Server;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// Opening a new store from the shipped Seed folder: every test and every first run pays it, and
/// the daily calendar is laid behind it, a year per transaction.
/// </summary>
internal static class SeedBench
{
    private const int Runs = 15, Warmup = 3;
    private const double TargetMs = 300;

    public static List<string> Run(string dir, bool sync)
    {
        var failures = new List<string>();
        Directory.CreateDirectory(dir);
        Console.WriteLine($"\n== Seeding a new store from the Seed folder, {(sync ? "every commit flushed to disk" : "commits flushed at checkpoints")} ==");
        var generate = new List<double>();
        var open = new List<double>();
        var laid = new List<double>();
        // The warm-up rounds do all the work but record no times: 18 rounds leave 15 figures in
        // each list.
        for (int i = 0; i < Warmup + Runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var calendar = DailyPuzzles.Calendar(new DateOnly(2018, 8, 10), new DateOnly(2027, 12, 31));
            long t1 = Stopwatch.GetTimestamp();
            // Keeps the result in use after t1, so the timed call cannot be dropped as dead work.
            GC.KeepAlive(calendar);
            // A folder per round, so that no open finds the store of an earlier one.
            string run = Path.Combine(dir, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            long t2 = Stopwatch.GetTimestamp();
            long t3, t4;
            using (var cloud = EmbeddedCloud.Open(Path.Combine(run, "cloud.db"), Path.Combine(run, "client"), Quiet.Options(sync)))
            {
                t3 = Stopwatch.GetTimestamp();
                if (cloud.SeededNodes == 0) failures.Add("the new store was not seeded");
                cloud.DailyCalendar.Wait();
                // Read before the using ends, so closing the cloud is not timed. As laid counts
                // from t2, it includes the open.
                t4 = Stopwatch.GetTimestamp();
            }
            if (i < Warmup) continue;
            generate.Add(Stats.Ms(t1 - t0));
            open.Add(Stats.Ms(t3 - t2));
            laid.Add(Stats.Ms(t4 - t2));
        }
        Console.WriteLine($"daily calendar generated in memory: {Stats.Summary(generate)}");
        Console.WriteLine($"new store opened and seeded: {Stats.Summary(open)}");
        Console.WriteLine($"daily puzzles laid behind the open (from the open's start): {Stats.Summary(laid)}");
        if (Stats.Median(open) > TargetMs) failures.Add($"seeding a new store took {Stats.Median(open):0} ms (median), over {TargetMs:0} ms");
        return failures;
    }
}
