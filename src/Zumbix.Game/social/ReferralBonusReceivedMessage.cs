using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>The message that a friend joined: names the friend once the name is read; the amount is not shown.</summary>
public sealed class ReferralBonusReceivedMessage : Component
{
    public string joinedName = "";
    public bool joinedNameReceived;
    public Label? nameLabel;

    public void SetMessageForReceivedCoins(string? invitedID, int amount)
    {
        var db = GameContext.current.cloud?.Database;
        if (string.IsNullOrEmpty(invitedID) || db == null) return;
        db.GetReference(CloudPaths.UserInfoDisplayName(invitedID)).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (t.FailureReason() != null) { Log.Warning("cannot get sender name"); return; }
            // an absent name keeps the label's own text
            if (t.Result.ValueText is not { } name) return;
            joinedName = name;
            Log.Info("name received for sender" + joinedName);
            joinedNameReceived = true;
        });
    }

    protected override void Update()
    {
        if (!joinedNameReceived) return;
        joinedNameReceived = false;
        if (nameLabel != null)
        {
            // the template's text came from a key that would write itself back
            var key = nameLabel.gameObject.GetComponent<TextKey>();
            if (key != null) key.key = null;
            nameLabel.text = joinedName;
        }
    }

    public void HidePanel()
    {
        var p = GetComponent<PanelDisplayControl>();
        if (p != null) p.Hide(); else Destroy(gameObject);
    }
}
