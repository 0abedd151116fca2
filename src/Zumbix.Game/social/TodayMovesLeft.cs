using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>The daily puzzle's moves indicator: it pulses on the last few moves, so a day's one try is not spent unawares.</summary>
public sealed class TodayMovesLeft : Component
{
    /// <summary>The one TodayMovesLeft of the calling frame thread's game, or null.</summary>
    public static TodayMovesLeft? instance
    {
        get => HostServices.OfCurrent<TodayMovesLeft>();
        private set => HostServices.SetOnCurrent(value);
    }

    private StateAnimator? animator;

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void Start()
    {
        animator = GetComponent<StateAnimator>();
        animator?.Play("Idle");
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void Flash(bool state) => animator?.Play(state ? "Flash" : "Idle");
}
