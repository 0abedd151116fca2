/*
 * Drives the level map, the calendar and their intros through a headless game, from opening a menu
 * scene to entering a game and going back. Game builds a ShellGame over seeded cloud data or a
 * failing cloud, and replaces the two game scenes with a stub, so the tests see which scene is
 * entered without playing it. Tests then open a scene, wait for the map or intro to settle, and
 * read it through lookups by object name. Cloud answers and animations advance only as the test
 * steps the game, so the waits must come before the checks. The chosen level travels between
 * scenes in LevelGameHolder and TodayGameHolder.
 */
using System.Globalization;
using Zumbix.Cloud;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Social;
using Zumbix.Game.Tests.Economy;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// The level map, the calendar and their intros over a real embedded cloud: which levels are open,
/// which page shows, which days can be touched, what an unreadable or missing record shows, and
/// where the back paths lead.
/// </summary>
public sealed class LevelMapTests
{
    /// <summary>A playable level record; <paramref name="extra"/> is added to (or overrides) its members.</summary>
    public static string LevelJson(int n, string extra = "", string moves = "20") =>
        "{ \"levelNumber\": " + n.ToString(CultureInfo.InvariantCulture) + ", \"scoreTarget\": 300, \"allowedMoves\": " + moves + ", \"maxValue\": 6, \"combo2\": 1"
        + (extra.Length > 0 ? ", " + extra : "") + " }";

    /// <summary>
    /// Levels and days are passed as JSON text under the keys the cloud is asked for. With the
    /// defaults the count is known but no level or day has a record, which is enough for tests that
    /// never need a readable one.
    /// </summary>
    private static Dictionary<string, string> Seed(int count, string levels = "{}", string days = "{}") => new()
    {
        ["adventureLevelCount"] = count.ToString(CultureInfo.InvariantCulture),
        ["adventureLevels"] = levels,
        ["todayPuzzle"] = days,
    };

    /// <summary>A signed-in game over a seeded cloud, its clock on a given UTC noon, the level and daily game scenes stubbed.</summary>
    private static ShellGame Game(Dictionary<string, string>? seed, DateTime? today = null, PlayerData? progress = null, ICloudServices? cloud = null)
    {
        var g = new ShellGame(seed, fakeCloud: cloud, wired: () =>
        {
            // Noon keeps the UTC date clear of midnight: 5 January 2019 becomes 12:00 UTC on that
            // day, whatever time the argument carried. Without a date the context keeps its own
            // clock.
            if (today is { } d) GameContext.current.utcNow = () => DateTime.SpecifyKind(d.Date.AddHours(12), DateTimeKind.Utc);
            foreach (var name in new[] { "LevelScene", "TodayScene" })
                EngineHost.Current!.scenes.Replace(name, _ => StubGameScene());
        });
        DesktopKeys.Install(g.h.host, g.h.backend.Window);
        // Only a seeded game on the regular cloud signs in; the tests with a failing cloud pass no
        // seed and stay signed out.
        if (cloud == null && seed != null) g.SignIn();
        // The progress must be on disk before the test loads a menu scene, since the map takes its
        // locks and stars from it. It is written after the game is built because the path comes
        // from the game's context.
        if (progress != null)
            File.WriteAllText(PlayerDataFile.PathFor(GameContext.current.persistentDataPath), global::Zumbix.Game.Modes.SaveJson.Serialize(progress));
        return g;
    }

    // a game scene whose completion panel has the back button
    private static void StubGameScene()
    {
        var canvas = SceneKit.Canvas();
        Ui.Button(canvas.transform, "BackToLevels", "", new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector2(200, 90), Theme.button, null)
            .gameObject.AddComponent<BackToLevelsButton>();
    }

    /// <summary>
    /// Two frames are stepped after loading. A test that must see the state before the first frame
    /// calls LoadNow itself.
    /// </summary>
    private static void Open(ShellGame g, string scene)
    {
        g.h.host.scenes.LoadNow(scene);
        g.h.Step(2);
    }

    /// <summary>
    /// These lookups run again at each use, because a scene change replaces the objects; a
    /// reference kept across one would be stale. Map and Calendar fail at once when their object is
    /// absent, while a null Intro is a valid answer that means no intro is open.
    /// </summary>
    private static PanelLevelSelection Map => GameObject.Find("LevelSelection").NotNull().GetComponent<PanelLevelSelection>().NotNull();
    private static TodaySelection Calendar => GameObject.Find("TodaySelection").NotNull().GetComponent<TodaySelection>().NotNull();
    private static LevelIntro? Intro => GameObject.Find("LevelIntro")?.GetComponent<LevelIntro>();
    /// <summary>
    /// A loading view that has been destroyed may still be referenced, so it counts only while it
    /// is alive.
    /// </summary>
    private static bool Loading => LoadingViewItem.instance?.loadingView is { alive: true };

    /// <summary>
    /// Either outcome ends the wait, levels or the unavailable box, so the caller still has to
    /// assert which one came.
    /// </summary>
    private static void WaitForMap(ShellGame g) =>
        Assert.True(g.Until(() => Map.levelsShown || GameObject.Find("Unavailable")?.activeSelf == true), "the map did not settle");

    /// <summary>
    /// A loaded level counts only once the loading view is gone, but a status message ends the wait
    /// by itself. Callers step on for about 0.6 seconds before they look at the details or press
    /// buttons.
    /// </summary>
    private static void WaitForIntro(ShellGame g) =>
        Assert.True(g.Until(() => Intro is { } i && (i.level != null && !Loading || i.statusKey != null)), "the intro did not settle");

    /// <summary>
    /// Inactive buttons are included because pages that are not open are switched off. Sorting by
    /// number makes the result independent of the order in the hierarchy.
    /// </summary>
    private static List<LevelButton> Buttons(int page) =>
        Map.pages[page].GetComponentsInChildren<LevelButton>(true).OrderBy(b => b.number).ToList();

    /// <summary>
    /// The highest level and the results are set independently, so a case can leave gaps or hold a
    /// result beyond the highest level. Stars also fix the score: 2 stars store 200.
    /// </summary>
    private static PlayerData Progress(int highest, params (int level, int stars)[] results)
    {
        var data = new PlayerData { highestLevelCompleted = highest };
        foreach (var (level, stars) in results) data.progress[level] = new LevelGame(level, 100 * stars, stars, true);
        return data;
    }

    /// <summary>
    /// A page holds 12 levels and the map shows one level fewer than the count: 25 gives 24 buttons
    /// on 2 pages, 13 gives 12 on 1 page, and 14 gives 13 on 2. The page that opens holds the level
    /// after the highest completed, so 14 done opens level 15 on page 1. A level is open when it is
    /// that next one or has a result at or below the highest; level 20 with a result stays locked
    /// at 14.
    /// </summary>
    public static TheoryData<string, PlayerData?, int, int, int, string> Maps() => new()
    {
        // case, progress, level count, pages, open page, the open page's levels as number:stars (L locked)
        { "no progress", null, 25, 2, 0, "1:0 2:L 3:L 4:L 5:L 6:L 7:L 8:L 9:L 10:L 11:L 12:L" },
        { "eleven done", Progress(11, Enumerable.Range(1, 11).Select(n => (n, n % 4)).ToArray()), 25, 2, 0, "1:1 2:2 3:3 4:0 5:1 6:2 7:3 8:0 9:1 10:2 11:3 12:0" },
        // a result the progress file lost leaves its level locked, as the file says nothing of it
        { "results missing", Progress(11, (1, 3), (5, 2), (11, 1)), 25, 2, 0, "1:3 2:L 3:L 4:L 5:2 6:L 7:L 8:L 9:L 10:L 11:1 12:0" },
        { "fourteen done", Progress(14, (13, 2), (14, 1), (20, 3)), 25, 2, 1, "13:2 14:1 15:0 16:L 17:L 18:L 19:L 20:L 21:L 22:L 23:L 24:L" },
        { "thirteen levels", Progress(12, Enumerable.Range(1, 12).Select(n => (n, 3)).ToArray()), 13, 1, 0, "1:3 2:3 3:3 4:3 5:3 6:3 7:3 8:3 9:3 10:3 11:3 12:3" },
        { "fourteen levels", Progress(12), 14, 2, 1, "13:0" },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_map_opens_on_the_next_levels_page_with_locks_and_stars_from_the_progress(string name, PlayerData? progress, int count, int pages, int page, string expected)
    {
        using var g = Game(Seed(count), progress: progress);
        // The scene is loaded without a step, since the cloud's answer could otherwise arrive
        // before the loading indicator is checked.
        g.h.host.scenes.LoadNow(LevelMenuScene.Name);
        Assert.True(Loading, "no loading indicator while the count is asked for");
        WaitForMap(g);
        Assert.True(Map.levelsShown, name);
        Assert.False(Loading);
        Assert.Equal(pages, Map.pages.Count);
        Assert.Equal(page, Map.pager.NotNull().activePage);
        Assert.Equal(count, LevelGameHolder.instance.NotNull().totalLevelCount);
        Assert.Equal(pages, GameObject.Find("PanelDot").NotNull().transform.childCount);
        // The dots are read one frame after the map settles, and exactly one may be lit, the one
        // for the open page.
        g.h.Step();
        var lit = GameObject.Find("PanelDot").NotNull().GetComponentsInChildren<SelectionDot>().Where(d => d.lit).Select(d => d.pageNumber);
        Assert.Equal(new[] { page }, lit);
        var shown = string.Join(" ", Buttons(page).Select(b => b.number.ToString(CultureInfo.InvariantCulture) + ":" + (b.unlocked ? b.starCount.ToString(CultureInfo.InvariantCulture) : "L")));
        Assert.Equal(expected, shown);
        // The lock state shows in three places, and they must agree with the number of stars
        // switched on.
        foreach (var b in Buttons(page))
        {
            Assert.Equal(b.unlocked, b.button.NotNull().interactable);
            Assert.Equal(!b.unlocked, b.lockPicture.NotNull().activeSelf);
            Assert.Equal(b.starCount, b.stars.Count(s => s.activeSelf));
        }
        // Across all pages the numbers run from 1 to count - 1 without a gap or repeat, so a count
        // of 25 ends at 24.
        var all = Enumerable.Range(0, pages).SelectMany(Buttons).Select(b => b.number).ToList();
        Assert.Equal(Enumerable.Range(1, count - 1), all);
    }

    [Fact]
    public void Arrows_the_wheel_and_the_arrow_keys_page_the_map_and_an_open_intro_keeps_the_keys()
    {
        // A count of 37 gives 36 levels on three pages, enough to have a middle page with both
        // neighbours. No progress is stored, so the map starts on page 0 with the previous arrow
        // off.
        using var g = Game(Seed(37));
        Open(g, LevelMenuScene.Name);
        WaitForMap(g);
        var pager = Map.pager.NotNull();
        Assert.False(pager.previousButton.NotNull().interactable);
        // Half a second is stepped after each page change so that it has ended before the next
        // input.
        g.Click(pager.nextButton);
        g.h.StepSeconds(0.5f);
        Assert.Equal(1, pager.activePage);
        g.h.PressKey(Key.Right);
        g.h.StepSeconds(0.5f);
        Assert.Equal(2, pager.activePage);
        Assert.False(pager.nextButton.NotNull().interactable);
        // Only the open page of the three may stay active.
        Assert.Equal(2, Map.pages.Count(p => !p.activeSelf));
        // A wheel value of 1 goes back a page, here from 2 to 1.
        g.h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.Wheel, g.h.PxOfWorld(new System.Numerics.Vector2(0, 0)), wheel: 1));
        g.h.StepSeconds(0.5f);
        Assert.Equal(1, pager.activePage);
        Assert.True(Map.pages[1].activeSelf);

        // Level 13 is locked and has no record, but selecting it directly still opens an intro.
        // The left arrow key must then leave the map on page 1 behind it.
        Map.LevelSelected(13);
        g.h.Step(2);
        g.h.PressKey(Key.Left);
        g.h.StepSeconds(0.5f);
        Assert.Equal(1, pager.activePage);
    }

    /// <summary>
    /// Each record is stored under level 3 and breaks in one way. The moves argument is pasted in
    /// as raw JSON, so the quoted word becomes a string where a number belongs. Board columns run
    /// from 0 to 7, which puts x 8 just outside, and an empty record means that key 3 is not stored
    /// at all.
    /// </summary>
    public static TheoryData<string, string> BadLevels() => new()
    {
        { "a number that is not one", LevelJson(3, moves: "\"many\"") },
        { "a list entry without its value", LevelJson(3, "\"blues\": [ { \"x\": 1, \"y\": 1, \"pieceColor\": 2 } ]") },
        { "an unknown colour", LevelJson(3, "\"blues\": [ { \"x\": 1, \"y\": 1, \"pieceColor\": 42, \"value\": 3 } ]") },
        { "a piece off the board", LevelJson(3, "\"oranges\": [ { \"x\": 8, \"y\": 1, \"pieceColor\": 3, \"value\": 3 } ]") },
        { "absurd moves", LevelJson(3, moves: "5000000") },
        { "another level's record", LevelJson(4) },
        { "no record", "" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_that_cannot_be_read_says_so_keeps_Play_off_and_changes_nothing(string name, string record)
    {
        // Level 1 is stored in either case, so the missing record is tested in a store that does
        // hold levels.
        var levels = record.Length == 0 ? "{ \"1\": " + LevelJson(1) + " }" : "{ \"1\": " + LevelJson(1) + ", \"3\": " + record + " }";
        using var g = Game(Seed(10, levels));
        Open(g, LevelMenuScene.Name);
        WaitForMap(g);
        // The file names are taken after the map has settled, so files made while opening it are
        // not blamed on the bad level. Names are compared, not contents.
        var files = Directory.GetFiles(GameContext.current.persistentDataPath, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToHashSet();
        // Selecting directly skips the map's lock, as level 3 is not yet open without progress.
        Map.LevelSelected(3);
        WaitForIntro(g);
        g.h.StepSeconds(0.6f);
        var intro = Intro.NotNull();
        Assert.True(intro.statusKey == "levelCannotOpen", name);
        Assert.Equal(Texts.Get("levelCannotOpen"), intro.statusLabel.NotNull().text);
        Assert.True(intro.statusLabel.NotNull().gameObject.activeInHierarchy);
        Assert.False(intro.details.NotNull().activeSelf);
        Assert.Equal("Level 3", intro.title.NotNull().text);
        var play = ShellGame.ButtonNamed(intro.gameObject, "Play").NotNull();
        Assert.False(play.interactable);
        // Clicking the disabled button must do nothing: the map stays the active scene and the
        // holder still has level number 55, because no level was handed over.
        play.Click();
        g.h.Step(2);
        Assert.Equal(LevelMenuScene.Name, g.h.host.scenes.active.name);
        Assert.Equal(55, LevelGameHolder.instance.NotNull().level.levelNumber);
        Assert.False(Loading);
        Assert.Contains(g.logs, l => l.StartsWith("level 3 cannot be opened: ", StringComparison.Ordinal));
        var after = Directory.GetFiles(GameContext.current.persistentDataPath, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(files, after);
    }

    [Fact]
    public void A_level_intro_shows_the_record_and_Play_carries_it_into_the_level_game()
    {
        // The record decides what the intro lists: one blue piece gives the blue legend entry and
        // the blue task, the two ratios give the toggling and bomb entries, and the combo2 of 1
        // that LevelJson adds gives the second task.
        var level = LevelJson(2, "\"toggleRatio\": 0.2, \"bombRatio\": 0.1, \"blues\": [ { \"x\": 1, \"y\": 1, \"pieceColor\": 2, \"value\": 3 } ]");
        // Level 1 is done with 2 stars, so level 2 is the next level and its button, at index 1,
        // can be clicked.
        using var g = Game(Seed(10, "{ \"2\": " + level + " }"), progress: Progress(1, (1, 2)));
        Open(g, LevelMenuScene.Name);
        WaitForMap(g);
        g.Click(Buttons(0)[1].button);
        WaitForIntro(g);
        g.h.StepSeconds(0.6f);
        var intro = Intro.NotNull();
        Assert.Null(intro.statusKey);
        Assert.Equal("Level 2", intro.title.NotNull().text);
        Assert.Equal("300", intro.targetScoreLabel.NotNull().text);
        Assert.Equal("20", intro.movesLabel.NotNull().text);
        Assert.Equal(new[] { LevelLegend.Kind.Number, LevelLegend.Kind.Blue, LevelLegend.Kind.Toggling, LevelLegend.Kind.Bomb }, intro.legend.NotNull().shown);
        // The panel's items are filtered by visibility, so only tasks the player can see are
        // compared.
        var tasks = intro.taskPanel.NotNull().items.Where(i => i.gameObject.activeInHierarchy).Select(i => i.taskItem);
        Assert.Equal(new[] { TaskItem.Blue, TaskItem.Combo2 }, tasks);
        g.Click(ShellGame.ButtonNamed(intro.gameObject, "Play"));
        g.h.Step(2);
        Assert.Equal("LevelScene", g.h.host.scenes.active.name);
        Assert.Equal(2, LevelGameHolder.instance.NotNull().level.levelNumber);
    }

    [Fact]
    public void A_map_without_the_cloud_says_so_and_its_retry_asks_again()
    {
        // The cloud is declared before the game, so it is disposed after it and outlives whatever
        // the game still asks of it.
        using var down = FailingCloud.Create();
        using var g = Game(null, cloud: down);
        Open(g, LevelMenuScene.Name);
        WaitForMap(g);
        var box = GameObject.Find("Unavailable").NotNull();
        Assert.True(box.activeSelf);
        Assert.False(Loading);
        Assert.Empty(Map.pages);
        Assert.Contains("An error occured getting level count", g.logs);
        // The count so far is the baseline, so the check after Retry proves exactly one new
        // request and not just an old message in the log.
        var asked = g.LogCount("An error occured getting level count");
        g.Click(ShellGame.ButtonNamed(box, "Retry"));
        g.h.Step(3);
        Assert.Equal(asked + 1, g.LogCount("An error occured getting level count"));
        Assert.True(box.activeSelf);
    }

    /// <summary>
    /// Pages count months from August 2018, both ends included: up to January 2019 that is 6, and
    /// up to February 2020 it is 5 + 12 + 2 = 19. In the first month days open from the 10th, and
    /// in the last month they close after today. February 2020 adds a leap day, which is also
    /// today, so no day is left to be closed.
    /// </summary>
    public static TheoryData<DateTime, int, string, int[], int[]> Calendars() => new()
    {
        // today, pages, label, days that can be touched on the last page, days that cannot
        { new DateTime(2019, 1, 5), 6, "2019.01", new[] { 1, 4, 5 }, new[] { 6, 31 } },
        { new DateTime(2018, 8, 25), 1, "2018.08", new[] { 10, 11, 24, 25 }, new[] { 1, 2, 9, 26, 31 } },
        { new DateTime(2020, 2, 29), 19, "2020.02", new[] { 1, 29 }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Calendars))]
    public void The_calendar_has_a_page_a_month_up_to_today_and_only_days_with_a_puzzle_so_far_open(DateTime today, int pages, string label, int[] open, int[] closed)
    {
        using var g = Game(Seed(5), today);
        // Marking today as shown stops its intro from opening by itself over the calendar.
        TodayGameHolder.Ensure().todayShown = true;
        Open(g, TodayMenuScene.Name);
        var cal = Calendar;
        Assert.Equal(pages, cal.months.Count);
        Assert.Equal(pages - 1, cal.pager.NotNull().activePage);
        Assert.Equal(label, cal.monthLabel.NotNull().text);
        // The last page is the current month. Keying by day number would throw if a day appeared
        // twice, and the count below rules out missing days.
        var days = cal.months[^1].GetComponentsInChildren<DayButton>(true).ToDictionary(d => d.date.Day);
        Assert.Equal(DateTime.DaysInMonth(today.Year, today.Month), days.Count);
        foreach (var d in open) Assert.True(days[d].button.NotNull().interactable, "day " + d);
        foreach (var d in closed) Assert.False(days[d].button.NotNull().interactable, "day " + d);
        Assert.True(days[today.Day].isToday && days[today.Day].todayLook.NotNull().activeSelf);
        Assert.Single(days.Values, d => d.isToday);
        // the first of the month sits under its weekday (Monday first)
        Assert.Equal(((int)new DateTime(today.Year, today.Month, 1).DayOfWeek + 6) % 7, days[1].column);

        // Going back takes pages - 1 clicks, 18 for the longest case and none when there is one
        // page, and must end at August 2018.
        for (var i = 0; i < pages - 1; i++)
        {
            g.Click(cal.pager.NotNull().previousButton);
            g.h.StepSeconds(0.4f);
        }
        Assert.Equal(0, cal.pager.NotNull().activePage);
        Assert.Equal("2018.08", cal.monthLabel.NotNull().text);
    }

    /// <summary>
    /// Holds one day in each of the two key forms: 22 October 2018 under a single eight-digit key,
    /// and 23 October nested by year, month and day. The targets of 300 and 400 tell which record
    /// was read.
    /// </summary>
    private const string Days = "{ \"20181022\": " + "{ \"levelNumber\": 20181022, \"scoreTarget\": 300, \"allowedMoves\": 20, \"maxValue\": 6 }"
        + ", \"2018\": { \"10\": { \"23\": { \"levelNumber\": 20181023, \"scoreTarget\": 400, \"allowedMoves\": 22, \"maxValue\": 6 } } } }";

    [Fact]
    public void Today_opens_by_itself_once_a_run_and_days_before_and_after_the_switch_come_from_their_own_keys()
    {
        using var g = Game(Seed(5, days: Days), new DateTime(2018, 10, 23));
        // Today has not been marked as shown here, so the intro is expected without a click.
        Open(g, TodayMenuScene.Name);
        WaitForIntro(g);
        g.h.StepSeconds(0.6f);
        Assert.True(TodayGameHolder.instance.NotNull().todayShown);
        Assert.Equal(20181023, Intro.NotNull().level.NotNull().levelNumber);
        Assert.Equal("2018.10.23", Intro.NotNull().title.NotNull().text);
        Assert.True(ShellGame.ButtonNamed(Intro.NotNull().gameObject, "Play").NotNull().interactable);
        g.Click(ShellGame.ButtonNamed(Intro.NotNull().gameObject, "Close"));
        g.h.StepSeconds(0.7f);
        Assert.Null(Intro);

        // The 22nd is reached through its button on the October page; its level must come from the
        // eight-digit key although today's came from the nested one.
        var day22 = Calendar.months[^1].GetComponentsInChildren<DayButton>().Single(d => d.date.Day == 22);
        g.Click(day22.button);
        WaitForIntro(g);
        g.h.StepSeconds(0.6f);
        Assert.Equal(20181022, Intro.NotNull().level.NotNull().levelNumber);
        Assert.Equal("300", Intro.NotNull().targetScoreLabel.NotNull().text);
        g.Click(ShellGame.ButtonNamed(Intro.NotNull().gameObject, "Play"));
        g.h.Step(2);
        Assert.Equal("TodayScene", g.h.host.scenes.active.name);
        Assert.Equal(20181022, TodayGameHolder.instance.NotNull().level.NotNull().levelNumber);

        // the completion panel's back button leads to the calendar, which now stays closed
        g.Click(GameObject.Find("BackToLevels").NotNull().GetComponent<Button>());
        g.h.Step(3);
        Assert.Equal(TodayMenuScene.Name, g.h.host.scenes.active.name);
        // The extra time gives an intro the chance to appear, so the null check proves that none
        // opens on the second visit.
        g.h.StepSeconds(0.5f);
        Assert.Null(Intro);
    }

    /// <summary>
    /// Both days lie before today, so they are open to selection, but the reasons differ and so
    /// must the messages: the 24th has no record, while the 21st has one whose moves are a word.
    /// </summary>
    [Theory]
    [InlineData("a day with no puzzle", 24, "noTodayPuzzle")]
    [InlineData("a day whose record is not a level", 21, "levelCannotOpen")]
    public void A_day_without_a_usable_puzzle_says_so_and_stays_open(string name, int day, string key)
    {
        var days = "{ \"20181021\": { \"levelNumber\": 20181021, \"allowedMoves\": \"lots\" } }";
        using var g = Game(Seed(5, days: days), new DateTime(2018, 10, 25));
        // Without this, today's own intro for the 25th would open and be mistaken for that of the
        // selected day.
        TodayGameHolder.Ensure().todayShown = true;
        Open(g, TodayMenuScene.Name);
        Calendar.DaySelected(new DateTime(2018, 10, day));
        WaitForIntro(g);
        g.h.StepSeconds(0.6f);
        var intro = Intro.NotNull();
        Assert.True(intro.statusKey == key, name);
        Assert.False(Loading);
        Assert.False(ShellGame.ButtonNamed(intro.gameObject, "Play").NotNull().interactable);
        Assert.Equal("2018.10." + day.ToString(CultureInfo.InvariantCulture), intro.title.NotNull().text);
    }

    [Fact]
    public void A_failed_day_fetch_says_it_could_not_be_loaded()
    {
        using var down = FailingCloud.Create();
        using var g = Game(null, new DateTime(2019, 3, 3), cloud: down);
        // Today is not marked as shown, so opening the calendar is enough to start the fetch that
        // fails. The message must differ from the one for a day that simply has no puzzle.
        Open(g, TodayMenuScene.Name);
        WaitForIntro(g);
        Assert.Equal("todayLoadFailed", Intro.NotNull().statusKey);
        Assert.Contains("An error occured getting day puzzle", g.logs);
        Assert.False(Loading);
    }

    /// <summary>
    /// The destination depends on the scene that is active: the level game returns to the map, the
    /// daily game to the calendar and the classic game to the main menu.
    /// </summary>
    [Theory]
    [InlineData("LevelScene", "LevelMenu")]
    [InlineData("TodayScene", "TodayMenu")]
    [InlineData("Classic", "MainMenu")]
    public void The_back_button_and_Escape_lead_from_a_game_to_where_it_was_chosen(string scene, string back)
    {
        using var g = Game(Seed(5));
        Open(g, scene);
        var button = Ui.Button(g.Canvas, "Back", "", System.Numerics.Vector3.Zero, new System.Numerics.Vector2(200, 90), Theme.button, null);
        button.gameObject.AddComponent<BackToLevelsButton>();
        g.h.Step();
        g.Click(button);
        g.h.Step(2);
        Assert.Equal(back, g.h.host.scenes.active.name);
        // The first half left the game scene, so it is opened again to give Escape the same
        // starting point as the button.
        Open(g, scene);
        g.h.PressKey(Key.Escape);
        g.h.Step(3);
        Assert.Equal(back, g.h.host.scenes.active.name);
    }

    [Fact]
    public void Escape_walks_back_from_the_intro_to_the_map_and_from_the_map_and_the_calendar_to_the_menu()
    {
        using var g = Game(Seed(5, "{ \"1\": " + LevelJson(1) + " }"), new DateTime(2019, 1, 5));
        Open(g, LevelMenuScene.Name);
        WaitForMap(g);
        g.Click(Buttons(0)[0].button);
        WaitForIntro(g);
        g.h.StepSeconds(0.6f);
        // The first Escape may close only the intro. The time stepped afterwards lets it disappear
        // before the scene is checked, and the second Escape then leaves the map.
        g.h.PressKey(Key.Escape);
        g.h.StepSeconds(0.7f);
        Assert.Null(Intro);
        Assert.Equal(LevelMenuScene.Name, g.h.host.scenes.active.name);
        g.h.PressKey(Key.Escape);
        g.h.Step(3);
        Assert.Equal(MainMenuScene.Name, g.h.host.scenes.active.name);
        g.Click(ShellGame.ButtonNamed(g.Canvas.gameObject, "Today"));
        g.h.Step(3);
        Assert.Equal(TodayMenuScene.Name, g.h.host.scenes.active.name);
        // No days are seeded and today is not marked as shown, so an intro opens by itself even
        // without a puzzle. It needs time to appear, or the next Escape would meet the calendar
        // instead.
        g.h.StepSeconds(0.6f);
        g.h.PressKey(Key.Escape); // today's own intro first
        g.h.StepSeconds(0.7f);
        Assert.Equal(TodayMenuScene.Name, g.h.host.scenes.active.name);
        g.h.PressKey(Key.Escape);
        g.h.Step(3);
        Assert.Equal(MainMenuScene.Name, g.h.host.scenes.active.name);
    }

    [Fact]
    public void The_next_level_button_opens_the_intro_of_the_level_after_the_one_played()
    {
        using var g = Game(Seed(10, "{ \"8\": " + LevelJson(8) + " }"));
        Open(g, "LevelScene");
        // The stub scene plays nothing, so the level just played is put into the holder by hand
        // before the click. The button has to work out 7 + 1 = 8 from it, the only level with a
        // record here.
        LevelGameHolder.Ensure().level = new Level { levelNumber = 7, allowedMoves = 10 };
        var b = Ui.Button(g.Canvas, "NextLevel", "", System.Numerics.Vector3.Zero, new System.Numerics.Vector2(200, 90), Theme.button, null);
        b.gameObject.AddComponent<NextLevelButton>();
        g.h.Step();
        g.Click(b);
        WaitForIntro(g);
        Assert.Equal(8, Intro.NotNull().level.NotNull().levelNumber);
        Assert.Equal("Level 8", Intro.NotNull().title.NotNull().text);
    }
}
