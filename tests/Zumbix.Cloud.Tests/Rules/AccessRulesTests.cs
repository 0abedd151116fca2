/*
 * Checks which reads and writes the cloud's access rules grant to a player, a signed-out client
 * and an operator. The two tables hold one case per row, and the theories below them fill in the
 * user ids, send the request through a database reference and compare the outcome with the row.
 * Requests go through the rules, while cloud.Put, cloud.Json and cloud.Gold set up and inspect the
 * store from the back end's side. The facts after the tables cover what a path and a flag cannot
 * express: queries, the signed-out message and the operator's rights. The clients opened here
 * share the harness's cloud file, so what one stores another can see.
 */
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Tree;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Cloud.Tests.Rules;

/// <summary>
/// Allowed and refused writes for every top-level node, as a player ("me") with a second player
/// ("other") beside. "{me}" and "{other}" in a path or JSON stand for their user ids.
/// </summary>
public sealed class AccessRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a row starts with its own
    /// harness and two new players, and nothing written by one row reaches the next.
    /// </summary>
    private readonly Harness h = new();
    private readonly EmbeddedCloud cloud;
    private readonly string me, other;

    /// <summary>
    /// Makes both players before a test runs. A constructor cannot await, so the sign-ins block on
    /// Result.
    /// </summary>
    public AccessRulesTests()
    {
        // The second player signs in from a client folder of its own, so that it gets an account
        // apart from "me". The client is closed again at once: the tests need only the id, which
        // names paths that "me" must not write.
        using (var second = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("other"), h.Options()))
            other = second.Auth.SignInAnonymouslyAsync().Result.UserId;
        // This client stays open for the whole test. It is the signed-in player's connection and
        // also the back-end view used to seed and inspect the store.
        cloud = h.Open();
        me = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Placeholder that the server swaps for its own time when it stores the entry. It is an
    /// object, so rows join it into their JSON without quotes, and Player_writes has to make the
    /// same swap before it compares.
    /// </summary>
    private const string Ts = "{\".sv\":\"timestamp\"}";
    /// <summary>
    /// One booster used: count is -1 and timeStamp repeats the key of the path it is written to.
    /// Rows derive bad entries by text replacement, which works because "-1" and "}" occur once
    /// each. A stored use may be sent again unchanged, but one stored with -2 may not become 0, as
    /// that would hand two boosters back.
    /// </summary>
    private const string Booster = "{\"booster\":0,\"timeStamp\":\"1700000000001\",\"count\":-1,\"remarks\":\"boosterUsed\"}";
    /// <summary>
    /// A daily entry before any points are made. Rows alter it while {me} is still unfilled, so
    /// Replace("{me}", "{other}") changes the owner. The quotes in "\"score\":0" keep that
    /// replacement away from achievedStarCount, which is also 0.
    /// </summary>
    private const string Today = "{\"score\":0,\"achievedStarCount\":0,\"completed\":false,\"displayName\":\"Ada\",\"userID\":\"{me}\"}";
    /// <summary>
    /// Here the star count is text, unlike the number in Today. Replacing "\"2\"" with its quotes
    /// changes the stars from 2 to 4 and leaves the 2 in scoreInt 420 alone.
    /// </summary>
    private const string Level = "{\"scoreInt\":420,\"achievedStarCount\":\"2\",\"completed\":true,\"displayName\":\"Ada\",\"userID\":\"{me}\"}";
    /// <summary>
    /// scoreValue must stay the last member and 1200 must occur only once: the extra-member row
    /// replaces "1200}" to slip in "cheat", and the negative-score row replaces "1200" with "-1".
    /// </summary>
    private const string Board = "{\"userID\":\"{me}\",\"scoreTime\":\"12/17/2018 6:08:00 PM\",\"displayName\":\"Ada\",\"scoreValue\":1200}";
    /// <summary>
    /// Written by the invited player, so invitedID is "me" and the path runs inviter first, then
    /// invited: referralPoint/{other}/{me}. The refused rows break that agreement between path, ids
    /// and writer one at a time.
    /// </summary>
    private const string Referral = "{\"inviterID\":\"{other}\",\"invitedID\":\"{me}\",\"invitedDisplayName\":\"Ada\",\"timeStamp\":1700000000000,\"receiverSeen\":false,\"amount\":0}";
    /// <summary>
    /// The opposite direction to Referral: here "me" is the inviter who gets the points. It serves
    /// only as setup text that the back end stores, after which the player may set receiverSeen but
    /// not amount.
    /// </summary>
    private const string Notification = "{\"inviterID\":\"{me}\",\"invitedID\":\"{other}\",\"receiverSeen\":false,\"amount\":200}";

    /// <summary>name, path, JSON, allowed, and an optional "path=json" the back end writes first.</summary>
    public static TheoryData<string, string, string, bool, string?> Writes => new()
    {
        { "own display name", "users/{me}/displayName", "\"Ada\"", true, null },
        { "another player's display name", "users/{other}/displayName", "\"Ada\"", false, null },
        { "an empty display name", "users/{me}/displayName", "\"\"", false, null },
        { "a display name that is a number", "users/{me}/displayName", "5", false, null },
        { "deleting own display name", "users/{me}/displayName", "null", false, null },
        { "the whole user node", "users/{me}", "{\"displayName\":\"Ada\"}", false, null },
        { "a booster use", "users/{me}/boosters/Bomb/1700000000001", Booster, true, null },
        { "a booster entry that adds stock", "users/{me}/boosters/Bomb/1700000000001", Booster.Replace("-1", "5"), false, null },
        { "the initial promotion", "users/{me}/boosters/Magic/0", "{\"booster\":1,\"timeStamp\":\"0\",\"count\":3,\"remarks\":\"initialPromotion\"}", true, null },
        { "an oversized promotion", "users/{me}/boosters/Magic/0", "{\"booster\":1,\"timeStamp\":\"0\",\"count\":30,\"remarks\":\"initialPromotion\"}", false, null },
        { "a booster of no kind", "users/{me}/boosters/Laser/1700000000001", Booster, false, null },
        { "a booster entry whose time stamp is not its key", "users/{me}/boosters/Bomb/1700000000002", Booster, false, null },
        { "a booster entry with an extra member", "users/{me}/boosters/Bomb/1700000000001", Booster.Replace("}", ",\"gift\":1}"), false, null },
        { "another player's booster entry", "users/{other}/boosters/Bomb/1700000000001", Booster, false, null },
        { "a whole booster list", "users/{me}/boosters", "{\"Bomb\":{}}", false, null },
        { "deleting a booster use", "users/{me}/boosters/Bomb/1700000000001", "null", false, "users/{me}/boosters/Bomb/1700000000001=" + Booster },
        { "a second use in the same millisecond", "users/{me}/boosters/Bomb/1700000000001", Booster, true, "users/{me}/boosters/Bomb/1700000000001=" + Booster },
        { "a use rewritten to give stock back", "users/{me}/boosters/Bomb/1700000000001", Booster.Replace("-1", "0"), false, "users/{me}/boosters/Bomb/1700000000001=" + Booster.Replace("-1", "-2") },
        { "the promotion given again", "users/{me}/boosters/Bomb/0", "{\"booster\":0,\"timeStamp\":\"0\",\"count\":3,\"remarks\":\"initialPromotion\"}", true, "users/{me}/boosters/Bomb/0={\"booster\":0,\"timeStamp\":\"0\",\"count\":3,\"remarks\":\"initialPromotion\"}" },
        { "a promotion raised after it was given", "users/{me}/boosters/Bomb/0", "{\"booster\":0,\"timeStamp\":\"0\",\"count\":3,\"remarks\":\"initialPromotion\"}", false, "users/{me}/boosters/Bomb/0={\"booster\":0,\"timeStamp\":\"0\",\"count\":1,\"remarks\":\"initialPromotion\"}" },
        { "the public name copy", "userInfo/{me}/displayName", "\"Ada\"", false, null },
        { "a gold charge", "userGolds/{me}/addedSpent/1700000000000Bomb", "{\"type\":\"Bomb\",\"timeStamp\":" + Ts + ",\"amount\":-60}", true, null },
        { "a hint charge", "userGolds/{me}/addedSpent/1700000000000Hint", "{\"type\":\"Hint\",\"timeStamp\":" + Ts + ",\"amount\":-20}", true, null },
        { "a gold credit", "userGolds/{me}/addedSpent/1700000000000Bomb", "{\"type\":\"Bomb\",\"timeStamp\":" + Ts + ",\"amount\":60}", false, null },
        { "a free charge", "userGolds/{me}/addedSpent/1700000000000Bomb", "{\"type\":\"Bomb\",\"timeStamp\":" + Ts + ",\"amount\":0}", false, null },
        { "a charge whose type is not its key's", "userGolds/{me}/addedSpent/1700000000000Bomb", "{\"type\":\"Magic\",\"timeStamp\":" + Ts + ",\"amount\":-60}", false, null },
        { "a charge keyed without a booster", "userGolds/{me}/addedSpent/1700000000000", "{\"type\":\"Bomb\",\"timeStamp\":" + Ts + ",\"amount\":-60}", false, null },
        { "a review bonus entry", "userGolds/{me}/addedSpent/version_1_0", "{\"type\":\"reviewBonus\",\"timeStamp\":" + Ts + ",\"amount\":-1}", false, null },
        { "another player's charge", "userGolds/{other}/addedSpent/1700000000000Bomb", "{\"type\":\"Bomb\",\"timeStamp\":" + Ts + ",\"amount\":-60}", false, null },
        { "a refund by replacing a charge", "userGolds/{me}/addedSpent/1700000000000Bomb", "{\"type\":\"Bomb\",\"timeStamp\":" + Ts + ",\"amount\":-1}", false, "userGolds/{me}/addedSpent/1700000000000Bomb={\"type\":\"Bomb\",\"timeStamp\":1,\"amount\":-60}" },
        { "the gold total", "userGolds/{me}/goldTotal", "99999", false, null },
        { "the whole ledger", "userGolds/{me}/addedSpent", "{}", false, null },
        { "the price list", "priceList", "{\"bomb\":1}", false, null },
        { "a price", "priceList/bomb", "1", false, null },
        { "the promotion list", "promotion", "[]", false, null },
        { "the published version", "version/android", "\"9.9.9\"", false, null },
        { "the level count", "adventureLevelCount", "999", false, null },
        { "a level", "adventureLevels/1", "{\"levelNumber\":1}", false, null },
        { "a daily puzzle", "todayPuzzle/20181022", "{\"levelNumber\":20181022}", false, null },
        { "a rewarded video", "rewardedVideos/{me}/1700000000000", "\"newReward\"", true, null },
        { "another player's rewarded video", "rewardedVideos/{other}/1700000000000", "\"newReward\"", false, null },
        { "a rewarded video of another value", "rewardedVideos/{me}/1700000000000", "\"bigReward\"", false, null },
        { "a rewarded video not keyed by time", "rewardedVideos/{me}/now", "\"newReward\"", false, null },
        { "a review", "userReviews/{me}/1_0_0", "{\"type\":\"reviewBonus\",\"reviewVersion\":\"1_0_0\",\"amount\":100}", true, null },
        { "a review of another version than its key", "userReviews/{me}/1_0_0", "{\"type\":\"reviewBonus\",\"reviewVersion\":\"2_0\",\"amount\":100}", false, null },
        { "a review under a bad version key", "userReviews/{me}/v1", "{\"type\":\"reviewBonus\",\"reviewVersion\":\"v1\",\"amount\":100}", false, null },
        { "a completed level", "completedGames/{me}/12_1700000000000", "{\"timeStamp\":" + Ts + ",\"amount\":35,\"level\":12}", true, null },
        { "a completed level not matching its key", "completedGames/{me}/12_1700000000000", "{\"timeStamp\":" + Ts + ",\"amount\":35,\"level\":13}", false, null },
        { "a completed classic game", "completedGames/{me}/Hard_1700000000000", "{\"timeStamp\":" + Ts + ",\"amount\":35,\"difficulty\":\"Hard\",\"score\":504}", true, null },
        { "a completed classic game without its score", "completedGames/{me}/Hard_1700000000000", "{\"timeStamp\":" + Ts + ",\"amount\":35,\"difficulty\":\"Hard\"}", false, null },
        { "a completed classic game of another difficulty than its key", "completedGames/{me}/Hard_1700000000000", "{\"timeStamp\":" + Ts + ",\"amount\":35,\"difficulty\":\"Easy\",\"score\":504}", false, null },
        { "a completed classic game written again", "completedGames/{me}/Hard_1700000000000", "{\"timeStamp\":" + Ts + ",\"amount\":35,\"difficulty\":\"Hard\",\"score\":504}", false, "completedGames/{me}/Hard_1700000000000={\"timeStamp\":1,\"amount\":35,\"difficulty\":\"Hard\",\"score\":504}" },
        { "another player's completed classic game", "completedGames/{other}/Hard_1700000000000", "{\"timeStamp\":" + Ts + ",\"amount\":35,\"difficulty\":\"Hard\",\"score\":504}", false, null },
        { "another player's completed game", "completedGames/{other}/12_1700000000000", "{\"timeStamp\":" + Ts + ",\"amount\":35,\"level\":12}", false, null },
        { "experience", "todayExperience/{me}/12-17-2018 6:08:00 PM", "120", true, null },
        { "negative experience", "todayExperience/{me}/12-17-2018 6:08:00 PM", "-5", false, null },
        { "experience as text", "todayExperience/{me}/12-17-2018 6:08:00 PM", "\"120\"", false, null },
        { "a zero daily entry", "todayProgressData/20181023/{me}", Today, true, null },
        { "a daily entry naming another player", "todayProgressData/20181023/{me}", Today.Replace("{me}", "{other}"), false, null },
        { "a daily entry under another player", "todayProgressData/20181023/{other}", Today, false, null },
        { "a negative daily score", "todayProgressData/20181023/{me}", Today.Replace("\"score\":0", "\"score\":-1"), false, null },
        { "a daily list of an adventure number", "todayProgressData/999/{me}", Today, false, null },
        { "the name of an own daily entry", "todayProgressData/20181023/{me}/displayName", "\"Ada\"", true, "todayProgressData/20181023/{me}=" + Today },
        { "the name of a missing daily entry", "todayProgressData/20181023/{me}/displayName", "\"Ada\"", false, null },
        { "the score alone of an own daily entry", "todayProgressData/20181023/{me}/score", "99999", false, "todayProgressData/20181023/{me}=" + Today },
        { "a level entry with stars as text", "levelProgressData/12/{me}", Level, true, null },
        { "a level entry with four stars", "levelProgressData/12/{me}", Level.Replace("\"2\"", "\"4\""), false, null },
        { "a level list of a day number", "levelProgressData/1000/{me}", Level, false, null },
        { "a leaderboard entry", "leaderBoard/{me}", Board, true, null },
        { "a hard leaderboard entry", "leaderBoardHard/{me}", Board, true, null },
        { "a modern leaderboard entry", "Modern_Easy/{me}", Board, true, null },
        { "a negative score", "leaderBoard/{me}", Board.Replace("1200", "-1"), false, null },
        { "a leaderboard entry for another player", "leaderBoard/{me}", Board.Replace("{me}", "{other}"), false, null },
        { "a leaderboard entry under another player", "leaderBoard/{other}", Board.Replace("{me}", "{other}"), false, null },
        { "a leaderboard entry with an extra member", "leaderBoard/{me}", Board.Replace("1200}", "1200,\"cheat\":true}"), false, null },
        { "the name of an own leaderboard entry", "leaderBoard/{me}/displayName", "\"Ada\"", true, "leaderBoard/{me}=" + Board },
        { "a whole leaderboard", "leaderBoard", "{}", false, null },
        { "a referral", "referralPoint/{other}/{me}", Referral, true, null },
        { "a referral of oneself", "referralPoint/{me}/{me}", Referral.Replace("{other}", "{me}"), false, null },
        { "a referral for someone else", "referralPoint/{other}/someone", Referral, false, null },
        { "a referral naming another invited player", "referralPoint/{other}/{me}", Referral.Replace("\"invitedID\":\"{me}\"", "\"invitedID\":\"x\""), false, null },
        { "marking a notification seen", "referralNotification/{me}/{other}/receiverSeen", "true", true, "referralNotification/{me}/{other}=" + Notification },
        { "marking a missing notification seen", "referralNotification/{me}/{other}/receiverSeen", "true", false, null },
        { "changing a notification's amount", "referralNotification/{me}/{other}/amount", "9999", false, "referralNotification/{me}/{other}=" + Notification },
        { "another player's notification", "referralNotification/{other}/{me}/receiverSeen", "true", false, null },
        { "an unknown node", "cheats/{me}", "true", false, null },
    };

    /// <summary>
    /// The tables are static and are built without an instance, so they cannot know the ids that
    /// the constructor obtains. Only the exact texts {me} and {other} are replaced, which leaves
    /// the other braces of the JSON as they are.
    /// </summary>
    private string Fill(string s) => s.Replace("{me}", me).Replace("{other}", other);

    /// <summary>
    /// Sends one row's write as "me". An allowed write must end up in the store as sent; a refused
    /// one must fail with PermissionDenied, name the path, leave the node as it was and show up in
    /// the log. The name is used only in failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Player_writes(string name, string path, string json, bool allowed, string? setup)
    {
        if (setup is not null)
        {
            // Splits at the first '=', so the JSON may contain more of them but the path may not.
            // For example "leaderBoard/{me}={...}" gives the path "leaderBoard/{me}" and the
            // object after the sign.
            int eq = setup.IndexOf('=');
            // Put writes for the back end, so it can store what the player could not, such as a
            // notification. It has to come before the snapshot below, or the seeded entry would
            // look like a change made by a refused write.
            cloud.Put(Fill(setup[..eq]), Fill(setup[(eq + 1)..]));
        }
        // Filled once here because the path is used again below, in the expected error message and
        // the expected log line, both of which carry real ids.
        path = Fill(path);
        json = Fill(json);
        // Taken before the write so that a refusal can be shown to change nothing, whether the
        // node was seeded, already there or absent.
        string before = cloud.Json(path);
        // The task is kept and not awaited yet, because the two branches finish it differently:
        // one lets an error fail the test, the other expects the error.
        var write = cloud.Database.GetReference(path).SetRawJsonValueAsync(json);
        if (allowed)
        {
            await write;
            var stored = TreeJson.Parse(cloud.Json(path));
            // The sent JSON may hold the timestamp placeholder where the store holds a number.
            // Putting the harness's clock value in its place makes the two trees comparable, and
            // this relies on the server reading that same clock. NotNull fits because no allowed
            // row sends "null".
            var sent = TreeJson.Parse(json).NotNull().WithServerTime(h.NowMs);
            Assert.True(sent.DeepEquals(stored), $"{name}: stored {stored}");
        }
        else
        {
            // Refused turns the expected failure into a value, so that its code and message can be
            // checked.
            var e = await write.Refused();
            Assert.True(e.Code == CloudErrorCode.PermissionDenied, $"{name}: {e.Code} {e.Message}");
            // The message shows the path with a leading slash, which the paths in the table leave
            // out. The check is on the start only, so the reason that follows may vary.
            Assert.StartsWith("Permission denied to write /" + path, e.Message);
            Assert.Equal(before, cloud.Json(path));
            // A refusal must also be visible to whoever runs the back end, not just to the client
            // that was turned away.
            Assert.Contains(h.LogLines, l => l.Contains("refused write at /" + path));
        }
    }

    /// <summary>name, path, signed in, allowed.</summary>
    public static TheoryData<string, string, bool, bool> Reads => new()
    {
        { "own boosters", "users/{me}/boosters", true, true },
        { "another player's boosters", "users/{other}/boosters", true, false },
        { "a player's public name", "userInfo/{other}/displayName", true, true },
        { "every public name", "userInfo", true, false },
        { "own gold", "userGolds/{me}/goldTotal", true, true },
        { "another player's gold", "userGolds/{other}/goldTotal", true, false },
        { "prices, signed out", "priceList", false, true },
        { "the published version, signed out", "version/android", false, true },
        { "a level, signed out", "adventureLevels/1", false, true },
        { "own boosters, signed out", "users/{me}/boosters", false, false },
        { "another player's leaderboard entry", "leaderBoard/{other}", true, true },
        { "a whole leaderboard", "leaderBoard", true, false },
        { "a daily entry", "todayProgressData/20181023/{other}", true, true },
        { "own referral notifications", "referralNotification/{me}", true, true },
        { "another player's notifications", "referralNotification/{other}", true, false },
        { "another player's rewarded videos", "rewardedVideos/{other}", true, false },
        { "the whole tree", "", true, false },
    };

    /// <summary>
    /// Tests permission alone and ignores the value, so a row may read a node that nobody has
    /// written, such as the other player's leaderboard entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public async Task Player_reads(string name, string path, bool signedIn, bool allowed)
    {
        path = Fill(path);
        // A signed-out row needs a client whose folder holds no session, hence the separate folder
        // on the same cloud file. For signed-in rows reader is null, which a using declaration
        // accepts, and the open client is used instead.
        using var reader = signedIn ? null : EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("signed-out"), h.Options());
        var db = (reader ?? cloud).Database;
        // An empty path, as in the last row, addresses the root of the tree.
        var read = db.GetReference(path).GetValueAsync();
        if (allowed) await read;
        else Assert.True((await read.Refused()).Code == CloudErrorCode.PermissionDenied, name);
    }

    /// <summary>
    /// Complements the "a whole leaderboard" row in Reads, where a plain read of leaderBoard is
    /// refused: the same node may be read when the request is ordered by its score and limited in
    /// number.
    /// </summary>
    [Fact]
    public async Task Lists_are_read_through_their_queries()
    {
        // No assertion is needed for these three reads, as awaiting a refused one would throw. The
        // child to order by differs per list: scoreValue, score and scoreInt.
        await cloud.Database.GetReference("leaderBoard").OrderByChild("scoreValue").LimitToLast(100).GetValueAsync();
        await cloud.Database.GetReference("todayProgressData/20181023").OrderByChild("score").LimitToLast(10).GetValueAsync();
        await cloud.Database.GetReference("levelProgressData/12").OrderByChild("scoreInt").LimitToLast(10).GetValueAsync();
        using var signedOut = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("signed-out"), h.Options());
        // The same query as the first one above, so the missing sign-in is what makes the
        // difference.
        var e = await signedOut.Database.GetReference("leaderBoard").OrderByChild("scoreValue").LimitToLast(100).GetValueAsync().Refused();
        Assert.Equal(CloudErrorCode.PermissionDenied, e.Code);
    }

    /// <summary>
    /// Uses the path and value that the "own display name" row lets the player write, to show that
    /// the refusal comes from who is asking and not from the data.
    /// </summary>
    [Fact]
    public async Task A_signed_out_client_writes_nothing()
    {
        using var signedOut = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("signed-out"), h.Options());
        var e = await signedOut.Database.GetReference($"users/{me}/displayName").SetValueAsync("Ada").Refused();
        Assert.Equal(CloudErrorCode.PermissionDenied, e.Code);
        // The message has to tell the caller what to do about it, beyond the plain denial.
        Assert.Contains("sign in", e.Message);
    }

    /// <summary>
    /// Follows an operator from account to rights: the address is listed, then verified, and only
    /// then do content writes and a read of the root succeed. Gold stays special: the total cannot
    /// be set, but a ledger entry moves it.
    /// </summary>
    [Fact]
    public async Task An_operator_reads_and_writes_content_but_gold_only_through_ledger_entries()
    {
        // The operator list is an option given to this client alone; the player's client is opened
        // without it.
        using var console = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("console"), h.Options(o => o with { OperatorEmails = ["ops@zumbix.example"] }));
        // A listed address is not enough. Until it is verified the account is an ordinary one, so
        // signing up with an operator's address grants nothing by itself.
        Assert.False((await console.Auth.CreateUserWithEmailAndPasswordAsync("ops@zumbix.example", "operator-pw")).IsOperator);
        Assert.True((await h.VerifyAddress(console)).IsOperator);
        var db = console.Database;
        // The Writes table refuses this same path to a player. The text is read back through the
        // player's client, which shows that the change reached the shared store, and it comes back
        // as JSON with its quotes.
        await db.GetReference("priceList/bomb").SetValueAsync("12");
        Assert.Equal("\"12\"", cloud.Json("priceList/bomb"));
        Assert.True((await db.RootReference.GetValueAsync()).Exists);
        // Two writes that stay closed even to an operator: the gold total, which follows from the
        // ledger, and the root, where one value would replace the whole tree.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await db.GetReference($"userGolds/{me}/goldTotal").SetValueAsync(1).Refused()).Code);
        Assert.Equal(CloudErrorCode.PermissionDenied, (await db.RootReference.SetValueAsync("x").Refused()).Code);
        // The starting balance is read and not assumed, so the check below holds whatever a new
        // player is given.
        long before = cloud.Gold(me);
        // A positive amount under a free key, which the charge rows above do not allow a player.
        // The back end adds it to the total, so a balance of n becomes n + 250.
        await db.GetReference($"userGolds/{me}/addedSpent/gift_1").SetValueAsync(new Dictionary<string, object>
        {
            ["type"] = "gift", ["timeStamp"] = ServerValue.Timestamp, ["amount"] = 250,
        });
        Assert.Equal(before + 250, cloud.Gold(me));
    }
}
