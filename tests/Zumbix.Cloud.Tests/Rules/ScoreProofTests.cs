/*
 * Checks that ranked scores and paid games are accepted only when the recorded game behind them
 * replays to the claimed result, and that they pass unchecked when verification is off. Played
 * lets a bot finish a game and records its seed and drops; Entry turns that record into a path and
 * JSON, honest or altered in one way; the tests send it as a signed-in player. One game per kind
 * is cached in static fields and shared by the tests, while the cloud is new for each case.
 */
using System.Globalization;
using Zumbix.Cloud.Backend;
using Zumbix.Cloud.Tree;
using Zumbix.Engine.Tests.Support;
using Zumbix.Rules;

namespace Zumbix.Cloud.Tests.Rules;

/// <summary>
/// Ranked entries with verification on and off: a game played by the rules' bot and recorded as the
/// game records it, written with its true score, a higher one, a broken record or none.
/// </summary>
public sealed class ScoreProofTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Opens a cloud with verification set as asked, signs a player in and stores level 12, which
    /// the server needs in order to replay games sent to levelProgressData/12.
    /// </summary>
    private (EmbeddedCloud cloud, string me) SignedIn(bool verify)
    {
        var cloud = h.Open(tweak: o => o with { Backend = new BackendSettings { VerifyScores = verify } });
        var me = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
        cloud.Put("adventureLevels/12", LevelJson);
        return (cloud, me);
    }

    /// <summary>
    /// The single source for level 12: SignedIn stores this text and StoredLevel parses it, so the
    /// bot plays the very level the server replays. A change here reaches both sides.
    /// </summary>
    private const string LevelJson = """
        {"levelNumber":12,"scoreTarget":3000,"allowedMoves":16,"maxValue":6,"unknownRatio":0.05,"toggleRatio":0.04,
         "orangeRatio":0.06,"greenRatio":0.05,"bombRatio":0.04,"magicRatio":0.03,"combo2":1,"combo3":0,"combo4":0,"combo5":0,
         "blues":{"0":{"x":2,"y":3,"pieceColor":2,"value":4},"1":{"x":5,"y":3,"pieceColor":2,"value":3}},
         "emptyGrid":{"0":{"x":0,"y":0},"1":{"x":7,"y":7}}}
        """;

    /// <summary>
    /// Chooses the list a daily entry is written to. It must name the same date as the path in
    /// DayAsStored, or the game would be replayed against another day's puzzle.
    /// </summary>
    private static readonly DateOnly Day = new(2018, 10, 23);

    // the strong bot's game written down as the game writes it (the server's tests play it too)
    public static (int seed, string drops, LevelResult result) Played(LevelPlay game, int seed)
    {
        // The game passed in must have been started with this same seed, since an entry carries
        // only the seed and the drops and the replay deals the pieces from them.
        var record = new GameRecord(seed);
        var bot = new StrongBot();
        var random = new RandomSource(seed);
        while (!game.finished)
        {
            var move = bot.Choose(game.View(), random)!.Value;
            // Turns the shape's offsets into board cells: a move at (2, 3) with an offset of (1,
            // 0) covers (3, 3).
            var cells = Shapes.ItemOffsets(game.SlotShape(move.slot)).ToArray().Select(o => (move.x + o.dx, move.y + o.dy)).ToArray();
            var values = game.SlotValues(move.slot).ToArray();
            // Keeps the values of the toggling items only: with values 2, 5, 3 and just index 1
            // toggling, the result is a single 5.
            var toggled = Enumerable.Range(0, values.Length).Where(i => game.IsToggling(move.slot, i)).Select(i => values[i]).ToArray();
            // Shape, values and toggles are read and recorded before ApplyCells, because the drop
            // uses up the slot.
            record.Slot(move.slot, cells, toggled);
            game.ApplyCells(move.slot, cells, values);
        }
        return (seed, record.drops, game.Result());
    }

    /// <summary>
    /// Reads the day's puzzle from a new cloud of its own without storing one first, so the level
    /// comes out as the back end itself provides it.
    /// </summary>
    private static LevelDefinition DayAsStored()
    {
        using var h = new Harness();
        var cloud = h.Open();
        return Zumbix.Cloud.Rules.ScoreProof.LevelOf(TreeJson.Parse(cloud.Json("todayPuzzle/2018/10/23"))!);
    }

    private static LevelDefinition StoredLevel() => Zumbix.Cloud.Rules.ScoreProof.LevelOf(TreeJson.Parse(LevelJson)!);

    /// <summary>
    /// Gives a bare member without outer braces, ready to follow a comma: seed 7 and drops "0A"
    /// become "game":{"seed":7,"drops":"0A"}. A null game makes the builders below drop the comma
    /// as well.
    /// </summary>
    private static string Game(int seed, string drops) =>
        $"\"game\":{{\"seed\":{seed.ToString(CultureInfo.InvariantCulture)},\"drops\":\"{drops}\"}}";

    private static string Board(string me, int score, string? game) =>
        $"{{\"userID\":\"{me}\",\"displayName\":\"Ada\",\"scoreValue\":{score.ToString(CultureInfo.InvariantCulture)}{(game is null ? "" : "," + game)}}}";

    /// <summary>
    /// The score's member name differs by list, scoreInt for a level and score for a day, so the
    /// caller passes it. Stars are written as text.
    /// </summary>
    private static string Progress(string me, string member, int score, int stars, string? game) =>
        $"{{\"{member}\":{score.ToString(CultureInfo.InvariantCulture)},\"achievedStarCount\":\"{stars.ToString(CultureInfo.InvariantCulture)}\",\"completed\":true,\"userID\":\"{me}\"{(game is null ? "" : "," + game)}}}";

    /// <summary>
    /// The amount is worked out from the claimed score, even a false one. The entry therefore
    /// agrees with itself, and only the game can give the lie away.
    /// </summary>
    private static string Finished(int score, string? game) =>
        $"{{\"timeStamp\":1700000000000,\"amount\":{GoldRules.ClassicGold(Difficulty.Easy, score).ToString(CultureInfo.InvariantCulture)},\"difficulty\":\"Easy\",\"score\":{score.ToString(CultureInfo.InvariantCulture)}{(game is null ? "" : "," + game)}}}";

    /// <summary>name, which list, how the entry lies (0 honest, 1 more points, 2 more stars, 3 no game, 4 a drop off its cells), allowed.</summary>
    public static TheoryData<string, string, int, bool> Entries => new()
    {
        { "a classic game's true score", "classic", 0, true },
        { "a classic score above its game's", "classic", 1, false },
        { "a classic score without its game", "classic", 3, false },
        { "a classic game with a drop it could not make", "classic", 4, false },
        { "a level game's true score and stars", "level", 0, true },
        { "a level score above its game's", "level", 1, false },
        { "a level entry claiming more stars", "level", 2, false },
        { "a level entry without its game", "level", 3, false },
        { "a daily game's true score", "day", 0, true },
        { "a daily score above its game's", "day", 1, false },
        { "a daily game with a drop it could not make", "day", 4, false },
        { "a finished classic game's true score", "finished", 0, true },
        { "a finished classic game claiming more than its game", "finished", 1, false },
        { "a finished classic game without its game", "finished", 3, false },
        { "a finished classic game with a drop it could not make", "finished", 4, false },
        { "a finished level, which pays no gold, without its game", "finishedLevel", 3, true },
    };

    /// <summary>
    /// An honest entry must be stored as sent and pay what it should; a false one must be refused
    /// for the reason that fits its lie, with nothing stored and no gold moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public async Task With_verification_on_only_an_entry_its_game_reaches_is_stored(string name, string list, int lie, bool allowed)
    {
        var (cloud, me) = SignedIn(verify: true);
        var (path, json) = Entry(me, list, lie);
        // Read before the write, as a finished classic game changes the balance.
        long gold = cloud.Gold(me);
        var write = cloud.Database.GetReference(path).SetRawJsonValueAsync(json);
        if (allowed)
        {
            await write;
            Assert.True(TreeJson.Parse(json)!.DeepEquals(TreeJson.Parse(cloud.Json(path))), name);
            // the back end pays a finished classic game by its score, once it is proven
            long paid = list == "finished" ? GoldRules.ClassicGold(Difficulty.Easy, classic!.Value.result.score) : 0;
            Assert.Equal(gold + paid, cloud.Gold(me));
            return;
        }
        var e = await write.Refused();
        Assert.True(e.Code == CloudErrorCode.PermissionDenied, $"{name}: {e.Code} {e.Message}");
        // Ties the refusal to the lie, so that a denial for some unrelated reason fails the test.
        // Lie 4 takes the default arm.
        Assert.Contains(lie switch { 1 => "points", 2 => "stars", 3 => "needs its game", _ => "does not replay" }, e.Message);
        Assert.Equal("null", cloud.Json(path));
        Assert.Equal(gold, cloud.Gold(me));
    }

    /// <summary>
    /// These pairs are all refused in Entries, so the setting alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData("classic", 1)]
    [InlineData("finished", 1)]
    [InlineData("classic", 3)]
    [InlineData("level", 3)]
    [InlineData("day", 1)]
    public async Task With_verification_off_entries_are_stored_as_today(string list, int lie)
    {
        var (cloud, me) = SignedIn(verify: false);
        var (path, json) = Entry(me, list, lie);
        await cloud.Database.GetReference(path).SetRawJsonValueAsync(json);
        Assert.True(TreeJson.Parse(json)!.DeepEquals(TreeJson.Parse(cloud.Json(path))));
    }

    /// <summary>
    /// Sends an honest level 12 entry to list 999. Its game is sound, but there is no level to
    /// replay it on, and the message must say so.
    /// </summary>
    [Fact]
    public async Task A_level_entry_is_refused_when_the_store_holds_no_such_level()
    {
        var (cloud, me) = SignedIn(verify: true);
        var (_, json) = Entry(me, "level", 0);
        var e = await cloud.Database.GetReference($"levelProgressData/999/{me}").SetRawJsonValueAsync(json).Refused();
        Assert.Contains("no level 999", e.Message);
    }

    /// <summary>
    /// Tries a text in place of the object, a seed given as text and an extra member. The claimed
    /// score is 0, so no lie about points is involved.
    /// </summary>
    [Fact]
    public async Task A_game_member_of_another_shape_is_refused()
    {
        var (cloud, me) = SignedIn(verify: true);
        foreach (var game in new[] { "\"game\":\"0A\"", "\"game\":{\"seed\":\"7\",\"drops\":\"\"}", "\"game\":{\"seed\":7,\"drops\":\"\",\"score\":5}" })
        {
            var e = await cloud.Database.GetReference($"leaderBoard/{me}").SetRawJsonValueAsync(Board(me, 0, game)).Refused();
            Assert.Equal(CloudErrorCode.PermissionDenied, e.Code);
        }
    }

    /// <summary>
    /// Games played so far, filled by Entry on first use because playing one takes many moves. The
    /// payment check reads classic, so Entry must have run before it.
    /// </summary>
    private static (int seed, string drops, LevelResult result)? classic, level, day;

    private static (string path, string json) Entry(string me, string list, int lie)
    {
        // The number given to the run and to Played must match in each arm, or the recorded seed
        // would not reproduce the game.
        var (seed, drops, result) = list switch
        {
            "classic" or "finished" or "finishedLevel" => classic ??= Played(LevelRun.StartClassic(31, Difficulty.Easy, 80), 31),
            "level" => level ??= Played(LevelRun.Start(StoredLevel(), 32), 32),
            // the game plays the day's record as stored, so its game is dealt from that
            _ => day ??= Played(LevelRun.Start(DayAsStored(), 33), 33),
        };
        // Makes sure the bot really scored, since a game worth 0 would prove little about true
        // scores.
        Assert.True(result.score > 0);
        // a drop of slot 0 onto cell A twice: the second finds slot 0 empty or A taken
        if (lie == 4) drops = drops + "0" + new string('A', Shapes.maxCells);
        string? game = lie == 3 ? null : Game(seed, drops);
        // The record stays honest while the claim rises by 12, so a game of 500 points is sent as
        // 512.
        int score = result.score + (lie == 1 ? 12 : 0);
        int stars = Math.Min(3, result.stars + (lie == 2 ? 1 : 0));
        // Stars are capped at 3, so a three-star game cannot claim more. Without this stop, the
        // entry would be honest and the refusal test would fail for a misleading reason.
        if (lie == 2 && stars == result.stars) throw new InvalidOperationException("the level game already has three stars");
        // The board and the key name Easy because the classic game was started at that difficulty.
        // The daily entry sends the true stars, as no row lies about them there.
        return list switch
        {
            "classic" => ($"leaderBoardEasy/{me}", Board(me, score, game)),
            "level" => ($"levelProgressData/12/{me}", Progress(me, "scoreInt", score, stars, game)),
            "finished" => ($"completedGames/{me}/Easy_1700000000000", Finished(score, game)),
            "finishedLevel" => ($"completedGames/{me}/12_1700000000000", "{\"timeStamp\":1700000000000,\"amount\":0,\"level\":12}"),
            _ => ($"todayProgressData/{DailyLevels.DayNumber(Day).ToString(CultureInfo.InvariantCulture)}/{me}", Progress(me, "score", score, result.stars, game)),
        };
    }
}
