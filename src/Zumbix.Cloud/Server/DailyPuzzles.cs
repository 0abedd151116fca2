using System.Globalization;
using Zumbix.Cloud.Tree;
using Zumbix.Rules;

namespace Zumbix.Cloud.Server;

/// <summary>
/// The daily puzzles laid out in the store: the rules make each day's puzzle from its date
/// (<see cref="DailyLevels"/>); this keeps the calendar's keys and its shared nodes.
/// </summary>
internal static class DailyPuzzles
{
    /// <summary>The first day stored under year/month/day; earlier days live under one decimal key.</summary>
    public static readonly DateOnly NestedFrom = new(2018, 10, 23);

    private const int Size = RuleParameters.baseSize;
    private const int Sumlet = RuleParameters.targetValue;

    // a calendar holds some 100,000 small numbers: share them, and the cells, rather than make each anew
    private static readonly TreeNode[] Small = Enumerable.Range(0, 64).Select(i => TreeNode.Integer(i)).ToArray();
    private static readonly string[] Index = Enumerable.Range(0, 64).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly TreeNode[] Cells = new TreeNode[Size * Size * 5 * (Sumlet + 1)];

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
    public static int DayNumber(DateOnly day) => DailyLevels.DayNumber(day);

    /// <summary>One day's level record: the rules' puzzle of the date in the store's keys.</summary>
    public static TreeNode For(DateOnly day)
    {
        var level = DailyLevels.For(day);
        var members = new SortedDictionary<string, TreeNode>(TreeKey.Order)
        {
            ["levelNumber"] = TreeNode.Integer(level.levelNumber),
            ["scoreTarget"] = TreeNode.Integer(level.scoreTarget),
            ["allowedMoves"] = Small[level.allowedMoves],
            ["maxValue"] = Small[level.maxValue],
            ["unknownRatio"] = Ratio(level.unknownRatio),
            ["toggleRatio"] = Ratio(level.toggleRatio),
            ["orangeRatio"] = Ratio(level.orangeRatio),
            ["greenRatio"] = Ratio(level.greenRatio),
            ["bombRatio"] = Ratio(level.bombRatio),
            ["magicRatio"] = Ratio(level.magicRatio),
            ["combo2"] = Small[level.combo2],
            ["combo3"] = Small[level.combo3],
            ["combo4"] = Small[level.combo4],
            ["combo5"] = Small[level.combo5],
        };
        void Add(string key, TreeNode? list) { if (list is not null) members[key] = list; }
        Add("blues", Pieces(level.blues));
        Add("oranges", Pieces(level.oranges));
        Add("greens", Pieces(level.greens));
        Add("purples", Pieces(level.purples));
        Add("numberShifter", ListOf((level.numberShifter ?? []).Select(c => Cell(c.x, c.y, 0, 0))));
        Add("emptyGrid", ListOf((level.emptyGrid ?? []).Select(c =>
            TreeNode.TrustedBranch(new(TreeKey.Order) { ["x"] = Small[c.x], ["y"] = Small[c.y] })!)));
        return TreeNode.TrustedBranch(members)!;
    }

    // the generator draws ratios in whole thousandths: store the decimal it meant, not the float's widening
    private static TreeNode Ratio(float ratio)
    {
        int thousandths = DailyLevels.Thousandths(ratio);
        return thousandths == 0 ? Small[0] : TreeNode.Double(thousandths / 1000.0);
    }

    private static string Two(int n) => n.ToString("D2", CultureInfo.InvariantCulture);

    private static TreeNode? Pieces(IReadOnlyList<PlacedPiece>? pieces) =>
        ListOf((pieces ?? []).Select(p => Cell(p.x, p.y, (int)p.kind, p.value)));

    private static TreeNode Cell(int x, int y, int colour, int value)
    {
        int at = ((x * Size + y) * 5 + colour) * (Sumlet + 1) + value;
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
}
