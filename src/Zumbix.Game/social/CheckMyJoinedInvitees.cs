/*
 * Reads the player's referral notifications from the cloud once and turns the unseen ones into
 * messages on the canvas. Start launches a coroutine that waits for the sign-in and the cloud; its
 * callback fills joinedList and then raises listReceived. Update, idle until that flag is up, goes
 * through the entries in one frame and empties the list.
 */
using System.Collections;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>Shows one message per referral notification not yet seen, and marks each seen as it is shown.</summary>
public sealed class CheckMyJoinedInvitees : Component
{
    public readonly List<InvitedFriendJoined> joinedList = new();
    public bool listReceived;
    /// <summary>The message panel, carrying a <see cref="ReferralBonusReceivedMessage"/>.</summary>
    public Template? messagePanel;

    protected override void Start() => StartCoroutine(ReadOnceSignedIn());

    private IEnumerator ReadOnceSignedIn()
    {
        // Checked anew each frame, with no time limit; the assignment inside the condition keeps
        // the id that ended the wait.
        string? uid;
        while ((uid = LoginManager.instance?.currentAccount?.UserId) == null || GameContext.current.cloud == null) yield return null;
        GameContext.current.cloud!.Database.GetReference(CloudPaths.ReferralNotifications(uid)).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (t.FailureReason() != null)
            {
                Log.Warning("an error occured getting referral info");
                return;
            }
            // Without stored notifications the flag stays down, and Update has nothing to do.
            if (!t.Result.Exists) return;
            foreach (var child in t.Result.Children)
            {
                if (!child.Exists) continue;
                var entry = InvitedFriendJoined.ReadNotification(child);
                if (!entry.receiverSeen) joinedList.Add(entry);
            }
            listReceived = true;
        });
    }

    protected override void Update()
    {
        if (!listReceived) return;
        // Lowered before the work, so the list is handled once and not again on the next frame.
        listReceived = false;
        var canvas = GameObject.Find("Canvas");
        var uid = LoginManager.instance?.localUser.userID;
        var db = GameContext.current.cloud?.Database;
        foreach (var entry in joinedList)
        {
            if (canvas != null && messagePanel != null)
                messagePanel.Instantiate(canvas.transform).GetComponent<ReferralBonusReceivedMessage>()?.SetMessageForReceivedCoins(entry.invitedID, entry.amount);
            // The task is discarded, so the frame goes on without waiting for the write.
            if (uid != null && entry.invitedID != null && db != null)
                _ = db.GetReference(CloudPaths.ReferralSeen(uid, entry.invitedID)).SetValueAsync(true);
        }
        joinedList.Clear();
    }
}
