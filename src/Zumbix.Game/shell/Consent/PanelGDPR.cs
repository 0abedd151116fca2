using Zumbix.Engine;

namespace Zumbix.Game.Shell.Consent;

/// <summary>
/// The consent panel: the player picks yes or no, reads what that means on the confirmation
/// panel, and confirms (or goes back to change it). Escape goes back, or picks "no".
/// </summary>
public sealed class PanelGDPR : Component, IEscapeHandler
{
    public GameObject? confirmPanel;
    public Label? confirmText;
    private bool closing;

    private static GDPRManager Manager => GDPRManager.Ensure();

    public void SelectionMade(bool agree)
    {
        Manager.SelectionMade(agree);
        if (confirmPanel == null) return;
        Ui.SetKey(confirmText, agree ? "yesText" : "noText");
        confirmPanel.SetActive(true);
        confirmPanel.transform.SetAsLastSibling();
    }

    public void HideConfirm() => confirmPanel?.SetActive(false);

    /// <summary>Stores the answer and slides the panel out.</summary>
    public void CloseGDPR()
    {
        if (closing) return;
        closing = true;
        Manager.GDPRClose();
        var slide = GetComponent<PanelDisplayControl>();
        if (slide != null) slide.Hide(); else Destroy(gameObject);
    }

    public void OnEscape()
    {
        if (closing) return;
        if (confirmPanel != null && confirmPanel.activeSelf) HideConfirm();
        else SelectionMade(false);
    }
}

/// <summary>A button that records its answer for this run, without the confirmation.</summary>
public sealed class GDPRButton : Component
{
    public bool agree;
    public Button? button;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (button != null) button.onClick += SelectionMade;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.onClick -= SelectionMade;
    }

    public void SelectionMade() => GDPRManager.Ensure().SelectionMade(agree);
}
