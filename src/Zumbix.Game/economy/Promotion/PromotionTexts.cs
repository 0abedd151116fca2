using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>The text keys of the promotion views, with their English texts.</summary>
public static class PromotionTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        ("moreGames", "More games"),
        ("otherAppsTitle", "More from the makers of Zumbix"),
        ("noPromotions", "No other games to show right now."),
        ("open", "Open"),
        ("next", "Next"),
        ("siblingTwelveTiles", "Slide the tiles, make twelve"),
        ("siblingSumletSprint", "Race the clock to 12"),
    };

    public static void AddDefaults() => TextDefaults.AddMissing(Keys);
}
