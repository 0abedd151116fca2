namespace Zumbix.Game.Core;

/// <summary>The game's fixed values and the values that depend on the difficulty.</summary>
public static class Parameters
{
    /// <summary>The total that makes a line a Sumlet.</summary>
    public const int targetValue = RuleParameters.targetValue;
    /// <summary>The board is baseSize x baseSize cells.</summary>
    public const int baseSize = RuleParameters.baseSize;
    /// <summary>Number of deck slots the game-over test examines.</summary>
    public const int deckCount = RuleParameters.deckCount;
    /// <summary>Side of one board cell in layout units.</summary>
    public const float cellSize = 64.0f;
    /// <summary>Scale of pieces waiting in a deck slot.</summary>
    public const float deckScale = 0.8f;
    /// <summary>Flight time in seconds of a cleared piece from the farthest cell.</summary>
    public const float retirementTripTime = 0.8f;

    /// <summary>Combo sizes that count as achievements.</summary>
    public static readonly IReadOnlyList<int> achievements = Array.AsReadOnly(new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 });
    /// <summary>Multiples of a level's score target for its first, second and third star.</summary>
    public static readonly IReadOnlyList<float> scoreAchievementRatio = Array.AsReadOnly(new[] { 1.0f, 1.2f, 1.5f });

    /// <summary>Adventure progress file, relative to the data folder.</summary>
    public const string playerDataFileName = "/playerData.prg";
    /// <summary>First part of a saved level game's file name.</summary>
    public const string levelSaveGamePrefix = "/levelSaveGame";
    /// <summary>Extension of a saved level game's file name.</summary>
    public const string levelSaveGameExtension = ".lgm";
    /// <summary>The local user record's file, relative to the data folder.</summary>
    public const string localUserFileName = "/localUser.user";

    /// <summary>Saved level or daily game file name for a level number.</summary>
    public static string LevelSaveGameFileName(int levelNumber) =>
        levelSaveGamePrefix + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + levelSaveGameExtension;

    /// <summary>Exclusive upper bound of dealt classic values (7, 8, 9); unknown numbers answer like Normal.</summary>
    public static int MaxValue(Difficulty difficulty) => RuleParameters.MaxValue(difficulty);

    /// <summary>File name of the classic game in progress.</summary>
    public static string SavedGameFileNameNew(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "/NewSavedGameEasy.gameData",
        Difficulty.Hard => "/NewSavedGameHard.gameData",
        _ => "/NewSavedGame.gameData",
    };

    /// <summary>File name of the legacy classic game (read only).</summary>
    public static string SavedGameFileName(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "/MySavedGameEasy.gameData",
        Difficulty.Hard => "/MySavedGameHard.gameData",
        _ => "/MySavedGame.gameData",
    };

    /// <summary>Cloud node of the classic leaderboard.</summary>
    public static string LeaderboardName(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "leaderBoardEasy",
        Difficulty.Hard => "leaderBoardHard",
        _ => "leaderBoard",
    };

    /// <summary>First part of the game-over screenshot name.</summary>
    public static string ScreenshotName(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "screenshotEasy",
        Difficulty.Hard => "screenshotHard",
        _ => "screenshot",
    };

    /// <summary>Gold earned by a finished classic game: score^(1/ln 12) times 1, 2 or 3, truncated; 1 for an unknown difficulty.</summary>
    public static int CalculateClassicGold(Difficulty difficulty, int score) => GoldRules.ClassicGold(difficulty, score);
}
