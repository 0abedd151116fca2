using System.Globalization;
using System.Text.Json;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts;

/// <summary>A finished classic game whose completion record has not reached the cloud yet.</summary>
public sealed class PendingClassicGame
{
    /// <summary>The player it was finished by; null when nobody was signed in (the next one to sign in gets it).</summary>
    public string? userID;
    public Difficulty difficulty;
    public long gameId;
    public int score;
    /// <summary>The gold the panel showed; the back end pays by its own reckoning of the score.</summary>
    public int gold;
    /// <summary>The game that made the score, for a cloud that replays it before paying; absent when unrecorded.</summary>
    public GameProof? game;
}

/// <summary>
/// Finished classic games are paid by the cloud's back end from their completion record. The record
/// waits in the preferences until the cloud has it (or refused it, which is what a record written
/// before a kill gets), so closing the game right after game over neither loses nor doubles the gold.
/// </summary>
public sealed partial class LoginManager
{
    /// <summary>Preferences key of the completion records still to be written.</summary>
    public const string PendingGamesKey = "pendingClassicGames";

    public void FinishedClassicGame(Difficulty difficulty, long gameId, int score, int gold)
    {
        var pending = PendingGames();
        if (pending.Any(p => p.gameId == gameId && p.difficulty == difficulty)) return;
        pending.Add(new PendingClassicGame { userID = user?.userID, difficulty = difficulty, gameId = gameId, score = score, gold = gold, game = GameRandom.Proof() });
        StorePending(pending);
        SendPendingGames();
    }

    /// <summary>The completion records not yet written, as kept in the preferences.</summary>
    public List<PendingClassicGame> PendingGames()
    {
        var text = GameContext.current.platform?.store.GetString(PendingGamesKey, "") ?? "";
        if (text.Length == 0) return new List<PendingClassicGame>();
        if (SaveJson.TryDeserialize<List<PendingClassicGame>>(text, out var list, out var error)) return list;
        Log.Warning("the finished games waiting for the cloud could not be read: " + error);
        return new List<PendingClassicGame>();
    }

    private static void StorePending(List<PendingClassicGame> pending)
    {
        var store = GameContext.current.platform?.store;
        if (store == null) return;
        if (pending.Count == 0) store.DeleteKey(PendingGamesKey);
        else store.SetString(PendingGamesKey, SaveJson.Serialize(pending));
        store.Save();
    }

    /// <summary>Writes every waiting completion record of the signed-in player (retried while it fails).</summary>
    private void SendPendingGames()
    {
        if (user?.userID is not { } uid) return;
        foreach (var p in PendingGames())
        {
            if (p.userID != null && p.userID != uid) continue;
            var path = CloudPaths.CompletedClassic(uid, p.difficulty, p.gameId);
            var json = "{\"timeStamp\":{\".sv\":\"timestamp\"},\"amount\":" + p.gold.ToString(CultureInfo.InvariantCulture)
                + ",\"difficulty\":\"" + p.difficulty + "\",\"score\":" + p.score.ToString(CultureInfo.InvariantCulture)
                + (p.game is { } g ? ",\"game\":{\"seed\":" + g.seed.ToString(CultureInfo.InvariantCulture) + ",\"drops\":" + JsonSerializer.Serialize(g.drops) + "}" : "")
                + "}";
            var (difficulty, gameId) = (p.difficulty, p.gameId);
            UploadRecord(path, json, $"{p.difficulty} game {p.gameId} of {p.score} points", settled: () =>
            {
                var left = PendingGames();
                left.RemoveAll(q => q.difficulty == difficulty && q.gameId == gameId);
                StorePending(left);
            });
        }
    }
}
