namespace Zumbix.Rules;

/// <summary>
/// What a replay reached: the score, stars and win of the entries it played, and the first entry
/// (counted from 1) it could not play, -1 when every one was legal, with the reason.
/// </summary>
public readonly record struct ReplayResult(int score, int entries, int illegalAt, string? reason, int stars, bool won)
{
    /// <summary>Every recorded entry was legal.</summary>
    public bool legal => illegalAt < 0;
}

/// <summary>
/// Plays a recorded game again from its seed with the rules, as a server does before it ranks the
/// score: the same deal, every drop checked against the board it meets.
/// </summary>
public static class ScoreReplay
{
    /// <summary>Moves one purchase adds when a level's moves ran out.</summary>
    public const int extraMoves = 5;

    /// <summary>Longest drops text a replay reads; a long classic game stays well inside it.</summary>
    public const int maxLength = 200_000;

    /// <summary>A classic game of the difficulty dealt from seed, with the recorded drops.</summary>
    public static ReplayResult Classic(int seed, Difficulty difficulty, string? drops) => Classic(seed, difficulty, drops, out _);

    /// <summary>A classic replay that also hands back the board it ended on.</summary>
    public static ReplayResult Classic(int seed, Difficulty difficulty, string? drops, out ClassicSimulator board)
    {
        var game = LevelRun.StartClassic(seed, difficulty);
        board = game.board;
        return Run(game, seed, drops, RuleParameters.MaxValue(difficulty));
    }

    /// <summary>A game of the level dealt from seed, with the recorded drops; its opening Sumlets count.</summary>
    public static ReplayResult Level(LevelDefinition level, int seed, string? drops) =>
        Run(LevelRun.Start(level, seed), seed, drops, LevelRun.ValueBound(level));

    private static ReplayResult Run(LevelPlay game, int seed, string? drops, int valueBound)
    {
        drops ??= "";
        if (drops.Length > maxLength) return Fail(game, 1, $"the drops are longer than {maxLength} characters");
        bool level = game.level != null;
        Span<(int x, int y)> cells = stackalloc (int, int)[Shapes.maxCells];
        Span<int> landed = stackalloc int[Shapes.maxCells];
        int entry = 0;
        int i = 0;
        while (i < drops.Length)
        {
            char c = drops[i++];
            entry++;
            if (c == '+')
            {
                if (!level) return Fail(game, entry, "a classic game buys no moves");
                if (game.movesLeft > 0 || game.stuck) return Fail(game, entry, "moves are bought only when they ran out");
                game.AddMoves(extraMoves);
                continue;
            }
            if (c is '0' or '1' or '2')
            {
                int slot = c - '0';
                int shape = game.SlotShape(slot);
                if (game.finished) return Fail(game, entry, "the game was over");
                if (shape < 0) return Fail(game, entry, $"slot {slot} is empty");
                int n = Shapes.CellCount(shape);
                for (int k = 0; k < n; k++)
                {
                    if (i >= drops.Length || !GameRecord.TryCell(drops[i++], out int x, out int y))
                        return Fail(game, entry, "a cell letter is missing or wrong");
                    cells[k] = (x, y);
                }
                var dealt = game.SlotValues(slot);
                for (int k = 0; k < n; k++)
                {
                    landed[k] = dealt[k];
                    if (!game.IsToggling(slot, k)) continue;
                    int v = i < drops.Length ? GameRecord.LetterValue(drops[i++]) : -1;
                    if (v < 1 || v >= Math.Max(2, valueBound)) return Fail(game, entry, "a toggling piece's number is missing or out of range");
                    landed[k] = v;
                }
                if (game.ApplyCells(slot, cells[..n], landed[..n]) < 0)
                    return Fail(game, entry, $"slot {slot}'s group does not fit there");
                continue;
            }
            var kind = c switch
            {
                'b' => DropSource.Bomb,
                'm' => DropSource.Magic,
                'r' => DropSource.RowCleaner,
                'c' => DropSource.ColCleaner,
                's' => DropSource.Shuffle,
                _ => DropSource.Slot,
            };
            if (kind == DropSource.Slot) return Fail(game, entry, $"\"{c}\" starts no drop");
            // a classic game's second chance brings its pieces once nothing fits; a level ends there
            if (level && game.finished) return Fail(game, entry, "the game was over");
            if (i >= drops.Length || !GameRecord.TryCell(drops[i++], out int bx, out int by))
                return Fail(game, entry, "a cell letter is missing or wrong");
            var shuffle = kind == DropSource.Shuffle ? GameRecord.ShuffleSource(seed, entry) : null!;
            if (game.ApplyBooster(kind, bx, by, shuffle) < 0) return Fail(game, entry, $"the {kind} piece's cell is not free");
        }
        var r = game.Result();
        return new ReplayResult(r.score, entry, -1, null, r.stars, r.won);
    }

    // the figures are those of the legal entries before the refused one
    private static ReplayResult Fail(LevelPlay game, int entry, string reason)
    {
        var r = game.Result();
        return new ReplayResult(r.score, entry - 1, entry, reason, r.stars, r.won);
    }
}
