/*
 * Feeds made-up win rates to Curve and checks its roughness measure, its pass or fail targets and
 * its weekday grouping. The figures come from RasterTests.Figures, so each case sets only a level
 * or date number and two rates.
 */
namespace Zumbix.Levels.Tests;

public sealed class CurveTests
{
    [Fact]
    public void A_straight_or_bending_curve_is_smooth_and_a_lone_spike_is_found()
    {
        var straight = Enumerable.Range(0, 40).Select(i => 0.9 - i * 0.02).ToList();
        Assert.True(Curve.Roughness(straight).Max() < 1e-9);
        // A gentle bend is allowed a little roughness, where the straight line above may show only
        // rounding error.
        var bending = Enumerable.Range(0, 200).Select(i => 0.9 * Math.Exp(-i / 60.0)).ToList();
        Assert.True(Curve.Roughness(bending).Max() < 0.02);

        var spiked = straight.ToList();
        spiked[20] += 0.2;
        var rough = Curve.Roughness(spiked);
        // The levels around the spike still follow the line, so the spike stands out by the 0.2
        // added to it and must be the worst point.
        Assert.Equal(20, Array.IndexOf(rough, rough.Max()));
        Assert.InRange(rough[20], 0.19, 0.21);
        // the first and last levels have neighbours on one side only
        spiked[0] -= 0.3;
        Assert.InRange(Curve.Roughness(spiked)[0], 0.29, 0.31);
    }

    /// <summary>casual rate of level 1-10, of 150-200, strong rate everywhere, which check should fail.</summary>
    [Theory]
    [InlineData(0.85, 0.20, 0.97, "")]
    [InlineData(0.75, 0.20, 0.97, "early")]
    [InlineData(0.85, 0.30, 0.97, "late")]
    [InlineData(0.85, 0.20, 0.90, "strong")]
    public void The_summary_holds_each_target_apart(double early, double late, double strong, string fails)
    {
        // a curve falling linearly between the two ends, so only the checked ends differ
        var levels = Enumerable.Range(1, 200).Select(n => RasterTests.Figures(n,
            n <= 10 ? early : n >= 150 ? late : early + (late - early) * (n - 10) / 140.0, strong)).ToList();
        // Each failing row changes one number of the passing row, so exactly one check may flip.
        // In the first row the casual rate falls from 0.85 to 0.20 over 140 levels, under 0.005 a
        // level, which keeps the curve smooth.
        var s = Curve.Summarize(new VerifiedCatalogue { levels = levels, days = [RasterTests.Figures(20240101, 0.5, 1)] });
        Assert.Equal(fails != "early", s.earlyHolds);
        Assert.Equal(fails != "late", s.lateHolds);
        Assert.Equal(fails != "strong", s.strongHolds);
        Assert.True(s.smoothHolds, $"worst {s.roughest} at {s.roughestLevel}");
    }

    [Fact]
    public void Days_are_grouped_by_weekday_from_their_date_number()
    {
        // 2024-01-01 was a Monday
        Assert.Equal([0, 1, 6], new[] { 20240101, 20240102, 20240107 }.Select(Curve.Tier));
        // Monday to Sunday, with the casual rate falling by 0.1 a day from 0.9 to 0.3.
        var days = new[] { (20240101, 0.9), (20240102, 0.8), (20240103, 0.7), (20240104, 0.6), (20240105, 0.5), (20240106, 0.4), (20240107, 0.3) };
        var s = Curve.Summarize(new VerifiedCatalogue { days = days.Select(d => RasterTests.Figures(d.Item1, d.Item2, 1)).ToList() });
        Assert.True(s.weekHolds);
        // Thursday now beats Monday, which breaks the fall through the week. The array holds value
        // tuples, so this changes the entry in place and the next Select reads it.
        days[3].Item2 = 0.95;
        Assert.False(Curve.Summarize(new VerifiedCatalogue { days = days.Select(d => RasterTests.Figures(d.Item1, d.Item2, 1)).ToList() }).weekHolds);
    }
}
