using System.Text;

namespace Zumbix.Rules;

/// <summary>Where a recorded drop came from: a main slot, a booster piece, or bought moves.</summary>
public enum DropSource { Slot, Bomb, Magic, RowCleaner, ColCleaner, Shuffle, ExtraMoves }

/// <summary>
/// The drops of one game as compact text, in the order they were made. A slot drop is the slot's digit,
/// then one cell letter per piece in dealt order (wherever a turn put it), then, per Toggling piece, the
/// number it showed when it landed (as the cell letter of that index); a booster is its letter (b, m, r, c, s) and its cell;
/// bought moves are "+". A cell letter is <see cref="cellLetters"/>[x + 8 y].
/// </summary>
public sealed class GameRecord
{
    /// <summary>The 64 cell letters, row by row from the top-left cell.</summary>
    public const string cellLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZadefghijklnopqtuvwxyz3456789-_.~*=!?@$";

    // the letters that start an entry: none of them is a cell letter, so entries can be counted unread
    private const string sources = "012bmrcs+";
    private readonly StringBuilder text = new();

    /// <summary>A record of the game dealt from seed, with the drops made so far (none, or a saved game's).</summary>
    public GameRecord(int seed, string? drops = null)
    {
        this.seed = seed;
        if (string.IsNullOrEmpty(drops)) return;
        text.Append(drops);
        count = CountDrops(drops);
    }

    /// <summary>The seed the game's random source started from.</summary>
    public int seed { get; }

    /// <summary>Entries recorded (drops and bought moves).</summary>
    public int count { get; private set; }

    /// <summary>The drops as text.</summary>
    public string drops => text.ToString();

    /// <summary>A drop from main slot 0 to 2: each piece's cell in dealt order, the landed numbers of its Toggling pieces.</summary>
    public void Slot(int slot, ReadOnlySpan<(int x, int y)> cells, ReadOnlySpan<int> toggled = default)
    {
        if ((uint)slot > 2) throw new ArgumentOutOfRangeException(nameof(slot));
        text.Append((char)('0' + slot));
        foreach (var (x, y) in cells) text.Append(CellLetter(x, y));
        foreach (int v in toggled) text.Append(cellLetters[Math.Clamp(v, 0, cellLetters.Length - 1)]);
        count++;
    }

    /// <summary>A booster piece dropped on cell (x, y).</summary>
    public void Booster(DropSource kind, int x, int y)
    {
        text.Append(kind switch
        {
            DropSource.Bomb => 'b',
            DropSource.Magic => 'm',
            DropSource.RowCleaner => 'r',
            DropSource.ColCleaner => 'c',
            DropSource.Shuffle => 's',
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a booster piece"),
        }).Append(CellLetter(x, y));
        count++;
    }

    /// <summary>Moves bought when a level's ran out.</summary>
    public void ExtraMoves()
    {
        text.Append('+');
        count++;
    }

    /// <summary>
    /// The source a shuffle draws from: its own per drop, so a shuffle made while a deal is pending
    /// cannot change what the deal draws. entry counts the shuffle itself.
    /// </summary>
    public static RandomSource ShuffleSource(int seed, int entry) =>
        new(unchecked(seed * -1640531535 + entry * 0x27D4EB2F + 0x165667B1));

    /// <summary>The shuffle source for the entry just recorded.</summary>
    public RandomSource ShuffleSource() => ShuffleSource(seed, count);

    internal static char CellLetter(int x, int y) =>
        BoardMask.IsOnBoard(x, y) ? cellLetters[x + 8 * y] : throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is off the board");

    internal static bool TryCell(char c, out int x, out int y)
    {
        int i = cellLetters.IndexOf(c, StringComparison.Ordinal);
        x = i & 7;
        y = i >> 3;
        return i >= 0;
    }

    internal static int LetterValue(char c) => cellLetters.IndexOf(c, StringComparison.Ordinal);

    internal static bool IsSource(char c) => sources.Contains(c, StringComparison.Ordinal);

    private static int CountDrops(string drops)
    {
        int n = 0;
        foreach (char c in drops) if (IsSource(c)) n++;
        return n;
    }
}
