namespace Zumbix.Game.Shell.Rating;

/// <summary>Text keys of the rating panel and the rating button with their English texts.</summary>
public static class RatingTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        ("rateTitle", "Enjoying Zumbix?"),
        ("rateText", "A rating in the store helps other players find the game. It only takes a moment."),
        ("rateNow", "Rate now"),
        ("rateLater", "Later"),
        ("rateForBonus", "Rate this version: +100 gold"),
    };
}
