using Zumbix.Rules;

namespace Zumbix.Levels;

/// <summary>The rules' own bots and whole games, as the shipped content is judged by.</summary>
public static class Bots
{
    public static Players Default => new(() => new CasualBot(), () => new StrongBot(), LevelRun.Play);

    /// <summary>The default players with the strong bot's search widened or narrowed.</summary>
    public static Players WithStrong(StrongBotOptions options) => new(() => new CasualBot(), () => new StrongBot(options), LevelRun.Play);

    /// <summary>Both bots with their own settings, for probing how far apart they play.</summary>
    public static Players With(CasualBotOptions casual, StrongBotOptions strong) => new(() => new CasualBot(casual), () => new StrongBot(strong), LevelRun.Play);
}
