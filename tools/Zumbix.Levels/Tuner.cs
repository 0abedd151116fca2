using System.Collections.Concurrent;
using Zumbix.Rules;

namespace Zumbix.Levels;

/// <summary>A tuned level and what its tuning plays said of it.</summary>
public sealed record Tuned(LevelRecord record, Generator.Knobs knobs, int attempts, double casualRate, double strongRate, double goal);

/// <summary>
/// Sets each level's target from the bots' own plays (they do not look at the target, so one set of
/// plays answers for every target) and turns the level's knobs when no target fits the curve.
/// The tuning seeds are not the verifier's, so the verifier's figures are a fresh test.
/// </summary>
public static class Tuner
{
    public const double strongNeed = 0.985, tolerance = 0.03;
    private const int salt = 0x70E5;
    private const int maxAttempts = 12;

    public static List<Tuned> TuneAll(IReadOnlyList<int> levels, Players players, int casualPlays, int strongPlays, Action<Tuned>? done = null)
    {
        var tuned = new ConcurrentDictionary<int, Tuned>();
        // one level a worker at a time: its attempts depend on each other, the levels do not
        Parallel.ForEach(Partitioner.Create(levels.OrderByDescending(n => n), EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, n =>
            {
                var t = Tune(n, players, casualPlays, strongPlays);
                tuned[n] = t;
                done?.Invoke(t);
            });
        return levels.Select(n => tuned[n]).ToList();
    }

    public static Tuned Tune(int n, Players players, int casualPlays, int strongPlays)
    {
        double goal = Generator.CasualGoal(n);
        var k = new Generator.Knobs(0, 0, 0);
        Tuned? best = null;
        double bestGap = double.MaxValue;
        IBot casualBot = players.casual(), strongBot = players.strong();
        for (int attempt = 1; attempt <= maxAttempts; attempt++)
        {
            var draft = Generator.Draft(n, k);
            var spec = draft.spec;
            var casual = Enumerable.Range(0, casualPlays).Select(p => players.play(spec, casualBot, Verifier.Seed(n, p, salt))).ToArray();
            var strong = Enumerable.Range(0, strongPlays).Select(p => players.play(spec, strongBot, Verifier.Seed(n, p, salt + 1))).ToArray();
            double cTasks = casual.Count(r => r.tasksMet) / (double)casualPlays;
            double sTasks = strong.Count(r => r.tasksMet) / (double)strongPlays;

            int lo = Generator.LowestTarget(spec.allowedMoves), hi = Generator.HighestTarget(spec.allowedMoves);
            int target = -1;
            double rate = 0, sRate = 0;
            for (int T = lo; T <= hi; T += RuleParameters.targetValue)
            {
                double sw = Rate(strong, T);
                if (sw < strongNeed) break;
                double cw = Rate(casual, T);
                if (target < 0 || Math.Abs(cw - goal) <= Math.Abs(rate - goal))
                {
                    target = T;
                    rate = cw;
                    sRate = sw;
                }
            }
            double gap = target < 0 ? double.MaxValue : Math.Abs(rate - goal);
            if (target > 0 && gap < bestGap)
            {
                bestGap = gap;
                best = new Tuned(draft with { spec = spec with { scoreTarget = target } }, k, attempt, rate, sRate, goal);
            }

            if (sTasks < strongNeed || cTasks < goal + tolerance)
                k = k.tasks > -3 ? k with { tasks = k.tasks - 1 } : k with { ease = k.ease + 1 };
            else if (target < 0 || rate < goal - tolerance)
                k = k.ease < 3 ? k with { ease = k.ease + 1 } : k with { tasks = k.tasks - 1 };
            else if (rate > goal + tolerance)
                // casual does too well at every target the strong bot still makes: a longer game tells them apart
                k = k.extraMoves < 36 ? k with { extraMoves = k.extraMoves + 6 } : k with { tasks = k.tasks + 1 };
            else break;
        }
        return best ?? throw new InvalidOperationException($"level {n}: no target the strong bot reaches in {maxAttempts} tries");
    }

    private static double Rate(LevelResult[] results, int target)
    {
        int won = 0;
        foreach (var r in results) if (r.tasksMet && r.score >= target) won++;
        return won / (double)results.Length;
    }
}
