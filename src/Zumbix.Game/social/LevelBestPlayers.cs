using Zumbix.Cloud.Database;

namespace Zumbix.Game.Social;

/// <summary>A player's entry on a level's best-player list.</summary>
public sealed class LevelBestPlayers
{
    public int scoreInt;
    public int achievedStarCount;
    public bool completed;
    public string? displayName;
    public string? userID;
    /// <summary>The game that made the score, for a cloud that replays it; none when unrecorded.</summary>
    public Core.GameProof? game;

    /// <summary>Reads an entry; a missing member reads as 0, false or none.</summary>
    public static LevelBestPlayers Read(DataSnapshot entry) => new()
    {
        scoreInt = entry.GetInt32("scoreInt"),
        // stored as text ("2"); the integer helper reads it through its text form
        achievedStarCount = entry.GetInt32("achievedStarCount"),
        completed = entry.GetBoolean("completed"),
        displayName = entry.GetString("displayName"),
        userID = entry.GetString("userID"),
    };

    /// <summary>The entry as the level completion stores it: the star count as a decimal string, an absent name left out.</summary>
    public Dictionary<string, object> ToMap()
    {
        var map = new Dictionary<string, object>
        {
            ["scoreInt"] = scoreInt,
            ["achievedStarCount"] = achievedStarCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["completed"] = completed,
        };
        if (displayName != null) map["displayName"] = displayName;
        if (userID != null) map["userID"] = userID;
        if (game != null) map["game"] = new Dictionary<string, object> { ["seed"] = game.seed, ["drops"] = game.drops };
        return map;
    }
}
