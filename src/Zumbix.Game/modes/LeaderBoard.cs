using System.Globalization;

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
}
