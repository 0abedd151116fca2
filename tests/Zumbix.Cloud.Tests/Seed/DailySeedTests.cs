/*
 * Checks the puzzle generator and the way a seed folder's calendar is laid into a store. A test
 * writes its own seed files with SeedFolder, opens a store on them, and compares the JSON read
 * back with what DailyPuzzles.For gives for the same date. The cases cover pinned output,
 * hand-made days, broken calendars and a store closed before the calendar is complete.
 */
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Seed;

/// <summary>Generated daily puzzles: the same on every store, and only where a calendar asks for them.</summary>
public sealed class DailySeedTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The random suffix lets one test make several folders under the harness's root, as the
    /// broken-calendar test does.
    /// </summary>
    private string SeedFolder(params (string File, string Text)[] files)
    {
        var dir = Path.Combine(h.Root, "seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text);
        return dir;
    }

    private EmbeddedCloud Open(string folder, string client = "a") => h.Open(client, o => o with { SeedFolder = folder });

    // Stored progress and best-player lists of past days belong to these puzzles: a change of the
    // generator (or of the runtime under it) must not quietly replace them. (Pinned anew when the days
    // were made winnable by the strong bot, before any day's results were stored.)
    [Fact]
    public void A_day_is_generated_from_its_date_alone_and_never_changes()
    {
        var day = new DateOnly(2024, 2, 29);
        Assert.True(DailyPuzzles.For(day).DeepEquals(DailyPuzzles.For(day)));
        // Compares the written text, so key order and number format are pinned along with the
        // values.
        Assert.Equal(Pinned20240229, TreeJson.Write(DailyPuzzles.For(day)));
        // A week later is the same weekday, so a generator that looked at the weekday alone would
        // fail here.
        Assert.False(DailyPuzzles.For(day).DeepEquals(DailyPuzzles.For(day.AddDays(7))));
    }

    /// <summary>
    /// The raw string loses its indentation and the line breaks next to the quotes, which leaves
    /// one line of JSON to compare.
    /// </summary>
    private const string Pinned20240229 = """
        {"allowedMoves":31,"bombRatio":0.029,"combo2":0,"combo3":0,"combo4":0,"combo5":0,"greenRatio":0,"greens":[{"pieceColor":1,"value":7,"x":0,"y":2},{"pieceColor":1,"value":3,"x":4,"y":0},{"pieceColor":1,"value":4,"x":0,"y":3}],"levelNumber":20240229,"magicRatio":0,"maxValue":7,"orangeRatio":0,"oranges":[{"pieceColor":3,"value":5,"x":3,"y":5},{"pieceColor":3,"value":7,"x":5,"y":0},{"pieceColor":3,"value":4,"x":3,"y":4},{"pieceColor":3,"value":4,"x":7,"y":2}],"scoreTarget":480,"toggleRatio":0,"unknownRatio":0}
        """;

    [Fact]
    public void Two_stores_seeded_apart_hold_the_same_calendar()
    {
        // Both end dates belong to the range: it yields 30 and 31 May and 1 and 2 June. The line
        // break at the end of the file must be tolerated.
        var folder = SeedFolder(("todayPuzzle.calendar", "2021-05-30 2021-06-02\n"));
        var first = Open(folder);
        string calendar = first.Json("todayPuzzle");
        h.Close(first);
        // A second harness gives the other store its own root, so the seed folder is what the two
        // have in common.
        using var other = new Harness();
        using var second = other.Open(tweak: o => o with { SeedFolder = folder });
        Assert.Equal(calendar, second.Json("todayPuzzle"));
        Assert.Equal(["30", "31"], TreeJson.Parse(calendar)!.Child("2021")!.Child("05")!.Children.Select(c => c.Key));
        Assert.Equal(["01", "02"], TreeJson.Parse(calendar)!.Child("2021")!.Child("06")!.Children.Select(c => c.Key));
    }

    [Fact]
    public void A_hand_made_day_replaces_the_generated_one_whole_and_the_others_stay()
    {
        // Has far fewer keys than a generated day. The exact comparisons below would show any
        // generated key that was merged in.
        const string hand = "{\"allowedMoves\":20,\"combo2\":1,\"levelNumber\":20181022,\"maxValue\":6,\"scoreTarget\":240}";
        var folder = SeedFolder(
            ("todayPuzzle.calendar", "2018-10-21 2018-10-24"),
            ("todayPuzzle.json", "{\"20181022\":" + hand + ",\"2018\":{\"10\":{\"24\":" + hand.Replace("20181022", "20181024") + "}}}"));
        using var cloud = Open(folder);
        // Counts the node from the JSON file; days generated from the calendar are not included.
        Assert.Equal(1, cloud.SeededNodes);
        Assert.Equal(hand, cloud.Json("todayPuzzle/20181022"));
        Assert.Equal(hand.Replace("20181022", "20181024"), cloud.Json("todayPuzzle/2018/10/24"));
        Assert.Equal(TreeJson.Write(DailyPuzzles.For(new DateOnly(2018, 10, 21))), cloud.Json("todayPuzzle/20181021"));
        Assert.Equal(TreeJson.Write(DailyPuzzles.For(new DateOnly(2018, 10, 23))), cloud.Json("todayPuzzle/2018/10/23"));
    }

    [Fact]
    public void A_seed_folder_without_a_calendar_generates_no_days()
    {
        using var cloud = Open(SeedFolder(("todayPuzzle.json", "{\"20180810\":{\"levelNumber\":20180810}}"), ("version.json", "{\"android\":\"2.0.0\"}")));
        Assert.Equal(2, cloud.SeededNodes);
        Assert.Equal("{\"20180810\":{\"levelNumber\":20180810}}", cloud.Json("todayPuzzle"));
    }

    [Theory]
    [InlineData("2019-01-01")]
    [InlineData("2019-01-05 2019-01-01")]
    [InlineData("2019-01-01 2019-13-01")]
    [InlineData("01/01/2019 01/05/2019")]
    public void A_broken_calendar_is_refused_and_leaves_the_store_empty(string calendar)
    {
        // The valid version.json is there to show that one bad file keeps the good ones out as
        // well.
        var folder = SeedFolder(("todayPuzzle.calendar", calendar), ("version.json", "{\"android\":\"2.0.0\"}"));
        var e = Assert.Throws<CloudException>(() => Open(folder));
        Assert.Contains("todayPuzzle.calendar", e.Message);
        // Opens the same store with a sound folder. Had the failed attempt stored the version,
        // nothing would be left to seed and the count would be 0, as on the reopening in the next
        // test.
        using var fixedSeed = Open(SeedFolder(("version.json", "{\"android\":\"2.0.0\"}")), "b");
        Assert.Equal(1, fixedSeed.SeededNodes);
    }

    [Fact]
    public void The_calendar_is_laid_behind_the_open_and_a_store_closed_half_way_gets_the_rest_next_time()
    {
        var folder = SeedFolder(("todayPuzzle.calendar", "2018-08-10 2027-12-31"), ("version.json", "{\"android\":\"2.0.0\"}"));
        // Opened directly and disposed at once, while the range asks for 3,431 days. The count of
        // 1 is the version node, so the open does not report the calendar.
        var first = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("x"), h.Options(o => o with { SeedFolder = folder }));
        Assert.Equal(1, first.SeededNodes);
        first.Dispose();

        using var again = Open(folder);
        // The version is already stored and is not seeded again, yet the first and last days of
        // the calendar must both be there.
        Assert.Equal(0, again.SeededNodes);
        Assert.Equal(TreeJson.Write(DailyPuzzles.For(new DateOnly(2018, 8, 10))), again.Json("todayPuzzle/20180810"));
        Assert.Equal(TreeJson.Write(DailyPuzzles.For(new DateOnly(2027, 12, 31))), again.Json("todayPuzzle/2027/12/31"));
        Assert.Equal("{\"android\":\"2.0.0\"}", again.Json("version"));
    }
}
