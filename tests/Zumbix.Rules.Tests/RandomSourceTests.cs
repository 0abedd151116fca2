/*
 * Checks the seeded random source: equal seeds repeat, ranges keep their bounds, draws are even
 * and shuffles are fair. Each test builds its own source from a fixed seed, so the statistical
 * checks give the same outcome on each run and cannot fail by chance. A change to the generator
 * changes the sequences, and the tolerances then have to hold for the new ones.
 */
namespace Zumbix.Rules.Tests;

public class RandomSourceTests
{
    [Fact]
    public void A_seed_gives_one_sequence_and_reseeding_restarts_it()
    {
        var a = new RandomSource(42);
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var b = new RandomSource(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray());
        // The source has already made 50 draws; Seed has to discard that state, not continue from
        // it.
        a.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray());
        var c = new RandomSource(43);
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray());
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(-3, 2)]
    [InlineData(0, 10)]
    public void Integer_range_hits_every_value_and_never_the_upper_bound(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            // The upper bound is exclusive: -3 to 2 allows the five values -3 to 1, which is also
            // the max - min counted below.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_range_gives_its_lower_end(int min, int max)
    {
        // The pair 5, 2 is upside down and is treated like an empty range: the lower end comes
        // back and nothing throws.
        Assert.Equal(min, new RandomSource(1).Range(min, max));
    }

    [Fact]
    public void The_widest_range_stays_inside_int()
    {
        var r = new RandomSource(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width here is 4294967295, which wraps to -1 in int arithmetic. Draws of both
            // signs show that the whole span is in use.
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void Integer_draws_are_uniform()
    {
        var r = new RandomSource(11);
        var counts = new int[6];
        const int n = 60000;
        for (int i = 0; i < n; i++) counts[r.Range(0, 6)]++;
        double expected = n / 6.0;
        // Each face is expected 10000 times; a face drawn 10100 times adds 100 * 100 / 10000 = 1
        // to the sum.
        double chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 25, $"chi-square {chi}: {string.Join(",", counts)}"); // 5 degrees of freedom; 25 is far out
    }

    [Fact]
    public void Float_draws_stay_in_their_range()
    {
        var r = new RandomSource(5);
        // The bounds start crossed so that the first draw can replace both.
        float lo = 1, hi = 0;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
            Assert.InRange(r.Range(500f, 900f), 500f, 900f);
        }
        Assert.True(lo < 0.01f && hi > 0.99f);
    }

    [Fact]
    public void Shuffle_deals_every_order_equally_often()
    {
        // A swap partner drawn from the wrong range still permutes, but favours some orders or never leaves an item in place.
        var r = new RandomSource(99);
        var counts = new Dictionary<string, int>();
        const int n = 60000;
        for (int i = 0; i < n; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            r.Shuffle(list);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Three items have six orders, each expected 10000 times, so a count may lie from 9000 to
        // 11000.
        Assert.All(counts.Values, c => Assert.InRange((double)c, n / 6 * 0.9, n / 6 * 1.1));
    }

    [Fact]
    public void Shuffle_keeps_every_item_once()
    {
        var list = Enumerable.Range(0, 64).ToList();
        new RandomSource(1).Shuffle(list);
        Assert.Equal(Enumerable.Range(0, 64), list.OrderBy(v => v));
        // The sorted comparison would also pass if Shuffle did nothing; this one rules that out.
        Assert.NotEqual(Enumerable.Range(0, 64), list);
    }
}
