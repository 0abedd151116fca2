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

    public static List<Tuned> TuneAll(IReadOnlyList<int> levels, Players players, int casualPlays, int strongPlays, Action<Tuned>? done = null, double need = strongNeed)
    {
        var tuned = new ConcurrentDictionary<int, Tuned>();
        // one level a worker at a time: its attempts depend on each other, the levels do not
        Parallel.ForEach(Partitioner.Create(levels.OrderByDescending(n => n), EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, n =>
            {
                var t = Tune(n, players, casualPlays, strongPlays, need);
                tuned[n] = t;
                done?.Invoke(t);
            });
        return levels.Select(n => tuned[n]).ToList();
    }

    public static Tuned Tune(int n, Players players, int casualPlays, int strongPlays, double need = strongNeed)
    {
        double goal = Generator.CasualGoal(n);
        IBot casualBot = players.casual(), strongBot = players.strong();
        var seen = new Dictionary<int, Tuned?>();
        const int highest = 8;
        // a combo task comes by luck as much as by plan: the levels that bring one in may need many moves
        int lowest = Generator.IsHandMade(n) ? -12 : -6;

        // more pressure makes a level harder for both bots: climb while the strong bot keeps up and
        // the casual one still wins too often, step back while it is too hard for either
        Tuned? At(int p)
        {
            if (!seen.TryGetValue(p, out var t)) seen[p] = t = Try(n, p, goal, players, casualBot, strongBot, casualPlays, strongPlays, seen.Count + 1, need);
            return t;
        }
        int p = Math.Clamp(Generator.PlannedPressure(n), lowest, highest);
        while (At(p) == null && p > lowest) p--;
        while (At(p) is { } t && t.casualRate > goal + tolerance && p < highest && At(p + 1) != null) p++;
        // a pressure no target fits is too hard: keep stepping back past it
        while (p > lowest && (At(p)?.casualRate ?? 0) < goal - tolerance) p--;

        // more pressure cannot part them any more (the strong bot would miss its tasks): a longer level
        // with a higher target does, since over more moves luck evens out and the steadier player pulls away
        var tried = seen.Values.OfType<Tuned>().ToList();
        if (tried.Count > 0 && tried.Min(t => t.casualRate) > goal + tolerance)
        {
            var start = tried.MinBy(t => t.casualRate)!.knobs;
            for (int extra = 6; extra <= 36; extra += 6)
            {
                var t = TryKnobs(n, start with { extraMoves = start.extraMoves + extra }, goal, players, casualBot, strongBot, casualPlays, strongPlays, tried.Count + 1, need);
                if (t == null) continue;
                tried.Add(t);
                if (t.casualRate <= goal + tolerance) break;
            }
        }
        // still too easy for the casual player: the strong one's bad days set the target, so draw the
        // board again at the pressure that parted them most
        if (tried.Count > 0 && tried.Min(t => t.casualRate) > goal + tolerance && !Generator.IsHandMade(n))
        {
            var start = tried.MinBy(t => t.casualRate)!.knobs;
            // a board with fewer obstacles lets the strong player's plan show, not its bad luck; a task
            // fewer lets it reach a higher target, which parts the two players more than the task did
            (int tasks, int ease)[] turns = [(0, 0), (0, 1), (-1, 0), (-1, 1), (-2, 1), (0, 2), (-2, 2)];
            var drafts = Enumerable.Range(0, 9).SelectMany(layout => turns.Select(d => start with { layout = layout, tasks = start.tasks + d.tasks, ease = start.ease + d.ease }))
                .Where(k => k != start);
            foreach (var knobs in drafts)
            {
                var t = TryKnobs(n, knobs, goal, players, casualBot, strongBot, casualPlays, strongPlays, tried.Count + 1, need);
                if (t == null) continue;
                tried.Add(t);
                if (t.casualRate <= goal + tolerance) break;
            }
        }

        return tried.OrderBy(t => Math.Abs(t.casualRate - goal)).ThenByDescending(t => t.knobs.tasks).FirstOrDefault()
            ?? Try(n, lowest, goal, players, casualBot, strongBot, casualPlays, strongPlays, seen.Count + 1, need: 0)!;
    }

    /// <summary>The level at one pressure with the target nearest the goal the strong bot still makes; null when there is none.</summary>
    private static Tuned? Try(int n, int pressure, double goal, Players players, IBot casualBot, IBot strongBot, int casualPlays, int strongPlays, int attempt,
        double need = strongNeed)
    {
        return TryKnobs(n, Generator.Knobs.Pressure(pressure), goal, players, casualBot, strongBot, casualPlays, strongPlays, attempt, need);
    }

    private static Tuned? TryKnobs(int n, Generator.Knobs k, double goal, Players players, IBot casualBot, IBot strongBot, int casualPlays, int strongPlays, int attempt,
        double need = strongNeed)
    {
        var draft = Generator.Draft(n, k);
        var definition = draft.definition;
        var casual = Enumerable.Range(0, casualPlays).Select(i => players.play(definition, casualBot, Verifier.Seed(n, i, salt))).ToArray();
        var strong = Enumerable.Range(0, strongPlays).Select(i => players.play(definition, strongBot, Verifier.Seed(n, i, salt + 1))).ToArray();
        int lo = Generator.LowestTarget(definition.allowedMoves), hi = Generator.HighestTarget(definition.allowedMoves);
        Tuned? best = null;
        for (int T = lo; T <= hi; T += RuleParameters.targetValue)
        {
            double sw = Rate(strong, T);
            // with no need at all, the lowest target: the level as easy as its plan allows, for the report to show
            if (sw < need || (need == 0 && best != null)) break;
            double cw = Rate(casual, T);
            if (best == null || Math.Abs(cw - goal) <= Math.Abs(best.casualRate - goal))
                best = new Tuned(draft with { definition = definition with { scoreTarget = T } }, k, attempt, cw, sw, goal);
        }
        return best;
    }

    private static double Rate(LevelResult[] results, int target)
    {
        int won = 0;
        foreach (var r in results) if (r.tasksMet && r.score >= target) won++;
        return won / (double)results.Length;
    }
}
