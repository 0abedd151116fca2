namespace Zumbix.Rules;

/// <summary>The fixed numbers of the rules and the deal bound of each difficulty.</summary>
public static class RuleParameters
{
    /// <summary>The total that makes a line a Sumlet.</summary>
    public const int targetValue = 12;
    /// <summary>The board is baseSize x baseSize cells.</summary>
    public const int baseSize = 8;
    /// <summary>Number of deck slots the game-over test examines.</summary>
    public const int deckCount = 3;

    /// <summary>Exclusive upper bound of dealt classic values (7, 8, 9); unknown numbers answer like Normal.</summary>
    public static int MaxValue(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => 7,
        Difficulty.Hard => 9,
        _ => 8,
    };
}
