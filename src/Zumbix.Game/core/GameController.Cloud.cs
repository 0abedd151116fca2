/*
 * Reads the signed-in user's classic score for the current difficulty from the cloud and, once the
 * reply arrives on the frame thread, merges it into the best score, the dashboard and the local
 * user's record.
 */
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Core;

/// <summary>The classic controller's cloud side: a higher best score kept in the cloud is taken over.</summary>
public sealed partial class GameController
{
    partial void RequestCloudBestScore()
    {
        var login = LoginManager.instance;
        var db = GameContext.current.cloud?.Database;
        // Without a user or a database, the best score already read from the local user stands.
        if (login?.user == null || db == null) return;
        var path = CloudPaths.BoardEntryScore(CloudPaths.ClassicBoard(difficulty), login.user.userID);
        db.GetReference(path).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully) { Log.Info("task faulted...................."); return; }
            var snapshot = t.Result;
            if (snapshot == null || !snapshot.Exists) return;
            if (!int.TryParse(snapshot.ValueText, out var cloudScore)) return;
            ApplyCloudBestScore(cloudScore);
        });
    }

    private void ApplyCloudBestScore(int cloudScore)
    {
        // Play may have raised highScore while the request ran, so the larger wins: 300 here
        // against 250 in the cloud stays 300.
        highScore = Math.Max(highScore, cloudScore);
        dashboard?.InitScore(ScoreType.Best, highScore);
        var login = LoginManager.instance;
        if (login == null) return;
        var u = login.GetLocalUser();
        u.highScore[difficulty] = highScore;
        login.SaveLocalUser();
    }
}
