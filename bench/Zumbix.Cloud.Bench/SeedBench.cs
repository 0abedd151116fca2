using System.Diagnostics;
using Zumbix.Cloud.Server;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// Opening a new store from the shipped Seed folder: every test and every first run pays it, and
/// most of it is the daily calendar.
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
        for (int i = 0; i < Warmup + Runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var calendar = DailyPuzzles.Calendar(new DateOnly(2018, 8, 10), new DateOnly(2027, 12, 31));
            long t1 = Stopwatch.GetTimestamp();
            GC.KeepAlive(calendar);
            string run = Path.Combine(dir, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            long t2 = Stopwatch.GetTimestamp();
            using (var cloud = EmbeddedCloud.Open(Path.Combine(run, "cloud.db"), Path.Combine(run, "client"), Quiet.Options(sync)))
            {
                if (cloud.SeededNodes == 0) failures.Add("the new store was not seeded");
            }
            long t3 = Stopwatch.GetTimestamp();
            if (i < Warmup) continue;
            generate.Add(Stats.Ms(t1 - t0));
            open.Add(Stats.Ms(t3 - t2));
        }
        Console.WriteLine($"daily calendar generated in memory: {Stats.Summary(generate)}");
        Console.WriteLine($"new store opened and seeded: {Stats.Summary(open)}");
        if (Stats.Median(open) > TargetMs) failures.Add($"seeding a new store took {Stats.Median(open):0} ms (median), over {TargetMs:0} ms");
        return failures;
    }
}
