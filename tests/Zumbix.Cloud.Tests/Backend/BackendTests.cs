/*
 * Checks an embedded cloud's gold accounting by writing records as a player's game would and
 * comparing the stored total with the sum of the ledger. The constructor opens one pumped game and
 * signs in the player most amounts are checked for. Charges go straight into the ledger under
 * addedSpent, while videos, finished games, reviews and referrals are written under their own
 * paths and lead to credits. Calls on the pumped game go through Done or the pump, because the
 * test thread has to drive them; the friends' games are simply awaited. Time is the harness clock,
 * moved by hand where daily limits or account age matter.
 */
using Zumbix.Cloud.Backend;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Tree;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Cloud.Tests.Backend;

/// <summary>
/// The back end's reactions: the total follows the ledger, and every credit is paid once. The game
/// under test runs on the pump; the friends' games run on the thread pool.
/// </summary>
public sealed class BackendTests : IDisposable
{
    private readonly Harness h = new();
    private readonly EmbeddedCloud cloud;
    private readonly string me;
    /// <summary>
    /// Default settings, read for the expected amounts. They agree with the cloud's because the
    /// constructor overrides only the daily video limit; an amount changed there has to be changed
    /// here too.
    /// </summary>
    private readonly BackendSettings pay = new();

    public BackendTests()
    {
        // Three videos a day puts the limit within easy reach: the fourth one passes it.
        cloud = h.OpenPumped(tweak: o => o with { Backend = new BackendSettings { RewardedVideosPerDay = 3 } });
        me = h.Pump.RunUntil(cloud.Auth.SignInAnonymouslyAsync()).UserId;
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Writes one entry directly into the ledger, with a negative amount for a spend. The key names
    /// the entry, so the same key written again replaces it instead of adding a second charge. The
    /// time stamp is a placeholder for the server's time. A refused write leaves here as a
    /// CloudException, which the mixed run relies on.
    /// </summary>
    private void Charge(string key, int amount, string type = "Bomb") =>
        Done(cloud.Database.GetReference($"userGolds/{me}/addedSpent/{key}").SetValueAsync(new Dictionary<string, object>
        {
            ["type"] = type, ["timeStamp"] = ServerValue.Timestamp, ["amount"] = amount,
        }));

    /// <summary>
    /// Runs the pump on the test thread until the call has completed. Blocking on the task instead
    /// would leave nobody to drive it.
    /// </summary>
    private void Done(Task call) => h.Pump.RunUntil(call);

    private T Done<T>(Task<T> call) => h.Pump.RunUntil(call);

    /// <summary>
    /// Adds up the ledger on the server, credits positive and charges negative, reading as the back
    /// end and not as the signed-in player. It does not look at goldTotal, so comparing the two
    /// shows a total that has drifted from its entries.
    /// </summary>
    private long LedgerSum(string uid) =>
        cloud.DatabaseServer.Read(Principal.Backend, $"userGolds/{uid}/addedSpent").NotNull().Children.Sum(c => c.Value.Child("amount").NotNull().IntegerValue);

    /// <summary>
    /// The opening balance is itself a ledger entry, so total and sum agree before anything is
    /// earned or spent, and the other tests can compare them without adding it separately.
    /// </summary>
    [Fact]
    public void A_new_account_starts_with_its_balance_as_a_ledger_entry()
    {
        Assert.Equal(pay.StartingBalance, cloud.Gold(me));
        Assert.Contains("\"type\":\"startingBalance\"", cloud.Json($"userGolds/{me}/addedSpent/startingBalance"));
        Assert.Equal(cloud.Gold(me), LedgerSum(me));
    }

    [Fact]
    public void Charges_lower_the_total_and_a_replaced_entry_counts_once()
    {
        Charge("1700000000000Bomb", -60);
        Charge("1700000000001Rotation", -10, "Rotation");
        Charge("1700000000001Rotation", -10, "Rotation");   // same ms, same kind: replaces
        Charge("1700000000002Shuffle", -50, "Shuffle");
        // Four writes make three entries, as the repeated Rotation counts once: from 500 the total
        // goes to 500 - 60 - 10 - 50 = 380.
        Assert.Equal(pay.StartingBalance - 60 - 10 - 50, cloud.Gold(me));
        Assert.Equal(cloud.Gold(me), LedgerSum(me));
    }

    // charges arrive one at a time and each meets the total the one before left, so charges racing
    // (a double click, two windows on one account) never take it below 0; a larger replacement counts
    // only what it adds
    [Fact]
    public void Charges_take_the_total_down_to_zero_and_not_below_and_the_listener_hears_each_new_total()
    {
        var heard = new Heard();
        cloud.Database.GetReference($"userGolds/{me}/goldTotal").ValueChanged += heard.Handler;
        // Delivers the starting total before the first charge, so that the list heard begins with
        // 500.
        h.Pump.RunPending();
        // Four charges of 100 bring 500 down to 100, and the 60 after them leaves 40.
        for (int i = 0; i < 4; i++) Charge($"17000000000{i:D2}SecondChance", -100, "SecondChance");
        Charge("1700000000004Bomb", -60);
        // With 40 left, a charge of 60 is refused whole and not cut down to what remains. The
        // total stays at 40 and the listener hears nothing for it, so the next value in the list
        // is 30.
        Assert.Equal(CloudErrorCode.PermissionDenied, h.Pump.Refused(cloud.Database.GetReference($"userGolds/{me}/addedSpent/1700000000005Bomb")
            .SetValueAsync(new Dictionary<string, object> { ["type"] = "Bomb", ["timeStamp"] = ServerValue.Timestamp, ["amount"] = -60 })).Code);
        for (int i = 6; i < 10; i++) Charge($"17000000000{i:D2}Rotation", -10, "Rotation"); // the 40 still left
        h.Pump.RunPending();
        Assert.Equal(0, cloud.Gold(me));
        Assert.Equal(cloud.Gold(me), LedgerSum(me));
        Assert.Equal(new long[] { 500, 400, 300, 200, 100, 40, 30, 20, 10, 0 }, heard.Events.Select(e => e.Snapshot!.Int64Value!.Value));
    }

    /// <summary>
    /// A video is known by its key, so a repeated key pays nothing more. A video past the limit is
    /// still accepted as a write and only earns nothing: if the fourth were refused, Done would
    /// throw.
    /// </summary>
    [Fact]
    public void Each_rewarded_video_pays_once_up_to_the_daily_limit()
    {
        var videos = cloud.Database.GetReference($"rewardedVideos/{me}");
        Done(videos.Child("1700000000000").SetValueAsync("newReward"));
        Done(videos.Child("1700000000000").SetValueAsync("newReward"));   // the same video again
        Done(videos.Child("1700000000500").SetValueAsync("newReward"));
        Assert.Equal(pay.StartingBalance + 2 * pay.RewardedVideo, cloud.Gold(me));
        Done(videos.Child("1700000001000").SetValueAsync("newReward"));
        Done(videos.Child("1700000002000").SetValueAsync("newReward"));   // the fourth today
        Assert.Equal(pay.StartingBalance + 3 * pay.RewardedVideo, cloud.Gold(me));
        // Moves the clock on by 24 hours; the key below moves by the same 86,400,000 ms, so clock
        // and key agree on the new day.
        h.NowMs += 86_400_000;
        Done(videos.Child("1700086400000").SetValueAsync("newReward"));   // a new day
        Assert.Equal(pay.StartingBalance + 4 * pay.RewardedVideo, cloud.Gold(me));
        Assert.Equal(cloud.Gold(me), LedgerSum(me));
    }

    /// <summary>
    /// Builds the record a classic game writes when it ends. shownGold becomes the amount, which is
    /// only the client's claim, so a test can set it apart from what the score is worth. The time
    /// stamp is fixed and does not follow the key.
    /// </summary>
    private static string Finished(string difficulty, long score, long shownGold) =>
        $"{{\"timeStamp\":1700000000000,\"amount\":{shownGold},\"difficulty\":\"{difficulty}\",\"score\":{score}}}";

    // the amounts the game-over panel shows for these games
    [Theory]
    [InlineData("Hard", 144, 22)]
    [InlineData("Normal", 144, 14)]
    [InlineData("Easy", 48, 4)]
    [InlineData("Normal", 0, 0)]
    public void A_finished_classic_game_pays_the_gold_of_its_score_once_whatever_amount_it_claims(string difficulty, long score, int gold)
    {
        var game = cloud.Database.GetReference($"completedGames/{me}/{difficulty}_1700000000000");
        // The claim is 99,999, but a Hard game with a score of 144 pays 22: the amount comes from
        // difficulty and score.
        Done(game.SetRawJsonValueAsync(Finished(difficulty, score, 99_999)));
        Assert.Equal(pay.StartingBalance + gold, cloud.Gold(me));

        // the same game again, honest or with a larger amount, is refused and pays nothing
        Assert.Equal(CloudErrorCode.PermissionDenied, h.Pump.Refused(game.SetRawJsonValueAsync(Finished(difficulty, score, gold))).Code);
        // Ten times the score under the same key, so a payment worked out afresh from the record
        // would show up in the balance.
        Assert.Equal(CloudErrorCode.PermissionDenied, h.Pump.Refused(game.SetRawJsonValueAsync(Finished(difficulty, score * 10, 99_999))).Code);
        // and a rewrite that got past the rules (an operator's, a replayed commit) still pays once
        cloud.Put($"completedGames/{me}/{difficulty}_1700000000000", Finished(difficulty, score * 10, 99_999));
        // The first payment for a key stands, and not even the difference is added: a Hard game
        // paid 22 stays at 22 when its score becomes 1,440.
        Assert.Equal(pay.StartingBalance + gold, cloud.Gold(me));
        Assert.Equal(cloud.Gold(me), LedgerSum(me));

        // The same score under a new key is another game and pays again, so it is the key that
        // decides what counts as a repeat, not the contents.
        Done(cloud.Database.GetReference($"completedGames/{me}/{difficulty}_1700000005000").SetRawJsonValueAsync(Finished(difficulty, score, gold)));
        Assert.Equal(pay.StartingBalance + 2 * gold, cloud.Gold(me));
    }

    // a level's or a daily puzzle's "amount" is experience: only classic games earn gold
    [Theory]
    [InlineData("12_1700000000000", "{\"timeStamp\":1700000000000,\"amount\":35,\"level\":12}")]
    [InlineData("20190315_1700000000000", "{\"timeStamp\":1700000000000,\"amount\":480,\"level\":20190315}")]
    public void A_finished_level_or_daily_puzzle_pays_no_gold(string key, string record)
    {
        Done(cloud.Database.GetReference($"completedGames/{me}/{key}").SetRawJsonValueAsync(record));
        // The record was taken and kept, so the unchanged balance below is not the result of a
        // refused write.
        Assert.Contains("\"amount\"", cloud.Json($"completedGames/{me}/{key}"));
        // nor when a record past the rules (an operator's, an old client's) names a difficulty
        cloud.Put($"completedGames/{me}/{key.Replace("_", "0_", StringComparison.Ordinal)}", Finished("Hard", 1440, 99_999));
        // The replacement turns 12_1700000000000 into 120_1700000000000, a key not used before, so
        // an earlier record under the same key cannot be the reason that nothing is paid.
        Assert.Equal(pay.StartingBalance, cloud.Gold(me));
        Assert.Equal(cloud.Gold(me), LedgerSum(me));
    }

    [Fact]
    public async Task A_finished_game_written_under_another_player_is_refused_and_pays_no_one()
    {
        using var otherGame = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("other"), h.Options());
        string other = (await otherGame.Auth.SignInAnonymouslyAsync()).UserId;
        // The writer is signed in, but as someone else than the player named in the path, so a
        // missing sign-in is not what causes the refusal.
        var refused = await otherGame.Database.GetReference($"completedGames/{me}/Hard_1700000000000")
            .SetRawJsonValueAsync(Finished("Hard", 144, 22)).Refused();
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        Assert.Equal(pay.StartingBalance, cloud.Gold(me));
        // The writer gains nothing either: both players still have just their starting balance.
        Assert.Equal(pay.StartingBalance, cloud.Gold(other));
        Assert.Equal("null", cloud.Json($"completedGames/{me}"));
    }

    [Fact]
    public void A_review_pays_once_per_published_version_and_leaves_the_entry_the_rate_button_watches()
    {
        cloud.Put("version/android", "\"1.10\"");
        var heard = new Heard();
        // Watches the ledger entry itself. Its key is version_ followed by the version with an
        // underscore for the dot, so 1.10 becomes version_1_10.
        cloud.Database.GetReference($"userGolds/{me}/addedSpent/version_1_10").ValueChanged += heard.Handler;
        // the listener has its first value (none) before the review is written
        h.Pump.RunPending();
        Assert.Null(Assert.Single(heard.Events).Snapshot!.Value);
        // The version serves as key and as field, written with an underscore because a key may not
        // contain a dot.
        void Review(string v) => Done(cloud.Database.GetReference($"userReviews/{me}/{v}").SetValueAsync(new Dictionary<string, object>
        {
            ["type"] = "reviewBonus", ["reviewVersion"] = v, ["amount"] = 100,
        }));
        Review("1_10");
        Review("1_10");
        Assert.Equal(pay.StartingBalance + pay.ReviewBonus, cloud.Gold(me));
        h.Pump.RunPending();
        // One event for the empty first value and one for the credit: the repeated review did not
        // touch the entry again.
        Assert.Equal(2, heard.Count);
        Assert.True(heard.Events[1].Snapshot!.GetInt32("amount") > 0);
        cloud.Put("version/android", "\"1.11\"");   // the next release is rated again
        Review("1_11");
        Assert.Equal(pay.StartingBalance + 2 * pay.ReviewBonus, cloud.Gold(me));
        h.Pump.RunPending();
        // The credit for 1.11 has an entry of its own, so the listener on version_1_10 hears
        // nothing of it.
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public async Task A_referral_pays_the_inviter_once_and_leaves_one_notification()
    {
        using var friendGame = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("friend"), h.Options());
        string friend = (await friendGame.Auth.SignInAnonymouslyAsync()).UserId;
        await friendGame.Database.GetReference($"users/{friend}/displayName").SetValueAsync("Bea");
        // The friend's game writes this record with an amount of 0. The bonus is not taken from
        // it, as the amount in the notification below shows.
        string entry = $"{{\"inviterID\":\"{me}\",\"invitedID\":\"{friend}\",\"invitedDisplayName\":\"Bea\",\"timeStamp\":1700000000000,\"receiverSeen\":false,\"amount\":0}}";
        await friendGame.Database.GetReference($"referralPoint/{me}/{friend}").SetRawJsonValueAsync(entry);
        // The same record again, as a retry would send it: it is accepted, but adds neither gold
        // nor a second notification.
        await friendGame.Database.GetReference($"referralPoint/{me}/{friend}").SetRawJsonValueAsync(entry);
        Assert.Equal(pay.StartingBalance + pay.ReferralBonus, cloud.Gold(me));

        var notes = Done(cloud.Database.GetReference($"referralNotification/{me}").GetValueAsync());
        var note = Assert.Single(notes.Children);
        // Notifications are keyed by the invited player, which leaves one for each friend however
        // often the referral is written.
        Assert.Equal(friend, note.Key);
        Assert.Equal(friend, note.GetString("invitedID"));
        Assert.Equal(me, note.GetString("inviterID"));
        Assert.False(note.GetBoolean("receiverSeen"));
        Assert.Equal(pay.ReferralBonus, note.GetInt32("amount"));
        var name = Done(cloud.Database.GetReference($"userInfo/{friend}/displayName").GetValueAsync());
        Assert.Equal("Bea", name.ValueText);

        // The inviter marks the notification as seen through their own signed-in game, so this
        // write has to be allowed to a player and not just to the back end.
        Done(cloud.Database.GetReference($"referralNotification/{me}/{friend}/receiverSeen").SetValueAsync(true));
        Assert.True(Done(cloud.Database.GetReference($"referralNotification/{me}/{friend}").GetValueAsync()).GetBoolean("receiverSeen"));
    }

    [Fact]
    public async Task A_player_counts_for_one_inviter_only_and_unknown_inviters_get_nothing()
    {
        using var friendGame = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("friend"), h.Options());
        string friend = (await friendGame.Auth.SignInAnonymouslyAsync()).UserId;
        using var thirdGame = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("third"), h.Options());
        string third = (await thirdGame.Auth.SignInAnonymouslyAsync()).UserId;
        string Entry(string inviter) => $"{{\"inviterID\":\"{inviter}\",\"invitedID\":\"{friend}\",\"timeStamp\":1,\"receiverSeen\":false,\"amount\":0}}";
        await friendGame.Database.GetReference($"referralPoint/{me}/{friend}").SetRawJsonValueAsync(Entry(me));
        // The same friend under a different inviter. The friend already counts for the first one,
        // so this is refused although the third player exists.
        var second = await friendGame.Database.GetReference($"referralPoint/{third}/{friend}").SetRawJsonValueAsync(Entry(third)).Refused();
        Assert.Contains("already has an inviter", second.Message);
        var unknown = await friendGame.Database.GetReference($"referralPoint/nobody/{friend}").SetRawJsonValueAsync(Entry("nobody")).Refused();
        Assert.Contains("no player", unknown.Message);
        // the first referral written again, as a retry would, is taken and pays nothing more
        await friendGame.Database.GetReference($"referralPoint/{me}/{friend}").SetRawJsonValueAsync(Entry(me));
        Assert.Equal(pay.StartingBalance + pay.ReferralBonus, cloud.Gold(me));
        Assert.Equal(pay.StartingBalance, cloud.Gold(third));
        // A refused referral leaves nothing behind, neither the record itself nor a notification.
        Assert.Equal("null", cloud.Json($"referralPoint/{third}"));
        Assert.Equal("null", cloud.Json("referralPoint/nobody"));
        Assert.Equal("null", cloud.Json($"referralNotification/{third}"));
    }

    /// <summary>
    /// The age limit is 24 hours inclusive: at exactly 86,400,000 ms the referral still pays, and
    /// one millisecond later the write is refused and leaves no record or notification.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(86_400_000L, true)]
    [InlineData(86_400_000L + 1, false)]
    public async Task Only_a_new_account_earns_its_inviter_a_bonus(long accountAgeMs, bool paid)
    {
        using var friendGame = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("friend"), h.Options());
        string friend = (await friendGame.Auth.SignInAnonymouslyAsync()).UserId;
        // The clock moves after the friend has signed in and before the referral is written, so
        // the step is exactly the age of the friend's account.
        h.NowMs += accountAgeMs;
        string entry = $"{{\"inviterID\":\"{me}\",\"invitedID\":\"{friend}\",\"timeStamp\":1,\"receiverSeen\":false,\"amount\":0}}";
        var write = friendGame.Database.GetReference($"referralPoint/{me}/{friend}").SetRawJsonValueAsync(entry);
        if (paid) await write;
        else Assert.Equal(CloudErrorCode.PermissionDenied, (await write.Refused()).Code);
        Assert.Equal(pay.StartingBalance + (paid ? pay.ReferralBonus : 0), cloud.Gold(me));
        Assert.Equal(paid, cloud.Json($"referralNotification/{me}") != "null");
        Assert.Equal(paid, cloud.Json($"referralPoint/{me}/{friend}") != "null");
    }

    // an inviter at the day's limit is refused, so the friend's game keeps the link and its next try,
    // a UTC day later and still within the friend's first day, pays
    [Fact]
    public async Task An_inviter_is_paid_for_three_new_players_a_day_and_a_refused_friend_is_paid_the_next_day()
    {
        // Whole days are rounded up to the next midnight and an hour is taken off:
        // 1,700,000,000,000 lies in day 19,675, whose end is 1,700,006,400,000, which gives
        // 1,700,002,800,000. The clock has to be set before the friends sign in, as their accounts
        // are dated by it.
        h.NowMs = (h.NowMs / 86_400_000 + 1) * 86_400_000 - 3_600_000;   // an hour before midnight UTC
        var friends = new List<(EmbeddedCloud Game, string Uid)>();
        for (int i = 0; i < 4; i++)
        {
            var game = EmbeddedCloud.Open(h.CloudFile, h.ClientFolder("friend" + i), h.Options());
            friends.Add((game, (await game.Auth.SignInAnonymouslyAsync()).UserId));
        }
        try
        {
            Task Refer((EmbeddedCloud Game, string Uid) f) => f.Game.Database.GetReference($"referralPoint/{me}/{f.Uid}").SetRawJsonValueAsync(
                $"{{\"inviterID\":\"{me}\",\"invitedID\":\"{f.Uid}\",\"timeStamp\":1,\"receiverSeen\":false,\"amount\":0}}");
            for (int i = 0; i < 3; i++) await Refer(friends[i]);
            var refused = await Refer(friends[3]).Refused();
            Assert.Contains("a day", refused.Message);
            Assert.Equal(pay.StartingBalance + 3 * pay.ReferralBonus, cloud.Gold(me));
            // Now 01:00 UTC on the next day. The inviter's count starts again with the date and
            // not 24 hours after the first payment, while the fourth friend's account is only two
            // hours old and still counts as new.
            h.NowMs += 2 * 3_600_000;
            await Refer(friends[3]);
            Assert.Equal(pay.StartingBalance + 4 * pay.ReferralBonus, cloud.Gold(me));
            Assert.Equal(4, Done(cloud.Database.GetReference($"referralNotification/{me}").GetValueAsync()).ChildrenCount);
            Assert.Equal(cloud.Gold(me), LedgerSum(me));
        }
        finally
        {
            // Each friend's game is an open cloud of its own, closed here even when an assertion
            // above has failed.
            foreach (var f in friends) f.Game.Dispose();
        }
    }

    [Fact]
    public void Display_names_are_mirrored_to_the_public_copy()
    {
        Done(cloud.Database.GetReference($"users/{me}/displayName").SetValueAsync("Ada"));
        Assert.Equal("\"Ada\"", cloud.Json($"userInfo/{me}/displayName"));
        // A second name shows that later changes are copied as well, not just the first value.
        Done(cloud.Database.GetReference($"users/{me}/displayName").SetValueAsync("Ada L."));
        Assert.Equal("\"Ada L.\"", cloud.Json($"userInfo/{me}/displayName"));
    }

    [Fact]
    public void After_a_mixed_run_the_total_equals_the_sum_of_the_ledger()
    {
        // A fixed seed draws the same steps on each run, so a failure can be repeated.
        var rng = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            switch (rng.Next(3))
            {
                // Only 20 keys are possible, so charges also replace earlier ones, at times with a
                // different amount. One in four has a random price from 1 to 199, the others cost
                // 60.
                case 0:
                    // a charge the gold cannot cover, or a wrong price, is refused; the total must not care
                    try { Charge($"{1700000000000 + rng.Next(20)}Magic", rng.Next(4) == 0 ? -rng.Next(1, 200) : -60, "Magic"); }
                    catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied) { }
                    break;
                // Ten keys against three paid videos a day, so repeats and videos over the limit
                // can both come up. Neither is refused, hence no catch here.
                case 1: Done(cloud.Database.GetReference($"rewardedVideos/{me}/{1700000000000 + rng.Next(10)}").SetValueAsync("newReward")); break;
                default:
                    // now and then the store offers a new version; reviews of any other are refused
                    if (rng.Next(4) == 0) cloud.Put("version/android", $"\"1.{rng.Next(4)}\"");
                    // One of 1_0 to 1_3, drawn without regard to the version on offer, so it
                    // matches only by chance.
                    var v = $"1_{rng.Next(4)}";
                    try { Done(cloud.Database.GetReference($"userReviews/{me}/{v}").SetValueAsync(new Dictionary<string, object> { ["type"] = "reviewBonus", ["reviewVersion"] = v, ["amount"] = 100 })); }
                    catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied) { }
                    break;
            }
        }
        // How much is left depends on what was refused or replaced on the way, so only the
        // agreement of total and ledger is checked.
        Assert.Equal(LedgerSum(me), cloud.Gold(me));
    }
}
