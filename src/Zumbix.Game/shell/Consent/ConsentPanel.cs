/*
 * Builds the consent window: a question with two answers, and over it a hidden confirmation box of
 * the same 620 by 740 size. Both answers go to one PanelGDPR, which sets the confirmation text and
 * shows the box. From there the player confirms, which stores the answer, or goes back to the
 * question.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell.Audio;

namespace Zumbix.Game.Shell.Consent;

/// <summary>The consent panel's template.</summary>
public static class ConsentPanel
{
    public static Template Template() => new("GDPRPanel", parent =>
    {
        AudioTexts.InstallMissing(ConsentTexts.Keys);
        var root = Ui.Node("GDPRPanel", parent, Vector3.Zero, new Vector2(Ui.Width, Ui.Height));
        SettingsPanel.Dim(root.transform);
        var win = Ui.Box(root.transform, "Window", Vector3.Zero, new Vector2(620, 740), Theme.panel, 34);
        // Sits on the root beside PanelGDPR, whose CloseGDPR looks for it on its own object and
        // without it destroys the panel instead of sliding it out.
        root.AddComponent(new PanelDisplayControl { window = win.transform });
        // Made early because the button callbacks capture it; attached to the root only after its
        // confirmation fields are set.
        var gdpr = new PanelGDPR();
        var w = win.transform;

        Ui.LText(w, "Title", "consentTitle", new Vector3(0, 305, 0), new Vector2(540, 64), Theme.headingSize, Theme.text);
        var body = Ui.LText(w, "Text", "consentText", new Vector3(0, 105, 0), new Vector2(540, 290), 30, Theme.text);
        body.wrap = true;
        Ui.LButton(w, "Yes", "consentYes", new Vector3(0, -150, 0), new Vector2(500, 96), Theme.good, () => gdpr.SelectionMade(true), 30);
        Ui.LButton(w, "No", "consentNo", new Vector3(0, -265, 0), new Vector2(500, 86), Theme.buttonSecondary, () => gdpr.SelectionMade(false), 28);

        // covers the choice so only its own buttons can be pressed
        var confirm = Ui.Box(w, "ConfirmPanel", Vector3.Zero, new Vector2(620, 740), Theme.panel, 34);
        var c = confirm.transform;
        Ui.LText(c, "Title", "consentTitle", new Vector3(0, 305, 0), new Vector2(540, 64), Theme.headingSize, Theme.text);
        // Only the starting key: SelectionMade sets yesText or noText before the box is shown.
        gdpr.confirmText = Ui.LText(c, "Text", "yesText", new Vector3(0, 105, 0), new Vector2(540, 290), 32, Theme.text);
        gdpr.confirmText.wrap = true;
        Ui.LButton(c, "Confirm", "consentConfirm", new Vector3(0, -150, 0), new Vector2(500, 96), Theme.good, gdpr.CloseGDPR, 32);
        Ui.LButton(c, "Change", "consentChange", new Vector3(0, -265, 0), new Vector2(500, 86), Theme.buttonSecondary, gdpr.HideConfirm, 28);
        gdpr.confirmPanel = confirm.gameObject;
        // Starts hidden, since OnEscape takes an active box as a choice to go back from.
        confirm.gameObject.SetActive(false);

        root.AddComponent(gdpr);
        return root;
    });
}
