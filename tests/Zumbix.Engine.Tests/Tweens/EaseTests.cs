using Zumbix.Engine;

namespace Zumbix.Engine.Tests.Tweening;

public sealed class EaseTests
{
    public static TheoryData<Ease> All()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Every_ease_starts_at_0_ends_at_1_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(Easing.Evaluate(ease, 0f), Easing.Evaluate(ease, -3f));
        Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 7f));
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Every_ease_is_a_pure_function_without_jumps(Ease ease)
    {
        var previous = Easing.Evaluate(ease, 0);
        for (var i = 1; i <= 1000; i++)
        {
            var t = i / 1000f;
            var v = Easing.Evaluate(ease, t);
            Assert.Equal(v, Easing.Evaluate(ease, t));
            Assert.True(float.IsFinite(v));
            Assert.True(MathF.Abs(v - previous) < 0.08f, $"{ease} jumps near {t}");
            previous = v;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Eases_have_their_textbook_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.InBack, 0.2f, false)]
    [InlineData(Ease.OutBack, 0.8f, true)]
    [InlineData(Ease.OutElastic, 0.1f, true)]
    public void Back_and_elastic_eases_overshoot(Ease ease, float t, bool above)
    {
        var v = Easing.Evaluate(ease, t);
        Assert.True(above ? v > 1 : v < 0, $"{ease}({t}) = {v}");
    }

    [Fact]
    public void The_flash_ease_flickers_on_the_way_to_the_end()
    {
        var falls = 0;
        var previous = 0f;
        for (var i = 1; i <= 100; i++)
        {
            var v = Easing.Evaluate(Ease.Flash, i / 100f);
            if (v < previous) falls++;
            previous = v;
        }
        Assert.True(falls > 0);
    }
}
