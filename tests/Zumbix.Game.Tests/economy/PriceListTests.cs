using Zumbix.Game.Core;
using Zumbix.Game.Economy;

namespace Zumbix.Game.Tests.Economy;

/// <summary>A price list from the cloud: a bad price takes its booster off sale, it never makes it free.</summary>
public sealed class PriceListTests
{
    [Theory]
    [InlineData("60", 60)]
    [InlineData("0", 0)]
    [InlineData("-60", null)]
    [InlineData("sixty", null)]
    [InlineData("6.5", null)]
    [InlineData(null, null)]
    [InlineData("99999999999", null)]
    public void A_price_is_a_whole_number_of_gold_or_the_booster_is_not_on_sale(string? text, int? price)
    {
        var map = GoldObserver.BuildPriceList([new("bomb", text), new("shuffle", "50"), new("rocket", "5")]);
        Assert.Equal(price, map.TryGetValue(Booster.Bomb, out var p) ? p : null);
        Assert.Equal(50, map[Booster.Shuffle]);
        Assert.Equal(price == null ? 1 : 2, map.Count);
    }
}
