/*
 * Checks one level record by fixed rules, without playing it, and gathers a text for each rule
 * that fails instead of stopping at the first. Field ranges come first, then the cells: removed
 * cells fill a set and starting pieces fill a map from cell to value. Both must be complete before
 * the number shifters and the row and column sums are checked against them. The generate command
 * writes nothing when a tuned record yields a problem here.
 */
using Zumbix.Rules;

namespace Zumbix.Levels;

/// <summary>
/// What keeps a record from shipping: what the game refuses, and what makes a level unfair before the
/// first drop (a line already at a Sumlet, or one that can never reach it).
/// </summary>
public static class LevelProblems
{
    private const int size = RuleParameters.baseSize, sumlet = RuleParameters.targetValue;

    /// <summary>The pictures the message panel knows.</summary>
    public static readonly IReadOnlySet<string> Pictures = new HashSet<string>(StringComparer.Ordinal)
        { "blue", "orange", "green", "purple", "unknown", "bomb", "combo2", "combo3", "combo4", "combo5", "toggling", "shifter" };

    /// <summary>Everything wrong with the record; empty when it can ship.</summary>
    public static List<string> Of(LevelRecord record)
    {
        var s = record.definition;
        var bad = new List<string>();
        void Expect(bool ok, string what) { if (!ok) bad.Add(what); }

        Expect(s.levelNumber > 0, "levelNumber");
        Expect(s.allowedMoves is > 0 and <= 100, $"allowedMoves {s.allowedMoves}");
        // a fair target asks roughly 5 to 60 points a move, in whole Sumlets
        Expect(s.scoreTarget % sumlet == 0 && s.scoreTarget >= Generator.LowestTarget(s.allowedMoves) && s.scoreTarget <= Generator.HighestTarget(s.allowedMoves),
            $"scoreTarget {s.scoreTarget} for {s.allowedMoves} moves");
        Expect(s.maxValue is >= 4 and <= 11, $"maxValue {s.maxValue}");
        float[] ratios = [s.unknownRatio, s.toggleRatio, s.orangeRatio, s.greenRatio, s.bombRatio, s.magicRatio];
        Expect(ratios.All(r => float.IsFinite(r) && r is >= 0 and < 1), "a ratio is not a chance");
        // Summed as doubles with a little slack, because a float such as 0.1 widens to slightly
        // more than 0.1 and would push an exact 0.35 over the limit.
        Expect(ratios.Sum(r => (double)r) <= 0.35 + 1e-6, "the ratios add up past 0.35");
        Expect(new[] { s.combo2, s.combo3, s.combo4, s.combo5 }.All(c => c is >= 0 and <= 5), "a combo task is out of 0..5");
        Expect(record.piece == null || Pictures.Contains(record.piece), $"picture {record.piece}");
        Expect(record.info == null || record.info.Length > 0, "an empty message key");

        var removed = new HashSet<(int, int)>();
        foreach (var c in s.emptyGrid ?? [])
        {
            Expect(OnBoard(c), $"empty cell {c} off the board");
            Expect(removed.Add(c), $"empty cell {c} twice");
        }
        var taken = new Dictionary<(int, int), int>();
        foreach (var list in new[] { s.blues, s.oranges, s.greens, s.purples })
            foreach (var p in list ?? [])
            {
                var c = (p.x, p.y);
                Expect(p.value is >= 1 and <= 11, $"piece {c} has value {p.value}");
                Expect(OnBoard(c), $"piece {c} off the board");
                Expect(!removed.Contains(c), $"piece {c} on an empty cell");
                // TryAdd keeps the first value of a doubled cell, so the line sums below count
                // that cell once.
                Expect(taken.TryAdd(c, p.value), $"piece {c} on a taken cell");
            }
        foreach (var c in s.numberShifter ?? [])
            Expect(OnBoard(c) && !removed.Contains(c) && !taken.ContainsKey(c), $"number shifter {c} not on a free cell");
        for (int i = 0; i < size; i++)
        {
            Line(Enumerable.Range(0, size).Select(x => (x, i)), $"row {i}");
            Line(Enumerable.Range(0, size).Select(y => (i, y)), $"column {i}");
        }
        return bad;

        void Line(IEnumerable<(int, int)> cells, string name)
        {
            int total = 0, open = 0;
            foreach (var c in cells)
            {
                // A removed cell adds neither value nor room; a number shifter's cell counts as
                // open.
                if (taken.TryGetValue(c, out int v)) total += v;
                else if (!removed.Contains(c)) open++;
            }
            Expect(total < sumlet, $"{name} adds up to {total} at the start");
            // With two open cells and maxValue 9 a line can gain at most 18, so it must already
            // stand within 18 of the Sumlet. A line without pieces passes unchecked.
            Expect(total == 0 || sumlet - total <= open * s.maxValue, $"{name} cannot reach {sumlet}");
        }
    }

    /// <summary>
    /// The cast turns a negative coordinate into a huge one, so a single comparison covers both
    /// edges.
    /// </summary>
    private static bool OnBoard((int x, int y) c) => (uint)c.x < size && (uint)c.y < size;
}
