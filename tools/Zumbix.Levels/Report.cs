/*
 * Turns a verified catalogue into two texts and a picture, with no state kept between calls. The
 * table and the plot read only the catalogue's levels, sorting them by number on each call, so the
 * order they are stored in does not matter. The summary takes its verdicts and extremes ready-made
 * from a CurveSummary and only the play counts and the time from the catalogue; nothing checks
 * that the two belong together, so the caller must pass a matching pair.
 */
using System.Globalization;
using System.Text;

namespace Zumbix.Levels;

/// <summary>The verifier's figures as a table, a summary against the curve targets, and a plot.</summary>
public static class Report
{
    private static readonly (byte, byte, byte) White = (255, 255, 255), Ink = (40, 40, 40), Grid = (222, 222, 222), Guide = (170, 170, 170);
    /// <summary>The series' colours: casual win rate, strong win rate, casual mean stars, strong mean stars.</summary>
    public static readonly (byte, byte, byte) CasualWin = (220, 80, 30), StrongWin = (30, 90, 200), CasualStars = (245, 180, 120), StrongStars = (120, 180, 240);

    public static string Table(VerifiedCatalogue v)
    {
        var sb = new StringBuilder();
        // The header is spaced by hand to match the column widths in the row format below; change
        // both together.
        sb.AppendLine("level  target moves | casual win  stars  score | strong win  stars  3-star  score");
        foreach (var l in v.levels.OrderBy(l => l.level))
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{l.level,5} {l.scoreTarget,7} {l.allowedMoves,5} | {Pct(l.casual.winRate),10} {l.casual.meanStars,6:0.00} {l.casual.meanScore,6:0} | {Pct(l.strong.winRate),10} {l.strong.meanStars,6:0.00} {Pct(l.strong.threeStarRate),7} {l.strong.meanScore,6:0}"));
        return sb.ToString();
    }

    public static string Summary(CurveSummary s, VerifiedCatalogue v)
    {
        // Both marks are four characters wide, which keeps the sentences after them aligned.
        string Mark(bool ok) => ok ? "ok  " : "MISS";
        var sb = new StringBuilder();
        var ic = CultureInfo.InvariantCulture;
        sb.AppendLine(string.Create(ic, $"{s.levels} levels ({v.levelPlays} plays per bot), {s.days} days ({v.dayPlays} plays per bot), verified in {v.seconds:0} s"));
        // The limits in these sentences are plain text, while the mark comes from the summary's
        // flag: a limit changed in CurveSummary has to be reworded here as well.
        sb.AppendLine(string.Create(ic, $"{Mark(s.strongHolds)} strong bot wins every level in >= 95%: lowest {Pct(s.strongMin)}, {s.strongShortLevels} levels below"));
        sb.AppendLine(string.Create(ic, $"{Mark(s.earlyHolds)} casual bot wins levels 1-10 in >= 80%: lowest {Pct(s.casualEarlyMin)}"));
        sb.AppendLine(string.Create(ic, $"{Mark(s.lateHolds)} casual bot wins levels 150-200 in <= 25%: highest {Pct(s.casualLateMax)}"));
        sb.AppendLine(string.Create(ic, $"{Mark(s.smoothHolds)} no level more than 15 points off its neighbours' trend: worst {s.roughest * 100:0.0} points at level {s.roughestLevel}"));
        sb.AppendLine(string.Create(ic, $"{Mark(s.threeStarsHold)} strong bot reaches three stars on >= 70% of levels: {Pct(s.threeStarReachable)} (in half its plays or more: {Pct(s.threeStarUsual)})"));
        sb.AppendLine(string.Create(ic, $"{Mark(s.daysHold)} strong bot wins every day: {s.strongLostDays} days never won, lowest {Pct(s.dayStrongMin)}, {s.strongShortDays} days below 95%"));
        sb.AppendLine(string.Create(ic, $"{Mark(s.weekHolds)} days easier early in the week, casual win rate Mon..Sun: {string.Join(" ", s.weekdayCasual.Select(Pct))}"));
        return sb.ToString();
    }

    /// <summary>
    /// Takes a share, not a percentage: 0.985 gives "98.5%". Rounding can hide a near miss, as
    /// 0.9496 prints as "95.0%", so judge by the marks.
    /// </summary>
    private static string Pct(double r) => (r * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Level number across, 0 to 100% up (win rates, the left ticks) and 0 to 3 stars (mean stars, the
    /// right ticks); grey guides mark the casual targets of the first and the last levels.
    /// </summary>
    public static Raster Plot(VerifiedCatalogue v, int width = 1200, int height = 600)
    {
        var img = new Raster(width, height, White);
        var levels = v.levels.OrderBy(l => l.level).ToList();
        int left = 60, right = width - 50, top = 20, bottom = height - 45;
        // The sorted list ends with the highest level. The floor of 2 keeps the divisor in X above
        // zero for an empty or one-level catalogue.
        int last = Math.Max(2, levels.Count == 0 ? 2 : levels[^1].level);
        int X(double level) => left + (int)Math.Round((level - 1) / (last - 1) * (right - left));
        // Rows count downwards, so a higher share gives a smaller y: at the default height 0.8
        // lands on 555 - 428 = 127.
        int Y(double share) => bottom - (int)Math.Round(Math.Clamp(share, 0, 1) * (bottom - top));

        for (int p = 0; p <= 100; p += 25)
        {
            img.Line(left, Y(p / 100.0), right, Y(p / 100.0), Grid);
            string t = p.ToString(CultureInfo.InvariantCulture);
            img.Number(left - 8 - Raster.NumberWidth(t), Y(p / 100.0) - 5, t, Ink);
        }
        // Stars share the percentage scale, so two stars sit at 2/3 of the height; the star series
        // divide by 3 to match.
        for (int s = 0; s <= 3; s++) img.Number(right + 8, Y(s / 3.0) - 5, s.ToString(CultureInfo.InvariantCulture), Ink);
        for (int n = 0; n <= last; n += last >= 100 ? 25 : 10)
        {
            // Levels start at 1, so the tick at 0 moves there: 200 levels give 1, 25, 50 and so on
            // to 200.
            int at = n == 0 ? 1 : n;
            img.Line(X(at), bottom, X(at), bottom + 5, Ink);
            string t = at.ToString(CultureInfo.InvariantCulture);
            img.Number(X(at) - Raster.NumberWidth(t) / 2, bottom + 10, t, Ink);
        }
        // Drawn after the grid, whose lines would otherwise paint over the axes where they meet.
        img.Line(left, top, left, bottom, Ink);
        img.Line(right, top, right, bottom, Ink);
        img.Line(left, bottom, right, bottom, Ink);
        Dashed(img, X(1), X(Math.Min(last, CurveSummary.earlyLast)), Y(CurveSummary.casualEarlyFloor));
        // Skipped when the catalogue stops before the late levels, as the guide would start beyond
        // the right axis.
        if (last >= CurveSummary.lateFirst) Dashed(img, X(CurveSummary.lateFirst), X(Math.Min(last, CurveSummary.lateLast)), Y(CurveSummary.casualLateCeiling));

        Series(img, levels.Select(l => (X(l.level), Y(l.casual.meanStars / 3))), CasualStars, 1, 0);
        Series(img, levels.Select(l => (X(l.level), Y(l.strong.meanStars / 3))), StrongStars, 1, 0);
        // Win rates come after the stars so that they lie on top where the curves cross.
        Series(img, levels.Select(l => (X(l.level), Y(l.casual.winRate))), CasualWin, 2, 2);
        Series(img, levels.Select(l => (X(l.level), Y(l.strong.winRate))), StrongWin, 2, 2);
        return img;
    }

    private static void Dashed(Raster img, int x0, int x1, int y)
    {
        // A dash starts every 8 pixels and is cut at x1: from 60 to 71 gives 60-64 and 68-71.
        for (int x = x0; x < x1; x += 8) img.Line(x, y, Math.Min(x + 4, x1), y, Guide, 2);
    }

    /// <summary>
    /// Joins the points in the order given, so they must come sorted by x. A lone point shows only
    /// if dot is above zero.
    /// </summary>
    private static void Series(Raster img, IEnumerable<(int x, int y)> points, (byte, byte, byte) c, int thickness, int dot)
    {
        (int x, int y)? previous = null;
        foreach (var p in points)
        {
            if (previous is { } q) img.Line(q.x, q.y, p.x, p.y, c, thickness);
            if (dot > 0) img.Fill(p.x - dot, p.y - dot, p.x + dot, p.y + dot, c);
            previous = p;
        }
    }
}
