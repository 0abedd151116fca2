using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>The adventure progress file ("/playerData.prg"): read by the map, the completion panel and the profile, written on completion.</summary>
public static class PlayerDataFile
{
    public static string PathFor(string dataFolder) => dataFolder + Parameters.playerDataFileName;

    /// <summary>
    /// The progress in the data folder: empty when the file is missing; empty, with a log line (and the
    /// file kept aside as ".bad", so the next completion does not bury it), when it is not a progress
    /// record. Entries out of range are dropped one by one, each with a log line.
    /// </summary>
    public static PlayerData Read(string dataFolder) => Read(dataFolder, out _);

    /// <summary>As <see cref="Read(string)"/>; <paramref name="readable"/> is false when the file exists but is not a progress record.</summary>
    public static PlayerData Read(string dataFolder, out bool readable)
    {
        readable = true;
        var path = PathFor(dataFolder);
        var text = SaveFiles.ReadAllText(path, out var readError);
        if (text == null)
        {
            if (!File.Exists(path)) return new PlayerData();
            readable = false;
            Log.Warning("progress file " + path + " cannot be read: " + readError);
            return new PlayerData();
        }
        if (!SaveJson.TryDeserialize(text, out PlayerData? data, out var error))
        {
            readable = false;
            Log.Warning("progress file " + path + " is not a progress record: " + error);
            KeepAside(path, text);
            return new PlayerData();
        }
        return Validate(data, path);
    }

    /// <summary>Writes the whole record behind the frame, atomically; logs "SaveLevelProgress".</summary>
    public static bool Write(string dataFolder, PlayerData data)
    {
        Log.Info("SaveLevelProgress");
        var path = PathFor(dataFolder);
        void Failed(string why) => Log.Warning("progress file " + path + " not written: " + why);
        if (SaveFiles.WriteBehind(path, SaveJson.Serialize(data), Failed, out var error)) return true;
        Failed(error);
        return false;
    }

    private static PlayerData Validate(PlayerData data, string path)
    {
        void Skip(string what) => Log.Warning("progress file " + path + ": skipped " + what);
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        data.userID ??= "";
        data.displayName ??= "";
        var progress = new Dictionary<int, LevelGame>();
        foreach (var (n, g) in data.progress ?? new())
        {
            if (g == null || n <= 0 || n >= Level.firstDayNumber || g.score < 0 || g.achievedStarCount is < 0 or > 3)
            {
                Skip("the result of level " + N(n));
                continue;
            }
            g.levelNumber = n;
            progress[n] = g;
        }
        data.progress = progress;
        var experience = new Dictionary<string, int>();
        foreach (var (k, v) in data.experience ?? new())
        {
            if (v < 0) Skip("experience " + N(v) + " of " + k);
            else experience[k] = v;
        }
        data.experience = experience;
        if (data.highestLevelCompleted is < 0 or >= Level.firstDayNumber)
        {
            Skip("highestLevelCompleted " + N(data.highestLevelCompleted));
            data.highestLevelCompleted = progress.Count == 0 ? 0 : progress.Keys.Where(k => progress[k].completed).DefaultIfEmpty(0).Max();
        }
        return data;
    }

    private static void KeepAside(string path, string text)
    {
        if (!SaveFiles.WriteAllTextAtomic(path + ".bad", text, out var error))
            Log.Warning("progress file " + path + " could not be kept aside: " + error);
    }
}
