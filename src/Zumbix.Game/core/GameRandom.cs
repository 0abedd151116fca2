namespace Zumbix.Game.Core;

/// <summary>Each game's single random source; seeding it makes a whole game reproducible.</summary>
public static class GameRandom
{
    private static readonly Zumbix.Engine.HostLocal<RandomSource> perGame = new(() => new RandomSource(Environment.TickCount));
    // draws made outside any game (tools) take their own generator, never a game's
    private static readonly RandomSource outsideGames = new RandomSource(Environment.TickCount);

    /// <summary>The generator behind every draw of the calling frame thread's game.</summary>
    public static RandomSource source => Zumbix.Engine.EngineHost.Current is { } h ? perGame.For(h) : outsideGames;

    /// <summary>Restarts the game's sequence of seed.</summary>
    public static void Seed(int seed) => source.Seed(seed);

    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => source.Value;

    /// <summary>A uniform float in [minInclusive, maxInclusive].</summary>
    public static float Range(float minInclusive, float maxInclusive) => source.Range(minInclusive, maxInclusive);
}
