using Zumbix.Engine;

namespace Zumbix.Game.Shell.Rating;

/// <summary>The rating panel: rate now, later, or no thanks. Escape answers "later".</summary>
public sealed class PanelRate : Component, IEscapeHandler
{
    public Button? rateButton;
    public Button? laterButton;
    public Button? declineButton;

    protected override void Start()
    {
        if (rateButton != null) rateButton.onClick += Rate;
        if (laterButton != null) laterButton.onClick += Later;
        if (declineButton != null) declineButton.onClick += Decline;
    }

    protected override void OnDestroy()
    {
        rateButton?.RemoveAllListeners();
        laterButton?.RemoveAllListeners();
        declineButton?.RemoveAllListeners();
    }

    private void Rate()
    {
        if (RateManager.instance != null) RateManager.instance.RateNow();
        // without a manager (the player already answered for this version) the store still opens
        else StoreSettings.OpenStorePage();
        Close();
    }

    private void Later() { RateManager.instance?.RateLater(); Close(); }

    private void Decline() { RateManager.instance?.RateDecline(); Close(); }

    public void OnEscape() => Later();

    // a panel opened from a menu button is not the manager's own: it closes itself
    private void Close()
    {
        var slide = GetComponent<PanelDisplayControl>();
        if (slide != null) slide.Hide(); else Destroy(gameObject);
    }
}
