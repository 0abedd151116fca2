using System.Globalization;
using Zumbix.Cloud.Database;

namespace Zumbix.Game.Modes;

/// <summary>A classic leaderboard entry, stored under the board and the user id.</summary>
public sealed class LeaderBoard
{
    /// <summary>The player's user id.</summary>
    public string? userID;
    /// <summary>When the score was made: UTC date and time in the general date-and-time form.</summary>
    public string? scoreTime;
    /// <summary>The player's display name; null when the player has none.</summary>
    public string? displayName;
    /// <summary>The classic score.</summary>
    public int scoreValue;
    /// <summary>The game that made the score (seed and drops), for a cloud that replays it; absent when unrecorded.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public Core.GameProof? game;

    /// <summary>An empty entry.</summary>
    public LeaderBoard() { }

    /// <summary>An entry for a score made at scoreTimeUtc.</summary>
    public LeaderBoard(string userID, string? displayName, int scoreValue, DateTime scoreTimeUtc)
    {
        this.userID = userID;
        this.displayName = displayName;
        this.scoreValue = scoreValue;
        scoreTime = scoreTimeUtc.ToUniversalTime().ToString("G", CultureInfo.CurrentCulture);
    }

    /// <summary>Reads an entry; a missing member reads as 0 or none.</summary>
    public static LeaderBoard Read(DataSnapshot entry) => new()
    {
        userID = entry.GetString("userID"),
        scoreTime = entry.GetString("scoreTime"),
        displayName = entry.GetString("displayName"),
        scoreValue = entry.GetInt32("scoreValue"),
    };

    /// <summary>
    /// When the score was made, or null when the text cannot be read. The writer's culture is not
    /// stored, so this reader's own form is tried first, then the invariant and the US forms.
    /// </summary>
    public DateTime? ScoreTimeUtc()
    {
        if (string.IsNullOrWhiteSpace(scoreTime)) return null;
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture, UsCulture })
            if (DateTime.TryParse(scoreTime, culture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
                return t;
        return null;
    }

    private static readonly CultureInfo UsCulture = CultureInfo.GetCultureInfo("en-US");
}
