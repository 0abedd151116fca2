/*
 * Tries the game's own paths and values against the rules of an embedded cloud. GameWrites gives
 * each write as a function of a user id, so one theory can run it for the signed-in guest, where
 * it must succeed, and the other for a foreign id, where it must fail with a CloudException. The
 * constructor opens the cloud in a temp folder and signs the guest in before any case runs. No
 * pump drives the cloud here, so the tests wait in real time, five seconds at most.
 */
using System.Text.Json;
using Zumbix.Cloud;
using Zumbix.Cloud.Database;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Social;

namespace Zumbix.Game.Tests.Accounts;

/// <summary>
/// What the game writes, at the paths the game builds, is accepted by the cloud's rules for the
/// signed-in player, and refused for another player's id.
/// </summary>
public sealed class CloudPathRulesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-paths-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly EmbeddedCloud cloud;
    private readonly string me;

    public CloudPathRulesTests()
    {
        cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud.db"), Path.Combine(dir, "client"), new EmbeddedCloudOptions());
        // A constructor cannot await, so it blocks for the result; the own-record cases need this
        // id to build their paths.
        me = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
    }

    public void Dispose()
    {
        // The cloud is closed before its folder is deleted. A folder that cannot be deleted is
        // left behind and does not fail the test.
        cloud.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    private static string Json(object o) => JsonSerializer.Serialize(o);

    public static IEnumerable<object[]> GameWrites()
    {
        // each case: a label, and a function of the user id giving (path, value or raw JSON)
        yield return Case("display name", id => (CloudPaths.UserDisplayName(id), "Ann", false));
        // The time in the path is a fixed number from the caller, while the timeStamp value is a
        // marker that the cloud replaces with its own time. A charge carries a negative amount.
        yield return Case("gold charge", id => (CloudPaths.GoldCharge(id, 1700000000000, Booster.Rotation),
            new Dictionary<string, object> { ["type"] = "Rotation", ["timeStamp"] = ServerValue.Timestamp, ["amount"] = -10 }, false));
        yield return Case("hint charge", id => (CloudPaths.GoldCharge(id, 1700000000005, Booster.Hint),
            new Dictionary<string, object> { ["type"] = "Hint", ["timeStamp"] = ServerValue.Timestamp, ["amount"] = -20 }, false));
        yield return Case("rewarded video", id => (CloudPaths.RewardedVideo(id, 1700000000001), "newReward", false));
        // The version appears in two forms: with dots as the argument to the path builder, and as
        // 1_0_0 in the value.
        yield return Case("review", id => (CloudPaths.UserReview(id, "1.0.0"),
            new Dictionary<string, object> { ["type"] = "reviewBonus", ["reviewVersion"] = "1_0_0", ["amount"] = 100 }, false));
        // The level stands in both the path and the value, here 12 in each.
        yield return Case("completed level", id => (CloudPaths.CompletedLevel(id, 12, 1700000000002),
            new Dictionary<string, object> { ["timeStamp"] = ServerValue.Timestamp, ["amount"] = 30, ["level"] = 12 }, false));
        // A daily game goes through the same path builder as a level, with year, month and day run
        // together as the level number.
        yield return Case("completed daily", id => (CloudPaths.CompletedLevel(id, 20261222, 1700000000003),
            new Dictionary<string, object> { ["timeStamp"] = ServerValue.Timestamp, ["amount"] = 25, ["level"] = 20261222 }, false));
        // as the completion panel writes them: raw JSON through the retrying upload
        yield return Case("completed level as uploaded", id => (CloudPaths.CompletedLevel(id, 12, 1700000000004),
            "{\"timeStamp\":{\".sv\":\"timestamp\"},\"amount\":30,\"level\":12}", true));
        yield return Case("level best result", id => (CloudPaths.LevelProgressEntry(12, id),
            Json(new LevelBestPlayers { scoreInt = 432, achievedStarCount = 2, completed = true, displayName = "Ann", userID = id }.ToMap()), true));
        // a German clock's key, dots and all, once made safe
        yield return Case("daily experience", id => (CloudPaths.TodayExperienceEntry(id,
            CloudPaths.TodayExperienceKey(new DateTime(2026, 12, 22, 18, 8, 0), System.Globalization.CultureInfo.GetCultureInfo("de-DE"))), "25", true));
        yield return Case("daily best-player full entry", id => (CloudPaths.TodayProgressEntry(20261222, id),
            new TodayBestPlayer { score = 432, achievedStarCount = 2, completed = true, displayName = "Ann", userID = id }.ToJson(), true));
        yield return Case("classic leaderboard entry", id => (CloudPaths.BoardEntry(CloudPaths.ClassicBoard(Difficulty.Hard), id),
            SaveJson.Serialize(new LeaderBoard(id, "Ann", 144, DateTime.UtcNow)), true));
        // Score, stars and completion keep their defaults, so the rules must also accept an entry
        // without a result.
        yield return Case("daily best-player zero entry", id => (CloudPaths.TodayProgressEntry(20261222, id),
            new TodayBestPlayer { displayName = "Ann", userID = id }.ToJson(), true));
    }

    /// <summary>
    /// The typed parameter gives each lambda one delegate type with the value as object. Without it
    /// the lambdas would have no common type to match the theories' parameter.
    /// </summary>
    private static object[] Case(string name, Func<string, (string path, object value, bool raw)> make) => new object[] { name, make };

    /// <summary>
    /// With raw set, the value must be a string of JSON, or the cast throws; otherwise the cloud
    /// client converts the object itself.
    /// </summary>
    private Task Write((string path, object value, bool raw) w)
    {
        var r = cloud.Database.GetReference(w.path);
        return w.raw ? r.SetRawJsonValueAsync((string)w.value) : r.SetValueAsync(w.value);
    }

    [Theory]
    [MemberData(nameof(GameWrites))]
    public async Task The_game_may_write_its_own_records(string name, Func<string, (string, object, bool)> make)
    {
        var t = Write(make(me));
        // a refusal is reported by the second check, with the cloud's reason
        await t.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        // The wait above throws neither on a refusal nor on a timeout, so this check catches the
        // write that is still running after five seconds.
        Assert.True(t.IsCompleted, name + " did not complete");
        Assert.True(t.IsCompletedSuccessfully, name + ": " + t.Exception?.InnerException?.Message);
    }

    [Theory]
    [MemberData(nameof(GameWrites))]
    public async Task Nobody_may_write_them_for_another_player(string name, Func<string, (string, object, bool)> make)
    {
        var t = Write(make("someone-else"));
        // ThrowsAsync wants exactly this type, so a write that hangs fails the test with its
        // TimeoutException instead of passing for a refusal.
        await Assert.ThrowsAsync<CloudException>(() => t.WaitAsync(TimeSpan.FromSeconds(5)));
        // Looks at the write's own task, to show that the refusal came from the write and not from
        // the wait around it.
        Assert.IsType<CloudException>(t.Exception?.InnerException);
        // The name only labels the case in the test run; the discard counts as its use.
        _ = name;
    }
}
