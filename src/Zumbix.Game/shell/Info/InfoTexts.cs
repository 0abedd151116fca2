/*
 * Pairs text keys with English wording in a fixed table, which PlayHowTo installs through
 * TextDefaults when it wakes.
 */
namespace Zumbix.Game.Shell.Info;

/// <summary>The new text keys of the info page and the how-to-play panel, with their English texts.</summary>
public static class InfoTexts
{
    /// <summary>
    /// Keep each key unique: AddMissing turns the pairs into a dictionary with ToDictionary, which
    /// throws on a repeated key.
    /// </summary>
    public static readonly (string key, string english)[] Keys =
    {
        ("sharePost", "Post"),
        ("ourGames", "Our games"),
        ("howToPlayText", "Drag the pieces from the bottom onto the board. When the numbers of a row or a column add up to exactly 12, the line clears and you score. Clear several lines with one drop for a combo. The game ends when no piece fits any more."),
        ("watchDemo", "Watch how it works"),
        ("demoDrag", "Drag a piece onto the board"),
        ("demoTwelve", "The line adds up to 12 and clears!"),
        ("demoColumn", "Columns count too"),
        ("demoEnd", "Keep clearing lines to score"),
    };

    /// <summary>
    /// Each call builds a fresh dictionary from the table and passes it to Texts.Install.
    /// </summary>
    public static void AddDefaults() => TextDefaults.AddMissing(Keys);
}
