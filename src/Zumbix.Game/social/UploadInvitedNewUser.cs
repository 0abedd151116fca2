/*
 * Takes the inviter ID held by ReferralManager at Start and writes one referral record to the
 * cloud database, under a path made from the inviter's and the local user's IDs. The held ID
 * doubles as the pending mark: it is blanked only after a successful write, so a missing user, no
 * open cloud or a failed write leaves it for a later Start.
 */
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>Writes the referral of the invited player when it starts after a link named an inviter.</summary>
public sealed class UploadInvitedNewUser : Component
{
    protected override void Start()
    {
        var id = ReferralManager.instance?.inviterID;
        if (string.IsNullOrEmpty(id)) return;
        Log.Info("inviterID found" + id);
        UploadReferralInfo(id);
    }

    public void UploadReferralInfo(string inviterID)
    {
        Log.Info("UploadReferralInfo  ...  " + inviterID);
        var user = LoginManager.instance?.localUser;
        var db = GameContext.current.cloud?.Database;
        // A null userID also covers a missing LoginManager or local user, so user can be
        // dereferenced below.
        if (user?.userID == null || db == null)
        {
            Log.Warning("the referral waits: nobody is signed in");
            return;
        }
        var record = new InvitedFriendJoined
        {
            inviterID = inviterID,
            invitedID = user.userID,
            invitedDisplayName = user.displayName,
            timeStamp = Helpers.CurrentTimeInMilliSeconds(),
            receiverSeen = false,
            amount = 0,
        };
        db.GetReference(CloudPaths.ReferralEntry(inviterID, user.userID)).SetRawJsonValueAsync(record.ToJson()).ThenOnFrame(this, t =>
        {
            if (t.FailureReason() is { } why)
            {
                // kept: the next start of this component in the run tries again
                Log.Warning("referral upload failed: " + why);
                return;
            }
            var manager = ReferralManager.instance;
            // The manager may hold another inviter's ID by the time the write completes; comparing
            // first keeps that one pending.
            if (manager != null && manager.inviterID == inviterID) manager.inviterID = "";
            Log.Info("referral uploaded and the key deleted");
        });
    }
}
