using Zumbix.Engine;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Social;

/// <summary>
/// The desktop's share sheet: a text with its subject, copied to the clipboard or handed to the
/// info page's ways of recommending (social post, short message, e-mail).
/// </summary>
public sealed class ShareSheet : Component
{
    public string text = "";
    public string subject = "";
    /// <summary>The address inside the text: what a social post links to.</summary>
    public string link = "";
    public Label? subjectLabel, textLabel, copiedNote;

    /// <summary>Opens the sheet on the scene's canvas; null when there is none.</summary>
    public static ShareSheet? Open(string text, string subject, string link)
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas == null) { Log.Warning("no screen to share on"); return null; }
        var sheet = InviteTemplates.ShareSheet().Instantiate(canvas.transform).GetComponent<ShareSheet>()!;
        sheet.Show(text, subject, link);
        return sheet;
    }

    public void Show(string text, string subject, string link)
    {
        this.text = text;
        this.subject = subject;
        this.link = link;
        if (subjectLabel != null) subjectLabel.text = subject;
        if (textLabel != null) textLabel.text = text;
        copiedNote?.gameObject.SetActive(false);
    }

    public void Copy()
    {
        var platform = GameContext.current.platform;
        if (platform == null) { Log.Warning("no clipboard to copy to"); return; }
        platform.clipboard = text;
        copiedNote?.gameObject.SetActive(true);
    }

    public void Social() => Share.Open(ShareLinks.ShareToFacebook(link, subject, ShareLinks.ShareCaption, text, "", InfoSettings.socialHomePage));

    public void Post() => Share.Open(ShareLinks.ShareToTwitter(text));

    public void Email() => Share.Open("mailto:?subject=" + ShareLinks.MyEscapeURL(subject) + "&body=" + ShareLinks.MyEscapeURL(text));

    public void HidePanel()
    {
        var p = GetComponent<PanelDisplayControl>();
        if (p != null) p.Hide(); else Destroy(gameObject);
    }
}
