/*
 * Makes a short link that carries the player's user id and offers it for sharing; a second
 * component shares one general link. Whenever the object is enabled, GenerateLink switches the
 * send button off and requests a link, and the callback stores it, shows it and switches the
 * button on. An unset domain, a missing sign-in, a cancellation or an error ends in Failed, which
 * changes the label and leaves the button off. Invite sends theLinkToShare unchecked, so it relies
 * on that button state.
 */
using Zumbix.Cloud.Links;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>The player's personal invitation: a short link made each time the panel opens, shared by its button.</summary>
public sealed class DynamicLinkGenerator : Component
{
    public const string SocialTitle = "Zumbix";
    public const string SocialDescription = "Easy, yet challenging puzzle!";

    public string homePage => ReferralSettings.homePage;
    public string kDynamicLinksDomain => ReferralSettings.kDynamicLinksDomain;
    public string inviter = "";
    public string theLinkToShare = "";
    public Button? sendInvitationButton;
    public Label? linkLabel;

    protected override void OnEnable() => GenerateLink();

    public void GenerateLink()
    {
        // For the user id u42 this gives /?invitedby=u42; it is appended to homePage as it stands,
        // so the slash between them comes from here.
        inviter = "/?invitedby=" + (LoginManager.instance?.currentAccount?.UserId ?? "");
        if (sendInvitationButton != null) sendInvitationButton.interactable = false;
        Ui.SetKey(linkLabel, "inviteMaking");
        if (kDynamicLinksDomain == ReferralSettings.kInvalidDynamicLinksDomain)
        {
            Log.Warning("Link shortening will fail until the short-link domain is configured (Referral:LinksDomain)");
            Failed("the short-link domain is not configured");
            return;
        }
        var links = GameContext.current.cloud?.ShortLinks;
        if (links == null || LoginManager.instance?.currentAccount == null)
        {
            Failed("nobody is signed in");
            return;
        }
        // The Uri constructor throws on text that is not an absolute address, so homePage must
        // include its scheme.
        var request = new ShortLinkRequest
        {
            DeepLink = new Uri(homePage + inviter),
            DomainPrefix = kDynamicLinksDomain,
            AndroidPackageName = ReferralSettings.packageName,
            IosBundleId = ReferralSettings.packageName,
            IosAppStoreId = ReferralSettings.appStoreId,
            SocialTitle = SocialTitle,
            SocialDescription = SocialDescription,
        };
        links.BuildShortLinkAsync(request).ThenOnFrame(this, t =>
        {
            // Cancellation is sorted out before the failures: it is logged as information and
            // passes null, which spares the warning in Failed.
            if (t.IsCanceled) { Log.Info("Short link creation canceled"); Failed(null); return; }
            if (t.FailureReason() is { } why) { Failed(why); return; }
            var link = t.Result;
            Log.Info("Generated short link " + link.Link.AbsoluteUri);
            theLinkToShare = link.Link.AbsoluteUri;
            if (linkLabel != null)
            {
                var key = linkLabel.gameObject.GetComponent<TextKey>();
                // SetKey has tied the label to a text key; clearing it keeps a language change
                // from replacing the link. The next GenerateLink sets a key again.
                if (key != null) key.key = null;
                linkLabel.text = theLinkToShare;
            }
            Log.Info("AbsolutePath " + link.Link.AbsolutePath);
            Log.Info("AbsoluteUri " + link.Link.AbsoluteUri);
            if (sendInvitationButton != null) sendInvitationButton.interactable = true;
            // Warnings do not stop the sharing: they are only logged, with the button already on.
            if (link.Warnings.Count > 0)
            {
                Log.Info("Warnings:");
                foreach (var w in link.Warnings) Log.Info("  " + w);
            }
        });
    }

    private void Failed(string? why)
    {
        if (why != null) Log.Warning("Short link creation failed " + why);
        Ui.SetKey(linkLabel, "inviteLinkFailed");
    }

    /// <summary>Shares the personal link (the send-invitation button).</summary>
    public void Invite()
    {
        Log.Info("inviting");
        Log.Info("theLinkToShare    " + theLinkToShare);
        ShareSheet.Open(Texts.Get("share_text") + " " + theLinkToShare, Texts.Get("share_title"), theLinkToShare);
    }

    public void HidePanel()
    {
        var p = GetComponent<PanelDisplayControl>();
        // A panel with a display control is hidden through it; without one the object is
        // destroyed.
        if (p != null) p.Hide(); else Destroy(gameObject);
    }
}

/// <summary>Shares the app's general invitation link; no referral comes of it.</summary>
public sealed class SendInvitation : Component
{
    public const string Subject = "Zumbix - Game";

    public void SendInvite()
    {
        GameContext.current.analytics.LogEvent("SendInvite");
        // The link serves both as the message text and as the link argument, and no user id is
        // added to it here.
        ShareSheet.Open(ReferralSettings.invitationLink, Subject, ReferralSettings.invitationLink);
    }
}
