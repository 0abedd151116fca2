using Zumbix.Engine;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Social;

/// <summary>Carries the chosen daily puzzle from the calendar into "TodayScene"; one for the app's life.</summary>
public sealed class TodayGameHolder : Component
{
    /// <summary>The one TodayGameHolder of the calling frame thread's game, or null.</summary>
    public static TodayGameHolder? instance
    {
        get => HostServices.OfCurrent<TodayGameHolder>();
        private set => HostServices.SetOnCurrent(value);
    }

    /// <summary>The puzzle chosen to play; the last one chosen until another is.</summary>
    public Level? level;
    /// <summary>Today's intro has opened by itself in this run: it does so once.</summary>
    public bool todayShown;

    /// <summary>The holder of this game, made on first use.</summary>
    public static TodayGameHolder Ensure() => instance ?? new GameObject("TodayGameHolder").AddComponent<TodayGameHolder>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }
}
