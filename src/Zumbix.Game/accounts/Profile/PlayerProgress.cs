using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Accounts.Profile;

/// <summary>What the profile shows of the adventure progress file "/playerData.prg": the highest level completed.</summary>
public static class PlayerProgress
{
    // Only the member the profile shows; the rest of the record is skipped when parsing.
    private sealed class Head
    {
        public int highestLevelCompleted { get; set; }
    }

    /// <summary>
    /// The highest adventure level completed, read from the progress file in the data folder: 0
    /// when the file is missing (no level played yet), and 0 with a log line when it is not a
    /// progress record.
    /// </summary>
    public static int HighestLevelCompleted(string dataFolder)
    {
        var path = dataFolder + Parameters.playerDataFileName;
        if (!File.Exists(path)) return 0;
        var text = SaveFiles.ReadAllText(path, out var readError);
        if (text == null)
        {
            Log.Warning("progress file " + path + " cannot be read, the profile shows level 0: " + readError);
            return 0;
        }
        if (!SaveJson.TryDeserialize(text, out Head? head, out var error))
        {
            Log.Warning("progress file " + path + " is not a progress record, the profile shows level 0: " + error);
            return 0;
        }
        return Math.Max(0, head.highestLevelCompleted);
    }
}
