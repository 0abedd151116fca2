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

    /// <summary>The record as the list stores it: members in field order, an absent name as null.</summary>
    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["score"] = score, ["achievedStarCount"] = achievedStarCount, ["completed"] = completed,
        ["displayName"] = displayName, ["userID"] = userID,
    });
}
