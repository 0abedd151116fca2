using System.Collections;
using System.Collections.Concurrent;
using Zumbix.Cloud.Links;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>
/// Hears of the links that opened the game once an account is signed in, and keeps the inviter
/// they name for the run (<see cref="inviterID"/>) until <see cref="UploadInvitedNewUser"/> has
/// written the referral. A link that is not a usable invitation is explained and nothing is kept.
/// </summary>
public sealed class ReferralManager : Component
{
    public const string InviterKey = "inviterID";

    public static ReferralManager? instance
    {
        get => HostServices.OfCurrent<ReferralManager>();
        private set => HostServices.SetOnCurrent(value);
    }

    /// <summary>The pending inviter id: set from a received link, emptied once the referral is uploaded.</summary>
    public string inviterID = "";

    private IShortLinks? listening;
    // filled on the cloud's worker, read on the frame
    private readonly ConcurrentQueue<Uri> received = new();

    public static ReferralManager Ensure() => instance ?? new GameObject("ReferralManager").AddComponent<ReferralManager>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => StartCoroutine(ListenOnceSignedIn());

    private IEnumerator ListenOnceSignedIn()
    {
        while (SignedInUserId() == null || GameContext.current.cloud == null) yield return null;
        try { listening = GameContext.current.cloud!.ShortLinks; }
        catch (NotSupportedException)
        {
            Log.Info("this cloud has no short links: no invitation can open the game");
            yield break;
        }
        listening.LinkReceived += Heard;
    }

    private void Heard(object? sender, LinkReceivedEventArgs e) => received.Enqueue(e.Link);

    protected override void Update()
    {
        while (received.TryDequeue(out var link)) Receive(link.OriginalString);
    }

    protected override void OnDestroy()
    {
        if (listening != null) listening.LinkReceived -= Heard;
        listening = null;
        if (instance == this) instance = null;
    }

    /// <summary>A link the player pasted: handed to the short-link service as if it had opened the game.</summary>
    public void OpenLink(string? text)
    {
        var link = (text ?? "").Trim();
        if (link.Length == 0) return;
        if (!Uri.TryCreate(link, UriKind.Absolute, out _)) { Explain("invitationDamaged"); return; }
        if (GameContext.current.cloud == null) { Log.Warning("a pasted link waits for nothing: the cloud is not open"); return; }
        GameContext.current.cloud.ShortLinks.ReportOpenedLink(link);
    }

    /// <summary>One received link, on the frame thread.</summary>
    public void Receive(string text)
    {
        Log.Info(text);
        var parts = text.Split('?');
        for (var i = 0; i < parts.Length; i++) Log.Info($"s {i.ToString(System.Globalization.CultureInfo.InvariantCulture)}  {parts[i]}");
        var (kind, id) = ReferralLink.Read(text);
        switch (kind)
        {
            case ReferralLinkKind.Ignored: return;
            case ReferralLinkKind.UnknownShortLink: Explain("invitationNotFound"); return;
            case ReferralLinkKind.OtherApp: Explain("invitationNotOurs"); return;
            case ReferralLinkKind.Malformed: Explain("invitationDamaged"); return;
        }
        if (id == SignedInUserId()) { Explain("invitationOwn"); return; }
        CheckInviter(id!);
    }

    // an inviter who has no public name is no player (never was, or was removed): nothing is kept
    private void CheckInviter(string id)
    {
        var db = GameContext.current.cloud?.Database;
        if (db == null) { Accept(id); return; }
        db.GetReference(CloudPaths.UserInfoDisplayName(id)).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (t.FailureReason() is { } why)
            {
                // whether the inviter counts is the back end's to decide once it can be reached
                Log.Warning("the inviter could not be looked up: " + why);
                Accept(id);
            }
            else if (!t.Result.Exists)
            {
                Log.Info($"the link names no known player ({id}); nothing kept");
                Explain("inviterUnknown");
            }
            else Accept(id);
        });
    }

    private void Accept(string id)
    {
        var store = GameContext.current.platform?.store;
        if (store != null)
        {
            store.SetString(InviterKey, id);
            store.Save();
        }
        Log.Info("the saved inviterID is " + id);
        inviterID = id;
        // the referral is written as soon as possible, not at the next visit of the menu
        gameObject.AddComponent<UploadInvitedNewUser>();
    }

    private static string? SignedInUserId() => LoginManager.instance?.currentAccount?.UserId;

    private static void Explain(string key)
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas == null) { Log.Warning("no screen to explain a link on: " + key); return; }
        InviteTemplates.Notice(key).Instantiate(canvas.transform);
    }
}
