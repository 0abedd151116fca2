/*
 * Plays one classic game, then sends leaderboard entries and finished game records with its true
 * or a raised score, with or without the game itself. The abstract base checks the answer, the
 * player's gold and what was stored, and runs over SQLite and over PostgreSQL. The last class
 * borrows the same game and entry text to test the setting that turns the check off.
 */
using System.Globalization;
using Zumbix.Cloud.Tests.Rules;
using Zumbix.Rules;

namespace Zumbix.Server.Tests;

/// <summary>Ranked classic entries over HTTP: the server replays each entry's game, as it does by default.</summary>
public abstract class ScoreVerificationTests(ServerFixture f)
{
    private readonly TestServer s = f.Server;

    /// <summary>
    /// Lazy and static, so the game is played once, on first use, and its seed, drops and score are
    /// shared by the classes here.
    /// </summary>
    internal static readonly Lazy<(int Seed, string Drops, int Score)> Game = new(() =>
    {
        var (seed, drops, result) = ScoreProofTests.Played(LevelRun.StartClassic(31, Difficulty.Easy, 80), 31);
        return (seed, drops, result.score);
    });

    /// <summary>
    /// Starts with a comma because it is appended after the last member of an entry or a record,
    /// just before the closing brace.
    /// </summary>
    private static string GameMember =>
        $",\"game\":{{\"seed\":{Game.Value.Seed.ToString(CultureInfo.InvariantCulture)},\"drops\":\"{Game.Value.Drops}\"}}";

    internal static string Entry(string me, int score, bool withGame) =>
        $"{{\"userID\":\"{me}\",\"displayName\":\"Ada\",\"scoreValue\":{score.ToString(CultureInfo.InvariantCulture)}" +
        (withGame ? GameMember : "") + "}";

    /// <summary>A finished classic game's record, which the back end pays gold for by its score.</summary>
    internal static string Finished(int score, bool withGame) =>
        $"{{\"timeStamp\":1700000000000,\"amount\":0,\"difficulty\":\"Easy\",\"score\":{score.ToString(CultureInfo.InvariantCulture)}" +
        (withGame ? GameMember : "") + "}";

    /// <summary>
    /// a leaderboard entry or a finished game's record, points added to the game's score, whether the
    /// game is sent, whether the write carries an idempotency key (the game's queue always does).
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, false, 200)]
    [InlineData(false, 0, true, true, 200)]
    [InlineData(false, 12, true, false, 403)]
    [InlineData(false, 12, true, true, 403)]
    [InlineData(false, 0, false, false, 403)]
    [InlineData(false, 0, false, true, 403)]
    [InlineData(true, 0, true, true, 200)]
    [InlineData(true, 12, true, true, 403)]
    [InlineData(true, 0, false, true, 403)]
    public async Task Only_an_entry_its_game_replays_to_is_ranked_or_paid(bool finished, int extra, bool withGame, bool keyed, int status)
    {
        // With a score of zero, the expected gold could be zero too, and a missing payment would
        // go unnoticed.
        Assert.True(Game.Value.Score > 0);
        var (token, me) = await s.Anonymous();
        // The record's key repeats the difficulty and timeStamp that Finished writes into the
        // body, so change them together.
        string path = finished ? $"completedGames/{me}/Easy_1700000000000" : $"leaderBoardEasy/{me}";
        string json = finished ? Finished(Game.Value.Score + extra, withGame) : Entry(me, Game.Value.Score + extra, withGame);
        string gold = $"userGolds/{me}/goldTotal";
        // Read before the write, so the test compares the change in gold and need not know what a
        // new player starts with.
        long before = long.Parse(s.Stored(gold), CultureInfo.InvariantCulture);
        var r = keyed
            ? await s.Put(path, json, token, ("Idempotency-Key", Guid.NewGuid().ToString()))
            : await s.Put(path, json, token);
        Assert.True(r.Code == status, r.ToString());
        // Only an accepted finished game pays; a leaderboard entry and a refused write must leave
        // the gold as it was.
        long paid = finished && status == 200 ? GoldRules.ClassicGold(Difficulty.Easy, Game.Value.Score) : 0;
        Assert.Equal(before + paid, long.Parse(s.Stored(gold), CultureInfo.InvariantCulture));
        if (status == 200)
        {
            // Compared as parsed trees, not as text. A paid record is stored as sent, with its
            // amount still 0; the pay shows in goldTotal.
            Assert.True(Zumbix.Cloud.Tree.TreeJson.Parse(json)!.DeepEquals(Zumbix.Cloud.Tree.TreeJson.Parse(s.Stored(path))));
            return;
        }
        Assert.Equal("PermissionDenied", r.Error);
        Assert.Contains(withGame ? "points" : "needs its game", r.Message);
        // A path that holds nothing reads as null, so a refused write has left no trace there.
        Assert.Equal("null", s.Stored(path));
    }
}

public sealed class ScoreVerificationTestsOnSqlite(ServerFixture f) : ScoreVerificationTests(f), IClassFixture<ServerFixture>;

public sealed class ScoreVerificationTestsOnPostgres(PostgresServerFixture f) : ScoreVerificationTests(f), IClassFixture<PostgresServerFixture>;

public sealed class ScoreSettingTests
{
    private static (int Seed, string Drops, int Score) Game => ScoreVerificationTests.Game.Value;

    [Fact]
    public async Task Turned_off_the_server_ranks_what_it_is_sent()
    {
        // The entry below is 12 points too high and lacks its game, either of which gets a 403
        // while the check is on.
        await using var off = await TestServer.Start(null, "--verify-scores", "false");
        var (token, me) = await off.Anonymous();
        var r = await off.Put($"leaderBoardEasy/{me}", ScoreVerificationTests.Entry(me, Game.Score + 12, withGame: false), token);
        Assert.Equal(200, r.Code);
    }

    [Fact]
    public void A_setting_other_than_true_or_false_stops_the_start()
    {
        // Build itself throws, so no server is started and there is none to stop.
        var e = Assert.Throws<ServerConfigException>(() => ServerApp.Build(["--verify-scores", "yes", "--data-dir", Path.GetTempPath()]));
        Assert.Contains("--verify-scores", e.Message);
    }
}
