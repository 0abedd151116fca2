/*
 * Runs the leaderboard panel in a headless ShellGame against an embedded cloud and checks its
 * rows, status text, loading, input and ranking. A typical test seeds a board with Start, may
 * write the player's own entry with UploadOwn, then calls Open, which makes the panel and waits
 * for it through Settle; Rows, Text and Lit read the row views back. The fields game and shown
 * carry the state, so g must be set before a panel is made, and panel before rows are read. The
 * score time and ranking tests at the end need no game. OtherBoards and SilentQueries put another
 * database behind the real account for the trouble cases.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Zumbix.Cloud;
using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Links;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Audio;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Social;
using Zumbix.Game.Tests.Economy;
using Zumbix.Game.Tests.ShellParts;
using Zumbix.Rules;

namespace Zumbix.Game.Tests.Social;

/// <summary>The classic leaderboard read from a real embedded cloud and shown in the panel's template.</summary>
public sealed class LeaderboardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix keeps two cases from
    /// meeting in one cloud file.
    /// </summary>
    private readonly string shared = Path.Combine(Path.GetTempPath(), "zumbix-boards-" + Guid.NewGuid().ToString("N")[..10]);
    private ShellGame? game;
    /// <summary>
    /// Reads the field afresh on each use, so a test that disposes one game and starts another goes
    /// on with the new one.
    /// </summary>
    private ShellGame g => game.NotNull();
    private LeaderboardPanel? shown;
    private LeaderboardPanel panel => shown.NotNull();

    public void Dispose()
    {
        // The game goes first because it may still hold the cloud file open. Tests that never use
        // the folder leave nothing to delete, and the DirectoryNotFoundException that follows is
        // an IOException, so it is swallowed too.
        game?.Dispose();
        try { Directory.Delete(shared, true); } catch (IOException) { }
    }

    /// <summary>
    /// A fixed base time, so the order of equal scores rests on the minutes added to it and not on
    /// the clock.
    /// </summary>
    private static readonly DateTime Day = new(2018, 10, 23, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Gives the stored shape of one entry. The time is invariant text, 10/23/2018 18:00:00 for
    /// Day, whatever culture the test machine has. Without a name the id stands in, so a row's name
    /// tells which entry it came from.
    /// </summary>
    private static Dictionary<string, object> Entry(string id, int score, DateTime at, string? name) => new()
    {
        ["userID"] = id,
        ["scoreTime"] = at.ToString("G", CultureInfo.InvariantCulture),
        ["displayName"] = name ?? id,
        ["scoreValue"] = score,
    };

    /// <summary>
    /// 150 others: "top" alone first, then pairs a/b of equal scores in which the a entry is the earlier
    /// one, though its key sorts first (the store's own order puts b first). Ranks 100 and 101 are a
    /// pair, a049 and b049.
    /// </summary>
    private static Dictionary<string, object> Pairs()
    {
        var board = new Dictionary<string, object> { ["top"] = Entry("top", 20_000, Day, "Top") };
        // Round j starts with 1 + 2j entries, 149 at the last one, so all 75 rounds run and the
        // board ends with 151 entries, "top" included.
        for (var j = 0; j < 75 && board.Count < 150; j++)
        {
            // Pair j scores 12,000 - 12j, from 12,000 down to 11,112, and takes ranks 2j + 2 and
            // 2j + 3; pair 49 is therefore 100 and 101. The five minutes between a and b leave
            // room for an own entry to tie with both and fall between them.
            var score = 12_000 - 12 * j;
            board["a" + j.ToString("000", CultureInfo.InvariantCulture)] = Entry("a" + j.ToString("000", CultureInfo.InvariantCulture), score, Day.AddMinutes(10 * j), null);
            board["b" + j.ToString("000", CultureInfo.InvariantCulture)] = Entry("b" + j.ToString("000", CultureInfo.InvariantCulture), score, Day.AddMinutes(10 * j + 5), null);
        }
        return board;
    }

    private static string Json(object o) => JsonSerializer.Serialize(o, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>
    /// Seeds only the Normal board; without a board the cloud starts with no seed at all. The seed
    /// has to be complete before the game is made, since it goes in through the constructor.
    /// </summary>
    private void Start(Dictionary<string, object>? board = null, string name = "Ann", bool signIn = true)
    {
        var seed = new Dictionary<string, string>();
        if (board != null) seed[CloudPaths.ClassicBoard(Difficulty.Normal)] = Json(board);
        game = new ShellGame(seed);
        if (signIn) g.SignIn(name);
    }

    /// <summary>
    /// Needs a game, and points panel at the new window. Use it only where a board will arrive,
    /// because Settle fails otherwise; the test of missing answers makes its panel directly for
    /// that reason.
    /// </summary>
    private void Open()
    {
        shown = LeaderboardTemplates.Panel().Instantiate<LeaderboardPanel>(g.Canvas);
        Settle();
        // the window has slid in
        g.h.StepSeconds(0.6f);
    }

    /// <summary>Until the board and the own entry have arrived and their rows are made.</summary>
    private void Settle()
    {
        // The answer comes in over a number of steps, so the flags are polled instead of waiting a
        // fixed time. showMe is not waited for: it must be clear four steps after the other two.
        Assert.True(g.Until(() => !panel.loading && !panel.show), "the board did not arrive");
        g.h.Step(4);
        Assert.False(panel.showMe);
    }

    /// <summary>
    /// Destroyed rows can still be listed as children, hence the check for alive. The children's
    /// order is what the tests compare as the order on screen.
    /// </summary>
    private List<LeaderboardView> Rows() => panel.content.NotNull().Children.Where(c => c.gameObject.alive)
        .Select(c => c.gameObject.GetComponent<LeaderboardView>().NotNull()).ToList();

    private static (string rank, string name, string score) Text(LeaderboardView v) =>
        (v.rankLabel.NotNull().text, v.nameLabel.NotNull().text, v.scoreLabel.NotNull().text);

    /// <summary>
    /// Looks at the colour actually painted, while the row's me is the flag behind it; tests
    /// compare both so that the two cannot drift apart unnoticed.
    /// </summary>
    private static bool Lit(LeaderboardView v) => v.background.NotNull().color == LeaderboardTemplates.meColor;

    /// <summary>
    /// Null when the label is missing or hidden anywhere up its hierarchy, so Assert.Null(Status)
    /// means that no note is on screen, not that its text is empty.
    /// </summary>
    private string? Status => panel.statusLabel is { gameObject.activeInHierarchy: true } l ? l.text : null;

    private static bool Loading => LoadingViewItem.instance?.loadingView is { alive: true };

    /// <summary>
    /// Belongs to whoever is signed in to the current game, so it changes when a test swaps games
    /// and needs a sign-in first. OwnPath follows it.
    /// </summary>
    private string Uid => LoginManager.instance.NotNull().localUser.userID.NotNull();

    private ICloudDatabase Db => g.cloud.NotNull().Database;

    private string OwnPath => CloudPaths.BoardEntry(CloudPaths.ClassicBoard(Difficulty.Normal), Uid);

    /// <summary>The own entry as the game stores a new high score.</summary>
    private void UploadOwn(int score, DateTime at, bool named = true)
    {
        var login = LoginManager.instance.NotNull();
        // With named false the entry carries a null name, as the test of unnamed entries needs;
        // that test checks that no displayName reaches the cloud.
        var entry = new LeaderBoard(Uid, named ? login.localUser.displayName : null, score, at);
        var write = Db.GetReference(OwnPath).SetRawJsonValueAsync(SaveJson.Serialize(entry));
        // Drives the write to its end before returning, so a panel opened next finds the entry in
        // place.
        g.pump.RunUntil(write);
        Assert.Null(write.FailureReason());
    }

    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Two_players_on_one_cloud_see_each_other_on_Normal_with_rank_score_and_their_own_row_lit()
    {
        var file = Path.Combine(shared, "cloud.db");
        // Bob plays second but scores higher, so the order expected on the board differs from the
        // order of the uploads.
        var runs = new[] { ("Ann", 4_200), ("Bob", 7_704) };
        foreach (var (name, score) in runs)
        {
            game = new ShellGame(new Dictionary<string, string>(), cloudFile: file, client: Path.Combine(shared, name));
            g.SignIn(name);
            var login = LoginManager.instance.NotNull();
            // the path a new classic high score takes to the cloud
            login.UploadRecord(OwnPath, SaveJson.Serialize(new LeaderBoard(Uid, name, score, DateTime.UtcNow)), "test high score");
            // UploadRecord hands nothing back here to wait on, so the cloud is read until the
            // entry exists; disposing the game sooner could cut the upload short.
            Assert.True(g.Until(() => g.Done(Db.GetReference(OwnPath).GetValueAsync()).Exists), "the score was not uploaded");
            game.Dispose();
            // Cleared so that Dispose does not dispose the same game again if a later step fails.
            game = null;
        }

        foreach (var (name, _) in runs)
        {
            // each player comes back on their own data folder to the same cloud file
            game = new ShellGame(new Dictionary<string, string>(), cloudFile: file, client: Path.Combine(shared, name));
            g.SignIn(name);
            Open();
            Assert.Equal(Difficulty.Normal, panel.difficulty);
            Assert.Equal(new[] { ("1", "Bob", "7704"), ("2", "Ann", "4200") }, Rows().Select(Text));
            // Both players see the same two rows, but the own one differs: index 0 for Bob, index
            // 1 for Ann.
            Assert.Equal(new[] { name == "Bob", name == "Ann" }, Rows().Select(r => r.me));
            Assert.Equal(new[] { name == "Bob", name == "Ann" }, Rows().Select(Lit));
            Assert.Null(Status);
            game.Dispose();
            game = null;
        }
    }

    [Fact]
    public void An_open_board_shows_a_rival_s_new_score_at_its_next_look_and_keeps_its_rows_while_nothing_changes()
    {
        var file = Path.Combine(shared, "cloud.db");
        game = new ShellGame(new Dictionary<string, string>(), cloudFile: file, client: Path.Combine(shared, "Ann"));
        g.SignIn("Ann");
        UploadOwn(4_200, Day);
        Open();
        var first = Rows().Single();
        Assert.Equal(("1", "Ann", "4200"), Text(first));

        // a look that finds the same board remakes nothing
        g.h.StepSeconds(LeaderboardPanel.RefreshSeconds + 1);
        // The steps give a refresh started near the end of the wait time to finish, so that a
        // needless remake would show.
        g.h.Step(4);
        // Compares the instance, not the text, since a remade row would read the same.
        Assert.Same(first, Rows().Single());

        // another player on the same cloud posts a better score while the board is open
        using (var bob = EmbeddedCloud.Open(file, Path.Combine(shared, "Bob"), new EmbeddedCloudOptions { Executor = g.pump }))
        {
            // Bob's client is opened on the game's own pump, so driving g also carries his sign-in
            // and write forward. His board entry must be stored under the id this sign-in returns.
            var uid = g.Done(bob.Auth.SignInAnonymouslyAsync()).UserId;
            var entry = new LeaderBoard(uid, "Bob", 7_704, Day);
            var write = bob.Database.GetReference(CloudPaths.BoardEntry(CloudPaths.ClassicBoard(Difficulty.Normal), uid)).SetRawJsonValueAsync(SaveJson.Serialize(entry));
            g.pump.RunUntil(write);
            Assert.Null(write.FailureReason());
        }
        // The panel is given no hint of the new score and has to find it by its own refresh; the
        // limit spans one full interval and five seconds for the answer.
        Assert.True(g.Until(() => Rows().Count == 2, LeaderboardPanel.RefreshSeconds + 5), "the open board never showed the new score");
        Assert.Equal(new[] { ("1", "Bob", "7704"), ("2", "Ann", "4200") }, Rows().Select(Text));
        // Ann's row must stay the lit one although it moved from first to second place.
        Assert.Equal(new[] { false, true }, Rows().Select(Lit));
        Assert.False(Loading);
    }

    /// <summary>
    /// A rank given here must be odd and at least 3, because the own entry is placed between the
    /// two members of a pair; the test asserts the odd part.
    /// </summary>
    public static TheoryData<string, int?> OwnPlaces() => new()
    {
        { "131st", 131 },
        { "among the hundred", 37 },
        { "no entry", null },
    };

    [Theory]
    [MemberData(nameof(OwnPlaces))]
    public void Of_150_the_hundred_best_show_in_order_ties_the_earlier_first_and_the_own_entry_below_them_only_when_outside(string what, int? ownRank)
    {
        // The label only tells the cases apart in the test report.
        _ = what;
        var board = Pairs();
        Start(board);
        if (ownRank is { } r)
        {
            // rank r: after the one alone, pair j holds ranks 2j + 2 and 2j + 3; the own entry ties with
            // the pair's a and b, made between them
            var j = (r - 2) / 2;
            // Rank 131 gives j = 64 and remainder 1: a064 is 130th, the own entry 131st and b064
            // 132nd, each with 11,232. Rank 37 gives j = 17 and a score of 11,796. An even rank
            // would be the place of an a entry and fails here.
            Assert.Equal(1, (r - 2) % 2);
            // Two minutes after a and three before b, so only the time can place it between them.
            UploadOwn(12_000 - 12 * j, Day.AddMinutes(10 * j + 2));
        }
        Open();

        // The expected order is built by hand from the pairs, not with LeaderboardPanel.Rank, so a
        // mistake in the ranking cannot hide itself.
        var all = new List<(string id, int score)> { ("top", 20_000) };
        for (var j = 0; j < 75; j++)
        {
            all.Add(("a" + j.ToString("000", CultureInfo.InvariantCulture), 12_000 - 12 * j));
            if (ownRank is { } o && j == (o - 2) / 2) all.Add(("Ann", 12_000 - 12 * j));
            all.Add(("b" + j.ToString("000", CultureInfo.InvariantCulture), 12_000 - 12 * j));
        }
        all = all.Take(board.Count + (ownRank == null ? 0 : 1)).ToList();
        // Only the first hundred are numbered. With the own entry 37th, a049 is pushed to 101 and
        // drops out along with b049.
        var expected = all.Take(LeaderboardPanel.Shown).Select((e, i) => (N(i + 1), e.id == "top" ? "Top" : e.id, N(e.score))).ToList();
        // An own entry outside the hundred is expected once more below them, with an empty rank in
        // place of 131. For no entry the comparison with null is false and nothing is added.
        if (ownRank > LeaderboardPanel.Shown) expected.Add(("", "Ann", N(all.First(e => e.id == "Ann").score)));

        var rows = Rows();
        Assert.Equal(expected, rows.Select(Text));
        // Holds only while no own entry stands higher up. It pins the cut inside a tie: a049 is
        // the last one in and b049, with the same score, stays out.
        if (ownRank is null or > LeaderboardPanel.Shown) Assert.Equal(("100", "a049"), (Text(rows[99]).rank, Text(rows[99]).name));
        Assert.Equal(rows.Select(x => Text(x).name == "Ann"), rows.Select(Lit));
        Assert.Equal(rows.Select(x => Text(x).name == "Ann"), rows.Select(x => x.me));
        // The own entry may be held in either place, apart in myEntry or among the leaders, and in
        // neither when the player has none.
        Assert.Equal(ownRank != null, panel.myEntry != null || panel.leaders.Any(e => e.userID == Uid));
        Assert.False(Loading);
        Assert.Null(Status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_own_entry_without_a_name_shows_the_local_name_and_is_named_in_the_cloud(bool amongTheHundred)
    {
        Start(Pairs(), "Zoë");
        // 15,000 lies between the 20,000 of "top" and the 12,000 of the first pair, so it ranks
        // second. 12 is below the last pair's 11,112 and falls outside the hundred.
        UploadOwn(amongTheHundred ? 15_000 : 12, Day, named: false);
        // Makes sure of the starting point; if a name were already stored, the check for naming
        // below would prove nothing.
        Assert.False(g.Done(Db.GetReference(OwnPath).GetValueAsync()).HasChild("displayName"));

        Open();

        var own = Rows().Single(r => r.me);
        Assert.Equal((amongTheHundred ? "2" : "", "Zoë"), (Text(own).rank, Text(own).name));
        // Row 1 is second place; row 100 is the extra one just below the hundred.
        Assert.Equal(amongTheHundred ? 1 : LeaderboardPanel.Shown, Rows().IndexOf(own));
        // The naming is a write of its own that may end after the rows are shown, so the cloud is
        // read until it appears.
        Assert.True(g.Until(() => g.Done(Db.GetReference(OwnPath).GetValueAsync()).GetString("displayName") == "Zoë"), "the own entry was not named");
        // the rest of the entry is left as it was
        Assert.Equal(amongTheHundred ? 15_000 : 12, g.Done(Db.GetReference(OwnPath).GetValueAsync()).GetInt32("scoreValue"));
    }

    [Fact]
    public void Each_tab_shows_its_own_board_and_the_panel_starts_on_the_difficulty_being_played()
    {
        var seed = new Dictionary<string, string>
        {
            [CloudPaths.ClassicBoard(Difficulty.Easy)] = Json(new Dictionary<string, object> { ["e1"] = Entry("e1", 300, Day, "Easy One") }),
            [CloudPaths.ClassicBoard(Difficulty.Normal)] = Json(new Dictionary<string, object> { ["n1"] = Entry("n1", 500, Day, "Normal One") }),
        };
        game = new ShellGame(seed);
        g.SignIn("Ann");
        Assert.NotNull(GameDifficulty.instance);
        // Has to come before Open, as the starting tab is chosen from it when the panel comes up.
        // Easy is used because Normal is what the other tests see by default.
        GameDifficulty.instance.difficulty = Difficulty.Easy;
        Open();
        Assert.Equal(new[] { "Easy One" }, Rows().Select(r => Text(r).name));

        // The tabs are indexed by the enum's value, so the order of tabs and of Difficulty must
        // agree; the last check relies on Hard being the third.
        g.Click(panel.tabs[(int)Difficulty.Normal]);
        Settle();
        Assert.Equal(new[] { "Normal One" }, Rows().Select(r => Text(r).name));

        g.Click(panel.tabs[(int)Difficulty.Hard]);
        Settle();
        // Hard has no seeded board. Settle still passes, so an empty answer counts as an arrived
        // one and gets its own note instead of the failure note.
        Assert.Empty(Rows());
        Assert.Equal(Texts.Get("leaderboardEmpty"), Status);
        Assert.Equal(new[] { false, false, true }, panel.tabs.Select(t => Ui.ImageOf(t).color == Theme.button));
    }

    public static TheoryData<string> Troubles() => new() { "signed out", "failing query", "no answer" };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void Without_an_account_or_an_answer_the_panel_says_so_shows_no_rows_and_stops_loading(string how)
    {
        Start(Pairs(), signIn: how != "signed out");
        using var failing = FailingQueries.Create();
        // The swap follows the sign-in, which needs the real account, and precedes the panel, so
        // that its first read already meets the failing or silent database. Signed out, the real
        // cloud stays in place.
        if (how != "signed out")
            GameContext.current.cloud = new OtherBoards(g.cloud.NotNull(), how == "failing query" ? failing.Database : SilentQueries.Database());
        shown = LeaderboardTemplates.Panel().Instantiate<LeaderboardPanel>(g.Canvas);
        var key = how == "signed out" ? "leaderboardSignIn" : "leaderboardFailed";
        // A silent database never reports an error, so only the panel's own patience can end that
        // case; two seconds are added to it.
        Assert.True(g.Until(() => Status != null, LeaderboardPanel.Patience + 2), "nothing said");
        Assert.Equal(Texts.Get(key), Status);
        g.h.Step(3);
        Assert.Empty(Rows());
        Assert.False(Loading, "the loading view spins on");
        Assert.False(panel.loading);
    }

    [Fact]
    public void Keys_scroll_the_list_while_it_is_the_top_panel_the_wheel_scrolls_it_and_Escape_closes_it()
    {
        Start(Pairs());
        DesktopKeys.Install(g.h.host, g.h.backend.Window);
        Open();
        var sv = panel.scrollView.NotNull();
        // The key checks mean something only if the list is much longer than its window.
        Assert.True(sv.scrollRange.Y > 10 * LeaderboardTemplates.RowStep, "a hundred rows fit without scrolling");
        float Y() => sv.scrollOffset.Y;
        // Each key gets a single step, so the scrolling must take effect at once and not glide.
        void Press(Key k) { g.h.PressKey(k); g.h.Step(); }

        Press(Key.Down);
        Assert.Equal(LeaderboardTemplates.RowStep, Y(), 1);
        Press(Key.PageDown);
        // The offset still includes the row moved by Down, so that is taken off to get the page
        // alone.
        var page = Y() - LeaderboardTemplates.RowStep;
        Assert.True(page > 5 * LeaderboardTemplates.RowStep, $"a page is {page}");
        Press(Key.PageUp);
        Press(Key.Up);
        Assert.Equal(0, Y(), 1);
        Press(Key.End);
        Assert.Equal(sv.scrollRange.Y, Y(), 1);
        Press(Key.Home);
        Assert.Equal(0, Y(), 1);
        // Already at the top, so this checks that the offset stops at 0 and does not go negative.
        Press(Key.Up);
        Assert.Equal(0, Y(), 1);

        var p = sv.transform.position;
        var px = g.h.PxOfWorld(new System.Numerics.Vector2(p.X, p.Y));
        // The pointer is moved onto the list first, and the wheel event carries the same pixel, so
        // that the turn lands on the scroll view.
        g.h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerMove, px));
        g.h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.Wheel, px, wheel: -1));
        g.h.Step();
        Assert.True(Y() > 0, "the wheel did not scroll the list");

        // a dialog over the board takes the keys
        var over = SettingsPanel.Template().Instantiate(g.Canvas);
        g.h.StepSeconds(0.6f);
        // The wheel left the list a little way down, so End would move it if the key still reached
        // the board.
        var before = Y();
        Press(Key.End);
        Assert.Equal(before, Y(), 1);
        // Keys go to the top panel, so the dialog has to be gone before Escape can reach the
        // board.
        GameObject.Destroy(over);
        g.h.Step(2);

        Press(Key.Escape);
        Assert.True(g.Until(() => !panel.gameObject.alive), "Escape did not close the board");
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_main_menu_bar_and_the_game_over_panel_open_the_board(int width, int height)
    {
        game = new ShellGame(new Dictionary<string, string>(), width: width, height: height);
        g.SignIn("Ann");
        g.Click(ShellGame.ButtonNamed(g.Canvas.gameObject, "Leaderboard"));
        g.h.StepSeconds(0.8f);
        var opened = g.Canvas.gameObject.GetComponentsInChildren<LeaderboardPanel>().ToList();
        Assert.Single(opened);
        // Removed so that the later Single finds only the board opened from the game over panel.
        GameObject.Destroy(opened[0].gameObject);
        g.h.Step(2);

        var over = PanelTemplates.GameOver().Instantiate(g.Canvas);
        g.h.StepSeconds(0.8f);
        g.Click(ShellGame.ButtonNamed(over, "Leaderboard"));
        g.h.StepSeconds(0.8f);
        var board = g.Canvas.gameObject.GetComponentsInChildren<LeaderboardPanel>().Single();
        // The board must lie above the panel that opened it, or keys would still go to the one
        // underneath.
        Assert.Same(board.GetComponent<PanelDisplayControl>(), DesktopKeys.TopPanel(g.h.host));
    }

    [Theory]
    [MemberData(nameof(ReadableTextTests.Windows), MemberType = typeof(ReadableTextTests))]
    public void Rows_and_notes_are_readable_in_every_language_on_both_canvases(string language, int width, int height)
    {
        var names = new[] { "Ann", "Maximilian Rosenthal-Oberhausen", "Zoë", "Александра Константинова", "محمد عبد الرحمن", "Ørjan_the_quick_1999_xx", "ليلى Smith", "Ş", "Jean-Baptiste Poquelin", "x" };
        // Scores fall by one for each entry, so there are no ties, and their eight digits strain
        // the score column. The ten names repeat, mixing long, short, accented, Cyrillic, Arabic
        // and mixed-direction text.
        var board = Enumerable.Range(0, 120).ToDictionary(i => "u" + N(i), i => (object)Entry("u" + N(i), 99_999_990 - i, Day, names[i % names.Length]));
        game = new ShellGame(new Dictionary<string, string> { [CloudPaths.ClassicBoard(Difficulty.Normal)] = Json(board) }, width: width, height: height,
            wired: () => GameContext.current.platform.NotNull().store.SetString(LocalizationManager.languageKey, language));
        g.SignIn("Ann");
        // 12 is below all 120 seeded scores, which forces the extra own row: a hundred and one in
        // all.
        UploadOwn(12, Day);
        Open();
        Assert.Equal(101, Rows().Count);
        g.h.StepSeconds(0.8f);

        var failures = new List<string>();
        // Gathers problems instead of failing at the first, so one run reports all the troubles of
        // a language and window size together.
        void Look(string what)
        {
            g.h.Step(2);
            failures.AddRange(ReadableTextTests.Problems(g.h.host, panel.gameObject).Select(p => $"{what}: {p}"));
        }
        var sv = panel.scrollView.NotNull();
        foreach (var at in new[] { 1f, 0.5f, 0f })
        {
            sv.verticalNormalizedPosition = at;
            Look("rows at " + at.ToString(CultureInfo.InvariantCulture));
        }
        g.Click(panel.tabs[(int)Difficulty.Hard]);
        Settle();
        Look("empty");
        // Sets the note's key directly, so its text can be measured without signing out and
        // opening another panel.
        Ui.SetKey(panel.statusLabel, "leaderboardSignIn");
        Look("sign in");
        Assert.True(failures.Count == 0, $"{language} {width} x {height}:\n" + string.Join("\n", failures));
    }

    [Theory]
    [InlineData("10/23/2018 18:05:00", "en-US", 2018, 10, 23, 18, 5)]
    [InlineData("10/23/2018 6:05:00 PM", "de-DE", 2018, 10, 23, 18, 5)]
    [InlineData("23.10.2018 18:05:00", "de-DE", 2018, 10, 23, 18, 5)]
    [InlineData("23/10/2018 18:05:00", "fr-FR", 2018, 10, 23, 18, 5)]
    public void A_score_time_reads_in_the_readers_form_and_in_the_default_ones(string text, string culture, int y, int mo, int d, int h, int mi)
    {
        // The culture is ambient and would leak into later code on this thread, so it is put back
        // even when a check fails.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // The text with PM is read under de-DE although it is no German form, so the default
            // forms have to be tried besides the reader's own.
            Assert.Equal(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc), new LeaderBoard { scoreTime = text }.ScoreTimeUtc());
            // Unreadable text gives null and no exception, which lets the ranking put such entries
            // last.
            Assert.Null(new LeaderBoard { scoreTime = "yesterday" }.ScoreTimeUtc());
            // what the game writes, it reads back
            var made = new DateTime(2024, 2, 29, 7, 30, 15, DateTimeKind.Utc);
            Assert.Equal(made, new LeaderBoard("u", "n", 1, made).ScoreTimeUtc());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Equal_scores_rank_by_time_an_unreadable_time_last_then_by_id()
    {
        LeaderBoard E(string id, int score, string? time) => new() { userID = id, scoreValue = score, scoreTime = time };
        // The score decides first: "high" leads without any time and "low" comes last despite the
        // earliest one. Among the 50s, 18:00 precedes 18:30, then a-none, b-none and garbled
        // follow by id; empty, null and unreadable times count alike.
        var ranked = LeaderboardPanel.Rank(new[]
        {
            E("late", 50, "10/23/2018 18:30:00"), E("garbled", 50, "??"), E("low", 10, "10/23/2018 17:00:00"),
            E("early", 50, "10/23/2018 18:00:00"), E("high", 90, null), E("b-none", 50, null), E("a-none", 50, ""),
        });
        Assert.Equal(new[] { "high", "early", "late", "a-none", "b-none", "garbled", "low" }, ranked.Select(e => e.userID));
    }
}

/// <summary>The real cloud's account with another database in place of its own.</summary>
internal sealed class OtherBoards(ICloudServices real, ICloudDatabase database) : ICloudServices
{
    public IAuthService Auth => real.Auth;
    public ICloudDatabase Database => database;
    public IShortLinks ShortLinks => real.ShortLinks;
    public IAnalytics Analytics => real.Analytics;
    /// <summary>
    /// Leaves the real cloud alone, since the game it was taken from still holds it.
    /// </summary>
    public void Dispose() { }
}

/// <summary>A database whose reads never come back.</summary>
public class SilentQueries : DispatchProxy
{
    /// <summary>
    /// DispatchProxy derives a type from SilentQueries at run time, so the class must stay unsealed
    /// and keep a parameterless constructor.
    /// </summary>
    public static ICloudDatabase Database() => DispatchProxy.Create<ICloudDatabase, SilentQueries>();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        var type = targetMethod.ReturnType;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Task<>))
        {
            // The result type is known only at run time, so a TaskCompletionSource of it is made
            // by reflection. Nobody completes it, and an await on its task stays pending.
            var never = Activator.CreateInstance(typeof(TaskCompletionSource<>).MakeGenericType(type.GetGenericArguments()[0]))!;
            return never.GetType().GetProperty("Task")!.GetValue(never);
        }
        // A reference or query returned by a call becomes another silent proxy, so a chain of
        // calls works up to the read that never answers.
        if (type.IsInterface && type.Namespace == typeof(IDatabaseQuery).Namespace)
            return typeof(DispatchProxy).GetMethod(nameof(DispatchProxy.Create), 2, Type.EmptyTypes)!.MakeGenericMethod(type, typeof(SilentQueries)).Invoke(null, null);
        // What is left gets a default value, or null for void and reference types.
        return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
    }
}
