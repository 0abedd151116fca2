/*
 * Pairs the consent panel's text keys with English wording, which ConsentPanel passes to
 * AudioTexts.InstallMissing before it creates its labels.
 */
namespace Zumbix.Game.Shell.Consent;

/// <summary>Text keys of the consent panel with their English texts.</summary>
public static class ConsentTexts
{
    /// <summary>
    /// ConsentPanel and PanelGDPR repeat these keys as literals, so a renamed key must change there
    /// too.
    /// </summary>
    public static readonly (string key, string english)[] Keys =
    {
        ("consentTitle", "Your privacy"),
        ("consentText", "Zumbix is free to play and shows ads. May we pick the ads you see by your interests? If not, you will see general ads. You can play either way."),
        ("consentYes", "Yes, pick ads for me"),
        ("consentNo", "No, show general ads"),
        ("yesText", "You chose ads picked for your interests."),
        ("noText", "You chose general ads. You will still see ads, but they will not be picked for you."),
        ("consentConfirm", "Confirm"),
        ("consentChange", "Change my choice"),
    };
}
