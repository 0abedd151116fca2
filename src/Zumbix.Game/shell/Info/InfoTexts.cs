namespace Zumbix.Game.Shell.Info;

/// <summary>The text keys of the info page and the how-to-play panel, with their English texts.</summary>
public static class InfoTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        ("info", "Info"),
        ("recommend", "Tell your friends"),
        ("shareSocial", "Share"),
        ("sharePost", "Post"),
        ("shareEmail", "E-mail"),
        ("feedback", "Send feedback"),
        ("howToPlay", "How to play"),
        ("moreGames", "More games"),
        ("ourGames", "Our games"),
        ("privacyPolicy", "Privacy policy"),
        ("howToPlayText", "Drag the pieces from the bottom onto the board. When the numbers of a row or a column add up to exactly 12, the line clears and you score. Clear several lines with one drop for a combo. The game ends when no piece fits any more."),
        ("watchDemo", "Watch how it works"),
        ("demoDrag", "Drag a piece onto the board"),
        ("demoTwelve", "The line adds up to 12 and clears!"),
        ("demoColumn", "Columns count too"),
        ("demoEnd", "Keep clearing lines to score"),
        ("back", "Back"),
    };

    public static void AddDefaults() => TextDefaults.AddMissing(Keys);
}
