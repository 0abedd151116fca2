using Zumbix.Engine;
using Zumbix.Game.Accounts;

namespace Zumbix.Game.Shell.Info;

/// <summary>
/// The info page: recommend the game (social post, short message, e-mail), write feedback, read the
/// privacy policy, open store pages and the how-to-play panel. Every action hands an address to the
/// desktop and waits for nothing.
/// </summary>
public sealed class InfoPage : Component
{
    /// <summary>The how-to-play panel opened from the page.</summary>
    public Template? howToPlayTemplate;
    /// <summary>The list of the publisher's other apps opened from the page.</summary>
    public Template? promotionListTemplate;

    public void ShareOnFB()
    {
        GameContext.current.analytics.LogEvent("ShareOnFB");
        Share.Social();
    }

    public void ShareOnTwitter()
    {
        GameContext.current.analytics.LogEvent("ShareToTwitter");
        Share.Post();
    }

    public void ShareViaEmail()
    {
        GameContext.current.analytics.LogEvent("ShareViaEmail");
        Share.Email();
    }

    public void SendEmail()
    {
        GameContext.current.analytics.LogEvent("SendEmail");
        Share.Open(ShareLinks.Feedback(InfoSettings.feedbackEmail, LoginManager.instance?.user?.userID));
    }

    public void ShowPrivacyPolicy() => Share.Open(InfoSettings.privacyPolicyPage);

    /// <summary>This app's own store button.</summary>
    public void OpenOwnStorePage()
    {
        GameContext.current.analytics.LogEvent(InfoSettings.ownStoreEvent);
        Share.Open(InfoSettings.storePage);
    }

    /// <summary>The store button of one of the publisher's other apps.</summary>
    public void OpenSiblingStorePage(SiblingApp app)
    {
        if (app == null) return;
        GameContext.current.analytics.LogEvent(app.name);
        Share.Open(app.storePage);
    }

    /// <summary>The player's own invitation link and the ways to send it.</summary>
    public Template? invitationTemplate = Social.InviteTemplates.InvitationPanel();

    public void ShowInvitation() => OpenOnCanvas(invitationTemplate);

    public void ShowHowToPlay() => OpenOnCanvas(howToPlayTemplate);

    public void ShowMoreGames() => OpenOnCanvas(promotionListTemplate);

    public void HidePanel()
    {
        var panel = GetComponent<PanelDisplayControl>();
        if (panel != null) panel.Hide();
        else gameObject.SetActive(false);
    }

    private static void OpenOnCanvas(Template? template)
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (template != null && canvas != null) template.Instantiate(canvas.transform);
    }
}

/// <summary>The recommendation and address actions shared by the page and the one-purpose buttons.</summary>
public static class Share
{
    public static void Social() => Open(ShareLinks.ShareToFacebook(InfoSettings.downloadLink, ShareLinks.ShareName,
        ShareLinks.ShareCaption, ShareLinks.ShareDescription, "", InfoSettings.socialHomePage));

    public static void Post() => Open(ShareLinks.ShareToTwitter(ShareLinks.PostText(InfoSettings.downloadLink)));

    public static void Email() => Open(ShareLinks.ShareViaEmail(InfoSettings.downloadLink));

    /// <summary>Hands an address to the desktop; nothing happens when no program takes it.</summary>
    public static void Open(string address)
    {
        if (string.IsNullOrEmpty(address)) return;
        if (GameContext.current.platform == null) { Log.Warning("no platform to open an address"); return; }
        GameContext.current.platform.OpenUrl(address);
    }
}

/// <summary>A button that recommends the game on the social network.</summary>
public sealed class ShareAppFacebook : Component
{
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += ShareOnFB; }
    public void ShareOnFB() => Share.Social();
}

/// <summary>A button that recommends the game by a short message.</summary>
public sealed class ShareAppTwitter : Component
{
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += ShareOnTwitter; }
    public void ShareOnTwitter() => Share.Post();
}

/// <summary>A button that recommends the game by e-mail.</summary>
public sealed class ShareAppEmail : Component
{
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += ShareViaEmail; }
    public void ShareViaEmail() => Share.Email();
}

/// <summary>A button that opens the privacy policy.</summary>
public sealed class PrivacyPolicy : Component
{
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += ShowPrivacyPolicy; }
    public void ShowPrivacyPolicy() => Share.Open(InfoSettings.privacyPolicyPage);
}
