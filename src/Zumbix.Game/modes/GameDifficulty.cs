using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>Carries the chosen difficulty and mode from the menus into the play scene; one for the app's life.</summary>
public sealed class GameDifficulty : Component
{
    /// <summary>The one GameDifficulty of the calling frame thread's game, or null.</summary>
    public static GameDifficulty? instance
    {
        get => HostServices.OfCurrent<GameDifficulty>();
        private set => HostServices.SetOnCurrent(value);
    }
    public Difficulty difficulty = Difficulty.Normal;
    public GameMode gameMode = GameMode.Classic;

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }
}
