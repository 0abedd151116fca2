using System.Collections;
using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Economy;

/// <summary>Carries a new gold total.</summary>
public sealed class GoldCountUpdateEvent : GameEvent<int> { }

/// <summary>One price as read from the cloud.</summary>
public sealed class PriceList
{
    public Booster booster;
    public int cost;
}

/// <summary>
/// Keeps the signed-in player's gold total (following the cloud), holds the price list and charges
/// the player: a charge writes a negative ledger entry and lowers the local total at once.
/// </summary>
public sealed partial class GoldObserver : Component
{
    /// <summary>The one GoldObserver of the calling frame thread's game, or null.</summary>
    public static GoldObserver? instance
    {
        get => HostServices.OfCurrent<GoldObserver>();
        private set => HostServices.SetOnCurrent(value);
    }
    public int goldTotal;
    // displays made before sign-in still have an event to listen to
    public GoldCountUpdateEvent goldCountUpdateEvent = new GoldCountUpdateEvent();
    /// <summary>Prices by booster; absent until the price list has been read.</summary>
    public Dictionary<Booster, int>? priceList;
    public bool priceListReceived;

    /// <summary>The price-list keys of the cloud, by booster.</summary>
    public static readonly IReadOnlyDictionary<string, Booster> priceKeys = new Dictionary<string, Booster>
    {
        ["bomb"] = Booster.Bomb, ["magic"] = Booster.Magic, ["rowCleaner"] = Booster.RowCleaner,
        ["colCleaner"] = Booster.ColCleaner, ["shuffle"] = Booster.Shuffle, ["rotation"] = Booster.Rotation,
        ["extraMove"] = Booster.ExtraMove, ["secondChance"] = Booster.SecondChance, ["hint"] = Booster.Hint,
    };

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void Start() => StartCoroutine(WaitForUser());

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        try { StopListening(); } catch { /* the listener may already be gone */ }
    }

    private IEnumerator WaitForUser()
    {
        while (CurrentUserId() == null) yield return null;
        GetPriceList();
        StartListening(CurrentUserId());
    }

    partial void CurrentUserIdPartial(ref string? id);
    partial void StartListeningPartial(string? userId);
    partial void StopListeningPartial();
    partial void GetPriceListPartial();
    partial void WriteChargePartial(Booster booster, int price, Action<string?> settled);

    private string? CurrentUserId() { string? id = null; CurrentUserIdPartial(ref id); return id; }
    private void StartListening(string? userId) => StartListeningPartial(userId);
    private void StopListening() => StopListeningPartial();

    /// <summary>Reads the price list once.</summary>
    public void GetPriceList() => GetPriceListPartial();

    /// <summary>
    /// Builds the price map from (key, value text) pairs. Unknown keys are left out; a price that is
    /// missing, not a whole number or negative is left out with a log line: that booster is not on sale
    /// rather than sold for nothing.
    /// </summary>
    public static Dictionary<Booster, int> BuildPriceList(IEnumerable<KeyValuePair<string?, string?>> children)
    {
        var map = new Dictionary<Booster, int>();
        foreach (var (key, text) in children)
        {
            if (key == null || !priceKeys.TryGetValue(key, out var b)) continue;
            if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var price) || price < 0)
            {
                Log.Warning("price list: skipped " + key + " = " + (text ?? "(no value)") + ": not a price");
                continue;
            }
            map[b] = price;
        }
        return map;
    }

    /// <summary>Publishes a complete price list (the map first, then the flag).</summary>
    public void SetPriceList(Dictionary<Booster, int> prices)
    {
        priceList = prices;
        priceListReceived = true;
    }

    public void ChangeGoldTotal(int amount)
    {
        goldTotal += amount;
        goldCountUpdateEvent?.Invoke(goldTotal);
    }

    /// <summary>
    /// Charges the player the booster's price: the local total drops at once and the ledger entry is
    /// written. <paramref name="settled"/> hears true once the cloud took the charge; on a refusal or a
    /// failure (or with no cloud or player to charge) the total is restored, the player is told, and it
    /// hears false, so the caller grants nothing. Without a price nothing is charged and it hears false.
    /// </summary>
    public void DoChargePlayer(Booster booster, Action<bool>? settled = null)
    {
        var prices = priceList;
        if (prices == null || !prices.TryGetValue(booster, out var price))
        {
            settled?.Invoke(false);
            return;
        }
        ChangeGoldTotal(-price);
        WriteChargePartial(booster, price, failure =>
        {
            if (failure == null) { settled?.Invoke(true); return; }
            Log.Warning($"gold charge for {booster} ({price}) was not taken: {failure}");
            if (!gameObject.destroyed) ChangeGoldTotal(price);
            ShowChargeFailed();
            settled?.Invoke(false);
        });
    }

    public void DoChargePlayer(PieceColor color, Action<bool>? settled = null)
    {
        if (BoosterOf(color) is { } booster) DoChargePlayer(booster, settled);
        else settled?.Invoke(false);
    }

    /// <summary>The booster a piece of the booster deck is sold as; null for pieces that are not sold.</summary>
    public static Booster? BoosterOf(PieceColor color) => color switch
    {
        PieceColor.Bomb => Booster.Bomb,
        PieceColor.Magic12 => Booster.Magic,
        PieceColor.RowCleaner => Booster.RowCleaner,
        PieceColor.ColCleaner => Booster.ColCleaner,
        PieceColor.Shuffle => Booster.Shuffle,
        _ => null,
    };

    private static void ShowChargeFailed()
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas != null) Shell.Scenes.PlayTemplates.ChargeFailed().Instantiate(canvas.transform);
    }

    /// <summary>A total reported by the cloud replaces the local one (frame thread).</summary>
    /// <summary>Whether the cloud has told the player's total yet (until then 0 means "not known").</summary>
    public bool totalReceived;

    public void ReceiveTotal(int total)
    {
        totalReceived = true;
        goldTotal = total;
        goldCountUpdateEvent?.Invoke(total);
        Log.Info("received updated gold count " + total);
    }
}
