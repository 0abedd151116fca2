/*
 * Checks the real level catalogue, daily puzzles and stored bot figures found in the repository.
 * Levels are read once through Shipped, and days come from the calendar range through Days. Each
 * set is tested for well-formed records and for being winnable by the strong bot, which StrongWins
 * decides by playing fixed seeds. The stored figures must also match the current content, so
 * changing a level or a day means producing them again.
 */
using System.Globalization;
using System.Text.Json;
using Zumbix.Cloud.Server;
using Zumbix.Rules;

namespace Zumbix.Levels.Tests;

/// <summary>The adventure levels and daily puzzles the store is seeded with.</summary>
public sealed class ShippedContentTests
{
    private static readonly Paths Repo = Paths.Above(AppContext.BaseDirectory);
    /// <summary>
    /// Read on first use and then shared, so a broken catalogue shows up as a failure in the tests
    /// that need it.
    /// </summary>
    private static readonly Lazy<List<LevelRecord>> Shipped = new(() => LevelJson.ReadCatalogue(File.ReadAllText(Repo.levels)));

    private static List<DateOnly> Days()
    {
        var (first, last) = Repo.CalendarRange();
        var days = new List<DateOnly>();
        // Both ends of the range are included.
        for (var d = first; d <= last; d = d.AddDays(1)) days.Add(d);
        return days;
    }

    // a level is reachable when the strong bot wins it on one of a few fixed deals
    private static bool StrongWins(LevelDefinition level) =>
        Enumerable.Range(1, 8).Any(seed => LevelRun.Play(level, new StrongBot(), seed).won);

    [Fact]
    public void Every_shipped_level_reads_as_a_playable_record_numbered_as_the_map_counts()
    {
        var levels = Shipped.Value;
        int count = int.Parse(File.ReadAllText(Repo.levelCount).Trim(), CultureInfo.InvariantCulture);
        // The stored count is one more than the last level: a count of 201 means levels 1 to 200.
        // The order in the file is checked as well.
        Assert.Equal(Enumerable.Range(1, count - 1), levels.Select(l => l.definition.levelNumber));
        Assert.All(levels, l => Assert.True(LevelProblems.Of(l).Count == 0, $"level {l.definition.levelNumber}: {string.Join("; ", LevelProblems.Of(l))}"));
    }

    // the figures the report draws are of exactly what ships, and they hold the curve the content is made to
    [Fact]
    public void The_verifier_s_figures_are_of_the_shipped_levels_and_days_and_meet_the_curve()
    {
        var v = VerifiedCatalogue.FromJson(File.ReadAllText(Repo.verified));
        // A level whose target or moves changed after the figures were made fails here.
        Assert.Equal(Shipped.Value.Select(l => (l.definition.levelNumber, l.definition.scoreTarget, l.definition.allowedMoves)),
            v.levels.Select(f => (f.level, f.scoreTarget, f.allowedMoves)));
        var days = Days();
        // Checked before the Zip below, which stops at the shorter list and would pass over
        // missing days.
        Assert.Equal(days.Count, v.days.Count);
        Assert.All(days.Zip(v.days), p =>
        {
            var day = DailyLevels.For(p.First);
            Assert.Equal((day.levelNumber, day.scoreTarget, day.allowedMoves), (p.Second.level, p.Second.scoreTarget, p.Second.allowedMoves));
        });
        var game = VerifiedCatalogue.FromJson(File.ReadAllText(Repo.gameFigures));
        // The second set of figures must show the same wins for both bots on every level.
        Assert.Equal(v.levels.Select(f => (f.level, f.casual.wins, f.strong.wins)), game.levels.Select(f => (f.level, f.casual.wins, f.strong.wins)));
        var summary = Curve.Summarize(v);
        Assert.True(summary.allHold, Report.Summary(summary, v));
    }

    [Fact]
    public void The_strong_bot_wins_every_shipped_level()
    {
        // Levels are played in parallel, so the numbers are sorted to keep the message stable. A
        // level counts as lost only after seeds 1 to 8 have all failed.
        var lost = Shipped.Value.AsParallel().Where(l => !StrongWins(l.definition)).Select(l => l.definition.levelNumber).OrderBy(n => n).ToList();
        Assert.True(lost.Count == 0, "not won: " + string.Join(", ", lost));
    }

    [Fact]
    public void Each_task_and_piece_is_explained_by_the_first_level_that_uses_it_in_every_language()
    {
        var levels = Shipped.Value;
        using var texts = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.root, "src", "Zumbix.Game", "assets", "languageData2.json")));
        foreach (var (_, feature, info, piece) in Generator.Introductions)
        {
            // Takes the first match in catalogue order, which is the lowest number because another
            // test holds the levels to ascending order.
            var first = levels.FirstOrDefault(l => Uses(l.definition, feature));
            Assert.True(first != null, $"no level uses {feature}");
            // The level that first uses a feature must carry its message, so moving a feature to
            // an earlier level means moving the message too.
            Assert.True(first.info == info, $"{feature} is first used by level {first.definition.levelNumber}, whose message is {first.info ?? "none"}");
            Assert.Equal(piece, first.piece);
            foreach (var language in texts.RootElement.EnumerateObject())
                Assert.True(language.Value.TryGetProperty(info, out var text) && text.GetString()!.Length > 0, $"{language.Name} has no {info}");
        }
    }

    /// <summary>
    /// An empty list counts as use, since only null means absent. Oranges and greens count whether
    /// placed on the board or dealt by ratio. The last arm takes every feature not named above it,
    /// so a new one needs its own arm.
    /// </summary>
    private static bool Uses(LevelDefinition s, Feature f) => f switch
    {
        Feature.BlueTask => s.blues != null,
        Feature.OrangeTask => s.oranges != null || s.orangeRatio > 0,
        Feature.PurpleTask => s.purples != null,
        Feature.Greens => s.greens != null || s.greenRatio > 0,
        Feature.EmptyCells => s.emptyGrid != null,
        Feature.Shifters => s.numberShifter != null,
        Feature.Unknown => s.unknownRatio > 0,
        Feature.Toggling => s.toggleRatio > 0,
        Feature.Bomb => s.bombRatio > 0,
        Feature.Magic => s.magicRatio > 0,
        Feature.Combo2 => s.combo2 > 0,
        _ => s.combo3 > 0,
    };

    [Fact]
    public void The_day_keys_cover_every_day_of_the_calendar_once_in_the_form_of_its_era()
    {
        var days = Days();
        // Pins the calendar's ends, so extending the range means changing this line.
        Assert.Equal((new DateOnly(2018, 8, 10), new DateOnly(2027, 12, 31)), (days[0], days[^1]));
        var keys = days.Select(DailyPuzzles.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(days.Zip(keys), p =>
        {
            var (day, key) = p;
            // The slash tells the two key forms apart, and parsing with the exact format proves
            // that the key gives back its own day.
            var back = key.Contains('/', StringComparison.Ordinal)
                ? DateOnly.ParseExact(key, "yyyy/MM/dd", CultureInfo.InvariantCulture)
                : DateOnly.ParseExact(key, "yyyyMMdd", CultureInfo.InvariantCulture);
            Assert.Equal(day, back);
            Assert.Equal(day >= DailyPuzzles.NestedFrom, key.Contains('/', StringComparison.Ordinal));
        });
        // Neighbouring days on either side of the change from flat to nested keys.
        Assert.Contains("20181022", keys);
        Assert.Contains("2018/10/23", keys);
    }

    [Fact]
    public void Every_daily_puzzle_is_a_playable_record_of_its_date_and_the_strong_bot_wins_it()
    {
        var days = Days();
        var broken = days.Select(d => (d, problems: LevelProblems.Of(new LevelRecord(DailyLevels.For(d)))))
            .Where(p => p.problems.Count > 0).Select(p => $"{p.d:yyyy-MM-dd}: {string.Join("; ", p.problems)}").ToList();
        // Shows at most ten broken days, to keep the message readable when a change to the
        // generator breaks many.
        Assert.True(broken.Count == 0, string.Join("\n", broken.Take(10)));
        Assert.All(days, d => Assert.Equal(DailyLevels.DayNumber(d), DailyLevels.For(d).levelNumber));
        // The calendar has 3431 days with up to eight games each, hence the parallel run. Sorting
        // afterwards makes the first days listed the earliest ones.
        var lost = days.AsParallel().Where(d => !StrongWins(DailyLevels.For(d))).OrderBy(d => d).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} days not won, the first: {string.Join(", ", lost.Take(10).Select(d => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)))}");
    }
}
