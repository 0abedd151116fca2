/*
 * Turns the verifier's win rates into one set of figures and judges them against fixed limits.
 * Summarize sorts the levels by number, runs the casual bot's rates through Roughness, groups the
 * daily puzzles by weekday through Tier and packs the results into a CurveSummary. The summary's
 * properties compare those figures with the constants, and allHold joins the checks.
 */
namespace Zumbix.Levels;

/// <summary>The figures the shipped catalogue must meet, read off the verifier's results.</summary>
public sealed record CurveSummary(
    int levels, int strongShortLevels, double strongMin, double casualEarlyMin, double casualLateMax,
    double roughest, int roughestLevel, double threeStarReachable, double threeStarUsual,
    int days, int strongShortDays, int strongLostDays, double dayStrongMin, double[] weekdayCasual)
{
    /// <summary>
    /// Summarize already uses strongFloor to count the short levels and days, while the other
    /// limits here are applied only when a property is read.
    /// </summary>
    public const double strongFloor = 0.95, casualEarlyFloor = 0.80, casualLateCeiling = 0.25, roughnessCap = 0.15, threeStarFloor = 0.70;
    /// <summary>
    /// The bounds are inclusive: levels up to 10 are early, 150 to 200 are late, and those between
    /// enter neither figure.
    /// </summary>
    public const int earlyLast = 10, lateFirst = 150, lateLast = 200;

    public bool strongHolds => strongShortLevels == 0;
    public bool earlyHolds => casualEarlyMin >= casualEarlyFloor;
    public bool lateHolds => casualLateMax <= casualLateCeiling;
    public bool smoothHolds => roughest <= roughnessCap;
    public bool threeStarsHold => threeStarReachable >= threeStarFloor;
    /// <summary>
    /// A day counts as lost only when the strong bot won no game of it, which is looser than the
    /// floor for levels.
    /// </summary>
    public bool daysHold => days > 0 && strongLostDays == 0;
    /// <summary>Monday's puzzles are won most often, each later day no more often than the one before.</summary>
    public bool weekHolds => days > 0 && weekdayCasual.Zip(weekdayCasual.Skip(1)).All(p => p.Second <= p.First);
    public bool allHold => strongHolds && earlyHolds && lateHolds && smoothHolds && threeStarsHold && daysHold && weekHolds;
}

public static class Curve
{
    /// <summary>How far each level's casual win rate lies off the trend of its neighbours (a line through three on each side).</summary>
    public static double[] Roughness(IReadOnlyList<double> rates, int reach = 3)
    {
        // Neighbours go by list position, not level number. For rates 0.9, 0.5, 0.7 the middle
        // one's neighbours give mean 0.8 at its own position, so it lies 0.3 off.
        var off = new double[rates.Count];
        for (int i = 0; i < rates.Count; i++)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            for (int j = Math.Max(0, i - reach); j <= Math.Min(rates.Count - 1, i + reach); j++)
            {
                // The level itself stays out of the fit, or a spike would pull the line towards
                // itself and look smaller.
                if (j == i) continue;
                xs.Add(j);
                ys.Add(rates[j]);
            }
            // One neighbour makes no line, so the entry keeps its 0.
            if (xs.Count < 2) continue;
            double mx = xs.Average(), my = ys.Average();
            double sxx = xs.Sum(x => (x - mx) * (x - mx)), sxy = xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my));
            double slope = sxx == 0 ? 0 : sxy / sxx;
            off[i] = Math.Abs(rates[i] - (my + slope * (i - mx)));
        }
        return off;
    }

    public static CurveSummary Summarize(VerifiedCatalogue v)
    {
        var levels = v.levels.OrderBy(l => l.level).ToList();
        var casual = levels.Select(l => l.casual.winRate).ToList();
        var rough = Roughness(casual);
        // An index into the sorted levels, the first one on a tie and -1 when there are none; it
        // becomes a level number below.
        int worst = rough.Length == 0 ? -1 : Array.IndexOf(rough, rough.Max());
        double Min(IEnumerable<double> xs, double empty) => xs.DefaultIfEmpty(empty).Min();
        double Max(IEnumerable<double> xs, double empty) => xs.DefaultIfEmpty(empty).Max();
        var weekday = new double[7];
        for (int d = 0; d < 7; d++)
        {
            var of = v.days.Where(x => Tier(x.level) == d).ToList();
            weekday[d] = of.Count == 0 ? 0 : of.Average(x => x.casual.winRate);
        }
        // The counts of short levels and the two three-star shares cover the whole catalogue, not
        // just the early or late range.
        return new CurveSummary(
            levels.Count,
            levels.Count(l => l.strong.winRate < CurveSummary.strongFloor),
            Min(levels.Select(l => l.strong.winRate), 0),
            Min(levels.Where(l => l.level <= CurveSummary.earlyLast).Select(l => l.casual.winRate), 0),
            Max(levels.Where(l => l.level is >= CurveSummary.lateFirst and <= CurveSummary.lateLast).Select(l => l.casual.winRate), 1),
            rough.DefaultIfEmpty(0).Max(), worst < 0 ? 0 : levels[worst].level,
            levels.Count == 0 ? 0 : (double)levels.Count(l => l.strong.stars[3] > 0) / levels.Count,
            levels.Count == 0 ? 0 : (double)levels.Count(l => l.strong.threeStarRate >= 0.5) / levels.Count,
            v.days.Count,
            v.days.Count(d => d.strong.winRate < CurveSummary.strongFloor),
            v.days.Count(d => d.strong.wins == 0),
            Min(v.days.Select(d => d.strong.winRate), 0),
            weekday);
    }

    /// <summary>0 for a Monday to 6 for a Sunday, from a day's level number (yyyymmdd).</summary>
    public static int Tier(int dayNumber) =>
        ((int)new DateOnly(dayNumber / 10000, dayNumber / 100 % 100, dayNumber % 100).DayOfWeek + 6) % 7;
}
