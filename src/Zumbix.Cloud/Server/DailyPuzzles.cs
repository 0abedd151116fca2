using System.Globalization;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Server;

/// <summary>
/// The daily puzzle of each calendar day, made from the date alone: every store seeds a day with
/// the same puzzle, on any machine and runtime. Monday is the gentlest day, Sunday the hardest.
/// </summary>
internal static class DailyPuzzles
{
    /// <summary>The first day stored under year/month/day; earlier days live under one decimal key.</summary>
    public static readonly DateOnly NestedFrom = new(2018, 10, 23);

    private const int Size = 8;
    private const int Sumlet = 12;

    private enum Colour { Green = 1, Blue = 2, Orange = 3, Purple = 4 }

    // shapes of removed cells that keep the board symmetric, so no side of it plays worse
    private static readonly (int X, int Y)[][] Holes =
    [
        [(0, 0), (7, 0), (0, 7), (7, 7)],
        [(0, 0), (7, 7)],
        [(7, 0), (0, 7)],
        [(3, 3), (4, 3), (3, 4), (4, 4)],
        [(3, 0), (4, 0), (3, 7), (4, 7)],
        [(0, 3), (0, 4), (7, 3), (7, 4)],
        [(0, 0), (1, 0), (0, 1), (7, 6), (6, 7), (7, 7)],
        [(2, 2), (5, 2), (2, 5), (5, 5)],
    ];

    // a calendar holds some 100,000 small numbers: share them, and the cells, rather than make each anew
    private static readonly TreeNode[] Small = Enumerable.Range(0, 64).Select(i => TreeNode.Integer(i)).ToArray();
    private static readonly string[] Index = Enumerable.Range(0, 64).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly TreeNode[] Cells = new TreeNode[Size * Size * 5 * Sumlet];

    /// <summary>The todayPuzzle node for the days from <paramref name="first"/> to <paramref name="last"/>, inclusive.</summary>
    public static TreeNode? Calendar(DateOnly first, DateOnly last)
    {
        var flat = new List<KeyValuePair<string, TreeNode?>>();
        var years = new SortedDictionary<int, SortedDictionary<int, List<KeyValuePair<string, TreeNode?>>>>();
        for (var day = first; day <= last; day = day.AddDays(1))
        {
            var record = For(day);
            if (day < NestedFrom)
            {
                flat.Add(new(DayNumber(day).ToString(CultureInfo.InvariantCulture), record));
                continue;
            }
            if (!years.TryGetValue(day.Year, out var months)) years[day.Year] = months = new();
            if (!months.TryGetValue(day.Month, out var days)) months[day.Month] = days = new();
            days.Add(new(Two(day.Day), record));
        }
        foreach (var (year, months) in years)
            flat.Add(new(year.ToString(CultureInfo.InvariantCulture),
                TreeNode.Branch(months.Select(m => new KeyValuePair<string, TreeNode?>(Two(m.Key), TreeNode.Branch(m.Value))))));
        return TreeNode.Branch(flat);
    }

    /// <summary>Where a day's puzzle is stored under todayPuzzle: "20181015" before the switch, "2018/10/23" from it on.</summary>
    public static string Key(DateOnly day) => day < NestedFrom
        ? DayNumber(day).ToString(CultureInfo.InvariantCulture)
        : day.Year.ToString(CultureInfo.InvariantCulture) + "/" + Two(day.Month) + "/" + Two(day.Day);

    /// <summary>The date as yyyymmdd, the puzzle's level number.</summary>
    public static int DayNumber(DateOnly day) => day.Year * 10_000 + day.Month * 100 + day.Day;

    /// <summary>One day's level record.</summary>
    public static TreeNode For(DateOnly day)
    {
        int number = DayNumber(day);
        var rng = new SplitMix((ulong)number * 0x2545F4914F6CDD1DUL);
        int tier = ((int)day.DayOfWeek + 6) % 7;

        int moves = 24 + tier + rng.Range(0, 4);
        int maxValue = 6 + tier / 2;
        // points per move in tenths: 12 on an easy Monday up to about 23 on a hard Sunday
        int perMoveTenths = 120 + tier * 15 + rng.Range(0, 20);
        int target = Math.Max(1, (int)Math.Round(moves * perMoveTenths / 120.0, MidpointRounding.AwayFromZero)) * Sumlet;

        var board = new Board(maxValue);
        if (rng.Below(100) < 30 + tier * 6)
            foreach (var (x, y) in Holes[rng.Below(Holes.Length)]) board.Remove(x, y);
        if (tier >= 3 && rng.Below(100) < 30)
            for (int i = rng.Range(1, 3); i > 0; i--) board.TryShifter(rng);

        var combos = new int[6];
        var collect = new List<Colour>();
        Colour[] colours = [Colour.Blue, Colour.Orange, Colour.Purple];
        switch (rng.Below(tier >= 3 ? 6 : 4))
        {
            case 0: case 1: case 2:
                collect.Add(colours[rng.Below(3)]);
                break;
            case 3:
                AddCombo(combos, tier, rng);
                break;
            case 4:
                int skip = rng.Below(3);
                for (int i = 0; i < 3; i++) if (i != skip) collect.Add(colours[i]);
                break;
            default:
                collect.Add(colours[rng.Below(3)]);
                AddCombo(combos, tier, rng);
                break;
        }
        foreach (var c in collect)
        {
            int count = 2 + rng.Below(2 + tier / 3);
            for (int i = 0; i < count; i++) board.TryPlace(c, rng);
        }
        if (rng.Below(100) < 40)
            for (int i = rng.Range(1, 2 + tier / 2); i > 0; i--) board.TryPlace(Colour.Green, rng);

        // the deck's special kinds share one draw, so their sum stays well below one
        var ratios = new int[6];
        (int MinTier, int Percent, int Lo, int Hi)[] kinds =
        [
            (1, 40, 30, 80), // unknown
            (2, 35, 30, 80), // toggle
            (0, 30, 30, 60), // orange
            (0, 30, 30, 80), // green
            (2, 30, 20, 40), // bomb
            (3, 25, 20, 40), // magic
        ];
        int sum = 0;
        for (int k = 0; k < kinds.Length; k++)
        {
            var (minTier, percent, lo, hi) = kinds[k];
            if (tier < minTier || rng.Below(100) >= percent) continue;
            int r = rng.Range(lo, hi);
            if (sum + r > 300) continue;
            ratios[k] = r;
            sum += r;
        }

        var members = new SortedDictionary<string, TreeNode>(TreeKey.Order)
        {
            ["levelNumber"] = TreeNode.Integer(number),
            ["scoreTarget"] = TreeNode.Integer(target),
            ["allowedMoves"] = Small[moves],
            ["maxValue"] = Small[maxValue],
            ["unknownRatio"] = Ratio(ratios[0]),
            ["toggleRatio"] = Ratio(ratios[1]),
            ["orangeRatio"] = Ratio(ratios[2]),
            ["greenRatio"] = Ratio(ratios[3]),
            ["bombRatio"] = Ratio(ratios[4]),
            ["magicRatio"] = Ratio(ratios[5]),
            ["combo2"] = Small[combos[2]],
            ["combo3"] = Small[combos[3]],
            ["combo4"] = Small[combos[4]],
            ["combo5"] = Small[combos[5]],
        };
        void Add(string key, TreeNode? list) { if (list is not null) members[key] = list; }
        Add("blues", board.List(Colour.Blue));
        Add("oranges", board.List(Colour.Orange));
        Add("greens", board.List(Colour.Green));
        Add("purples", board.List(Colour.Purple));
        Add("numberShifter", board.Shifters());
        Add("emptyGrid", board.Removed());
        return TreeNode.TrustedBranch(members)!;
    }

    private static void AddCombo(int[] combos, int tier, SplitMix rng)
    {
        // clearing more lines at once is rarer, so the bigger combos ask for fewer drops
        int k = tier switch
        {
            <= 1 => 2,
            <= 3 => rng.Range(2, 3),
            5 => rng.Range(3, 4),
            _ => rng.Below(100) < 30 ? 5 : rng.Range(3, 4),
        };
        combos[k] = k switch { 2 => rng.Range(1, 3), 3 => rng.Range(1, 2), _ => 1 };
    }

    private static TreeNode Ratio(int thousandths) =>
        thousandths == 0 ? Small[0] : TreeNode.Double(thousandths / 1000.0);

    private static string Two(int n) => n.ToString("D2", CultureInfo.InvariantCulture);

    private static TreeNode Cell(int x, int y, int colour, int value)
    {
        int at = ((x * Size + y) * 5 + colour) * Sumlet + value;
        var cell = Volatile.Read(ref Cells[at]);
        if (cell is not null) return cell;
        cell = TreeNode.TrustedBranch(new(TreeKey.Order) { ["x"] = Small[x], ["y"] = Small[y], ["pieceColor"] = Small[colour], ["value"] = Small[value] })!;
        Volatile.Write(ref Cells[at], cell);
        return cell;
    }

    private static TreeNode? ListOf(IEnumerable<TreeNode> items)
    {
        var map = new SortedDictionary<string, TreeNode>(TreeKey.Order);
        foreach (var n in items) map.Add(Index[map.Count], n);
        return TreeNode.TrustedBranch(map);
    }

    private sealed class Board(int maxValue)
    {
        private readonly bool[,] removed = new bool[Size, Size];
        private readonly bool[,] shifter = new bool[Size, Size];
        private readonly int[,] value = new int[Size, Size];
        private readonly Colour[,] colour = new Colour[Size, Size];
        private readonly List<(int X, int Y)> removedOrder = new(), shifterOrder = new(), placedOrder = new();

        private bool Free(int x, int y) => !removed[x, y] && !shifter[x, y] && value[x, y] == 0;

        public void Remove(int x, int y)
        {
            removed[x, y] = true;
            removedOrder.Add((x, y));
        }

        public void TryShifter(SplitMix rng)
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                int x = rng.Below(Size), y = rng.Below(Size);
                if (!Free(x, y)) continue;
                shifter[x, y] = true;
                shifterOrder.Add((x, y));
                return;
            }
        }

        public void TryPlace(Colour c, SplitMix rng)
        {
            for (int attempt = 0; attempt < 40; attempt++)
            {
                int x = rng.Below(Size), y = rng.Below(Size), v = rng.Range(1, maxValue);
                if (!Free(x, y)) continue;
                value[x, y] = v;
                if (!Completable(x, y))
                {
                    value[x, y] = 0;
                    continue;
                }
                colour[x, y] = c;
                placedOrder.Add((x, y));
                return;
            }
        }

        // both lines through the cell stay short of a Sumlet, and the cells left on them can still make one
        private bool Completable(int x, int y) => LineOpen(0, y, 1, 0) && LineOpen(x, 0, 0, 1);

        private bool LineOpen(int x, int y, int dx, int dy)
        {
            int sum = 0, open = 0;
            for (int i = 0; i < Size; i++, x += dx, y += dy)
            {
                sum += value[x, y];
                if (Free(x, y)) open++;
            }
            return sum < Sumlet && open > 0 && Sumlet - sum <= open * maxValue;
        }

        public TreeNode? List(Colour c) =>
            ListOf(placedOrder.Where(p => colour[p.X, p.Y] == c).Select(p => Cell(p.X, p.Y, (int)c, value[p.X, p.Y])));

        public TreeNode? Shifters() => ListOf(shifterOrder.Select(p => Cell(p.X, p.Y, 0, 0)));

        public TreeNode? Removed() => ListOf(removedOrder.Select(p =>
            TreeNode.TrustedBranch(new(TreeKey.Order) { ["x"] = Small[p.X], ["y"] = Small[p.Y] })!));
    }

    /// <summary>splitmix64: the same numbers from the same seed everywhere, unlike the runtime's own source.</summary>
    private sealed class SplitMix(ulong state)
    {
        public ulong Next()
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public int Below(int n) => (int)(Next() % (ulong)n);

        public int Range(int lo, int hi) => lo + Below(hi - lo + 1);
    }
}
