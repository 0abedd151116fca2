using Zumbix.Engine;

namespace Zumbix.Game.Shell.Rating;

/// <summary>The rating panel: rate now, later, or no thanks. Escape answers "later".</summary>
public sealed class PanelRate : Component, IEscapeHandler
{
    public Button rateButton;
    public Button laterButton;
    public Button declineButton;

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

    private void Rate() => Answer(m => m.RateNow());
    private void Later() => Answer(m => m.RateLater());
    private void Decline() => Answer(m => m.RateDecline());

    public void OnEscape() => Later();

    private void Answer(Action<RateManager> answer)
    {
        if (RateManager.instance != null) { answer(RateManager.instance); return; }
        // the manager went with its scene: the panel just closes
        var slide = GetComponent<PanelDisplayControl>();
        if (slide != null) slide.Hide(); else Destroy(gameObject);
    }
}
