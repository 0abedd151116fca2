using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Game.Accounts;

namespace Zumbix.Game.Shell.Rating;

/// <summary>
/// A button for reviewing the installed version for a gold bonus: a press writes the review record
/// and opens the store page. Once the back end has paid the bonus for this version the button is
/// unusable.
/// </summary>
public sealed class RateButton : Component
{
    public const int ReviewAmount = 100;

    public Button? button;
    /// <summary>The review-bonus entry listened to, once there is a signed-in user and a cloud.</summary>
    public IDatabaseReference? reference;
    private bool paid;
    private EngineHost? frameHost;
    private bool shownPaid;

    private static string Version => GameContext.current.platform?.version ?? "";
    private static string? UserId => LoginManager.instance?.localUser?.userID;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnEnable()
    {
        Log.Info("current version is " + CloudPaths.AppVersionKey(Version));
        Listen();
    }

    protected override void OnDisable() => StopListening();

    protected override void Update()
    {
        // the cloud and the account may arrive after the button
        if (reference == null) Listen();
        if (paid && !shownPaid)
        {
            shownPaid = true;
            Log.Info("app is already rated for this version");
            if (button != null) button.interactable = false;
        }
    }

    private void Listen()
    {
        var db = GameContext.current.cloud?.Database;
        var user = UserId;
        if (db == null || string.IsNullOrEmpty(user) || reference != null) return;
        frameHost = gameObject.host;
        reference = db.GetReference(CloudPaths.ReviewBonusEntry(user, Version));
        reference.ValueChanged += BonusChanged;
    }

    private void StopListening()
    {
        if (reference == null) return;
        reference.ValueChanged -= BonusChanged;
        reference = null;
    }

    // the cloud's event thread: the value is read here, everything else happens on the frame
    private void BonusChanged(object? sender, ValueChangedEventArgs e)
    {
        var error = e.Error?.Message;
        var isPaid = e.Snapshot is { Exists: true } s && s.GetInt32("amount") > 0;
        frameHost?.Schedule(() =>
        {
            if (!gameObject.alive) return;
            if (error != null) Log.Warning("review bonus entry cannot be read: " + error);
            else if (isPaid) paid = true;
        });
    }

    /// <summary>Writes the review record of this version (not waited for) and opens the store page.</summary>
    public void RateThisVersion()
    {
        var db = GameContext.current.cloud?.Database;
        var user = UserId;
        if (db == null || string.IsNullOrEmpty(user)) Log.Warning("no signed-in user: the review is not recorded");
        else
        {
            var key = CloudPaths.AppVersionKey(Version);
            var record = new Dictionary<string, object>
            {
                ["type"] = "reviewBonus",
                ["reviewVersion"] = key,
                ["amount"] = ReviewAmount,
            };
            db.GetReference(CloudPaths.UserReview(user, Version)).SetValueAsync(record).ThenOnFrame(gameObject.host, t =>
            {
                if (t.FailureReason() is { } why) Log.Warning("review record was not written: " + why);
            });
        }
        StoreSettings.OpenStorePage();
    }

    /// <summary>Opens the store page only.</summary>
    public void RateAndroid() => StoreSettings.OpenStorePage();
}
