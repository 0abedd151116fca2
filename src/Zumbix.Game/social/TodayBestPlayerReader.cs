using Zumbix.Cloud.Database;

namespace Zumbix.Game.Social;

/// <summary>Reads the entries of a day's best-player list back.</summary>
public static class TodayBestPlayerReader
{
    /// <summary>Reads an entry; a missing member reads as 0, false or none.</summary>
    public static TodayBestPlayer Read(DataSnapshot entry) => new()
    {
        score = entry.GetInt32("score"),
        achievedStarCount = entry.GetInt32("achievedStarCount"),
        completed = entry.GetBoolean("completed"),
        displayName = entry.GetString("displayName"),
        userID = entry.GetString("userID"),
    };
}
