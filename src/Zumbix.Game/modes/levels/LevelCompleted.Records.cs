using System.Globalization;
using System.Text.Json;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;
using Zumbix.Game.Social;

namespace Zumbix.Game.Modes;

/// <summary>The records an achieved level or daily puzzle leaves, on the device and in the cloud.</summary>
public sealed partial class LevelCompleted
{
    private void Record(Level level, int score, int xp)
    {
        if (level.levelNumber <= 0 || score < 0 || xp < 0)
        {
            Log.Warning($"level {level.levelNumber} with {score} points and {xp} experience is not recorded");
            return;
        }
        var login = LoginManager.instance;
        if (login?.user?.userID is { } uid)
        {
            var ms = Helpers.CurrentTimeInMilliSeconds();
            var json = "{\"timeStamp\":{\".sv\":\"timestamp\"},\"amount\":" + N(xp) + ",\"level\":" + N(level.levelNumber) + "}";
            login.UploadRecord(CloudPaths.CompletedLevel(uid, level.levelNumber, ms), json, $"level {level.levelNumber} completion");
        }
        var game = new LevelGame(level.levelNumber, score, achievedStarCount, true);
        if (level.levelNumber < Level.firstDayNumber) UpdateLevelProgress(game, xp);
        else UploadTodayProgress(game, xp);
    }

    /// <summary>
    /// The key of an experience entry: the local date and time in the player's form, with "/" and the
    /// other characters a cloud key may not hold turned into "-" (17.12.2018 reads 17-12-2018).
    /// </summary>
    public static string ExperienceKey() => CloudPaths.TodayExperienceKey(Helpers.utcNow().ToLocalTime());

    /// <summary>Adds this game to the progress file, keeping each level's best result, and uploads a new best.</summary>
    public void UpdateLevelProgress(LevelGame levelGame, int xp)
    {
        var folder = GameContext.current.persistentDataPath;
        playerData = PlayerDataFile.Read(folder);
        playerData.experience[ExperienceKey()] = xp;
        var better = !playerData.progress.TryGetValue(levelGame.levelNumber, out var stored)
            || !stored.completed || stored.score < levelGame.score;
        if (better)
        {
            playerData.progress[levelGame.levelNumber] = levelGame;
            UploadBestResult(levelGame);
        }
        if (levelGame.levelNumber > playerData.highestLevelCompleted) playerData.highestLevelCompleted = levelGame.levelNumber;
        PlayerDataFile.Write(folder, playerData);
    }

    private static void UploadBestResult(LevelGame g)
    {
        var login = LoginManager.instance;
        if (login?.user?.userID is not { } uid) return;
        var entry = new LevelBestPlayers
        {
            scoreInt = g.score, achievedStarCount = g.achievedStarCount, completed = true,
            displayName = login.localUser.displayName, userID = uid, game = GameRandom.Proof(),
        };
        login.UploadRecord(CloudPaths.LevelProgressEntry(g.levelNumber, uid), JsonSerializer.Serialize(entry.ToMap()),
            $"best result of level {g.levelNumber}");
    }

    /// <summary>Keeps the day's better score on the device and, signed in, its experience and best-player entry in the cloud.</summary>
    public void UploadTodayProgress(LevelGame levelGame, int xp)
    {
        var login = LoginManager.instance;
        if (login == null) return;
        var day = levelGame.levelNumber;
        var user = login.GetLocalUser();
        if (!user.BetterTodayScore(day, levelGame.score)) return;
        login.SaveTodayScore(day, levelGame.score);
        if (login.user?.userID is not { } uid) return;
        login.UploadRecord(CloudPaths.TodayExperienceEntry(uid, ExperienceKey()), N(xp), $"experience of day {day}");
        var entry = new TodayBestPlayer
        {
            score = levelGame.score, achievedStarCount = levelGame.achievedStarCount, completed = true,
            displayName = login.localUser.displayName, userID = uid, game = GameRandom.Proof(),
        };
        login.UploadRecord(CloudPaths.TodayProgressEntry(day, uid), entry.ToJson(), $"result of day {day}");
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
