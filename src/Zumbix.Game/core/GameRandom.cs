namespace Zumbix.Game.Core;

/// <summary>The game's single random source; seeding it makes a whole game reproducible.</summary>
public static class GameRandom
{
    /// <summary>The shared generator behind every draw of the game.</summary>
    public static readonly RandomSource source = new RandomSource(Environment.TickCount);

    /// <summary>Restarts the game's sequence of seed.</summary>
    public static void Seed(int seed) => source.Seed(seed);

    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => source.Value;

    /// <summary>A uniform float in [minInclusive, maxInclusive].</summary>
    public static float Range(float minInclusive, float maxInclusive) => source.Range(minInclusive, maxInclusive);
}
