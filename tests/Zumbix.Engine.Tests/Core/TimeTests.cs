/*
 * Checks the static Time values against a clock that the tests move by hand through h. Steps of a
 * known length make the expected sums exact, apart from float rounding. The tests cover scaling,
 * the cap on long frames, the values left after the host is disposed, and the clock's refusal of
 * negative steps.
 */
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Core;

public sealed class TimeTests : EngineTest
{
    [Fact]
    public void Frames_advance_scaled_and_unscaled_time_from_the_clock()
    {
        h.Step(2, 0.05f);
        Time.timeScale = 0.5f;
        h.Step(2, 0.05f);
        Assert.Equal(4, Time.frameCount);
        Assert.Equal(0.025f, Time.deltaTime, 5);
        Assert.Equal(0.05f, Time.unscaledDeltaTime, 5);
        // Two full frames and two at half speed: 2 × 0.05 + 2 × 0.025 = 0.15, while unscaled time
        // counts 4 × 0.05 = 0.2.
        Assert.Equal(0.15, Time.timeAsDouble, 5);
        Assert.Equal(0.2, Time.unscaledTimeAsDouble, 5);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f)]
    public void Time_scale_is_never_negative(float set, float expected)
    {
        Time.timeScale = set;
        Assert.Equal(expected, Time.timeScale);
    }

    [Fact]
    public void A_stall_advances_the_game_by_at_most_the_longest_frame()
    {
        h.Step(1, 3f);
        Assert.Equal(FrameTime.MaxDelta, Time.deltaTime, 5);
        // The cap holds for unscaled time too, so a stall of 3 s is not made up there either.
        Assert.Equal(FrameTime.MaxDelta, Time.unscaledTime, 5);
    }

    [Fact]
    public void Time_reads_idle_values_without_a_host()
    {
        h.Step(3);
        // Three frames have run by now, so the zeros below show that disposal clears the values.
        h.Dispose();
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0f, Time.deltaTime);
    }

    [Fact]
    public void The_manual_clock_refuses_to_go_back()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => h.clock.Advance(-0.1));
    }
}
