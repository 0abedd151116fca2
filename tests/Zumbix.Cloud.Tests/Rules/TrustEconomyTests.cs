/*
 * Sends hostile writes to a cloud shared by several signed-in games and checks that gold, scores
 * and names stay as they were. A table row is a list of text steps: Parse splits a step, Fill puts
 * user IDs in place of the braces, and Step plays the scene that comes before the attack. The
 * attack test then snapshots the nodes within reach, sends the last step, and compares nodes and
 * gold totals afterwards. Further tests send honest records and an operator's ledger entries, and
 * call the name and score rules directly.
 */
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Tree;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Cloud.Tests.Rules;

/// <summary>
/// Attacks on gold, scores and names through the game's client API, each by players sharing one cloud
/// file. Every attack is refused, stores nothing anywhere it could reach, and leaves every gold total
/// the sum of its ledger. Players are named in paths and JSON as "{me}", "{other}" or "{a}".."{d}";
/// each is a game of its own on the shared file, signed in when first named.
/// </summary>
public sealed class TrustEconomyTests : IDisposable
{
    private readonly Harness h = new();
    /// <summary>
    /// Holds the games opened so far, by the name used in steps. Player fills it, Cloud needs its
    /// "me" entry, and the attack test walks it to check the gold of whoever took part.
    /// </summary>
    private readonly Dictionary<string, (EmbeddedCloud Game, string Uid)> players = new(StringComparer.Ordinal);

    /// <summary>
    /// xUnit makes a new instance for each table row, so a row starts with its own harness and
    /// these two players. Both sign in before the scene's first step, which is why "wait 86400001"
    /// (a day and 1 ms) makes "me" too old an account for a referral.
    /// </summary>
    public TrustEconomyTests()
    {
        Player("me");
        Player("other");
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Opens and signs in a player on first use and returns the stored pair after that, so a name
    /// keeps one user ID through paths, JSON and checks. It blocks on Result because its callers
    /// include the constructor and Fill, which are not async.
    /// </summary>
    private (EmbeddedCloud Game, string Uid) Player(string name)
    {
        if (!players.TryGetValue(name, out var p))
        {
            var game = h.Open(name);
            p = (game, game.Auth.SignInAnonymouslyAsync().Result.UserId);
            players[name] = p;
        }
        return p;
    }

    private EmbeddedCloud Cloud => players["me"].Game;

    private static readonly string[] Names = ["me", "other", "a", "b", "c", "d"];

    /// <summary>
    /// Asks Player for an ID when the placeholder occurs in the text, so "a" to "d" are signed in
    /// just for rows that name them. It can therefore create an account, and the moment it is
    /// called matters.
    /// </summary>
    private string Fill(string s)
    {
        foreach (var n in Names)
            if (s.Contains("{" + n + "}", StringComparison.Ordinal)) s = s.Replace("{" + n + "}", Player(n).Uid, StringComparison.Ordinal);
        return s;
    }

    /// <summary>
    /// Score and name are pasted in as raw JSON, so a caller brings its own quotes: that is how one
    /// row sends the score as text. The {me} stays in place until Fill runs.
    /// </summary>
    private static string LeaderBoard(string score, string name = "\"Ada\"") =>
        "{\"userID\":\"{me}\",\"scoreTime\":\"12/17/2018 6:08:00 PM\",\"displayName\":" + name + ",\"scoreValue\":" + score + "}";

    private static string Daily(string score, string name = "\"Ada\"") =>
        "{\"score\":" + score + ",\"achievedStarCount\":3,\"completed\":true,\"displayName\":" + name + ",\"userID\":\"{me}\"}";

    private static string Level(string score, string name = "\"Ada\"") =>
        "{\"scoreInt\":" + score + ",\"achievedStarCount\":\"3\",\"completed\":true,\"displayName\":" + name + ",\"userID\":\"{me}\"}";

    private static string Classic(string score) =>
        "{\"timeStamp\":1700000000000,\"amount\":0,\"difficulty\":\"Hard\",\"score\":" + score + "}";

    /// <summary>
    /// A spend has a negative amount and a grant a positive one. The time stamp is raw JSON too,
    /// which lets a row send 9223372036854775808, one more than a long can hold.
    /// </summary>
    private static string Charge(string type, string amount, string timeStamp = "1700000000000") =>
        "{\"type\":\"" + type + "\",\"timeStamp\":" + timeStamp + ",\"amount\":" + amount + "}";

    private static string Review(string version) =>
        "{\"type\":\"reviewBonus\",\"reviewVersion\":\"" + version + "\",\"amount\":100}";

    /// <summary>
    /// Wraps both names in braces, so they must be names Fill knows. The row with an inviter who is
    /// no player therefore swaps "{other}" for "nobody" in the finished text.
    /// </summary>
    private static string Referral(string inviter, string invited, string name = "\"Bea\"") =>
        "{\"inviterID\":\"{" + inviter + "}\",\"invitedID\":\"{" + invited + "}\",\"invitedDisplayName\":" + name + ",\"timeStamp\":1700000000000,\"receiverSeen\":false,\"amount\":0}";

    /// <summary>
    /// The invited player does the writing, under the inviter's node. Triple braces leave one
    /// literal pair around the value: Refer("me", "a") starts with "as a referralPoint/{me}/{a}=".
    /// </summary>
    private static string Refer(string inviter, string invited, string name = "\"Bea\"") =>
        $"as {invited} referralPoint/{{{inviter}}}/{{{invited}}}=" + Referral(inviter, invited, name);

    private static string[] Steps(params string[] s) => s;

    /// <summary>
    /// Each row: the steps that set the scene and, last, the attack. A step is "as PLAYER path=json"
    /// (a write the game makes, which must be taken), "put path=json" (the back end's or an operator's
    /// doing), or "wait MS" (the clock moves on).
    /// </summary>
    public static TheoryData<string, string[]> Attacks => new()
    {
        // reviews: only the version the store offers pays, and only its own key names it
        { "a review of a version never published", Steps("as me userReviews/{me}/30_0_0=" + Review("30_0_0")) },
        { "a review of a later version", Steps("as me userReviews/{me}/1_0_1=" + Review("1_0_1")) },
        { "a review of the published version cut short", Steps("as me userReviews/{me}/1_0=" + Review("1_0")) },
        { "a review of the published version padded", Steps("as me userReviews/{me}/1_0_0_0=" + Review("1_0_0_0")) },
        { "a review of the version published before", Steps("put version/android=\"1.1.0\"", "as me userReviews/{me}/1_0_0=" + Review("1_0_0")) },
        { "a review when no version is published", Steps("put version=null", "as me userReviews/{me}/1_0_0=" + Review("1_0_0")) },

        // referrals: new players only, one inviter each, no rings, three paid a day
        { "a fourth new player naming one inviter in a day", Steps(Refer("me", "a"), Refer("me", "b"), Refer("me", "c"), Refer("me", "d")) },
        { "a referral from an account over a day old", Steps("wait 86400001", Refer("other", "me")) },
        { "a player's own invitee named as inviter", Steps(Refer("me", "other"), Refer("other", "me")) },
        { "a ring of three", Steps(Refer("me", "a"), Refer("a", "b"), Refer("b", "me")) },
        { "a second inviter", Steps(Refer("other", "me"), Refer("a", "me")) },
        { "an inviter who is no player", Steps("as me referralPoint/nobody/{me}=" + Referral("other", "me").Replace("{other}", "nobody")) },

        // charges: exactly the listed price, never below 0
        { "a 60-gold bomb charged 1", Steps("as me userGolds/{me}/addedSpent/1700000000000Bomb=" + Charge("Bomb", "-1")) },
        { "a bomb charged 100,000", Steps("as me userGolds/{me}/addedSpent/1700000000000Bomb=" + Charge("Bomb", "-100000")) },
        { "a bomb charged the hint's price", Steps("as me userGolds/{me}/addedSpent/1700000000000Bomb=" + Charge("Bomb", "-20")) },
        { "a bomb charged twice", Steps("as me userGolds/{me}/addedSpent/1700000000000Bomb=" + Charge("Bomb", "-120")) },
        { "a hint charged as a rotation", Steps("as me userGolds/{me}/addedSpent/1700000000000Hint=" + Charge("Hint", "-10")) },
        { "a charge after a price change, at the old price", Steps("put priceList/extraMove=\"90\"", "as me userGolds/{me}/addedSpent/1700000000000ExtraMove=" + Charge("ExtraMove", "-80")) },
        { "a charge for a booster without a price", Steps("put priceList/bomb=null", "as me userGolds/{me}/addedSpent/1700000000000Bomb=" + Charge("Bomb", "-60")) },
        { "a charge beyond the gold left", Steps(
            "as me userGolds/{me}/addedSpent/1700000000001SecondChance=" + Charge("SecondChance", "-100"),
            "as me userGolds/{me}/addedSpent/1700000000002SecondChance=" + Charge("SecondChance", "-100"),
            "as me userGolds/{me}/addedSpent/1700000000003SecondChance=" + Charge("SecondChance", "-100"),
            "as me userGolds/{me}/addedSpent/1700000000004SecondChance=" + Charge("SecondChance", "-100"),
            "as me userGolds/{me}/addedSpent/1700000000005ExtraMove=" + Charge("ExtraMove", "-80"),
            "as me userGolds/{me}/addedSpent/1700000000006Shuffle=" + Charge("Shuffle", "-50")) },
        { "a charge stamped with 2^63 as a double", Steps("as me userGolds/{me}/addedSpent/1700000000000Bomb=" + Charge("Bomb", "-60", "9223372036854775808")) },

        // scores: what play can make, a multiple of 12 within an int
        { "a leaderboard score of int.MaxValue", Steps("as me leaderBoard/{me}=" + LeaderBoard("2147483647")) },
        { "a leaderboard score of 2^63 as a double", Steps("as me leaderBoard/{me}=" + LeaderBoard("9223372036854775808")) },
        { "a leaderboard score of 2^53 + 12", Steps("as me leaderBoard/{me}=" + LeaderBoard("9007199254741004")) },
        { "a leaderboard score a multiple of 12 past an int", Steps("as me leaderBoard/{me}=" + LeaderBoard("2147483652")) },
        { "a leaderboard score no drop makes", Steps("as me leaderBoard/{me}=" + LeaderBoard("1201")) },
        { "a leaderboard score with a fraction", Steps("as me leaderBoard/{me}=" + LeaderBoard("1200.5")) },
        { "a leaderboard score as text", Steps("as me leaderBoard/{me}=" + LeaderBoard("\"1200\"")) },
        { "a modern leaderboard score no drop makes", Steps("as me Modern_Hard/{me}=" + LeaderBoard("100")) },
        { "a classic game's score no drop makes, for its gold", Steps("as me completedGames/{me}/Hard_1700000000000=" + Classic("2147483647")) },
        { "a classic game's score as a huge double, for its gold", Steps("as me completedGames/{me}/Hard_1700000000000=" + Classic("1e300")) },
        { "a daily score no drop makes", Steps("as me todayProgressData/20181023/{me}=" + Daily("13")) },
        { "a daily score of 2^63 as a double", Steps("as me todayProgressData/20181023/{me}=" + Daily("9223372036854775808")) },
        { "a level score of int.MaxValue", Steps("as me levelProgressData/12/{me}=" + Level("2147483647")) },

        // names in whole entries and alone
        { "a leaderboard name with a newline", Steps("as me leaderBoard/{me}=" + LeaderBoard("1200", "\"Ada\\nTop 1\"")) },
        { "a leaderboard name turning the row around", Steps("as me leaderBoard/{me}=" + LeaderBoard("1200", "\"\u202Eada\"")) },
        { "an empty leaderboard name", Steps("as me leaderBoard/{me}=" + LeaderBoard("1200", "\"\"")) },
        { "a leaderboard name of spaces", Steps("as me leaderBoard/{me}=" + LeaderBoard("1200", "\"   \"")) },
        { "a leaderboard name over 64 characters", Steps("as me leaderBoard/{me}=" + LeaderBoard("1200", "\"" + new string('a', 65) + "\"")) },
        { "a daily entry's name with a bell", Steps("as me todayProgressData/20181023/{me}=" + Daily("0", "\"Ada\\u0007\"")) },
        { "a daily entry's name with an isolate", Steps("as me todayProgressData/20181023/{me}=" + Daily("0", "\"\u2067Ada\"")) },
        { "a level entry's name over two lines", Steps("as me levelProgressData/12/{me}=" + Level("420", "\"Ada\u2028Top\"")) },
        { "a referral naming the friend with an override", Steps(Refer("other", "me", "\"\u202Dx\"")) },
        { "a referral naming the friend with nothing", Steps(Refer("other", "me", "\"\"")) },
        { "an own entry's name alone, with a right-to-left mark", Steps(
            "as me leaderBoard/{me}=" + LeaderBoard("1200"), "as me leaderBoard/{me}/displayName=\"\u200FAda\"") },
        { "a player's name with an embedding", Steps("as me users/{me}/displayName=\"\u202BAda\"") },
    };

    /// <summary>The refused rows of the access rules' table, held to the same account: nothing stored, gold kept.</summary>
    public static TheoryData<string, string[]> RefusedBefore()
    {
        var rows = new TheoryData<string, string[]>();
        foreach (var row in AccessRulesTests.Writes)
        {
            // The columns are cast by position, so their order in the access rules' table matters
            // here. A setup must already read path=json, since putting "put " before it has to
            // make a valid step.
            var (name, path, json, allowed, setup) = ((string)row[0], (string)row[1], (string)row[2], (bool)row[3], (string?)row[4]);
            if (allowed) continue;
            rows.Add(name, setup is null ? [$"as me {path}={json}"] : ["put " + setup, $"as me {path}={json}"]);
        }
        return rows;
    }

    /// <summary>
    /// Plays the scene, then sends the last step and demands a refusal. A row must end with an "as"
    /// step, because the attack needs a player to send it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    [MemberData(nameof(RefusedBefore))]
    public async Task An_attack_is_refused_and_stores_nothing(string name, string[] steps)
    {
        // Stops before the last step. In the row that charges beyond the gold left, these steps
        // spend 4 x 100 and then 80 of the starting 500, so 20 is left when the attack asks for
        // 50.
        for (int i = 0; i < steps.Length - 1; i++) await Step(steps[i], name);
        var (who, path, json) = Parse(steps[^1]);
        // Filled before the snapshot, since filling can sign in a new player. An account created
        // between the two snapshots could change the watched nodes and look like the attack's
        // doing.
        path = Fill(path);
        json = Fill(json);
        // what the attack could reach: its own node, every player's gold and the notifications the back end leaves
        string[] watched = [path.Split('/')[0], "userGolds", "referralNotification"];
        // ToList reads the nodes now. A lazy Select would run during the comparison, after the
        // attack, and find the state equal to itself.
        var before = watched.Select(Cloud.Json).ToList();

        var e = await Player(who!).Game.Database.GetReference(path).SetRawJsonValueAsync(json).Refused();

        Assert.True(e.Code == CloudErrorCode.PermissionDenied, $"{name}: {e.Code} {e.Message}");
        Assert.Contains(h.LogLines, l => l.Contains("refused write at /" + path, StringComparison.Ordinal));
        Assert.Equal(before, watched.Select(Cloud.Json).ToList());
        // Covers "a" to "d" as well when the row brought them in, since Player adds them to the
        // dictionary.
        foreach (var (_, uid) in players.Values) Assert.Equal(LedgerSum(uid), Cloud.Gold(uid));
    }

    private async Task Step(string step, string row)
    {
        if (step.StartsWith("wait ", StringComparison.Ordinal))
        {
            h.NowMs += long.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        var (who, path, json) = Parse(step);
        if (who is null) Cloud.Put(Fill(path), Fill(json));
        else
        {
            // A refused scene step fails the row with that step named. With the scene incomplete,
            // a later refusal would prove nothing about the attack.
            try { await Player(who).Game.Database.GetReference(Fill(path)).SetRawJsonValueAsync(Fill(json)); }
            catch (CloudException e) { Assert.Fail($"{row}: the scene's step \"{step}\" was refused: {e.Message}"); }
        }
    }

    /// <summary>
    /// Splits "as me leaderBoard/{me}=5" into me, leaderBoard/{me} and 5. Text that does not start
    /// with "as " is cut as a "put" step without a check, so Step has to deal with "wait" before
    /// calling this.
    /// </summary>
    private static (string? Who, string Path, string Json) Parse(string step)
    {
        string? who = null;
        string rest;
        if (step.StartsWith("as ", StringComparison.Ordinal))
        {
            int sp = step.IndexOf(' ', 3);
            who = step[3..sp];
            rest = step[(sp + 1)..];
        }
        else rest = step["put ".Length..];
        // Splits at the first equals sign, so the JSON may contain more of them but a path may
        // not. A step without one makes the slice below throw.
        int eq = rest.IndexOf('=', StringComparison.Ordinal);
        return (who, rest[..eq], rest[(eq + 1)..]);
    }

    /// <summary>
    /// Adds up the amounts in a player's ledger, spends being negative, to hold against what Gold
    /// reports. A missing ledger gives 0, and an entry without an amount counts as 0.
    /// </summary>
    private long LedgerSum(string uid) =>
        Cloud.DatabaseServer.Read(Principal.Backend, $"userGolds/{uid}/addedSpent")?.Children.Sum(c => c.Value.Child("amount")?.IntegerValue ?? 0) ?? 0;

    // the game's own records of the same kinds go through, so the table above refuses the attack and not the kind
    [Fact]
    public async Task What_the_game_writes_is_taken_and_paid()
    {
        var (game, me) = Player("me");
        var (_, other) = Player("other");
        var db = game.Database;
        await db.GetReference($"userReviews/{me}/1_0_0").SetRawJsonValueAsync(Review("1_0_0"));
        // These charges share one time stamp; the type at the end of the key keeps them apart.
        foreach (var (type, price) in new[] { ("Bomb", 60), ("Magic", 60), ("RowCleaner", 40), ("ColCleaner", 40), ("Shuffle", 50), ("Rotation", 10), ("Hint", 20) })
            await db.GetReference($"userGolds/{me}/addedSpent/1700000000000{type}").SetRawJsonValueAsync(Charge(type, (-price).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Pairs the highest score allowed with a name holding a zero-width non-joiner and a
        // joiner, invisible characters the rule must let through although it refuses direction
        // marks.
        await db.GetReference($"leaderBoard/{me}").SetRawJsonValueAsync(Fill(LeaderBoard(ScoreRule.Max.ToString(System.Globalization.CultureInfo.InvariantCulture), "\"Zoë \u0645\u0647\u0631\u200C\u0646\u0627\u0632 \U0001F469\u200D\U0001F467\"")));
        await db.GetReference($"todayProgressData/20181023/{me}").SetRawJsonValueAsync(Fill(Daily("0", "\"\u05E2\u05D3\u05D4\"")));
        await db.GetReference($"completedGames/{me}/Hard_1700000000000").SetRawJsonValueAsync(Classic("144"));
        await db.GetReference($"referralPoint/{other}/{me}").SetRawJsonValueAsync(Fill(Referral("other", "me")));
        long charges = 60 + 60 + 40 + 40 + 50 + 10 + 20;
        // 500 to start and 100 for the review, less 280 in charges, plus 22 from the other
        // records: 342. Nothing waits between the writes and this read, so the pay has to be in
        // the ledger when a write completes.
        Assert.Equal(500 + 100 - charges + 22, game.Gold(me));
        Assert.Equal(500 + 200, game.Gold(other));
        foreach (var uid in new[] { me, other }) Assert.Equal(LedgerSum(uid), game.Gold(uid));
    }

    // an operator grants and takes gold through ledger entries, but taking cannot leave a player in debt;
    // a grant to an account an old attack left below 0 is still taken
    [Fact]
    public async Task An_operator_takes_no_player_below_zero_and_may_still_grant_to_one_in_debt()
    {
        var (_, me) = Player("me");
        // The console is another client on the same harness and stays out of players. The option
        // lists the address that may act as operator, and the role is checked once that address is
        // verified.
        using var console = h.Open("console", o => o with { OperatorEmails = ["ops@zumbix.example"] });
        await console.Auth.CreateUserWithEmailAndPasswordAsync("ops@zumbix.example", "operator-pw");
        Assert.True((await h.VerifyAddress(console)).IsOperator);
        var ledger = console.Database.GetReference($"userGolds/{me}/addedSpent");
        // A new player holds 500, so taking 501 would end at -1 and is refused, while taking 500
        // ends at exactly 0 and goes through.
        var e = await ledger.Child("take_1").SetRawJsonValueAsync(Charge("correction", "-501")).Refused();
        Assert.Equal(CloudErrorCode.PermissionDenied, e.Code);
        await ledger.Child("take_2").SetRawJsonValueAsync(Charge("correction", "-500"));
        Assert.Equal(0, Cloud.Gold(me));
        // Put gets past the limit that stopped take_1, which is how the test brings an account
        // into debt.
        Cloud.Put($"userGolds/{me}/addedSpent/attack", Charge("Bomb", "-99536"));
        await ledger.Child("gift_1").SetRawJsonValueAsync(Charge("gift", "1000"));
        // 0 - 99,536 + 1,000. The total is still below 0 after the gift, so the limit applies to
        // entries that take gold and not to the balance itself.
        Assert.Equal(-98_536, Cloud.Gold(me));
        Assert.Equal(LedgerSum(me), Cloud.Gold(me));
    }

    // names of real players in the game's languages pass, joiners and emoji included; what would break
    // or turn another player's row does not
    [Theory]
    [InlineData("Ada", true)]
    [InlineData("Zoë O'Neill-Ruiz", true)]
    [InlineData("\u0645\u0647\u0631\u200C\u0646\u0627\u0632", true)]
    [InlineData("\U0001F469\u200D\U0001F467 fan", true)]
    [InlineData("\u5C0F\u660E", true)]
    [InlineData("\u0410\u043D\u044F \u05E2\u05D3\u05D4", true)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", true)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", false)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(" \u3000 ", false)]
    [InlineData("Ada\tLee", false)]
    [InlineData("Ada\u0085", false)]
    [InlineData("\u061CAda", false)]
    [InlineData("Ada\u200E", false)]
    [InlineData("\u202AAda", false)]
    [InlineData("\u2066Ada\u2069", false)]
    [InlineData("Ada\u2029", false)]
    public void Display_names(string? name, bool usable) =>
        Assert.True((DisplayNameRule.WhyNot(name) is null) == usable, $"{name}: {DisplayNameRule.WhyNot(name)}");

    // half of a surrogate pair is no character; the rows above cannot carry one, so it is made here
    [Theory]
    [InlineData(0xD83D)]
    [InlineData(0xDC69)]
    public void A_name_with_half_a_character_is_refused(int half)
    {
        // 0xD83D is the first half of a pair and 0xDC69 the second. Both are tried at the end and
        // at the start of a name, so the rule must notice a missing partner on either side.
        Assert.NotNull(DisplayNameRule.WhyNot("Ada" + (char)half));
        Assert.NotNull(DisplayNameRule.WhyNot((char)half + "Ada"));
        // Joined, the two halves are U+1F469, a whole character, so the refusals above are due to
        // the missing partner.
        Assert.Null(DisplayNameRule.WhyNot("Ada\U0001F469"));
    }

    /// <summary>
    /// The score is a long so that values past an int reach the rule unchanged. -12 and Max + 12
    /// fit the step of 12 and fail on range; 6 is in range and fails on the step.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(12, true)]
    [InlineData(12 * 5, true)]
    [InlineData(ScoreRule.Max, true)]
    [InlineData(-12, false)]
    [InlineData(6, false)]
    [InlineData(ScoreRule.Max + 12, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(long.MaxValue, false)]
    public void Scores(long score, bool reachable) => Assert.Equal(reachable, ScoreRule.WhyNot(score) is null);

    // whatever the play, a score is what the game's own scoring adds up
    [Fact]
    public void Every_score_the_scoring_makes_is_taken()
    {
        // The fixed seed repeats the same games on a rerun, so a failure can be reproduced.
        var rng = new Random(12);
        for (int game = 0; game < 200; game++)
        {
            int score = 0;
            for (int drop = rng.Next(1, 400); drop > 0; drop--) score = Zumbix.Rules.SumletRules.AddDrop(score, rng.Next(0, 9));
            Assert.Null(ScoreRule.WhyNot(score));
        }
        // the top is reached by play, and the one number above it the game can hold is its saturation
        var drops = new List<int> { 13377 };
        // One drop of 13,377 followed by 12,841 drops of 1 lands exactly on ScoreRule.Max.
        drops.AddRange(Enumerable.Repeat(1, 12841));
        int top = Zumbix.Rules.SumletRules.Score(drops);
        Assert.Equal(ScoreRule.Max, top);
        Assert.Null(ScoreRule.WhyNot(top));
        // One more drop of 1 does not wrap round but stops at int.MaxValue. That is 7 above
        // 2,147,483,640, the last multiple of 12 in an int, so a saturated score breaks the rule,
        // as Scores expects.
        Assert.Equal(int.MaxValue, Zumbix.Rules.SumletRules.AddDrop(top, 1));
    }
}
