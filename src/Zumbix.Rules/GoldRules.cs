namespace Zumbix.Rules;

/// <summary>Gold earned by play. The game shows it and the cloud's back end pays it, so both compute it here.</summary>
public static class GoldRules
{
    /// <summary>Gold earned by a finished classic game: score^(1/ln 12) times 1, 2 or 3, truncated; 1 for an unknown difficulty.</summary>
    public static int ClassicGold(Difficulty difficulty, long score)
    {
        // Single precision on purpose: the published examples were computed that way.
        float x = score > 0 ? MathF.Exp(MathF.Log(score, 12f)) : 0f;
        return difficulty switch
        {
            Difficulty.Easy => (int)x,
            Difficulty.Normal => (int)(x + x),
            Difficulty.Hard => (int)(x * 3),
            _ => 1,
        };
    }
}
