/*
 * Checks how groups are dealt: the shape, the values and the special kind of each item. Values are
 * drawn from 1 up to a bound, and a square whose four sides all exceed 12 must not be dealt. A
 * special kind comes from one draw that is compared with bands laid end to end, one band for each
 * ratio, while a list of boosters already dealt closes the band of a used bomb or magic. Fixed
 * seeds make the random tests repeatable.
 */
namespace Zumbix.Rules.Tests;

public class DealRulesTests
{
    [Theory]
    [InlineData("8 5 8 5", true)]
    [InlineData("8 5 8 4", false)]
    [InlineData("6 6 6 6", false)]
    [InlineData("7 6 7 6", true)]
    [InlineData("13 0 12 0", false)]
    [InlineData("13 0 13 0", true)]
    [InlineData("9 9 9", false)]
    [InlineData("", false)]
    [InlineData("2147483647 2147483647 2147483647 2147483647", true)]
    public void A_square_is_dead_when_all_four_sides_exceed_12(string values, bool dead)
    {
        // The values run around the square, so the sides are neighbouring pairs including last
        // with first. For 8 5 8 4 they are 13, 13, 12 and 12, which is not dead. Fewer than four
        // values are never dead, and the huge values must not overflow into a small sum.
        var v = values.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        Assert.Equal(dead, DealRules.deadPiece(v));
    }

    [Theory]
    [InlineData(Difficulty.Easy, 6)]
    [InlineData(Difficulty.Normal, 7)]
    [InlineData(Difficulty.Hard, 8)]
    public void Dealt_values_run_from_1_to_the_difficulty_bound_and_squares_are_never_dead(Difficulty d, int top)
    {
        var rng = new RandomSource(17);
        var seen = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            var values = DealRules.GenerateValues(4, RuleParameters.MaxValue(d), rng);
            Assert.Equal(4, values.Count);
            Assert.False(DealRules.deadPiece(values), string.Join(",", values));
            seen.UnionWith(values);
        }
        // Comparing the whole sorted set catches a value outside the range as well as one that
        // never turned up, so the bound itself must be dealt too.
        Assert.Equal(Enumerable.Range(1, top), seen.OrderBy(v => v));
    }

    [Fact]
    public void An_absurd_bound_still_deals_a_live_square_and_says_it_fell_back()
    {
        // With such a bound nearly every random square has all sides above 12, so drawing again
        // cannot be relied on to end in a live one.
        var values = DealRules.GenerateValues(4, int.MaxValue, new RandomSource(1));
        Assert.False(DealRules.deadPiece(values));
        Assert.All(values, v => Assert.True(v >= 1));

        Span<int> square = stackalloc int[4];
        // The span form returns false when it had to fall back, and the values then stay below
        // safeMaxValue. With the Hard bound it returns true.
        Assert.False(DealRules.GenerateValues(square, int.MaxValue, new RandomSource(1)));
        Assert.All(square.ToArray(), v => Assert.InRange(v, 1, DealRules.safeMaxValue - 1));
        Assert.True(DealRules.GenerateValues(square, RuleParameters.MaxValue(Difficulty.Hard), new RandomSource(1)));
    }

    [Fact]
    public void Shapes_are_drawn_from_all_ten()
    {
        // 2000 draws make it practically certain that each of the shapes 0 to 9 appears, and the
        // fixed seed keeps the outcome the same on each run.
        var rng = new RandomSource(3);
        var seen = Enumerable.Range(0, 2000).Select(_ => DealRules.DrawShape(rng)).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 10), seen.OrderBy(s => s));
    }

    // Ratios: unknown, toggle, orange, green, bomb, magic.
    [Theory]
    [InlineData("0.3 0.3 0 0 0 0", "", 0.45f, DeckPieceType.Toggling)]
    [InlineData("0.3 0.3 0 0 0 0", "", 0.7f, DeckPieceType.Red)]
    [InlineData("0.3 0.3 0 0 0 0", "", 0.0f, DeckPieceType.Unknown)]
    [InlineData("0.3 0.3 0 0 0 0", "", 0.6f, DeckPieceType.Red)]
    [InlineData("0 0 0 0 1 0", "", 0.5f, DeckPieceType.Bomb)]
    [InlineData("0 0 0 0 1 0", "", 1.0f, DeckPieceType.Red)]
    [InlineData("0 0 0 0 1 0", "Bomb", 0.5f, DeckPieceType.Red)]
    [InlineData("0 0 0.2 0 0.2 0.2", "Bomb", 0.3f, DeckPieceType.Magic12)]
    [InlineData("0 0 0.2 0 0.2 0.2", "", 0.3f, DeckPieceType.Bomb)]
    [InlineData("0 0 0.2 0 0.2 0.2", "Magic", 0.5f, DeckPieceType.Red)]
    [InlineData("0 0 0 0.5 0 0.5", "Bomb", 0.75f, DeckPieceType.Magic12)]
    [InlineData("0 0.1 0 0.1 0 0", "", 0.15f, DeckPieceType.Green)]
    [InlineData("0.8 0.8 0 0 0 0", "", 1.0f, DeckPieceType.Toggling)]
    [InlineData("-0.5 0.5 0 0 0 0", "", 0.25f, DeckPieceType.Toggling)]
    public void The_special_kind_draw_walks_its_bands_in_order(string ratios, string dealt, float r, DeckPieceType expected)
    {
        // Parsing with the invariant culture keeps "0.3" readable on a machine whose decimal sign
        // is a comma.
        var q = ratios.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var special = dealt.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Booster>).ToList();
        // A used booster has no band, and the later bands move down. With orange, bomb and magic
        // at 0.2 each, a draw of 0.3 falls in the bomb band from 0.2 to 0.4; once a bomb is dealt,
        // magic has that place. A negative ratio counts as 0.
        var bands = DealRules.Bands(q[0], q[1], q[2], q[3], q[4], q[5], special);
        // A band includes its lower end but not its upper one: with two bands of 0.3, a draw of
        // 0.6 is already Red. Ratios adding up to more than 1 are not scaled down.
        Assert.Equal(expected, DealRules.KindForDraw(bands, r));
    }

    [Fact]
    public void No_ratio_means_Red_without_using_a_draw()
    {
        var used = new RandomSource(8);
        var untouched = new RandomSource(8);
        Assert.Equal(DeckPieceType.Red, DealRules.GetDeckPieceType(0, 0, 0, 0, 0, 0, new List<Booster>(), used));
        // Both sources have the same seed, so equal next numbers prove that no draw was spent. A
        // spent draw would shift everything dealt later from that seed.
        Assert.Equal(untouched.Range(0, 1000), used.Range(0, 1000));
    }

    [Fact]
    public void A_square_with_bomb_ratio_1_deals_one_bomb_then_red()
    {
        var rng = new RandomSource(21);
        var special = new List<Booster>();
        var kinds = new List<DeckPieceType>();
        for (int i = 0; i < 4; i++)
        {
            var kind = DealRules.GetDeckPieceType(0, 0, 0, 0, 1f, 0, special, rng);
            // The list carries the bomb over to the next call, where its band is closed and no
            // ratio is left, so the other three items are Red.
            if (kind == DeckPieceType.Bomb) special.Add(Booster.Bomb);
            if (kind == DeckPieceType.Magic12) special.Add(Booster.Magic);
            kinds.Add(kind);
        }
        Assert.Equal(new[] { DeckPieceType.Bomb, DeckPieceType.Red, DeckPieceType.Red, DeckPieceType.Red }, kinds);
    }
}
