using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy;

/// <summary>The gold observer's cloud side: the total's listener, the price list, ledger writes.</summary>
public sealed partial class GoldObserver
{
    private IDatabaseReference? totalRef;
    private EventHandler<ValueChangedEventArgs>? totalHandler;
    private string? listeningFor;
    private bool following;
    private long lastChargeMs;

    partial void CurrentUserIdPartial(ref string? id) => id = GameContext.current.cloud?.Auth.CurrentUser?.UserId;

    partial void StartListeningPartial(string? userId)
    {
        var db = GameContext.current.cloud?.Database;
        if (db == null || userId == null) return;
        listeningFor = userId;
        following = true;
        frameHost = host;
        totalRef = db.GetReference(CloudPaths.GoldTotal(userId));
        totalHandler = (_, e) => OnTotalChanged(userId, e);
        totalRef.ValueChanged += totalHandler;
    }

    partial void StopListeningPartial()
    {
        if (totalRef != null && totalHandler != null) totalRef.ValueChanged -= totalHandler;
        totalRef = null;
        totalHandler = null;
        listeningFor = null;
    }

    // an account switch in the profile keeps this scene: follow the new player's gold, never show the last one's
    protected override void Update()
    {
        if (!following) return;
        var id = CurrentUserId();
        if (id == listeningFor) return;
        StopListening();
        goldTotal = 0;
        totalReceived = false;
        goldCountUpdateEvent?.Invoke(0);
        if (id != null) StartListening(id);
    }

    private EngineHost? frameHost;

    // the cloud's event thread: only hand the value over to the frame
    private void OnTotalChanged(string userId, ValueChangedEventArgs e)
    {
        var error = e.Error?.Message;
        var v = e.Snapshot?.Int32Value;
        frameHost?.Schedule(() =>
        {
            if (gameObject.destroyed || userId != listeningFor) return;
            if (error != null) { Log.Warning("gold total listener: " + error); return; }
            if (v is int total) ReceiveTotal(total);
        });
    }

    partial void GetPriceListPartial()
    {
        var db = GameContext.current.cloud?.Database;
        if (db == null) return;
        db.GetReference(CloudPaths.PriceList).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully || t.Result == null)
            {
                Log.Info("error getting price list");
                return;
            }
            var map = BuildPriceList(t.Result.Children.Select(c => new KeyValuePair<string?, string?>(c.Key, c.ValueText)));
            SetPriceList(map);
        });
    }

    partial void WriteChargePartial(Booster booster, int price, Action<string?> settled)
    {
        var id = listeningFor ?? GameContext.current.cloud?.Auth.CurrentUser?.UserId;
        var db = GameContext.current.cloud?.Database;
        if (db == null || id == null)
        {
            settled(db == null ? "no cloud" : "nobody is signed in");
            return;
        }
        var entry = new Dictionary<string, object>
        {
            ["type"] = booster.ToString(),
            ["timeStamp"] = Zumbix.Cloud.Database.ServerValue.Timestamp,
            ["amount"] = -price,
        };
        // a key of its own for every charge: two in one millisecond (a double click) would otherwise be
        // one ledger entry written twice, one price for two boosters
        var ms = Math.Max(Helpers.CurrentTimeInMilliSeconds(), lastChargeMs + 1);
        lastChargeMs = ms;
        db.GetReference(CloudPaths.GoldCharge(id, ms, booster)).SetValueAsync(entry)
            // the buyer hears the outcome even when this observer has gone with its scene meanwhile
            .ThenOnFrame(gameObject.host, t => settled(t.FailureReason()));
    }
}
