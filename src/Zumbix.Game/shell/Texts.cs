namespace Zumbix.Game.Shell;

/// <summary>
/// The texts the player reads, by key. Holds the English texts; the language resource replaces
/// the table when it is loaded.
/// </summary>
public static class Texts
{
    private static Dictionary<string, string> table = new()
    {
        ["easy"] = "Easy",
        ["normal"] = "Normal",
        ["hard"] = "Hard",
        ["classic"] = "Classic",
        ["chooseDifficulty"] = "Choose a difficulty",
        ["easyInfo"] = "Numbers 1 to 6",
        ["normalInfo"] = "Numbers 1 to 7",
        ["hardInfo"] = "Numbers 1 to 8",
        ["score"] = "SCORE",
        ["best"] = "BEST",
        ["gameOver"] = "Game Over",
        ["newHighScore"] = "New high score!",
        ["goldEarned"] = "Gold earned",
        ["playAgain"] = "Play again",
        ["menu"] = "Menu",
        ["share"] = "Share",
        ["secondChanceTitle"] = "Out of room!",
        ["secondChanceText"] = "Get a bomb, a magic piece and a shuffle to keep playing?",
        ["yes"] = "Yes",
        ["noThanks"] = "No, thanks",
        ["notEnoughGold"] = "Not enough gold",
        ["notEnoughGoldText"] = "You need more gold for this.",
        ["ok"] = "OK",
        ["newAchievement"] = "New achievement!",
        ["myAchievements"] = "My achievements",
        ["comboOf"] = "Combo of {0} in one drop",
        ["close"] = "Close",
        ["restart"] = "Restart",
        ["tagline"] = "Make rows and columns of 12",
        ["shareText"] = "I'm playing Zumbix",
        ["screenshotSaved"] = "Screenshot saved",
        ["levels"] = "Levels",
        ["loading"] = "Loading…",
        ["cloudUnavailable"] = "The game data could not be opened.",
        ["retry"] = "Try again",
        ["today"] = "Today",
    };

    public static string Get(string key) => key != null && table.TryGetValue(key, out var s) ? s : key ?? "";

    public static string Format(string key, params object[] args) => string.Format(Get(key), args);

    /// <summary>Installs the texts of a language (missing keys keep their English text).</summary>
    public static void Install(IReadOnlyDictionary<string, string> texts)
    {
        var merged = new Dictionary<string, string>(table);
        foreach (var kv in texts) merged[kv.Key] = kv.Value;
        table = merged;
    }
}
