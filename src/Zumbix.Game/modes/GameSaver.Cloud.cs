using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>Puts a new classic high score on the cloud leaderboard of its difficulty (retried while it fails).</summary>
public sealed partial class GameSaver
{
    partial void UploadHighScore(int score)
    {
        var login = LoginManager.instance;
        var db = GameContext.current.cloud?.Database;
        if (login?.user == null || db == null) return;
        var d = GameDifficulty.instance?.difficulty ?? difficulty;
        var entry = new LeaderBoard(login.user.userID, login.localUser.displayName, score, DateTime.UtcNow) { game = GameRandom.Proof() };
        // the login manager outlives this scene, so a failed upload is tried again after the game is left
        login.UploadRecord(CloudPaths.BoardEntry(CloudPaths.ClassicBoard(d), login.user.userID), SaveJson.Serialize(entry),
            $"{d} high score {score}");
    }
}
