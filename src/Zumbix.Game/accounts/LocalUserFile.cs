using System.Text.Json;
using System.Text.Json.Nodes;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Accounts;

/// <summary>The signed-in account as the local record needs it.</summary>
public sealed record AccountInfo(string userID, string? displayName, string? email);

/// <summary>
/// The local user record's file "/localUser.user" in the data folder and its update operations.
/// Every update starts by reading the file, so it works on the file's current content.
/// </summary>
public sealed class LocalUserFile
{
    private readonly Func<AccountInfo?> account;
    private User? current;

    /// <summary>The record of the data folder; account gives the signed-in account, or null when none.</summary>
    public LocalUserFile(string dataFolder, Func<AccountInfo?>? account)
    {
        path = dataFolder + Parameters.localUserFileName;
        this.account = account ?? (() => null);
    }

    /// <summary>The file's full path.</summary>
    public string path { get; }

    /// <summary>The current record; read from the file on first use, so it is never an unread default that a save would write over the file.</summary>
    public User localUser
    {
        get
        {
            return current ?? GetLocalUser();
        }
    }

    /// <summary>(Re)reads the file into localUser; a missing, unreadable or hostile file gives a new record built from the account. Saves it.</summary>
    public User GetLocalUser()
    {
        var acc = account();
        var user = new User();
        string? text = SaveFiles.ReadAllText(path);
        bool parsed = false;
        if (text != null)
        {
            Log.Info("dataAsJson " + LogForm(text));
            if (SaveJson.TryDeserialize(text, out User? read, out string? error))
            {
                read.Normalize();
                user = read;
                parsed = true;
            }
            else Log.Warning("local user " + path + " is not a record, starting a new one: " + error);
        }
        if (!parsed)
        {
            user.displayName = acc?.displayName;
            user.userID = acc?.userID;
        }
        user.email = acc?.email;
        user.SetOwner(this);
        current = user;
        SaveLocalUser();
        Log.Info("local user is " + LogForm(SaveJson.Serialize(current)));
        return current;
    }

    /// <summary>
    /// Hands localUser to the write-behind queue as the whole file (atomic on disk); logs "File couldn't be
    /// saved" when it cannot be stored, at once or when the disk write fails.
    /// </summary>
    public bool SaveLocalUser()
    {
        string json = SaveJson.Serialize(localUser);
        void Failed(string error)
        {
            Log.Info("File couldn't be saved");
            Log.Warning("local user " + path + ": " + error);
        }
        bool saved = true;
        if (!SaveFiles.WriteBehind(path, json, Failed, out string? error))
        {
            saved = false;
            Failed(error);
        }
        Log.Info("saved local user is " + LogForm(json));
        return saved;
    }

    /// <summary>Fields of the record that say who the player is; the log never shows them.</summary>
    internal static readonly string[] personalFields = { nameof(User.email), nameof(User.displayName) };

    /// <summary>The record as the log shows it: its JSON without the personal fields; a text that is not a record shows only its size.</summary>
    internal static string LogForm(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is JsonObject o)
            {
                foreach (var field in personalFields) o.Remove(field);
                return o.ToJsonString();
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException) { }
        return "(" + json.Length + " characters, not a record)";
    }

    /// <summary>Keeps the higher best score of the difficulty for Classic or Modern (other modes change nothing), then saves.</summary>
    public void UpdateHighScore(GameMode gameMode, Difficulty difficulty, int bestScore)
    {
        GetLocalUser().RecordHighScore(gameMode, difficulty, bestScore);
        SaveLocalUser();
    }

    /// <summary>Records a combo size once per difficulty for Classic or Modern, then saves.</summary>
    public void UpdateAchievements(GameMode gameMode, Difficulty difficulty, int achieved)
    {
        GetLocalUser().RecordAchievement(gameMode, difficulty, achieved, Helpers.CurrentTimeInMilliSeconds());
        SaveLocalUser();
    }

    /// <summary>Stores a daily puzzle's score when it beats the stored one, then saves.</summary>
    public void SaveTodayScore(int day, int score)
    {
        var user = GetLocalUser();
        if (!user.BetterTodayScore(day, score)) return;
        user.todayScore[day] = score;
        SaveLocalUser();
    }

    /// <summary>True when the offer was marked used.</summary>
    public bool IsOfferUsed(string? name) => name != null && localUser.offers.TryGetValue(name, out bool used) && used;

    /// <summary>Marks the offer used and saves.</summary>
    public void OfferUsed(string? name)
    {
        if (name == null) return;
        localUser.offers[name] = true;
        SaveLocalUser();
    }
}
