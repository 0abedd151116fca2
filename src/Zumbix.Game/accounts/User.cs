using System.Text.Json.Serialization;
using Zumbix.Game.Core;

namespace Zumbix.Game.Accounts;

/// <summary>The local user record: classic scores and achievements per difficulty, daily scores, used offers.</summary>
public sealed class User
{
    /// <summary>The account's user id.</summary>
    public string? userID;
    /// <summary>The player's display name.</summary>
    public string? displayName;
    /// <summary>The account's e-mail; null for an anonymous account.</summary>
    public string? email;
    /// <summary>Best classic score per difficulty.</summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<Difficulty, int> highScore = NewHighScores();
    /// <summary>Combo sizes achieved in classic play per difficulty, in the order achieved.</summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<Difficulty, List<int>> achievements = new Dictionary<Difficulty, List<int>>();
    /// <summary>Best score per difficulty in mode Modern.</summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<Difficulty, int> modernHighScore = new Dictionary<Difficulty, int>();
    /// <summary>Achievements per difficulty in mode Modern.</summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<Difficulty, List<int>> modernAchievements = new Dictionary<Difficulty, List<int>>();
    /// <summary>Best completed score per daily puzzle, keyed by its day number.</summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<int, int> todayScore = new Dictionary<int, int>();
    /// <summary>Offers already used, by offer name.</summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<string, bool> offers = new Dictionary<string, bool>();
    /// <summary>
    /// When each classic combo size was first achieved, per difficulty: milliseconds since 1970 UTC.
    /// Older records lack it; their badges are earned without a date.
    /// </summary>
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public Dictionary<Difficulty, Dictionary<int, long>> achievedAt = new Dictionary<Difficulty, Dictionary<int, long>>();

    // The file this record was read through, so a new achievement is recorded there. Not stored.
    private LocalUserFile? owner;

    /// <summary>A new record: high scores 0 for every difficulty, every other map empty.</summary>
    public User() { }

    private static Dictionary<Difficulty, int> NewHighScores() =>
        new Dictionary<Difficulty, int> { [Difficulty.Easy] = 0, [Difficulty.Normal] = 0, [Difficulty.Hard] = 0 };

    internal void SetOwner(LocalUserFile file) => owner = file;

    /// <summary>True, and recorded, when this combo size is new for the mode (Classic or Modern) and difficulty.</summary>
    public bool IsNewAchivement(GameMode gameMode, Difficulty difficulty, int achievement)
    {
        var map = AchievementsOf(gameMode);
        if (map == null) return false;
        if (map.TryGetValue(difficulty, out var list) && list.Contains(achievement)) return false;
        if (owner != null) owner.UpdateAchievements(gameMode, difficulty, achievement);
        else RecordAchievement(gameMode, difficulty, achievement, Core.Helpers.CurrentTimeInMilliSeconds());
        return true;
    }

    /// <summary>True when the day has no stored score or a lower one.</summary>
    public bool BetterTodayScore(int day, int score) => !todayScore.TryGetValue(day, out int stored) || stored < score;

    /// <summary>The high-score map of a mode: Classic or Modern; null for any other.</summary>
    public Dictionary<Difficulty, int>? HighScoresOf(GameMode gameMode) => gameMode switch
    {
        GameMode.Classic => highScore,
        GameMode.Modern => modernHighScore,
        _ => null,
    };

    /// <summary>The achievement map of a mode: Classic or Modern; null for any other.</summary>
    public Dictionary<Difficulty, List<int>>? AchievementsOf(GameMode gameMode) => gameMode switch
    {
        GameMode.Classic => achievements,
        GameMode.Modern => modernAchievements,
        _ => null,
    };

    internal void RecordHighScore(GameMode gameMode, Difficulty difficulty, int bestScore)
    {
        var map = HighScoresOf(gameMode);
        if (map == null) return;
        map[difficulty] = map.TryGetValue(difficulty, out int stored) ? Math.Max(stored, bestScore) : bestScore;
    }

    internal void RecordAchievement(GameMode gameMode, Difficulty difficulty, int achieved, long? atMs = null)
    {
        var map = AchievementsOf(gameMode);
        if (map == null) return;
        if (!map.TryGetValue(difficulty, out var list)) map[difficulty] = new List<int> { achieved };
        else if (!list.Contains(achieved)) list.Add(achieved);
        else return;
        if (gameMode != GameMode.Classic || atMs == null) return;
        if (!achievedAt.TryGetValue(difficulty, out var dates)) achievedAt[difficulty] = dates = new Dictionary<int, long>();
        dates.TryAdd(achieved, atMs.Value);
    }

    /// <summary>When the classic combo size was first achieved on the difficulty; null when it was not, or before dates were kept.</summary>
    public DateTimeOffset? AchievedOn(Difficulty difficulty, int achievement) =>
        achievedAt.TryGetValue(difficulty, out var dates) && dates.TryGetValue(achievement, out var ms) && ms > 0
            ? DateTimeOffset.FromUnixTimeMilliseconds(Math.Min(ms, DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()))
            : null;

    /// <summary>
    /// Repairs what a parsed file may leave inconsistent: absent maps come back as defaults, entries
    /// for difficulties the game does not know and absent lists are dropped.
    /// </summary>
    internal void Normalize()
    {
        highScore = Known(highScore) ?? NewHighScores();
        modernHighScore = Known(modernHighScore) ?? new Dictionary<Difficulty, int>();
        achievements = KnownLists(achievements);
        modernAchievements = KnownLists(modernAchievements);
        achievedAt ??= new Dictionary<Difficulty, Dictionary<int, long>>();
        foreach (var d in achievedAt.Where(e => !Enum.IsDefined(e.Key) || e.Value == null).Select(e => e.Key).ToList()) achievedAt.Remove(d);
        todayScore ??= new Dictionary<int, int>();
        offers ??= new Dictionary<string, bool>();
    }

    private static Dictionary<Difficulty, int>? Known(Dictionary<Difficulty, int>? map)
    {
        if (map == null) return null;
        foreach (var d in map.Keys.Where(d => !Enum.IsDefined(d)).ToList()) map.Remove(d);
        return map;
    }

    private static Dictionary<Difficulty, List<int>> KnownLists(Dictionary<Difficulty, List<int>>? map)
    {
        if (map == null) return new Dictionary<Difficulty, List<int>>();
        foreach (var d in map.Where(e => !Enum.IsDefined(e.Key) || e.Value == null).Select(e => e.Key).ToList()) map.Remove(d);
        return map;
    }
}
