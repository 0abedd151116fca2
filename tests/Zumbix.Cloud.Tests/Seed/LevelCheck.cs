/*
 * Judges whether a level or daily puzzle record can be played, for the seed tests to call on
 * stored data. Problems is the way in: it runs Check, which gathers messages in a list so that one
 * call reports several faults. Check first records the removed cells, then the prefilled pieces,
 * and finally adds up the rows and columns from both. Entries, Int and Number read the tree and
 * also serve tests that measure levels.
 */
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Seed;

/// <summary>
/// What makes a level record playable: every key the game reads, values in range, prefilled pieces
/// on real cells of their own, and no line that clears before the first move or can never clear.
/// </summary>
public static class LevelCheck
{
    public const int Size = 8, Sumlet = 12;

    public static readonly string[] Ratios = ["unknownRatio", "toggleRatio", "orangeRatio", "greenRatio", "bombRatio", "magicRatio"];

    public static readonly string[] Pictures =
        ["blue", "orange", "green", "purple", "unknown", "bomb", "combo2", "combo3", "combo4", "combo5", "toggling", "shifter"];

    /// <summary>The prefilled lists and the colour their pieces must have.</summary>
    public static readonly (string List, int Colour)[] Prefilled = [("greens", 1), ("blues", 2), ("oranges", 3), ("purples", 4)];

    /// <summary>
    /// A key outside this set is reported as unknown, so a new key in level records has to be added
    /// here too. Case matters.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "levelNumber", "scoreTarget", "allowedMoves", "maxValue", "combo2", "combo3", "combo4", "combo5",
        "info", "piece", "blues", "oranges", "greens", "purples", "numberShifter", "emptyGrid",
        "unknownRatio", "toggleRatio", "orangeRatio", "greenRatio", "bombRatio", "magicRatio",
    };

    public static IReadOnlyList<(int X, int Y, int Colour, int Value)> Pieces(TreeNode level) =>
        Prefilled.SelectMany(p => Entries(level, p.List).Select(e => (Int(e, "x"), Int(e, "y"), Int(e, "pieceColor"), Int(e, "value")))).ToList();

    /// <summary>
    /// A list that is absent reads as empty, which makes the lists optional, while Int and Number
    /// throw on a missing key.
    /// </summary>
    public static IEnumerable<TreeNode> Entries(TreeNode level, string list) =>
        level.Child(list)?.Children.Select(c => c.Value) ?? [];

    public static int Int(TreeNode node, string key) =>
        node.Child(key) is { Kind: TreeKind.Integer } n ? (int)n.IntegerValue : throw new FormatException($"\"{key}\" is not an integer");

    /// <summary>
    /// Accepts integers too, because a ratio of zero is written as plain 0 in the JSON.
    /// </summary>
    public static double Number(TreeNode node, string key) => node.Child(key) switch
    {
        { Kind: TreeKind.Integer } n => n.IntegerValue,
        { Kind: TreeKind.Double } n => n.DoubleValue,
        _ => throw new FormatException($"\"{key}\" is not a number"),
    };

    /// <summary>Everything wrong with the record; empty when it is playable.</summary>
    public static List<string> Problems(TreeNode? level)
    {
        var bad = new List<string>();
        if (level is not { IsBranch: true }) return ["not a record"];
        // An unreadable value ends the check there. Its message joins the problems found so far,
        // and later rules go untested until it is mended.
        try { Check(level, bad); }
        catch (FormatException e) { bad.Add(e.Message); }
        return bad;
    }

    private static void Check(TreeNode level, List<string> bad)
    {
        void Expect(bool ok, string what) { if (!ok) bad.Add(what); }

        foreach (var (key, _) in level.Children) Expect(Known.Contains(key), $"unknown key \"{key}\"");
        Expect(Int(level, "levelNumber") > 0, "levelNumber");
        int moves = Int(level, "allowedMoves");
        Expect(moves is > 0 and <= 100, "allowedMoves");
        // fair targets ask roughly 8 to 30 points a move, in whole Sumlets
        int target = Int(level, "scoreTarget");
        // For 31 moves the target may lie between 155 and 1,860; 480 passes, being 40 x 12.
        Expect(target % Sumlet == 0 && target >= 5 * moves && target <= 60 * moves, $"scoreTarget {target} for {moves} moves");
        int maxValue = Int(level, "maxValue");
        Expect(maxValue is >= 4 and <= 11, "maxValue");
        double sum = 0;
        foreach (var r in Ratios)
        {
            double v = Number(level, r);
            Expect(v is >= 0 and < 1, r);
            sum += v;
        }
        // The small allowance absorbs rounding from adding doubles, so ratios meant to total
        // exactly 0.35 pass.
        Expect(sum <= 0.35 + 1e-9, $"the ratios add up to {sum}");
        for (int k = 2; k <= 5; k++) Expect(Int(level, $"combo{k}") is >= 0 and <= 5, $"combo{k}");
        if (level.Child("info") is { } info)
            Expect(info.Kind == TreeKind.String && info.StringValue.Length > 0, "info");
        if (level.Child("piece") is { } picture)
            Expect(picture.Kind == TreeKind.String && Pictures.Contains(picture.StringValue), "piece");

        // Filled before the pieces are read, since a piece or shifter on a removed cell is an
        // error.
        var removed = new HashSet<(int, int)>();
        foreach (var e in Entries(level, "emptyGrid"))
        {
            var cell = (Int(e, "x"), Int(e, "y"));
            Expect(OnBoard(cell), $"empty cell {cell} off the board");
            Expect(removed.Add(cell), $"empty cell {cell} twice");
        }
        var taken = new Dictionary<(int, int), int>();
        foreach (var (list, colour) in Prefilled)
            foreach (var e in Entries(level, list))
            {
                var cell = (Int(e, "x"), Int(e, "y"));
                int value = Int(e, "value");
                Expect(Int(e, "pieceColor") == colour, $"{list} {cell} has colour {Int(e, "pieceColor")}");
                Expect(value is >= 1 and <= 11, $"{list} {cell} has value {value}");
                Expect(OnBoard(cell), $"{list} {cell} off the board");
                Expect(!removed.Contains(cell), $"{list} {cell} on an empty cell");
                // TryAdd keeps the first value when two pieces claim a cell, so the line sums
                // below count that cell once.
                Expect(taken.TryAdd(cell, value), $"{list} {cell} on a taken cell");
            }
        foreach (var e in Entries(level, "numberShifter"))
        {
            var cell = (Int(e, "x"), Int(e, "y"));
            // The sum is thrown away. Int throws when a key is missing or not an integer, and that
            // is the check.
            _ = Int(e, "pieceColor") + Int(e, "value");
            Expect(OnBoard(cell) && !removed.Contains(cell) && !taken.ContainsKey(cell), $"number shifter {cell} not on a free cell");
        }
        for (int i = 0; i < Size; i++)
        {
            Line(Enumerable.Range(0, Size).Select(x => (x, i)), $"row {i}");
            Line(Enumerable.Range(0, Size).Select(y => (i, y)), $"column {i}");
        }

        void Line(IEnumerable<(int, int)> cells, string name)
        {
            int total = 0, open = 0;
            foreach (var c in cells)
            {
                if (taken.TryGetValue(c, out int v)) total += v;
                else if (!removed.Contains(c)) open++;
            }
            Expect(total < Sumlet, $"{name} adds up to {total} at the start");
            // An empty line passes. Otherwise the open cells, filled with the highest number, must
            // be able to supply the rest: a total of 1 with one open cell and a maxValue of 7
            // reaches 8 and fails. Removed cells add nothing, and a shifter's cell counts as open.
            Expect(total == 0 || Sumlet - total <= open * maxValue, $"{name} cannot reach {Sumlet}");
        }
    }

    private static bool OnBoard((int X, int Y) c) => c.X is >= 0 and < Size && c.Y is >= 0 and < Size;
}
