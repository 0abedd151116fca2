using Zumbix.Rules;

namespace Zumbix.Cloud.Rules;

/// <summary>
/// Which numbers a classic, level or daily score can be. Every drop scores c x c x 12 for the c
/// Sumlets its cascade cleared, so a score is 12 times a sum of squares; a sum of ones is one, so
/// every multiple of 12 is reachable and nothing else is below the int the game keeps it in. The
/// game stops adding at int.MaxValue, which no play gets near (some 179 million drops), so the top is
/// the largest multiple of 12 an int holds.
/// </summary>
internal static class ScoreRule
{
    public const long Max = int.MaxValue / RuleParameters.targetValue * (long)RuleParameters.targetValue;

    public static string? WhyNot(long score)
    {
        if (score < 0) return "a score is not negative";
        if (score > Max) return $"a score is at most {Max}";
        if (score % RuleParameters.targetValue != 0) return $"a score is a multiple of {RuleParameters.targetValue}";
        return null;
    }
}
