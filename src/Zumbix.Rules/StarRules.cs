namespace Zumbix.Rules;

/// <summary>
/// Stars of a level result. The thresholds are the target times 1.0, 1.2 and 1.5 in single precision,
/// as stored results were judged: for a target of 350 the second star needs 421 (420.00003).
/// </summary>
public static class StarRules
{
    public static readonly IReadOnlyList<float> ratios = Array.AsReadOnly(new[] { 1.0f, 1.2f, 1.5f });

    /// <summary>How many thresholds the score reaches, 0 to 3; counted whether or not the level was achieved.</summary>
    public static int StarCount(int score, int scoreTarget)
    {
        var n = 0;
        foreach (var r in ratios)
            if (score >= r * scoreTarget) n++;
        return n;
    }

    /// <summary>The score ring's star marks: each threshold truncated (350 gives 350, 420, 525).</summary>
    public static int[] StarValues(int scoreTarget)
    {
        var v = new int[ratios.Count];
        for (var i = 0; i < v.Length; i++) v[i] = (int)(ratios[i] * scoreTarget);
        return v;
    }
}
