using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>Carries the adventure level to play from the map into "LevelScene"; one for the app's life.</summary>
public sealed class LevelGameHolder : Component
{
    /// <summary>The one LevelGameHolder of the calling frame thread's game, or null.</summary>
    public static LevelGameHolder? instance
    {
        get => HostServices.OfCurrent<LevelGameHolder>();
        private set => HostServices.SetOnCurrent(value);
    }

    /// <summary>The level to play next; a built-in sample until a level is chosen.</summary>
    public Level level = SampleLevel();
    /// <summary>The cloud's level count: the level numbered one below it is the last one (no next button there).</summary>
    public int totalLevelCount = 25;
    /// <summary>The next game of the level is played on screen by the strong bot (the developer console's "play as bot").</summary>
    public bool botPlays;

    /// <summary>The holder of this game, made on first use.</summary>
    public static LevelGameHolder Ensure() => instance ?? new GameObject("LevelGameHolder").AddComponent<LevelGameHolder>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>The level a holder starts with: a little of everything, playable offline.</summary>
    public static Level SampleLevel() => new()
    {
        levelNumber = 55, scoreTarget = 350, allowedMoves = 40, maxValue = 8, toggleRatio = 0.3f, combo2 = 5, combo3 = 1,
        blues = [P(2, 1, PieceColor.Blue, 1), P(3, 0, PieceColor.Blue, 2), P(1, 3, PieceColor.Blue, 3)],
        oranges = [P(4, 2, PieceColor.Orange, 4), P(5, 0, PieceColor.Orange, 5), P(7, 5, PieceColor.Orange, 6)],
        greens = [P(7, 7, PieceColor.Green, 3)],
        purples = [P(2, 6, PieceColor.Purple, 5), P(1, 1, PieceColor.Purple, 1)],
        emptyGrid = [new EmptyGrid { x = 2, y = 5 }, new EmptyGrid { x = 4, y = 1 }, new EmptyGrid { x = 4, y = 6 }],
    };

    private static Prefilled P(int x, int y, PieceColor color, int value) => new() { x = x, y = y, pieceColor = color, value = value };
}
