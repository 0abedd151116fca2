using System.Text.Json;

namespace Zumbix.Game.Social;

/// <summary>A player's entry on a day's best-player list.</summary>
public sealed class TodayBestPlayer
{
    public int score;
    public int achievedStarCount;
    public bool completed;
    public string? displayName;
    public string? userID;
    /// <summary>The game that made the score, for a cloud that replays it; none when unrecorded.</summary>
    public Core.GameProof? game;

    /// <summary>The record as the list stores it: members in field order, an absent name as null, an absent game left out.</summary>
    public string ToJson()
    {
        var map = new Dictionary<string, object?>
        {
            ["score"] = score, ["achievedStarCount"] = achievedStarCount, ["completed"] = completed,
            ["displayName"] = displayName, ["userID"] = userID,
        };
        if (game != null) map["game"] = new Dictionary<string, object> { ["seed"] = game.seed, ["drops"] = game.drops };
        return JsonSerializer.Serialize(map);
    }
}
