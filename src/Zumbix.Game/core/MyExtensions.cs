namespace Zumbix.Game.Core;

/// <summary>Extension helpers.</summary>
public static class MyExtensions
{
    /// <summary>Shuffles the list in place, drawing from the game's random source.</summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, GameRandom.source);

    /// <summary>Shuffles the list in place (Fisher-Yates) with the given random source.</summary>
    public static void Shuffle<T>(this IList<T> list, RandomSource random) => random.Shuffle(list);
}
