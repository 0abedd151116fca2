using Zumbix.Game.Modes;

namespace Zumbix.Game.Accounts.Profile;

/// <summary>What the profile shows of the adventure progress: the highest level completed.</summary>
public static class PlayerProgress
{
    /// <summary>The highest adventure level completed; 0 when the progress file is missing or unreadable.</summary>
    public static int HighestLevelCompleted(string dataFolder) => PlayerDataFile.Read(dataFolder).highestLevelCompleted;
}
