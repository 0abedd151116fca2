/*
 * Seeds an embedded cloud database with small level records, each odd in one respect, and reads
 * them back as snapshots, the way the game receives them. Building a Level directly shows how
 * fields are interpreted, while TryRead also judges whether the level can be played and gives a
 * reason when it cannot. The last tests leave the database aside and check the sample level's trip
 * through the save format and the star thresholds.
 */
using Zumbix.Cloud;
using Zumbix.Cloud.Database;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Rules;

namespace Zumbix.Game.Tests.Modes;

/// <summary>Level records read from the cloud: defaults, the guarded ratios, lists in any form, and records refused for play.</summary>
public sealed class LevelRecordTests : IDisposable
{
    /// <summary>
    /// Holds the seed folder, the database and the client data, so deleting this one folder cleans
    /// up everything.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-levels-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly EmbeddedCloud cloud;

    /// <summary>
    /// The keys are used as names by the tests. The values mix numbers, numbers written as text and
    /// plain words on purpose, so "correcting" one would empty its test of meaning.
    /// </summary>
    private const string records = """
    {
      "minimal": { "levelNumber": 3, "scoreTarget": 200, "allowedMoves": 20 },
      "badBomb": { "levelNumber": 4, "scoreTarget": 200, "allowedMoves": 20, "maxValue": 7, "orangeRatio": 0.1, "greenRatio": 0.2,
                   "unknownRatio": "0.05", "toggleRatio": 0.3, "bombRatio": "lots", "magicRatio": 0.4 },
      "blueAsOrange": { "levelNumber": 5, "scoreTarget": 200, "allowedMoves": 20, "maxValue": 7,
                        "blues": [ { "x": 1, "y": 2, "pieceColor": 3, "value": 4 } ] },
      "keyedCells": { "levelNumber": 6, "scoreTarget": 200, "allowedMoves": 20, "maxValue": 7,
                      "emptyGrid": { "b": { "x": 7, "y": 7 }, "a": { "x": 0, "y": 0 } } },
      "combo3": { "levelNumber": 7, "scoreTarget": 200, "allowedMoves": 20, "maxValue": 7, "combo3": 2 },
      "textNumber": { "levelNumber": "9", "scoreTarget": "300", "allowedMoves": 20, "maxValue": 7 },
      "badInt": { "levelNumber": 10, "scoreTarget": "many", "allowedMoves": 20 },
      "missingKey": { "levelNumber": 11, "scoreTarget": 200, "allowedMoves": 20, "oranges": [ { "x": 1, "y": 2, "value": 4 } ] },
      "unknownColor": { "levelNumber": 12, "scoreTarget": 200, "allowedMoves": 20, "maxValue": 7, "greens": [ { "x": 1, "y": 2, "pieceColor": 42, "value": 4 } ] },
      "offBoard": { "levelNumber": 13, "scoreTarget": 200, "allowedMoves": 20, "maxValue": 7, "purples": [ { "x": 8, "y": 2, "pieceColor": 4, "value": 4 } ] },
      "negativeMoves": { "levelNumber": 14, "scoreTarget": 200, "allowedMoves": -3, "maxValue": 7 },
      "absurdMoves": { "levelNumber": 15, "scoreTarget": 200, "allowedMoves": 2000000, "maxValue": 7 },
      "absurdTarget": { "levelNumber": 16, "scoreTarget": 2000000000, "allowedMoves": 20, "maxValue": 7 },
      "sharedCell": { "levelNumber": 17, "scoreTarget": 200, "allowedMoves": 20, "maxValue": 7,
                      "blues": [ { "x": 1, "y": 1, "pieceColor": 2, "value": 4 } ], "emptyGrid": [ { "x": 1, "y": 1 } ] },
      "ratioAboveOne": { "levelNumber": 18, "scoreTarget": 200, "allowedMoves": 20, "maxValue": 7, "toggleRatio": 3 }
    }
    """;

    /// <summary>
    /// The order matters: the seed file must be on disk before the cloud opens, and the sign-in is
    /// finished before any record is read. The seed's file name, adventureLevels, is also the path
    /// under which the records are found.
    /// </summary>
    public LevelRecordTests()
    {
        var seed = Path.Combine(dir, "seed");
        Directory.CreateDirectory(seed);
        File.WriteAllText(Path.Combine(seed, "adventureLevels.json"), records);
        cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud.db"), Path.Combine(dir, "client"), new EmbeddedCloudOptions { SeedFolder = seed });
        cloud.Auth.SignInAnonymouslyAsync().Wait();
    }

    /// <summary>
    /// The cloud is closed first, since its database file lies inside the folder being deleted.
    /// </summary>
    public void Dispose()
    {
        cloud.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Blocks until the read is complete, so the tests can stay synchronous.
    /// </summary>
    private DataSnapshot Record(string key) => cloud.Database.GetReference("adventureLevels/" + key).GetValueAsync().Result;

    /// <summary>
    /// Missing fields fall back to 0 or null. Even a maxValue of 0 is accepted: Problem returns
    /// null, which means playable.
    /// </summary>
    [Fact]
    public void A_minimal_record_has_no_tasks_no_pieces_and_no_special_deals()
    {
        var l = new Level(Record("minimal"));
        Assert.Equal((3, 200, 20, 0), (l.levelNumber, l.scoreTarget, l.allowedMoves, l.maxValue));
        Assert.Empty(l.Tasks());
        Assert.Null(l.blues);
        Assert.Null(l.emptyGrid);
        Assert.Equal(0f, l.unknownRatio + l.toggleRatio + l.orangeRatio + l.greenRatio + l.bombRatio + l.magicRatio);
        Assert.Null(l.Problem());
    }

    /// <summary>
    /// Ratios are read in a fixed order with bombRatio near the end. Its "lots" stops the reading,
    /// so magicRatio becomes 0 although its own 0.4 is valid. Text such as "0.05" still counts as a
    /// number.
    /// </summary>
    [Fact]
    public void A_ratio_that_is_not_a_number_keeps_the_ones_read_before_it_and_zeroes_the_rest()
    {
        var l = new Level(Record("badBomb"));
        Assert.Equal((0.1f, 0.2f, 0.05f, 0.3f), (l.orangeRatio, l.greenRatio, l.unknownRatio, l.toggleRatio));
        Assert.Equal((0f, 0f), (l.bombRatio, l.magicRatio));
    }

    [Fact]
    public void Lists_give_their_entries_in_the_stores_order_and_tasks_follow_from_them()
    {
        var blue = new Level(Record("blueAsOrange"));
        Assert.Equal(PieceColor.Orange, blue.blues![0].pieceColor); // the list, not the entry, makes it Blue when laid out
        // The number to collect is the length of the list, so a single blue cell asks for 1.
        Assert.Equal([(TaskItem.Blue, 1)], blue.Tasks());

        // The record writes "b" before "a", but the store returns children in key order, so (0,0)
        // comes first.
        var cells = new Level(Record("keyedCells")).emptyGrid!;
        Assert.Equal([(0, 0), (7, 7)], cells.Select(c => (c.x, c.y)));

        Assert.Equal([(TaskItem.Combo3, 2)], new Level(Record("combo3")).Tasks());

        // the store keeps no empty list; a saved game's copy of the level can hold one
        Assert.True(SaveJson.TryDeserialize("{\"levelNumber\":8,\"blues\":[]}", out Level? empty, out _));
        // An empty list still makes a task, unlike a missing one. It asks for 0, so it is met
        // before anything has been collected.
        Assert.Equal([(TaskItem.Blue, 0)], empty.Tasks());
        Assert.True(empty.TasksMet(new Dictionary<TaskItem, int>()));

        var text = new Level(Record("textNumber"));
        Assert.Equal((9, 300), (text.levelNumber, text.scoreTarget));
    }

    /// <summary>
    /// Pairs a record key with a word its refusal must contain. In sharedCell the blue piece and
    /// the empty cell both claim (1,1); the other rows break a single field or entry.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "badInt", "scoreTarget" },
        { "missingKey", "pieceColor" },
        { "unknownColor", "pieceColor" },
        { "offBoard", "off the board" },
        { "negativeMoves", "moves" },
        { "absurdMoves", "moves" },
        { "absurdTarget", "target" },
        { "sharedCell", "share" },
        { "ratioAboveOne", "toggleRatio" },
    };

    /// <summary>
    /// TryRead returns null together with the reason. Only part of the message is matched, so its
    /// wording can change around the key word.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_that_cannot_be_played_is_refused_with_its_reason(string key, string reason)
    {
        Assert.Null(Level.TryRead(Record(key), out var why));
        Assert.Contains(reason, why);
    }

    /// <summary>
    /// The two JSON texts must be identical, and toggleRatio is compared exactly, so the float may
    /// not drift in the round trip. The tasks come out with the colours first and the combos after
    /// them.
    /// </summary>
    [Fact]
    public void The_sample_level_is_playable_and_a_record_survives_the_save_files_json()
    {
        var sample = LevelGameHolder.SampleLevel();
        Assert.Null(sample.Problem());
        var back = SaveJson.TryDeserialize<Level>(SaveJson.Serialize(sample), out var copy, out _) ? copy : null;
        Assert.NotNull(back);
        Assert.Equal(SaveJson.Serialize(sample), SaveJson.Serialize(back));
        Assert.Equal(0.3f, back.toggleRatio);
        Assert.Equal([(TaskItem.Blue, 3), (TaskItem.Orange, 3), (TaskItem.Purple, 2), (TaskItem.Combo2, 5), (TaskItem.Combo3, 1)], back.Tasks());
    }

    /// <summary>
    /// In single precision 1.2 is slightly more than 1.2, so 350 times it falls just above 420: a
    /// score of 420 earns one star and 421 earns two. The factor 1.5 is exact, so 525 is enough for
    /// three. A target of 0 gives three stars even for a score of 0.
    /// </summary>
    [Theory]
    [InlineData(350, 349, 0)]
    [InlineData(350, 350, 1)]
    [InlineData(350, 420, 1)]
    [InlineData(350, 421, 2)]
    [InlineData(350, 525, 3)]
    [InlineData(0, 0, 3)]
    public void Stars_are_judged_in_single_precision(int target, int score, int stars)
    {
        Assert.Equal(stars, StarRules.StarCount(score, target));
        // The listed thresholds are whole numbers, so 420 appears here although StarCount grants
        // the second star only from 421.
        if (target == 350) Assert.Equal([350, 420, 525], StarRules.StarValues(target));
    }
}
