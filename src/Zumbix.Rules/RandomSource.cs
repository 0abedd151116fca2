namespace Zumbix.Rules;

/// <summary>
/// A seeded generator (SplitMix64). Every state is valid, so a stray draw from another thread can
/// only repeat a number, never wedge the sequence.
/// </summary>
public sealed class RandomSource
{
    private ulong state;

    /// <summary>A generator seeded with seed.</summary>
    public RandomSource(int seed) => Seed(seed);

    /// <summary>Restarts the sequence of seed.</summary>
    public void Seed(int seed) => state = 0x5851F42D4C957F2DUL ^ (ulong)(uint)seed;

    /// <summary>Where the sequence stands: set it back to go on from there (a saved game).</summary>
    public ulong position
    {
        get => state;
        set => state = value;
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: exactly uniform, and the modulo runs only on a near miss.
        ulong m = (NextULong() >> 32) * span;
        if ((uint)m < span)
        {
            uint threshold = (uint)(((1UL << 32) - span) % span);
            while ((uint)m < threshold) m = (NextULong() >> 32) * span;
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value => (NextULong() >> 40) / (float)((1 << 24) - 1);

    /// <summary>A uniform float in [minInclusive, maxInclusive].</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>Shuffles the list in place (Fisher-Yates).</summary>
    public void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
