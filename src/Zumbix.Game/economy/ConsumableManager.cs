using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy;

/// <summary>Carries the stocks: Bomb first, Magic second.</summary>
public sealed class BoosterCountEvent : GameEvent<int, int> { }

/// <summary>One entry of a player's booster list: a signed change to a stock and why it happened.</summary>
public sealed class BoosterAction
{
    public int booster;
    public string? timeStamp;
    public int count;
    public string? remarks;

    public BoosterAction() { }

    public BoosterAction(int booster, string? timeStamp, int count, string? remarks)
    {
        this.booster = booster;
        this.timeStamp = timeStamp;
        this.count = count;
        this.remarks = remarks;
    }

    /// <summary>The entry as the cloud stores it, members in their fixed order.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("booster", booster);
            w.WriteString("timeStamp", timeStamp);
            w.WriteNumber("count", count);
            w.WriteString("remarks", remarks);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads an entry from its members' text. Null, with the reason, when its count is missing or not
    /// a 32-bit integer: such an entry must not move a stock. A missing or unreadable "booster" is 0.
    /// </summary>
    public static BoosterAction? Read(DataSnapshot entry, out string? why)
    {
        var countText = entry.Child("count").ValueText;
        if (countText == null)
        {
            why = "it has no count";
            return null;
        }
        if (!TryInt(countText, out var count))
        {
            why = $"its count \"{countText}\" is not a whole number";
            return null;
        }
        why = null;
        TryInt(entry.Child("booster").ValueText, out var kind);
        return new BoosterAction(kind, entry.Child("timeStamp").ValueText, count, entry.Child("remarks").ValueText);
    }

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}

/// <summary>
/// The signed-in player's Bomb and Magic stocks. The cloud keeps no number, only an append-only list
/// of signed actions per kind; a stock is the sum of its list. A use writes one more entry and moves
/// the local stock at once; the list is read again only for the next player signed in.
/// </summary>
public sealed class ConsumableManager : Component
{
    public const string PromotionKey = "0";
    public const int PromotionCount = 3;

    /// <summary>The one ConsumableManager of the calling frame thread's game, or null.</summary>
    public static ConsumableManager? instance
    {
        get => HostServices.OfCurrent<ConsumableManager>();
        private set => HostServices.SetOnCurrent(value);
    }

    public BoosterCountEvent? boosterCountEvent;
    public int bombBoosterCount;
    public int magicBoosterCount;
    /// <summary>Set on the frame thread when a read has finished; the next frame parses and clears it.</summary>
    public bool boosterDataRecieved;
    /// <summary>The last list read successfully for the current player; null until then.</summary>
    public DataSnapshot? boosterData;
    public Dictionary<string, BoosterAction>? bombActions;
    public Dictionary<string, BoosterAction>? magicActions;

    // the player whose list this is; a read finishing for anyone else is dropped
    private string? readFor;
    // from the first sign-in on, each change of player is followed
    private bool following;
    private bool promotionSettled;

    /// <summary>The live inventory, made (and kept across scenes) when there is none yet.</summary>
    public static ConsumableManager Ensure() => instance ?? new GameObject("ConsumableManager").AddComponent<ConsumableManager>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
        boosterCountEvent ??= new BoosterCountEvent();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start() => StartCoroutine(WaitForUser());

    private static string? CurrentUserId() => GameContext.current.cloud?.Auth.CurrentUser?.UserId;

    private IEnumerator WaitForUser()
    {
        while (CurrentUserId() == null) yield return null;
        Log.Info("getting booster data.........................");
        GetBoosterData();
        following = true;
    }

    protected override void Update()
    {
        // an account switch in the profile keeps this manager: never show or spend one player's stock as another's
        if (following && CurrentUserId() != readFor)
        {
            readFor = null;
            boosterData = null;
            boosterDataRecieved = false;
            promotionSettled = false;
            bombBoosterCount = magicBoosterCount = 0;
            boosterCountEvent?.Invoke(0, 0);
            if (CurrentUserId() != null)
            {
                Log.Info("getting booster data.........................");
                GetBoosterData();
            }
        }
        if (!boosterDataRecieved) return;
        boosterDataRecieved = false;
        ParseBoosterData();
        // a new account has no promotion entry yet; an old one has both
        if (boosterData != null) GiveBoosterPromotion();
    }

    /// <summary>Starts one read of the current player's list; the next frame after it finishes parses it.</summary>
    public void GetBoosterData()
    {
        boosterDataRecieved = false;
        var id = CurrentUserId();
        var db = GameContext.current.cloud?.Database;
        if (id == null || db == null) return;
        readFor = id;
        db.GetReference(CloudPaths.UserBoosters(id)).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (id != readFor) return;
            if (!t.IsCompletedSuccessfully || t.Result == null)
            {
                Log.Info("An error occured getting boosters");
                if (t.FailureReason() is { } why) Log.Warning("booster list: " + why);
            }
            else
            {
                Log.Info("Received booster data ");
                boosterData = t.Result;
            }
            boosterDataRecieved = true;
        });
    }

    /// <summary>Sums both stocks again from the last list read and announces them.</summary>
    public void ParseBoosterData()
    {
        var data = boosterData;
        if (data == null) return;
        Log.Info("Parsing booster data.............");
        bombBoosterCount = magicBoosterCount = 0;
        bombActions = new Dictionary<string, BoosterAction>(StringComparer.Ordinal);
        magicActions = new Dictionary<string, BoosterAction>(StringComparer.Ordinal);
        foreach (var kind in data.Children)
        {
            switch (kind.Key)
            {
                case nameof(Booster.Bomb): bombBoosterCount = ReadKind(kind, bombActions); break;
                case nameof(Booster.Magic): magicBoosterCount = ReadKind(kind, magicActions); break;
                default:
                    // the other known kinds are paid in gold and keep no stock
                    if (!Enum.GetNames<Booster>().Contains(kind.Key))
                        Log.Warning($"skipped booster entries of the unknown kind \"{kind.Key}\"");
                    break;
            }
        }
        boosterCountEvent?.Invoke(bombBoosterCount, magicBoosterCount);
    }

    private static int ReadKind(DataSnapshot kind, Dictionary<string, BoosterAction> actions)
    {
        long sum = 0;
        foreach (var entry in kind.Children)
        {
            var key = entry.Key ?? "";
            var action = BoosterAction.Read(entry, out var why);
            if (action == null)
            {
                Log.Warning($"skipped booster entry {kind.Key}/{key}: {why}");
                continue;
            }
            // keyed by the entry's own key: it is always there and unique within its kind
            actions[key] = action;
            sum += action.count;
        }
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>Records one action: writes its entry (not awaited) and moves the local stock at once.</summary>
    public void BoosterUpdate(Booster booster, int count, string timeStamp, string remarks)
    {
        var action = new BoosterAction((int)booster, timeStamp, count, remarks);
        var id = CurrentUserId();
        var db = GameContext.current.cloud?.Database;
        if (id != null && db != null)
        {
            db.GetReference(CloudPaths.BoosterEntry(id, booster, timeStamp)).SetRawJsonValueAsync(action.ToJson())
                .ThenOnFrame(gameObject.host, t =>
                {
                    if (t.FailureReason() is { } why) Log.Warning($"booster entry {booster}/{timeStamp} was not written: {why}");
                });
        }
        if (booster == Booster.Magic) magicBoosterCount += count;
        else if (booster == Booster.Bomb) bombBoosterCount += count;
        Log.Info("BoosterUpdate");
        boosterCountEvent?.Invoke(bombBoosterCount, magicBoosterCount);
    }

    /// <summary>Records a use of the booster a piece stands for (Bomb, Magic12); other pieces do nothing.</summary>
    public void BoosterUsed(PieceColor pieceColor, int count)
    {
        Booster booster;
        if (pieceColor == PieceColor.Bomb) booster = Booster.Bomb;
        else if (pieceColor == PieceColor.Magic12) booster = Booster.Magic;
        else return;
        BoosterUpdate(booster, count, Helpers.CurrentTimeInMilliSeconds().ToString(CultureInfo.InvariantCulture), "boosterUsed");
    }

    /// <summary>
    /// Grants a new account its starting stock of 3 Magic and 3 Bomb, once: only after its list has
    /// been read, and only the kinds whose list has no promotion entry yet. Later calls write nothing.
    /// </summary>
    public void GiveBoosterPromotion()
    {
        if (boosterData == null || readFor == null || promotionSettled) return;
        promotionSettled = true;
        if (magicActions?.ContainsKey(PromotionKey) != true)
            BoosterUpdate(Booster.Magic, PromotionCount, PromotionKey, "initialPromotion");
        if (bombActions?.ContainsKey(PromotionKey) != true)
            BoosterUpdate(Booster.Bomb, PromotionCount, PromotionKey, "initialPromotion");
    }
}
