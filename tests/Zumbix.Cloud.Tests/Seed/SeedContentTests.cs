/*
 * Checks the shipped seed content as a new store holds it: the adventure map and the daily
 * calendar. SeededCloud opens one store and signs in a player, and xUnit shares it between the
 * tests, which read and do not write. LevelCheck decides whether a record is playable, while
 * Features turns a record into a set of names that the tests on variety count and search. Days
 * flattens both key layouts of the calendar into one list sorted by date.
 */
using System.Globalization;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Seed;

/// <summary>One store seeded from the shipped Seed folder, read by a signed-in player.</summary>
public sealed class SeededCloud : IDisposable
{
    private readonly Harness h = new();

    public SeededCloud()
    {
        Cloud = h.Open(tweak: o => o with { SeedFolder = Harness.ShippedSeed });
        // Blocks because a constructor cannot await. Tests that read through Cloud.Database do so
        // as this player.
        Cloud.Auth.SignInAnonymouslyAsync().GetAwaiter().GetResult();
    }

    public EmbeddedCloud Cloud { get; }

    /// <summary>
    /// Reads as the back end, which gives the tests whole nodes at once; the result is null where
    /// nothing is stored.
    /// </summary>
    public TreeNode? Read(string path) => Cloud.DatabaseServer.Read(Principal.Backend, path);

    public void Dispose() => h.Dispose();
}

/// <summary>The adventure levels and the daily calendar a new store starts with.</summary>
public sealed class SeedContentTests(SeededCloud seeded) : IClassFixture<SeededCloud>
{
    /// <summary>
    /// Both days belong to the calendar. They have to match the shipped range, or the count and the
    /// end checks fail.
    /// </summary>
    private static readonly DateOnly First = new(2018, 8, 10), Last = new(2027, 12, 31);

    /// <summary>
    /// Keys are text, in which "10" sorts before "2", so they are parsed and ordered by number.
    /// </summary>
    private IReadOnlyList<(int Number, TreeNode Level)> Levels() =>
        seeded.Read("adventureLevels")!.Children.Select(c => (int.Parse(c.Key, CultureInfo.InvariantCulture), c.Value)).OrderBy(l => l.Item1).ToList();

    [Fact]
    public async Task The_map_has_levels_1_to_200_each_playable()
    {
        var db = seeded.Cloud.Database;
        Assert.Equal(201, (await db.GetReference("adventureLevelCount").GetValueAsync()).Int32Value);
        // Comparing with the full sequence catches a gap, a surplus level and a wrong key in one
        // go.
        Assert.Equal(Enumerable.Range(1, 200), Levels().Select(l => l.Number));
        Assert.All(Levels(), l =>
        {
            Assert.Equal(l.Number, LevelCheck.Int(l.Level, "levelNumber"));
            Assert.Empty(LevelCheck.Problems(l.Level));
        });
        // Reads one level along the player's own route, since Levels goes through the back end.
        var twelfth = await db.GetReference("adventureLevels/12").GetValueAsync();
        Assert.Equal(12, twelfth.GetInt32("levelNumber"));
    }

    [Fact]
    public void Levels_get_harder_along_the_map()
    {
        // the bots set each target; what the map itself must show is more to do in later levels
        var levels = Levels().Select(l => l.Level).ToList();
        // A rough weight for how much a level asks. Two blues, one orange, a combo2 of 1 and
        // ratios adding up to 0.1 give 2 + 2 + 2 + 1 = 7.
        double Demand(TreeNode l) =>
            LevelCheck.Entries(l, "blues").Count() + 2 * LevelCheck.Entries(l, "oranges").Count() + 3 * LevelCheck.Entries(l, "purples").Count()
            + 2 * LevelCheck.Int(l, "combo2") + 4 * LevelCheck.Int(l, "combo3") + LevelCheck.Entries(l, "greens").Count()
            + 10 * LevelCheck.Ratios.Sum(r => LevelCheck.Number(l, r));
        // Averages over four blocks of 50 levels let a single level be easier than the one before,
        // while each block must still exceed the last.
        double[] blocks = Enumerable.Range(0, 4).Select(b => levels.Skip(b * 50).Take(50).Average(Demand)).ToArray();
        Assert.True(blocks.Zip(blocks.Skip(1)).All(p => p.Second > p.First), string.Join(" then ", blocks.Select(b => b.ToString("0.0", CultureInfo.InvariantCulture))));
        // the first levels introduce one thing at a time
        Assert.All(levels.Take(4), l => Assert.True(Features(l).Count(f => !f.StartsWith("picture ", StringComparison.Ordinal)) <= 3, string.Join(", ", Features(l))));
    }

    public static TheoryData<string> EveryFeature()
    {
        var all = new TheoryData<string>
        {
            "blue task", "orange task", "purple task", "combo2 task", "combo3 task",
            "green pieces", "empty cells", "number shifters",
        };
        // no level asks for a combo of four or five: neither bot makes one reliably, so such a level
        // could not be shown winnable
        foreach (var p in LevelCheck.Pictures.Except(["combo4", "combo5"])) all.Add("picture " + p);
        // Ratio names go in unchanged, as Features adds them. The texts in this table must match
        // the ones made there exactly, or the search finds nothing.
        foreach (var r in LevelCheck.Ratios) all.Add(r);
        return all;
    }

    [Theory]
    [MemberData(nameof(EveryFeature))]
    public void Some_level_uses(string feature) =>
        Assert.Contains(Levels(), l => Features(l.Level).Contains(feature));

    /// <summary>
    /// Names what a level contains. The wording is relied on elsewhere: the ending " task" marks a
    /// goal beyond the score, and the start "picture " lets the test of the first levels leave
    /// pictures out. Green pieces are not named as a task.
    /// </summary>
    private static HashSet<string> Features(TreeNode level)
    {
        var f = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (list, name) in new[] { ("blues", "blue task"), ("oranges", "orange task"), ("purples", "purple task"), ("greens", "green pieces") })
            if (LevelCheck.Entries(level, list).Any()) f.Add(name);
        for (int k = 2; k <= 5; k++) if (LevelCheck.Int(level, $"combo{k}") > 0) f.Add($"combo{k} task");
        if (LevelCheck.Entries(level, "emptyGrid").Any()) f.Add("empty cells");
        if (LevelCheck.Entries(level, "numberShifter").Any()) f.Add("number shifters");
        if (level.Child("piece") is { Kind: TreeKind.String } p) f.Add("picture " + p.StringValue);
        foreach (var r in LevelCheck.Ratios) if (LevelCheck.Number(level, r) > 0) f.Add(r);
        return f;
    }

    /// <summary>path, and the level number there (0: nothing there).</summary>
    public static TheoryData<string, int> DailyPaths => new()
    {
        { "todayPuzzle/20180810", 20180810 },
        { "todayPuzzle/20180911", 20180911 },
        { "todayPuzzle/20181022", 20181022 },
        { "todayPuzzle/2018/10/23", 20181023 },
        { "todayPuzzle/2020/02/29", 20200229 },
        { "todayPuzzle/2027/12/31", 20271231 },
        { "todayPuzzle/20180809", 0 },
        { "todayPuzzle/2018/10/22", 0 },
        { "todayPuzzle/20181023", 0 },
        { "todayPuzzle/2028/01/01", 0 },
        { "todayPuzzle/20280101", 0 },
    };

    /// <summary>
    /// Days up to 2018-10-22 have one eight-digit key and later ones a year/month/day path. The
    /// rows with 0 ask for a day under the other layout, or just outside the calendar, and must
    /// find nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(DailyPaths))]
    public async Task A_player_finds_the_daily_puzzle_of_a_day_under_its_key(string path, int levelNumber)
    {
        var day = await seeded.Cloud.Database.GetReference(path).GetValueAsync();
        Assert.Equal(levelNumber != 0, day.Exists);
        if (levelNumber != 0) Assert.Equal(levelNumber, day.GetInt32("levelNumber"));
    }

    [Fact]
    public void Every_day_of_the_calendar_has_one_playable_puzzle_numbered_by_its_date()
    {
        var days = Days(seeded.Read("todayPuzzle")!);
        // Both ends count, which makes 3,431 days. Together with the distinct days and the first
        // and last date below, this count rules out a gap.
        Assert.Equal(Last.DayNumber - First.DayNumber + 1, days.Count);
        Assert.Equal(days.Count, days.Select(d => d.Day).Distinct().Count());
        Assert.Equal(First, days.Min(d => d.Day));
        Assert.Equal(Last, days.Max(d => d.Day));
        Assert.All(days, d =>
        {
            Assert.Equal(int.Parse(d.Day.ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture), LevelCheck.Int(d.Puzzle, "levelNumber"));
            var problems = LevelCheck.Problems(d.Puzzle);
            Assert.True(problems.Count == 0, $"{d.Day:yyyy-MM-dd}: {string.Join("; ", problems)}");
        });
    }

    [Fact]
    public void The_calendar_mixes_tasks_and_boards_and_gets_harder_towards_the_weekend()
    {
        var days = Days(seeded.Read("todayPuzzle")!);
        // Features returns a set, so a day adds at most 1 to a feature's count however many such
        // pieces it has.
        var features = days.SelectMany(d => Features(d.Puzzle)).GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        foreach (var f in new[] { "blue task", "orange task", "purple task", "combo2 task", "combo3 task",
                     "green pieces", "empty cells", "number shifters" }.Concat(LevelCheck.Ratios))
            Assert.True(features.GetValueOrDefault(f) >= 20, $"{f} on {features.GetValueOrDefault(f)} days");
        // a day without a task beyond its score would be the same puzzle every time
        Assert.All(days, d => Assert.True(Features(d.Puzzle).Any(f => f.EndsWith(" task", StringComparison.Ordinal)), $"{d.Day:yyyy-MM-dd} has no task"));

        // Averages the points asked per move over one weekday. The cast keeps the fraction: 480
        // points in 31 moves is about 15.5, where integer division would give 15.
        double PerMove(DayOfWeek w) => days.Where(d => d.Day.DayOfWeek == w)
            .Average(d => (double)LevelCheck.Int(d.Puzzle, "scoreTarget") / LevelCheck.Int(d.Puzzle, "allowedMoves"));
        DayOfWeek[] week = [DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday];
        // how hard a weekday plays is measured by the level tool's bots (its shipped figures are tested
        // there); a day's numbers and pieces weigh in beside its target, so here only the week's ends
        Assert.True(PerMove(DayOfWeek.Sunday) > PerMove(DayOfWeek.Monday) + 2, $"Monday {PerMove(DayOfWeek.Monday):0.0}, Sunday {PerMove(DayOfWeek.Sunday):0.0}");
        Assert.All(week, w => Assert.InRange(PerMove(w), 5, 30));
        // neighbouring days differ
        Assert.True(days.Zip(days.Skip(1)).Count(p => SameBoard(p.First.Puzzle, p.Second.Puzzle)) < days.Count / 50);
    }

    /// <summary>
    /// Compares prefilled pieces regardless of their order in the lists; targets and ratios are
    /// ignored, and two days without pieces count as the same. The calendar test therefore allows
    /// some equal neighbours, fewer than 3,431 / 50 = 68.
    /// </summary>
    private static bool SameBoard(TreeNode a, TreeNode b) =>
        LevelCheck.Pieces(a).OrderBy(p => p).SequenceEqual(LevelCheck.Pieces(b).OrderBy(p => p));

    /// <summary>Every day record of the node, checking each sits under the key of its era.</summary>
    private static List<(DateOnly Day, TreeNode Puzzle)> Days(TreeNode calendar)
    {
        var days = new List<(DateOnly, TreeNode)>();
        foreach (var (key, node) in calendar.Children)
        {
            // Eight characters mean a whole date such as 20181022; other keys are taken for a year
            // with months and days below.
            if (key.Length == 8)
            {
                var day = DateOnly.ParseExact(key, "yyyyMMdd", CultureInfo.InvariantCulture);
                Assert.True(day < DailyPuzzles.NestedFrom, $"{key} is under a decimal key");
                days.Add((day, node));
                continue;
            }
            foreach (var (month, monthNode) in node.Children)
                foreach (var (dd, puzzle) in monthNode.Children)
                {
                    // ParseExact demands two digits for month and day, so a key such as "5" in
                    // place of "05" throws.
                    var day = DateOnly.ParseExact($"{key}-{month}-{dd}", "yyyy-MM-dd", CultureInfo.InvariantCulture);
                    Assert.True(day >= DailyPuzzles.NestedFrom, $"{day:yyyy-MM-dd} is under year/month/day");
                    days.Add((day, puzzle));
                }
        }
        // The sort puts both layouts into one run of dates, which the comparison of neighbouring
        // days depends on.
        return days.OrderBy(d => d.Item1).ToList();
    }
}
