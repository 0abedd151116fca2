/*
 * Drives the account, inventory and embedded cloud code together and checks the Bomb and Magic
 * stocks through the live counts, the announced pairs and the stored JSON. After a restart a stock
 * is the sum of the counts in its stored entries, so 3 and two uses of -1 give 1. Run opens a data
 * folder and comes first, then SignUp or SignIn unless that folder still holds a session, then
 * ListRead before stocks are asserted. The clock and the log carry over between the runs of one
 * test, so ListRead compares against a line count taken earlier.
 */
using System.Text.Json.Nodes;
using Zumbix.Cloud;
using Zumbix.Cloud.Server;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Tests.Accounts;

namespace Zumbix.Game.Tests.Economy;

/// <summary>The Bomb and Magic stocks against the real cloud: the starting stock, uses, restarts, a second computer, bad entries.</summary>
public sealed class BoosterInventoryTests : IDisposable
{
    private const string Email = "ann@example.com", Password = "pass word 12";
    private readonly AccountScene s = new();
    private readonly List<(int bomb, int magic)> told = new();
    /// <summary>
    /// This start is 1772366400000 ms in Unix time, and entry keys come from the clock, so the
    /// first use is stored under 1772366400001. Run does not reset it, which keeps the keys of
    /// successive runs in one test apart.
    /// </summary>
    private DateTime clock = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => s.Dispose();

    private ConsumableManager Inventory => ConsumableManager.instance.NotNull();

    /// <summary>Starts a run on a data folder at the main menu, with the clock under the test's hand.</summary>
    private void Run(string client = "client")
    {
        s.Open(client);
        GameContext.current.utcNow = () => clock;
        told.Clear();
        // Taken before the scene loads, because the log still holds the lines of earlier runs and
        // an old parse would satisfy ListRead at once.
        parsedBefore = Logged(Parsing);
        s.h.host.scenes.LoadNow(MainMenuScene.Name);
        Inventory.boosterCountEvent.NotNull().AddListener((b, m) => told.Add((b, m)));
        s.h.Step(2);
    }

    private void SignUp() => Signed(() => s.manager.SignUpNewUserEmail(Email, Password, "Ann"));

    private void SignIn() => Signed(() => s.manager.SignInUser(Email, Password));

    /// <summary>
    /// Waits for a user id as well as the status, since Uid and the cloud paths built from it need
    /// one.
    /// </summary>
    private void Signed(Action how)
    {
        how();
        Assert.True(s.Until(() => s.manager.loginStatus >= LoginStatus.FirstSignIn && s.manager.user?.userID != null), "sign-in did not finish");
    }

    /// <summary>Steps until the list has been read and parsed for this run.</summary>
    private void ListRead() =>
        Assert.True(s.Until(() => Logged(Parsing) > parsedBefore), "the booster list was never read");

    private const string Parsing = "Parsing booster data.............";
    private int parsedBefore;

    private (int bomb, int magic) Stocks => (Inventory.bombBoosterCount, Inventory.magicBoosterCount);

    private int Logged(string line) => s.log.Entries.Count(e => e.text == line);

    /// <summary>
    /// Moves the clock on by 1 ms first, because the time of use is the entry's key: two Bomb uses
    /// at one instant would share it.
    /// </summary>
    private void Use(PieceColor piece)
    {
        clock = clock.AddMilliseconds(1);
        Inventory.BoosterUsed(piece, -1);
    }

    /// <summary>Drains the cloud until every write this run made is stored.</summary>
    private void Settle() => s.h.Step(3);

    /// <summary>
    /// Compares parsed trees, so member order and spacing do not matter. A missing entry is read as
    /// JSON null and fails with the message below.
    /// </summary>
    private static void SameJson(string expected, string? actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual ?? "null")), $"expected {expected}, stored {actual}");

    private string Uid => s.manager.user.NotNull().userID.NotNull();

    [Fact]
    public void A_new_account_gets_3_and_3_once_and_uses_fall_by_one_and_survive_a_restart()
    {
        Run();
        SignUp();
        ListRead();
        Settle();
        // nothing under the list yet: (0, 0) is announced, then the starting stock, Magic first
        Assert.Equal(new[] { (0, 0), (0, 3), (3, 3) }, told);
        Assert.Equal((3, 3), Stocks);
        SameJson("{\"booster\":1,\"timeStamp\":\"0\",\"count\":3,\"remarks\":\"initialPromotion\"}", s.CloudText(CloudPaths.BoosterEntry(Uid, Booster.Magic, "0")));
        SameJson("{\"booster\":0,\"timeStamp\":\"0\",\"count\":3,\"remarks\":\"initialPromotion\"}", s.CloudText(CloudPaths.BoosterEntry(Uid, Booster.Bomb, "0")));

        // A second call must change nothing: the update line stays at two, one for each starting
        // entry.
        Inventory.GiveBoosterPromotion();
        Assert.Equal((3, 3), Stocks);
        Assert.Equal(2, Logged("BoosterUpdate"));

        told.Clear();
        Use(PieceColor.Bomb);
        Use(PieceColor.Magic12);
        Use(PieceColor.Bomb);
        Use(PieceColor.Red); // not a stocked booster: no event here, and no entry in the counts read after the restart
        Settle();
        Assert.Equal(new[] { (2, 3), (2, 2), (1, 2) }, told);
        var bombUse = CloudPaths.BoosterEntry(Uid, Booster.Bomb, "1772366400001");
        SameJson("{\"booster\":0,\"timeStamp\":\"1772366400001\",\"count\":-1,\"remarks\":\"boosterUsed\"}", s.CloudText(bombUse));

        s.Close();
        Run();
        ListRead();
        Settle();
        // Summed again from the stored entries: Bomb 3 - 1 - 1 = 1, Magic 3 - 1 = 2. There is no
        // SignIn because the data folder keeps the account signed in.
        Assert.Equal((1, 2), Stocks);
        Assert.Equal(new[] { (1, 2) }, told);
        // Bomb has its starting entry and the uses ending in 001 and 003; Magic has its starting
        // entry and the use ending in 002.
        Assert.Equal(3, Inventory.bombActions.NotNull().Count);
        Assert.Equal(2, Inventory.magicActions.NotNull().Count);
        Assert.Equal(2 + 3, Logged("BoosterUpdate")); // the promotion was not given again
    }

    [Fact]
    public void Two_data_folders_on_one_cloud_file_see_the_same_stocks()
    {
        Run("home");
        SignUp();
        ListRead();
        Use(PieceColor.Bomb);
        Settle();
        s.Close();

        Run("work");
        SignIn();
        ListRead();
        Assert.Equal((2, 3), Stocks);
        Use(PieceColor.Magic12);
        Settle();
        s.Close();

        // This folder last saw (2, 3). The Magic spent at work can reach it only through the
        // shared cloud file, which makes it (2, 2).
        Run("home");
        ListRead();
        Assert.Equal((2, 2), Stocks);
    }

    [Fact]
    public void Another_account_in_the_same_run_shows_and_spends_its_own_stock()
    {
        Run();
        SignUp();
        ListRead();
        Use(PieceColor.Bomb);
        Settle();
        var first = Uid;
        Assert.Equal((2, 3), Stocks);

        s.manager.SignOut(chooseEmail: true);
        Assert.True(s.Until(() => s.Scene == LoginScene.Name && Stocks == (0, 0)), "the stock of the account that left is still shown");
        // Taken again after the sign-out and before the sign-up, so ListRead waits for the new
        // account's list and not the one already parsed in this run.
        parsedBefore = Logged(Parsing);
        s.manager.SignUpNewUserEmail("bo@example.com", Password, "Bo");
        // Asks for a different id, so a leftover first user cannot end the wait early.
        Assert.True(s.Until(() => s.manager.user?.userID is { } id && id != first), "the second account did not sign in");
        ListRead();
        Settle();
        Assert.Equal((3, 3), Stocks);
        Use(PieceColor.Magic12);
        Settle();
        Assert.Equal("-1", s.CloudText(CloudPaths.BoosterEntry(Uid, Booster.Magic, "1772366400002") + "/count"));

        // and back: the first account's stock is as it left it
        s.manager.SignOut(chooseEmail: true);
        Assert.True(s.Until(() => s.Scene == LoginScene.Name && Stocks == (0, 0)));
        parsedBefore = Logged(Parsing);
        SignIn();
        ListRead();
        Assert.Equal(first, Uid);
        Assert.Equal((2, 3), Stocks);
    }

    [Fact]
    public void Bad_entries_are_skipped_with_a_log_line_and_a_real_deficit_shows_as_it_is()
    {
        Run();
        SignUp();
        ListRead();
        Settle();
        var uid = Uid;
        // only an operator can store entries the game would never write
        using (var ops = EmbeddedCloud.Open(s.CloudFile, s.DataFolder("ops"), new EmbeddedCloudOptions
        {
            OperatorEmails = [AccountScene.OperatorEmail],
            Auth = new AuthSettings { PasswordIterations = 100_000 },
            Executor = s.pump,
        }))
        {
            s.SignUpOperator(ops, "operator pass 1");
            foreach (var (path, json, _) in BadEntries)
                s.Done(ops.Database.GetReference(CloudPaths.UserBoosters(uid) + "/" + path).SetRawJsonValueAsync(json));
            s.Done(ops.Database.GetReference(CloudPaths.BoosterEntry(uid, Booster.Magic, "1772366400009"))
                .SetRawJsonValueAsync("{\"booster\":1,\"timeStamp\":\"1772366400009\",\"count\":-5,\"remarks\":\"boosterUsed\"}"));
            // a count in its text form still counts
            s.Done(ops.Database.GetReference(CloudPaths.BoosterEntry(uid, Booster.Bomb, "1772366400008")).SetRawJsonValueAsync("{\"count\":\"-1\"}"));
        }
        s.Close();

        Run();
        ListRead();
        Settle();
        // Bomb is 3 plus the text count "-1", which gives 2. Magic is 3 - 5 = -2 and is not raised
        // to zero; the bad entries add nothing to either.
        Assert.Equal((2, -2), Stocks);
        Assert.Equal(new[] { (2, -2) }, told);
        foreach (var (_, _, line) in BadEntries)
            Assert.Contains(s.log.Entries, e => e.text == line);
        Assert.DoesNotContain(s.log.Entries, e => e.level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    /// <summary>Entry below the player's list, its JSON, and the line that tells it was skipped.</summary>
    private static readonly (string path, string json, string line)[] BadEntries =
    [
        ("Bomb/1772366400001", "{\"booster\":0,\"count\":\"many\"}", "skipped booster entry Bomb/1772366400001: its count \"many\" is not a whole number"),
        ("Bomb/1772366400002", "{\"booster\":0,\"remarks\":\"boosterUsed\"}", "skipped booster entry Bomb/1772366400002: it has no count"),
        ("Bomb/1772366400003", "{\"count\":-2.5}", "skipped booster entry Bomb/1772366400003: its count \"-2.5\" is not a whole number"),
        ("Magic/1772366400004", "{\"count\":-99999999999}", "skipped booster entry Magic/1772366400004: its count \"-99999999999\" is not a whole number"),
        ("Magic/1772366400005", "-4", "skipped booster entry Magic/1772366400005: it has no count"),
        ("Laser/1772366400006", "{\"count\":-100}", "skipped booster entries of the unknown kind \"Laser\""),
    ];
}
