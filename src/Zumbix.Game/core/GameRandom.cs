namespace Zumbix.Game.Core;

/// <summary>
/// Each game's single random source; seeding it makes a whole game reproducible. Every draw that
/// shapes a game (deals, shuffles) comes from <see cref="source"/>, which each game restarts from its
/// own recorded seed, so the rules can replay the game from its seed and drops; what only looks
/// (particles, a toggling number, a piece's fall) draws from <see cref="visual"/>.
/// </summary>
public static class GameRandom
{
    private sealed class PerHost
    {
        public readonly RandomSource game = new(Environment.TickCount);
        public readonly RandomSource visual = new(Environment.TickCount ^ 0x5bd1e995);
        public readonly RandomSource seeds = new(Environment.TickCount * 31 + 7);
        public int? nextSeed;
        public GameRecord? record;
    }

    private static readonly Zumbix.Engine.HostLocal<PerHost> perHost = new(() => new PerHost());
    // draws made outside any game (tools) take their own generator, never a game's
    private static readonly RandomSource outsideGames = new RandomSource(Environment.TickCount);

    private static PerHost? current => Zumbix.Engine.EngineHost.Current is { } h ? perHost.For(h) : null;

    /// <summary>The generator behind every game-shaping draw of the calling frame thread's game.</summary>
    public static RandomSource source => current?.game ?? outsideGames;

    /// <summary>The generator of draws that only change how things look: never the game's.</summary>
    public static RandomSource visual => current?.visual ?? outsideGames;

    /// <summary>The game being recorded (seed and drops); null for a game resumed from a save that kept none.</summary>
    public static GameRecord? record => current?.record;

    /// <summary>Restarts the sequence of seed; the next game starts from seed, later ones from seeds it leads to.</summary>
    public static void Seed(int seed)
    {
        if (current is not { } c) { outsideGames.Seed(seed); return; }
        c.game.Seed(seed);
        c.visual.Seed(unchecked(seed ^ 0x5bd1e995));
        c.seeds.Seed(seed);
        c.nextSeed = seed;
    }

    /// <summary>Starts a new game's record: the source restarts from a fresh seed, kept in the record.</summary>
    public static GameRecord BeginGame()
    {
        var c = current ?? throw new InvalidOperationException("a game needs its host");
        int seed = c.nextSeed ?? unchecked((int)c.seeds.NextULong());
        c.nextSeed = null;
        c.game.Seed(seed);
        return c.record = new GameRecord(seed);
    }

    /// <summary>Goes on with a saved game: its record and the source where it stood; no record for a save that kept none.</summary>
    public static void ResumeGame(SavedGameRecord? saved)
    {
        var c = current ?? throw new InvalidOperationException("a game needs its host");
        c.nextSeed = null;
        if (saved == null) { c.record = null; return; }
        c.record = new GameRecord(saved.seed, saved.drops);
        c.game.position = saved.position;
    }

    /// <summary>The record and the source's place, for a save file; null when the game keeps no record.</summary>
    public static SavedGameRecord? Saved() =>
        current is { record: { } r } c ? new SavedGameRecord { seed = r.seed, drops = r.drops, position = c.game.position } : null;

    /// <summary>The record as a ranked entry carries it; null when the game keeps none.</summary>
    public static GameProof? Proof() => record is { } r ? new GameProof { seed = r.seed, drops = r.drops } : null;

    /// <summary>What a shuffle piece just recorded draws from (the game's own per shuffle, so a pending deal keeps its draws).</summary>
    public static RandomSource ShuffleSource() => record?.ShuffleSource() ?? source;

    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => source.Value;

    /// <summary>A uniform float in [minInclusive, maxInclusive].</summary>
    public static float Range(float minInclusive, float maxInclusive) => source.Range(minInclusive, maxInclusive);
}

/// <summary>A ranked entry's game: its seed and drops, which the cloud may replay.</summary>
public sealed class GameProof
{
    public int seed;
    public string drops = "";
}

/// <summary>A saved game's record and where its random source stood, so a resumed game deals on as the replay does.</summary>
public sealed class SavedGameRecord
{
    public int seed;
    public string drops = "";
    public ulong position;
}
