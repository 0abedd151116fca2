namespace Zumbix.Game.Modes;

/// <summary>The player's adventure progress ("/playerData.prg"): the best result of every completed level.</summary>
public sealed class PlayerData
{
    // written empty: the progress belongs to the device, not to an account
    public string userID = "";
    public string displayName = "";
    /// <summary>Experience per completed level, keyed by the local date and time of the completion.</summary>
    public Dictionary<string, int> experience = new();
    /// <summary>Per level number, the recorded result with the highest score.</summary>
    public Dictionary<int, LevelGame> progress = new();
    /// <summary>The highest adventure level ever completed; 0 when none.</summary>
    public int highestLevelCompleted;

    /// <summary>Stars earned on a level; 0 when it was never completed.</summary>
    public int StarsOf(int levelNumber) => progress.TryGetValue(levelNumber, out var g) && g.completed ? g.achievedStarCount : 0;
}

/// <summary>One level's recorded result.</summary>
public sealed class LevelGame
{
    public int levelNumber;
    public int score;
    /// <summary>0 to 3.</summary>
    public int achievedStarCount;
    public bool completed;

    public LevelGame() { }

    public LevelGame(int levelNumber, int score, int achievedStarCount, bool completed)
    {
        this.levelNumber = levelNumber;
        this.score = score;
        this.achievedStarCount = achievedStarCount;
        this.completed = completed;
    }
}
