/*
 * Checks the two throttles on a clock moved by hand: BackoffThrottle, whose waits grow with the
 * counted tries, and RateThrottle, a bucket that refills over time. Both read the now field
 * through a lambda, so adding milliseconds to it passes time without sleeping. TryAsSoonAsAllowed
 * sits out each wait that way before it counts the next try.
 */
using Zumbix.Cloud.Server;

namespace Zumbix.Cloud.Tests.Auth;

public sealed class ThrottleTests
{
    private long now = 1_700_000_000_000;

    private static readonly BackoffSettings Backoff = new(5, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(15));

    private BackoffThrottle NewBackoff() => new(Backoff, () => now);

    /// <summary>Tries the key as soon as it may, and gives the wait after the last try.</summary>
    private TimeSpan? TryAsSoonAsAllowed(BackoffThrottle t, int tries)
    {
        for (int i = 0; i < tries; i++)
        {
            if (t.Wait("k") is { } w) now += (long)w.TotalMilliseconds;
            Assert.Null(t.Wait("k"));
            t.Count("k");
        }
        return t.Wait("k");
    }

    /// <summary>
    /// From the fifth try on the wait is 2^(tries - 5) seconds: 13 tries give 256, and 14 would
    /// give 512 but stop at the cap of 300.
    /// </summary>
    [Theory]
    [InlineData(4, null)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(9, 16)]
    [InlineData(13, 256)]
    [InlineData(14, 300)]
    [InlineData(60, 300)]
    public void Tries_past_the_free_ones_wait_twice_as_long_each_time_up_to_the_cap(int tries, int? waitSeconds) =>
        Assert.Equal(waitSeconds is { } s ? TimeSpan.FromSeconds(s) : null, TryAsSoonAsAllowed(NewBackoff(), tries));

    [Fact]
    public void A_key_left_alone_starts_afresh_a_reset_clears_it_and_an_uncount_takes_back_one_try()
    {
        var t = NewBackoff();
        TryAsSoonAsAllowed(t, 8);
        now += (long)TimeSpan.FromMinutes(15).TotalMilliseconds;
        Assert.Null(TryAsSoonAsAllowed(t, 4));

        // Brings the count from four to seven, so a wait is pending for the reset to clear.
        TryAsSoonAsAllowed(t, 3);
        t.Reset("k");
        Assert.Null(TryAsSoonAsAllowed(t, 4));

        // the fifth try would start the wait; the one taken back leaves room for it
        t.Uncount("k");
        Assert.Null(TryAsSoonAsAllowed(t, 1));
        Assert.Equal(TimeSpan.FromSeconds(1), TryAsSoonAsAllowed(t, 1));
        Assert.Null(t.Wait("other"));
    }

    [Fact]
    public void A_bucket_gives_its_burst_then_one_token_per_period_and_never_more_than_the_burst()
    {
        var t = new RateThrottle(new RateSettings(10, TimeSpan.FromSeconds(20)), () => now);
        for (int i = 0; i < 10; i++) Assert.Null(t.Take("k"));
        Assert.Equal(TimeSpan.FromSeconds(20), t.Take("k"));
        now += 5_000;
        Assert.Equal(TimeSpan.FromSeconds(15), t.Take("k"));
        now += 15_000;
        Assert.Null(t.Take("k"));
        Assert.NotNull(t.Take("k"));
        Assert.Null(t.Take("another client"));

        // A day is worth 4,320 tokens at one per 20 s, yet the bucket holds 10, so 10 of the 20
        // takes pass.
        now += (long)TimeSpan.FromDays(1).TotalMilliseconds;
        Assert.Equal(10, Enumerable.Range(0, 20).Count(_ => t.Take("k") is null));
    }
}
