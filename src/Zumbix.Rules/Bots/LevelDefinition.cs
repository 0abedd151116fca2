namespace Zumbix.Rules;

/// <summary>A piece a level lays on the board before the first move (x, y: cell; y counts rows from the top).</summary>
public readonly record struct PlacedPiece(int x, int y, PieceColor kind, int value);

/// <summary>
/// A level as the rules see it: what the game's level record says, without the engine or the cloud.
/// Lists that are null are absent (no task); an empty list is a task already met.
/// </summary>
public sealed record LevelDefinition
{
    public int levelNumber { get; init; }
    public int scoreTarget { get; init; }
    public int allowedMoves { get; init; }
    /// <summary>Deck values run from 1 to this (0 deals as a Normal classic game).</summary>
    public int maxValue { get; init; }
    public float unknownRatio { get; init; }
    public float toggleRatio { get; init; }
    public float orangeRatio { get; init; }
    public float greenRatio { get; init; }
    public float bombRatio { get; init; }
    public float magicRatio { get; init; }
    public int combo2 { get; init; }
    public int combo3 { get; init; }
    public int combo4 { get; init; }
    public int combo5 { get; init; }
    public IReadOnlyList<PlacedPiece>? blues { get; init; }
    public IReadOnlyList<PlacedPiece>? oranges { get; init; }
    public IReadOnlyList<PlacedPiece>? greens { get; init; }
    public IReadOnlyList<PlacedPiece>? purples { get; init; }
    /// <summary>Number-shifter cells (x, y only).</summary>
    public IReadOnlyList<(int x, int y)>? numberShifter { get; init; }
    /// <summary>Cells removed from the board.</summary>
    public IReadOnlyList<(int x, int y)>? emptyGrid { get; init; }
}

/// <summary>How one game of a level ended.</summary>
public sealed record LevelResult(int score, int movesUsed, bool targetReached, bool tasksMet, int stars, int xp)
{
    /// <summary>Won: the target reached and every task met.</summary>
    public bool won => targetReached && tasksMet;
}

/// <summary>One drop: the waiting group of slot <c>slot</c> with its shape's anchor cell on board cell (x, y), as <see cref="ClassicSimulator.Drop(int, int, int, ReadOnlySpan{int})"/> places it.</summary>
public readonly record struct BotMove(int slot, int x, int y);

/// <summary>
/// A player of the rules: given the board and the waiting groups, picks the next drop, or null when no
/// group fits. Deterministic for the random source it is given.
/// </summary>
public interface IBot
{
    BotMove? Choose(BoardState board, RandomSource random);
}

/// <summary>
/// The board a bot decides on: the simulator (pieces, totals, removed cells, tasks) and the three
/// waiting groups (shape, values, kinds; an empty slot has shape -1). The level's tasks and moves left
/// tell a level game from a classic one (no tasks, moves left int.MaxValue).
/// </summary>
public sealed partial class BoardState
{
    public ClassicSimulator board { get; init; } = new();
    public int[] slotShapes { get; init; } = [-1, -1, -1];
    public int[][] slotValues { get; init; } = [[], [], []];
    public PieceColor[][] slotKinds { get; init; } = [[], [], []];
    /// <summary>
    /// Per slot item, true for an Unknown piece whose number the player cannot see yet: a bot must not
    /// read its value (a game's view gives 0 there). Missing rows or items count as shown.
    /// </summary>
    public bool[][] slotHidden { get; init; } = [[], [], []];
    public int movesLeft { get; init; } = int.MaxValue;
    /// <summary>The level being played, or null in a classic game.</summary>
    public LevelDefinition? level { get; init; }
}
