/*
 * Runs the best players panel inside a full shell game and compares its rows, notes and loading
 * view with entries seeded in the cloud. Open starts the game, signs in if asked and creates the
 * panel; Show requests a list and waits for it; Rows, Text, Status and Loading then read what is
 * on screen. Most tests use a real embedded cloud, so paths, ordering and stored types are
 * exercised too. FailingQueries at the end replaces that cloud where reads have to fail. Tests
 * call SetBestPlayers directly when the time between request and answer matters.
 */
using System.Reflection;
using System.Text.Json;
using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;
using Zumbix.Game.Social;
using Zumbix.Game.Tests.Economy;
using Zumbix.Game.Tests.ShellParts;

namespace Zumbix.Game.Tests.Social;

/// <summary>The best players of a level or a day, read from a real embedded cloud and shown in the panel's template.</summary>
public sealed class BestPlayersTests : IDisposable
{
    /// <summary>
    /// Set by Open or by the test itself; g and panel read these fields through NotNull, so they
    /// are for use after that.
    /// </summary>
    private ShellGame? game;
    private ShellGame g => game.NotNull();
    private PanelBestPlayers? shown;
    private PanelBestPlayers panel => shown.NotNull();

    public void Dispose() => game?.Dispose();

    /// <summary>Other players' entries of one list: a score each, under ids whose order is not the scores'.</summary>
    private static string Entries(bool day, params int[] scores)
    {
        var node = new Dictionary<string, object>();
        for (var i = 0; i < scores.Length; i++)
        {
            // Shuffles the ids against the scores: with 15 entries the ids run 00, 07, 14, 06, 13
            // and so on, so reading in id order gives a wrong ranking. The ids stay distinct as
            // long as the number of scores is not a multiple of 7; with 7 scores each would be
            // user00.
            var id = "user" + ((i * 7) % scores.Length).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            // the other list's ordering member, in the opposite order: reading by it picks the wrong ten
            node[id] = new Dictionary<string, object>
            {
                [day ? "score" : "scoreInt"] = scores[i],
                [day ? "scoreInt" : "score"] = 100_000 - scores[i],
                ["achievedStarCount"] = day ? 3 : "3",
                ["completed"] = true,
                ["displayName"] = "P" + scores[i].ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["userID"] = id,
            };
        }
        return JsonSerializer.Serialize(node);
    }

    /// <summary>
    /// Rising scores, so the best comes last: Scores(3) gives 107, 207, 307.
    /// </summary>
    private static int[] Scores(int count) => Enumerable.Range(1, count).Select(i => i * 100 + 7).ToArray();

    /// <summary>
    /// Without signIn the panel faces a real cloud as a signed-out user, which makes its query
    /// fail.
    /// </summary>
    private void Open(Dictionary<string, string>? seed = null, bool signIn = true, int width = 720, int height = 1280)
    {
        game = new ShellGame(seed ?? new Dictionary<string, string>(), width: width, height: height);
        if (signIn) g.SignIn("Ann");
        shown = BestPlayersTemplates.Panel().Instantiate<PanelBestPlayers>(g.Canvas);
    }

    /// <summary>
    /// Waits until the panel is neither loading nor holding a list it has still to show, then gives
    /// the new rows two frames to settle. Not for watching the request itself, since the loading
    /// view is gone by the time it returns.
    /// </summary>
    private void Show(int number)
    {
        panel.SetBestPlayers(number);
        Assert.True(g.Until(() => !panel.loading && !panel.showLevelBestPlayers && !panel.showTodayBestPlayers), "the list did not arrive");
        g.h.Step(2);
    }

    /// <summary>
    /// Rows in the order they stand in the content node. Destroyed rows can linger among the
    /// children for a moment, so those no longer alive are left out.
    /// </summary>
    private List<BestPlayerView> Rows() => panel.content.NotNull().Children.Where(c => c.gameObject.alive)
        .Select(c => c.gameObject.GetComponent<BestPlayerView>().NotNull()).ToList();

    private static (string rank, string name, string score) Text(BestPlayerView v) =>
        (v.rankLabel.NotNull().text, v.nameLabel.NotNull().text, v.scoreLabel.NotNull().text);

    /// <summary>
    /// Null when the label is missing or hidden, so a null status means that no note is on screen,
    /// even if the label still holds old text.
    /// </summary>
    private string? Status => panel.statusLabel is { gameObject.activeInHierarchy: true } l ? l.text : null;

    /// <summary>
    /// False as well when no loading view was ever requested, because the pattern does not match
    /// null.
    /// </summary>
    private bool Loading => LoadingViewItem.instance?.loadingView is { alive: true };

    private string Uid => LoginManager.instance.NotNull().localUser.userID.NotNull();

    private ICloudDatabase Db => g.cloud.NotNull().Database;

    /// <summary>
    /// The write completes through the game's pump, so the pump has to run until then; a refused
    /// write fails the test here and not later as a puzzling missing row.
    /// </summary>
    private void Write(Task write)
    {
        g.pump.RunUntil(write);
        Assert.Null(write.FailureReason());
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void The_best_ten_of_the_numbered_list_show_best_first_ranked_from_one(int number, bool day)
    {
        var scores = Scores(15);
        // the same number under the other list must not be the one read
        Open(new Dictionary<string, string>
        {
            [day ? CloudPaths.TodayProgressData : CloudPaths.LevelProgressData] = $"{{\"{number}\":{Entries(day, scores)}}}",
            [day ? CloudPaths.LevelProgressData : CloudPaths.TodayProgressData] = $"{{\"{number}\":{Entries(!day, 5, 6)}}}",
        });
        // Show would wait until the loading view is gone, so the request is made directly and the
        // view checked before a frame passes.
        panel.SetBestPlayers(number);
        Assert.True(Loading, "no loading view while the list is on its way");
        Assert.True(g.Until(() => Rows().Count > 0), "no rows");
        g.h.Step(2);

        // The 15 scores run from 107 to 1507. Reversed and cut to ten, they go from P1507 at rank
        // 1 down to P607 at rank 10.
        var expected = scores.Reverse().Take(10).Select((s, i) => ((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "P" + s, s.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, Rows().Select(Text));
        // Ann is signed in but has no entry in this list, so no row may be marked as hers.
        Assert.All(Rows(), r => Assert.False(r.me));
        Assert.False(Loading);
        Assert.Null(Status);
        Assert.True(g.Logged(day ? "ShowTodayBestPlayers" : "ShowLevelBestPlayers"));
        Assert.Equal(day, g.Logged("showTodayBestPlayers = true"));
        // Numbers from 1000 up are read as days and lower ones as levels; the path shows that the
        // panel chose the right list, not just rows that look right.
        Assert.Equal(day ? CloudPaths.TodayProgress(number) : CloudPaths.LevelProgress(number), (day ? panel.todayRef : panel.levelRef)?.Path);
        // The panel's own list is best first as well, not just the rows drawn from it.
        Assert.Equal(scores.Max(), day ? panel.todayBestPlayers[0].score : panel.levelBestPlayers[0].scoreInt);
    }

    [Theory]
    [InlineData(12, false)]
    [InlineData(20240611, true)]
    public void The_own_entry_without_a_name_is_the_only_highlighted_row_shows_the_local_name_and_is_named_in_the_cloud(int number, bool day)
    {
        var list = day ? CloudPaths.TodayProgressData : CloudPaths.LevelProgressData;
        Open(new Dictionary<string, string> { [list] = $"{{\"{number}\":{Entries(day, 100, 300, 500, 900)}}}" });
        var entryPath = day ? CloudPaths.TodayProgressEntry(number, Uid) : CloudPaths.LevelProgressEntry(number, Uid);
        // Day entries are stored through ToJson and level entries through ToMap. Neither sets a
        // display name, which is the case under test. The 396 falls between 500 and 300, so the
        // own row has to come third.
        Write(day
            ? Db.GetReference(entryPath).SetRawJsonValueAsync(new TodayBestPlayer { score = 396, achievedStarCount = 2, completed = true, userID = Uid }.ToJson())
            : Db.GetReference(entryPath).SetValueAsync(new LevelBestPlayers { scoreInt = 396, achievedStarCount = 2, completed = true, userID = Uid }.ToMap()));
        // Makes sure the stored entry has no name yet, so that finding one later proves the panel
        // wrote it.
        Assert.False(g.Done(Db.GetReference(entryPath).GetValueAsync()).HasChild("displayName"));

        Show(number);

        var rows = Rows();
        Assert.Equal(new[] { "P900", "P500", "Ann", "P300", "P100" }, rows.Select(r => Text(r).name));
        Assert.Equal(new[] { false, false, true, false, false }, rows.Select(r => r.me));
        Assert.Equal(new[] { false, false, true, false, false }, rows.Select(r => r.background.NotNull().color == BestPlayersTemplates.meColor));
        Assert.Equal("3", Text(rows[2]).rank);
        // The name is written to the cloud separately from showing the rows, so the entry is read
        // again until it appears.
        Assert.True(g.Until(() => g.Done(Db.GetReference(entryPath).GetValueAsync()).GetString("displayName") == "Ann"), "the own entry was not named");
        // the rest of the entry is left as it was
        Assert.Equal(396, g.Done(Db.GetReference(entryPath).GetValueAsync()).GetInt32(day ? "score" : "scoreInt"));
    }

    public static TheoryData<string> Failures() => new() { "failing cloud", "signed out" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_query_shows_no_rows_takes_the_loading_view_down_and_says_so(string how)
    {
        // Two ways to fail: a cloud whose reads all break, and a real cloud that does hold entries
        // for level 7 but is asked by a signed-out user.
        if (how == "failing cloud")
        {
            game = new ShellGame(fakeCloud: FailingQueries.Create());
            shown = BestPlayersTemplates.Panel().Instantiate<PanelBestPlayers>(g.Canvas);
        }
        else Open(new Dictionary<string, string> { [CloudPaths.LevelProgressData] = $"{{\"7\":{Entries(false, 100, 200)}}}" }, signIn: false);

        panel.SetBestPlayers(7);
        Assert.True(g.Until(() => g.Logged("An error occured.")), "the failure was not logged");
        // Rows or a loading view that turned up late would show within these extra frames.
        g.h.Step(3);
        Assert.Empty(Rows());
        Assert.False(Loading, "the loading view spins on after a failure");
        Assert.Equal(Texts.Get("bestPlayersFailed"), Status);
        Assert.False(g.Logged("ShowLevelBestPlayers"));
    }

    [Fact]
    public void An_empty_list_says_nobody_has_a_result_yet_but_only_once_it_has_arrived()
    {
        Open();
        Assert.Null(Status);
        panel.SetBestPlayers(33);
        // Unanswered and empty must not look the same: the note may appear after the answer, not
        // at the moment of asking.
        Assert.Null(Status);
        Assert.True(g.Until(() => Status != null), "nothing said of the empty list");
        Assert.Equal(Texts.Get("noBestPlayersYet"), Status);
        Assert.Empty(Rows());
        Assert.False(Loading);
    }

    [Fact]
    public void Rows_after_Clear_start_over_and_an_answer_asked_for_before_Clear_is_dropped()
    {
        Open(new Dictionary<string, string>
        {
            [CloudPaths.LevelProgressData] = $"{{\"4\":{Entries(false, 10, 20, 30)},\"5\":{Entries(false, 70, 80)},\"6\":{Entries(false, 1, 2, 3, 4)}}}",
            [CloudPaths.TodayProgressData] = $"{{\"1000\":{Entries(true, 55)}}}",
        });
        Show(4);
        Assert.Equal(3, Rows().Count);

        // Without this the rows of list 4 would still count. After it the two rows of list 5 must
        // be ranked 1 and 2, not 4 and 5.
        panel.Clear();
        Show(5);
        Assert.Equal(new[] { ("1", "P80", "80"), ("2", "P70", "70") }, Rows().Select(Text));

        // the completion panel clears while the intro's request is still on its way
        panel.SetBestPlayers(6);
        // Drops the request for list 6. If its answer were still taken in, four more rows would
        // mix with the single day row.
        panel.Clear();
        Show(1000);
        // Gives the dropped answer time to arrive before the rows are compared.
        g.h.Step(5);
        Assert.Equal(new[] { ("1", "P55", "55") }, Rows().Select(Text));
    }

    [Fact]
    public void A_new_list_brings_the_first_row_back_into_view()
    {
        Open(new Dictionary<string, string> { [CloudPaths.LevelProgressData] = $"{{\"8\":{Entries(false, Scores(10))}}}" });
        Show(8);
        var sv = panel.scrollView.NotNull();
        // If all rows fitted, the position would be 0 anyway and the last check would prove
        // nothing.
        Assert.True(sv.scrollRange.X > 0, "ten rows fit without scrolling");
        // 1 is the far end of the list, so the new list has to scroll all the way back.
        sv.horizontalNormalizedPosition = 1;
        g.h.Step();

        panel.Clear();
        Show(8);
        // Long enough for a scroll back to the start that takes several frames.
        g.h.StepSeconds(0.6f);
        Assert.Equal(0, sv.horizontalNormalizedPosition, 3);
        Assert.False(g.Logged("No scroll bar available"));
    }

    [Fact]
    public void A_shown_list_takes_in_another_player_s_new_result_at_its_next_look_and_keeps_its_rows_while_nothing_changes()
    {
        // The database is a file here so that a second client can open it as well. The random part
        // of the folder name keeps parallel runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "zumbix-best-" + Guid.NewGuid().ToString("N")[..10]);
        var file = Path.Combine(folder, "cloud.db");
        try
        {
            game = new ShellGame(new Dictionary<string, string> { [CloudPaths.LevelProgressData] = $"{{\"7\":{Entries(false, 300)}}}" }, cloudFile: file, client: Path.Combine(folder, "Ann"));
            g.SignIn("Ann");
            shown = BestPlayersTemplates.Panel().Instantiate<PanelBestPlayers>(g.Canvas);
            Show(7);
            var first = Rows().Single();
            Assert.Equal(("1", "P300", "300"), Text(first));

            // Just past one refresh. The answer is unchanged, so the row must be the very same
            // object, not an equal one built anew.
            g.h.StepSeconds(PanelBestPlayers.RefreshSeconds + 1);
            g.h.Step(4);
            Assert.Same(first, Rows().Single());

            // another player finishes the level while the list is on screen
            using (var bob = Zumbix.Cloud.EmbeddedCloud.Open(file, Path.Combine(folder, "Bob"), new Zumbix.Cloud.EmbeddedCloudOptions { Executor = g.pump }))
            {
                // Bob needs a user id of his own, as the entry is stored under it. His cloud runs
                // on the game's pump, so Done drives his sign-in as well.
                var uid = g.Done(bob.Auth.SignInAnonymouslyAsync()).UserId;
                var entry = JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["scoreInt"] = 600, ["achievedStarCount"] = "3", ["completed"] = true, ["displayName"] = "Bob", ["userID"] = uid,
                });
                var write = bob.Database.GetReference(CloudPaths.LevelProgress(7) + "/" + uid).SetRawJsonValueAsync(entry);
                g.pump.RunUntil(write);
                Assert.Null(write.FailureReason());
            }
            // The panel asks again once per refresh interval, so the new result can take a whole
            // interval to show; 5 s are added for the answer itself.
            Assert.True(g.Until(() => Rows().Count == 2, PanelBestPlayers.RefreshSeconds + 5), "the shown list never took in the new result");
            Assert.Equal(new[] { ("1", "Bob", "600"), ("2", "P300", "300") }, Rows().Select(Text));
        }
        finally
        {
            // The game goes first, because its open database file could stop the folder from being
            // deleted. Setting game to null keeps Dispose from closing it a second time. A folder
            // that still cannot be deleted does not fail the test.
            game?.Dispose();
            game = null;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_level_entry_keeps_its_star_count_as_text_and_reads_it_as_a_number_and_missing_members_read_empty()
    {
        Open(new Dictionary<string, string>
        {
            [CloudPaths.LevelProgressData] = "{\"9\":{\"bare\":{\"userID\":\"bare\"}}}",
            [CloudPaths.TodayProgressData] = "{\"1009\":{\"bare\":{\"achievedStarCount\":\"1\"}}}",
        });
        var path = CloudPaths.LevelProgressEntry(9, Uid);
        Write(Db.GetReference(path).SetValueAsync(new LevelBestPlayers { scoreInt = 1236, achievedStarCount = 2, completed = true, displayName = "Ann", userID = Uid }.ToMap()));
        var stored = g.Done(Db.GetReference(path).GetValueAsync());
        // The count is given as the number 2 but must be stored as the text "2", the same form the
        // seeded level entries use.
        Assert.Contains("\"achievedStarCount\":\"2\"", stored.GetRawJsonValue(), StringComparison.Ordinal);
        var read = LevelBestPlayers.Read(stored);
        Assert.Equal((1236, 2, true, "Ann", Uid), (read.scoreInt, read.achievedStarCount, read.completed, read.displayName, read.userID));

        // Only userID is stored here, so the other members read as 0, 0, false and null instead of
        // failing.
        var bare = LevelBestPlayers.Read(g.Done(Db.GetReference(CloudPaths.LevelProgressEntry(9, "bare")).GetValueAsync()));
        Assert.Equal((0, 0, false, (string?)null, "bare"), (bare.scoreInt, bare.achievedStarCount, bare.completed, bare.displayName, bare.userID));
        // The text "1" reads as the number 1 for a day entry too. The user id comes from the
        // entry's member and not from its key, so it is null although the key is "bare".
        var day = TodayBestPlayerReader.Read(g.Done(Db.GetReference(CloudPaths.TodayProgressEntry(1009, "bare")).GetValueAsync()));
        Assert.Equal((0, 1, false, (string?)null, (string?)null), (day.score, day.achievedStarCount, day.completed, day.displayName, day.userID));
    }

    [Theory]
    [MemberData(nameof(ReadableTextTests.Windows), MemberType = typeof(ReadableTextTests))]
    public void Rows_and_notes_are_readable_in_every_language_on_both_canvases_inside_a_shrunk_host_panel(string language, int width, int height)
    {
        // The names cover long, short, accented, Cyrillic and Arabic text. The language goes into
        // the store through the wired callback, before sign-in and before the panel is created.
        game = new ShellGame(new Dictionary<string, string>
        {
            [CloudPaths.LevelProgressData] = "{\"2\":" + Names("Ann", "Maximilian Rosenthal", "Zoë", "Александра Константинова", "محمد عبد الرحمن", "Ørjan_the_quick_1999_xx", "O'Neil", "Ş", "Jean-Baptiste Poquelin", "x") + "}",
        }, width: width, height: height,
            wired: () => GameContext.current.platform.NotNull().store.SetString(LocalizationManager.languageKey, language));
        g.SignIn("Ann");
        // the intro and completion panels shrink to fit the landscape canvas
        var holder = Ui.Node("Host", g.Canvas, System.Numerics.Vector3.Zero, new System.Numerics.Vector2(BestPlayersTemplates.Width, BestPlayersTemplates.Height));
        if (width > height) holder.transform.localScale = new System.Numerics.Vector3(0.6f, 0.6f, 1);
        shown = BestPlayersTemplates.Panel().Instantiate<PanelBestPlayers>(holder.transform);

        var failures = new List<string>();
        // Collects problems instead of asserting, so one run reports them for every scroll
        // position and note. The two frames let the layout catch up with the last change.
        void Look(string what)
        {
            g.h.Step(2);
            failures.AddRange(ReadableTextTests.Problems(g.h.host, holder).Select(p => $"{what}: {p}"));
        }
        Show(2);
        Assert.Equal(10, Rows().Count);
        var sv = panel.scrollView.NotNull();
        // Start, middle and end of the scroll, since the ten rows do not fit into the view
        // together.
        foreach (var at in new[] { 0f, 0.5f, 1f })
        {
            sv.horizontalNormalizedPosition = at;
            Look("rows at " + at.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        panel.Clear();
        // Nothing is seeded for level 3, so the panel shows its note for an empty list.
        Show(3);
        Look("empty");
        // the longer note, as a failed query leaves it (failures themselves are tested above)
        Ui.SetKey(panel.statusLabel, "bestPlayersFailed");
        Look("failed");
        Assert.True(failures.Count == 0, $"{language} {width} x {height}:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Scores fall by one from 99,999,990, so the rows keep the order of the names given, and each
    /// score has eight digits to test the width. The relaxed encoder leaves letters outside ASCII
    /// as they are instead of writing escapes.
    /// </summary>
    private static string Names(params string[] names) => JsonSerializer.Serialize(names.Select((n, i) => (n, i)).ToDictionary(
        p => "user" + p.i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        p => new Dictionary<string, object> { ["scoreInt"] = 99_999_990 - p.i, ["achievedStarCount"] = "3", ["completed"] = true, ["displayName"] = p.n, ["userID"] = "user" + p.i.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
        new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}

/// <summary>A cloud whose every read fails, ordered queries included.</summary>
public class FailingQueries : FailingCloud
{
    /// <summary>
    /// Hides the base method so that the proxy is built on this class; with the inherited one, the
    /// override of Invoke below would not take part.
    /// </summary>
    public static new Zumbix.Cloud.ICloudServices Create() => DispatchProxy.Create<Zumbix.Cloud.ICloudServices, FailingQueries>();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        var type = targetMethod.ReturnType;
        // A call that returns another database interface, such as a reference or an ordered query,
        // gets a new failing proxy, so a chain of such calls can be built to its end. Other calls
        // go to the base class. The interface is known only at run time, hence the reflection: 2
        // is the number of type parameters, and the empty type list picks the overload without
        // arguments.
        if (type.IsInterface && type != typeof(Zumbix.Cloud.ICloudServices) && type.Namespace == typeof(IDatabaseQuery).Namespace)
            return typeof(DispatchProxy).GetMethod(nameof(DispatchProxy.Create), 2, Type.EmptyTypes)!.MakeGenericMethod(type, typeof(FailingQueries)).Invoke(null, null);
        return base.Invoke(targetMethod, args);
    }
}
