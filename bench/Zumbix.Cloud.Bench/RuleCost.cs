using System.Diagnostics;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// The access rules alone on one write: every check it passes, reading the stored tree as the write
/// would, without storing anything. A commit's flush dwarfs the checks, so they are timed apart.
/// </summary>
internal static class RuleCost
{
    private const int Batches = 300, Warmup = 100, PerBatch = 200;

    /// <summary>Microseconds per check, one figure per batch of <see cref="PerBatch"/>.</summary>
    public static List<double> Measure(EmbeddedCloud cloud, Principal who, string path, Func<int, TreeNode> value) =>
        cloud.DatabaseServer.File.Read(c =>
        {
            var p = TreePath.Parse(path);
            Func<TreePath, TreeNode?> existing = q => TreeRows.Read(c, q);
            var values = Enumerable.Range(0, PerBatch).Select(value).ToArray();
            var us = new List<double>();
            for (int b = 0; b < Warmup + Batches; b++)
            {
                long t0 = Stopwatch.GetTimestamp();
                foreach (var v in values)
                    if (AccessRules.WhyNotWrite(who, p, v, existing) is { } why) throw new InvalidOperationException("the rules refused the benchmark's write: " + why);
                if (b >= Warmup) us.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0) * 1000 / PerBatch);
            }
            return us;
        });

    public static string Summary(List<double> us)
    {
        var s = us.OrderBy(x => x).ToList();
        return $"median {s[s.Count / 2]:0.00} µs, p99 {s[(int)(s.Count * 0.99)]:0.00} µs per check";
    }
}
