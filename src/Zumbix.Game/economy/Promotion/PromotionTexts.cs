using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>The new text keys of the promotion views, with their English texts (also "open" of the ads).</summary>
public static class PromotionTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        ("otherAppsTitle", "More from the makers of Zumbix"),
        ("noPromotions", "No other games to show right now."),
        ("siblingTwelveTiles", "Slide the tiles, make twelve"),
        ("siblingSumletSprint", "Race the clock to 12"),
    };

    public static void AddDefaults()
    {
        TextDefaults.AddMissing(Keys);
        Zumbix.Game.Economy.Ads.AdsTexts.AddDefaults();
    }
}
