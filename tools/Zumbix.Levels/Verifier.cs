using Zumbix.Rules;

namespace Zumbix.Levels;

/// <summary>Plays one whole game of a level with a bot from a seed.</summary>
public delegate LevelResult PlayLevel(LevelDefinition level, IBot bot, int seed);

/// <summary>The two players the content is judged by, and how a game of them is played.</summary>
/// <param name="casual">Makes a casual bot; one per worker thread, so a bot may keep buffers.</param>
public sealed record Players(Func<IBot> casual, Func<IBot> strong, PlayLevel play);

/// <summary>
/// Plays levels many times with each bot on every core. Each play has its own seed, made from the
/// level number and the play's index, so the figures do not depend on how the work was split.
/// </summary>
public static class Verifier
{
    /// <summary>The seed of one play; salt keeps the generator's tuning plays apart from the verifier's.</summary>
    public static int Seed(int levelNumber, int play, int salt = 0)
    {
        ulong z = (ulong)(uint)levelNumber * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)play * 0xC2B2AE3D27D4EB4FUL ^ (ulong)(uint)salt * 0x165667B19E3779F9UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>Every level's results of both bots: [level][play], casual then strong.</summary>
    public static (LevelResult[][] casual, LevelResult[][] strong) PlayAll(IReadOnlyList<LevelDefinition> levels, Players players,
        int casualPlays, int strongPlays, int salt = 0, int? threads = null)
    {
        var casual = levels.Select(_ => new LevelResult[casualPlays]).ToArray();
        var strong = levels.Select(_ => new LevelResult[strongPlays]).ToArray();
        int per = casualPlays + strongPlays;
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount };
        Parallel.For(0L, (long)levels.Count * per, options, () => (c: players.casual(), s: players.strong()), (i, _, bots) =>
        {
            int level = (int)(i / per), k = (int)(i % per);
            var definition = levels[level];
            // both bots meet the same deals: seed k of the casual bot is seed k of the strong one
            if (k < casualPlays) casual[level][k] = players.play(definition, bots.c, Seed(definition.levelNumber, k, salt));
            else strong[level][k - casualPlays] = players.play(definition, bots.s, Seed(definition.levelNumber, k - casualPlays, salt));
            return bots;
        }, _ => { });
        return (casual, strong);
    }

    public static BotFigures Figures(IReadOnlyCollection<LevelResult> results)
    {
        var f = new BotFigures { plays = results.Count };
        foreach (var r in results)
        {
            if (r.won) f.wins++;
            if (r.targetReached) f.targetReached++;
            if (r.tasksMet) f.tasksMet++;
            f.stars[Math.Clamp(r.stars, 0, 3)]++;
        }
        f.meanScore = results.Count == 0 ? 0 : Math.Round(results.Average(r => (double)r.score), 1);
        return f;
    }

    public static List<LevelFigures> Verify(IReadOnlyList<LevelDefinition> levels, Players players, int plays, int salt = 0, int? threads = null)
    {
        var (casual, strong) = PlayAll(levels, players, plays, plays, salt, threads);
        return levels.Select((l, i) => new LevelFigures
        {
            level = l.levelNumber, scoreTarget = l.scoreTarget, allowedMoves = l.allowedMoves,
            casual = Figures(casual[i]), strong = Figures(strong[i]),
        }).ToList();
    }
}
