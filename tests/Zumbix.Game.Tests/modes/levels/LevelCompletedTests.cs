/*
 * Drives LevelCompleted from a finished game to its recorded result. The constructor starts a
 * ShellGame and swaps in small play scenes, Open loads one and returns its panel, and SetPanel
 * hands over the result; stepping the host then plays the story. Outcomes are read back from the
 * progress file, the local user, the cloud database, the sound log and the panel's own parts.
 * Sign-in, stored scores and the level count must be in place before SetPanel, because the result
 * is judged against them.
 */
using System.Numerics;
using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Tests.Economy;

namespace Zumbix.Game.Tests.Modes;

/// <summary>
/// The completion panel on stand-in level and daily scenes over an embedded cloud: the story's steps in
/// time, the buttons, and what an achieved game leaves on the device and in the cloud.
/// </summary>
public sealed class LevelCompletedTests : IDisposable
{
    /// <summary>
    /// A daily uses its date, written as year, month and day digits, as its level number; the same
    /// number keys the stored day score and the cloud entry.
    /// </summary>
    private const int Day = 20261222;
    private readonly ShellGame g;

    public LevelCompletedTests()
    {
        g = new ShellGame(seed: new Dictionary<string, string>());
        // the play scenes as far as the panel needs them: a canvas with the panel on it
        foreach (var name in new[] { "LevelScene", "TodayScene" })
            g.h.host.scenes.Replace(name, _ => CompletionTemplates.Panel(null).Instantiate(SceneKit.Canvas().transform));
    }

    public void Dispose() => g.Dispose();

    private string DataDir => GameContext.current.persistentDataPath;
    private string ProgressPath => PlayerDataFile.PathFor(DataDir);
    /// <summary>
    /// Works only after SignIn, because NotNull fails the test while there is no user.
    /// </summary>
    private string Uid => LoginManager.instance.NotNull().user.NotNull().userID;

    /// <summary>A level of two tasks (combos of two and three), target 350.</summary>
    private static Level TwoTasks(int number = 7) => new() { levelNumber = number, scoreTarget = 350, allowedMoves = 20, maxValue = 8, combo2 = 2, combo3 = 1 };

    /// <summary>
    /// The defaults meet the targets of TwoTasks exactly; lower counts describe missed tasks.
    /// </summary>
    private static Dictionary<TaskItem, int> Collected(int combo2 = 2, int combo3 = 1) => new() { [TaskItem.Combo2] = combo2, [TaskItem.Combo3] = combo3 };

    /// <summary>Counts the interstitials asked for and shows none, so the panel stays on top.</summary>
    private sealed class AskedAds : IAdsService
    {
        public int interstitials;
        public void ShowBanner() { }
        public void HideBanner() { }
        public bool ShowInterstitial() { interstitials++; return false; }
    }

    private readonly AskedAds ads = new();

    /// <summary>
    /// Steps two frames after loading, then puts the counting ad service in place before the caller
    /// starts the story. A second call in the same test gives a new panel but keeps the same ad
    /// counter.
    /// </summary>
    private LevelCompleted Open(string scene = "LevelScene")
    {
        g.h.host.scenes.LoadNow(scene);
        g.h.Step(2);
        GameContext.current.ads = ads;
        return GameObject.Find(CompletionTemplates.Name).NotNull().GetComponent<LevelCompleted>().NotNull();
    }

    private List<string> Played => g.h.host.audio.PlayLog;

    /// <summary>
    /// Reads the database directly and not through the panel. A path without data gives a snapshot
    /// whose Exists is false, which is how the tests check that nothing was uploaded.
    /// </summary>
    private DataSnapshot Read(string path) => g.Done(g.cloud.NotNull().Database.GetReference(path).GetValueAsync());

    private void WriteProgress(params LevelGame[] games)
    {
        var data = new PlayerData();
        foreach (var game in games) data.progress[game.levelNumber] = game;
        // Takes the highest number given, whether or not that level was completed; the empty case
        // is split off because Max throws on an empty sequence.
        data.highestLevelCompleted = games.Length == 0 ? 0 : games.Max(x => x.levelNumber);
        File.WriteAllText(ProgressPath, SaveJson.Serialize(data));
    }

    [Fact]
    public void A_failed_level_at_one_and_a_half_times_the_target_shows_three_stars_and_writes_nothing()
    {
        g.SignIn();
        var lc = Open();
        // Stars and success are separate: 525 is 1.5 times 350 and earns three stars, yet the
        // missed combos make it a failure. The 40 xp passed in must then show as +0.
        lc.SetPanel(TwoTasks(), completed: false, score: 525, Collected(1, 0), xp: 40, screenshotPath: null);
        g.h.StepSeconds(6);

        Assert.Equal(3, lc.starPanel.NotNull().litCount);
        Assert.Equal("+0", lc.experienceLabel.NotNull().text);
        Assert.Same(lc.failPicture, lc.headerPicture.NotNull().sprite);
        Assert.Equal(Texts.Get("levelFailed"), lc.resultText.NotNull().text);
        Assert.Contains("LevelFailed", Played);
        Assert.DoesNotContain("LevelCompleted", Played);
        Assert.False(lc.nextButton.NotNull().interactable);
        Assert.True(lc.replayButton.NotNull().interactable);

        // Device file, completed-game record and level entry are checked one by one, since an
        // achieved game writes to all three.
        Assert.False(File.Exists(ProgressPath));
        Assert.False(Read(CloudPaths.CompletedGames + "/" + Uid).Exists);
        Assert.False(Read(CloudPaths.LevelProgressEntry(7, Uid)).Exists);
    }

    /// <summary>
    /// Against the target of 350, 396 (1.13 times) earns one star, while 432 (1.23) and 504 (1.44)
    /// earn two. An equal score is not a new best, so it is not uploaded. The stored 600 loses to
    /// 396 because it was never completed.
    /// </summary>
    public static TheoryData<int?, bool, int, int, int, bool> Replays() => new()
    {
        // stored score (none: never played), stored completed, new score -> kept score, kept stars, uploaded
        { null, true, 396, 396, 1, true },
        { 504, true, 396, 504, 2, false },
        { 504, true, 504, 504, 2, false },
        { 300, true, 432, 432, 2, true },
        { 600, false, 396, 396, 1, true },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_completion_keeps_each_levels_best_result_and_uploads_only_a_new_best(int? stored, bool storedCompleted, int score,
        int keptScore, int keptStars, bool uploaded)
    {
        g.SignIn();
        // Level 9 is there to show that finishing level 7 neither lowers the highest completed
        // level nor gets in the way of its neighbour. The first case writes no file at all.
        if (stored is { } s) WriteProgress(new LevelGame(7, s, 2, storedCompleted), new LevelGame(9, 900, 3, true));
        var lc = Open();
        lc.SetPanel(TwoTasks(), completed: true, score, Collected(), xp: 35, screenshotPath: null);
        g.h.StepSeconds(1);

        var data = PlayerDataFile.Read(DataDir, out var readable);
        Assert.True(readable);
        Assert.Equal(keptScore, data.progress[7].score);
        Assert.Equal(keptStars, data.progress[7].achievedStarCount);
        Assert.True(data.progress[7].completed);
        Assert.Equal(35, Assert.Single(data.experience).Value);
        Assert.Equal(stored == null ? 7 : 9, data.highestLevelCompleted);
        Assert.Contains("SaveLevelProgress", g.logs);

        // The earlier best was put only in the device file, so an entry found in the cloud can
        // only come from this completion.
        var entry = Read(CloudPaths.LevelProgressEntry(7, Uid));
        Assert.Equal(uploaded, entry.Exists);
        if (uploaded)
        {
            Assert.Equal(score, entry.GetInt32("scoreInt"));
            // The star count of a level entry is stored as text, while its score is a number; the
            // daily entry below holds its stars as a number.
            Assert.Equal(keptStars.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.GetString("achievedStarCount"));
            Assert.Equal("Ann", entry.GetString("displayName"));
            Assert.Equal(Uid, entry.GetString("userID"));
        }
        // the completed-game record comes with every achieved game
        var completedGame = Assert.Single(Read(CloudPaths.CompletedGames + "/" + Uid).Children);
        Assert.StartsWith("7_", completedGame.Key, StringComparison.Ordinal);
        Assert.Equal(35, completedGame.GetInt32("amount"));
        Assert.Equal(7, completedGame.GetInt32("level"));
    }

    [Fact]
    public void Without_an_account_the_progress_and_the_days_score_are_still_kept_on_the_device()
    {
        var lc = Open();
        lc.SetPanel(TwoTasks(), completed: true, 396, Collected(), xp: 20, screenshotPath: null);
        // No frame is stepped between SetPanel and this read, so the progress must be on disk by
        // the time the call returns, even if the player leaves at once.
        Assert.Equal(396, PlayerDataFile.Read(DataDir).progress[7].score);

        lc = Open("TodayScene");
        lc.SetPanel(TwoTasks(Day), completed: true, 380, Collected(), xp: 20, screenshotPath: null);
        Assert.Equal(380, LoginManager.instance.NotNull().GetLocalUser().todayScore[Day]);
        Assert.False(PlayerDataFile.Read(DataDir).progress.ContainsKey(Day));
    }

    /// <summary>
    /// A day score has to be beaten, not just matched, so 396 against 396 writes nothing. With no
    /// stored score, any of the new scores here counts as better.
    /// </summary>
    public static TheoryData<int?, int, bool> Days() => new()
    {
        // stored day score, new score -> day records written
        { 504, 396, false },
        { 396, 396, false },
        { 300, 396, true },
        { null, 396, true },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void A_daily_writes_its_day_records_only_when_it_beats_the_stored_day_score(int? stored, int score, bool written)
    {
        g.SignIn();
        var login = LoginManager.instance.NotNull();
        if (stored is { } s) login.SaveTodayScore(Day, s);
        var lc = Open("TodayScene");
        lc.SetPanel(TwoTasks(Day), completed: true, score, Collected(), xp: 25, screenshotPath: null);
        g.h.StepSeconds(1);

        // With 504 stored and 396 played, 504 must remain; the row without a stored score is a
        // written one, so the expected value is never null.
        Assert.Equal(written ? score : stored, login.GetLocalUser().todayScore[Day]);
        var experience = Read(CloudPaths.TodayExperience + "/" + Uid);
        var entry = Read(CloudPaths.TodayProgressEntry(Day, Uid));
        Assert.Equal(written, experience.Exists);
        Assert.Equal(written, entry.Exists);
        if (written)
        {
            Assert.Equal(25, Assert.Single(experience.Children).Int32Value);
            Assert.Equal(score, entry.GetInt32("score"));
            Assert.Equal(1, entry.Child("achievedStarCount").Int32Value);
            Assert.True(entry.GetBoolean("completed"));
            Assert.Equal("Ann", entry.GetString("displayName"));
        }
        // The completed-game record is expected in all four cases, including those where the day's
        // experience and entry are held back.
        Assert.StartsWith(Day + "_", Assert.Single(Read(CloudPaths.CompletedGames + "/" + Uid).Children).Key, StringComparison.Ordinal);
        // a daily is not adventure progress
        Assert.False(File.Exists(ProgressPath));
    }

    [Fact]
    public void The_story_shows_score_stars_sound_and_buttons_at_their_times()
    {
        g.SignIn();
        var lc = Open();
        // Set before SetPanel so that the counting of the two tasks has a known length. The checks
        // below sit 0.05 s to either side of the steps near 1.6, 3.3 and 3.9 s, so a change to one
        // of the waits moves them all out of place from there on.
        lc.taskPanel.NotNull().timeBetweenCompletion = 0.5f;
        lc.SetPanel(TwoTasks(), completed: true, score: 432, Collected(), xp: 10, screenshotPath: "/tmp/shot.png");
        var target = lc.targetScorePanel.NotNull();
        var stars = lc.starPanel.NotNull();
        var buttons = new[] { lc.backButton, lc.replayButton, lc.shareButton, lc.nextButton }.Select(b => b.NotNull()).ToArray();
        var elapsed = 0f;
        // Takes times from the start of the story and steps only the difference, for example 0.1 s
        // from 1.55 to 1.65, so the times must be given in rising order.
        void StepTo(float t) { g.h.StepSeconds(t - elapsed); elapsed = t; }

        Assert.All(buttons, b => Assert.False(b.interactable));
        StepTo(1.55f);
        Assert.False(target.shown);
        StepTo(1.65f);
        Assert.True(target.shown);
        Assert.Equal("432", target.scoreLabel.NotNull().text);
        Assert.Equal("350", target.targetLabel.NotNull().text);
        Assert.True(target.okMark.NotNull().activeSelf);
        Assert.Equal(0, stars.achievedCount);
        StepTo(1.85f);
        // 432 against 350 is worth two stars. The count is known at once, but the stars light up
        // over the following second or so, which is why litCount is checked later.
        Assert.Equal(2, stars.achievedCount);
        StepTo(3.25f);
        Assert.Equal(2, stars.litCount);
        Assert.DoesNotContain("LevelCompleted", Played);
        StepTo(3.35f);
        Assert.Contains("LevelCompleted", Played);
        StepTo(3.85f);
        Assert.All(buttons, b => Assert.False(b.interactable));
        Assert.False(lc.storyDone);
        // The ad is asked for only when the story ends, together with the buttons, so it cannot
        // cover the steps before.
        Assert.Equal(0, ads.interstitials);
        Assert.Empty(lc.bestPlayers.NotNull().levelBestPlayers);
        StepTo(3.95f);
        Assert.All(buttons, b => Assert.True(b.interactable));
        Assert.Equal(1, ads.interstitials);
        // Gives the read of the best players a few frames to arrive; right after the story's last
        // step the list may still be empty.
        g.h.Step(3);
        // the list is read once the story ends, and already holds this result
        Assert.Equal(432, Assert.Single(lc.bestPlayers.levelBestPlayers).scoreInt);
        // the path is known but the file is not there: the button is on, the picture empty
        Assert.True(lc.screenshotButton.NotNull().interactable);
    }

    [Fact]
    public void The_story_keeps_its_real_time_steps_while_the_game_is_slowed()
    {
        var lc = Open();
        Time.timeScale = 0.5f;
        lc.SetPanel(TwoTasks(), completed: true, score: 432, Collected(), xp: 10, screenshotPath: null);
        // At half speed, 3.4 s of real time is only 1.7 s of game time. The sound at about 3.3 s
        // has played, so the steps up to it must be counting real time.
        g.h.StepSeconds(3.4f);
        Assert.True(lc.targetScorePanel.NotNull().shown);
        Assert.Equal(2, lc.starPanel.NotNull().litCount);
        Assert.Contains("LevelCompleted", Played);
        // the last wait runs in game time
        Assert.False(lc.storyDone);
        Time.timeScale = 1;
        // 1.7 s of game time have passed; the buttons come at 3.9 s of it
        g.h.StepSeconds(2.1f);
        Assert.False(lc.storyDone);
        // The 2.1 s at full speed brought game time to 3.8 s, just short of the end; another 0.2 s
        // makes 4.0 s and passes it.
        g.h.StepSeconds(0.2f);
        Assert.True(lc.storyDone);
    }

    /// <summary>
    /// With a total of 25, level 24 counts as the last one, so its button is visible but dead. A
    /// failed level looks the same, while a daily hides the holder altogether.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, bool> NextButtons() => new()
    {
        // scene, level, total level count, achieved -> next holder shown, next enabled
        { "LevelScene", 24, 25, true, true, false },
        { "LevelScene", 7, 25, true, true, true },
        { "LevelScene", 7, 25, false, true, false },
        { "TodayScene", Day, 25, true, false, false },
    };

    [Theory]
    [MemberData(nameof(NextButtons))]
    public void The_next_button_works_only_after_an_achieved_adventure_level_that_is_not_the_last(string scene, int level, int total, bool achieved,
        bool shown, bool enabled)
    {
        LevelGameHolder.Ensure().totalLevelCount = total;
        var lc = Open(scene);
        lc.SetPanel(TwoTasks(level), achieved, 396, Collected(), xp: 10, screenshotPath: null);
        g.h.StepSeconds(5);
        Assert.True(lc.storyDone);
        // Looks at activeInHierarchy, so a holder hidden through one of its parents also counts as
        // not shown.
        Assert.Equal(shown, lc.nextButtonHolder.NotNull().activeInHierarchy);
        Assert.Equal(enabled, lc.nextButton.NotNull().interactable);
        Assert.Equal(scene == "LevelScene" ? "Level " + level : "2026.12.22", lc.headerText.NotNull().text);
    }

    [Fact]
    public void Next_opens_the_following_level_and_back_leads_to_the_scene_before()
    {
        LevelGameHolder.Ensure().totalLevelCount = 25;
        // The holder is given the same level as the panel, as it would be after playing it; the
        // number expected from the button is 7 + 1.
        LevelGameHolder.Ensure().level = TwoTasks(7);
        var lc = Open();
        var opened = new List<int>();
        // Swaps the opening action for one that only records the number, so the scene stays loaded
        // and the back button can be tried afterwards.
        lc.nextButton.NotNull().GetComponent<NextLevelButton>().NotNull().open = opened.Add;
        lc.SetPanel(TwoTasks(7), completed: true, 396, Collected(), xp: 10, screenshotPath: null);
        // One second in, the story is still running. NextLevel is then called directly, since a
        // click on the disabled button would not show whether the method itself refuses.
        g.h.StepSeconds(1);
        // not before the story has ended
        lc.NextLevel();
        Assert.Empty(opened);
        g.h.StepSeconds(4);
        g.Click(lc.nextButton);
        Assert.Equal(new[] { 8 }, opened);

        g.Click(lc.backButton);
        g.h.Step(2);
        Assert.Equal("LevelMenu", g.h.host.scenes.active.name);
    }

    [Fact]
    public void An_unreadable_progress_file_is_kept_aside_and_a_fresh_one_holds_only_this_completion()
    {
        File.WriteAllText(ProgressPath, "{ not a progress record");
        var lc = Open();
        lc.SetPanel(TwoTasks(7), completed: true, 396, Collected(), xp: 30, screenshotPath: null);
        g.h.StepSeconds(0.5f);

        // The unreadable text must survive unchanged under the added .bad ending, because the new
        // record takes over the original name and would otherwise destroy it.
        Assert.Equal("{ not a progress record", File.ReadAllText(ProgressPath + ".bad"));
        var data = PlayerDataFile.Read(DataDir, out var readable);
        Assert.True(readable);
        Assert.Equal(7, Assert.Single(data.progress).Key);
        Assert.Equal(30, Assert.Single(data.experience).Value);
        Assert.Equal(7, data.highestLevelCompleted);
    }

    [Fact]
    public void The_screenshot_shows_and_goes_away_and_sharing_copies_the_text()
    {
        var shot = Path.Combine(DataDir, "shot.png");
        File.WriteAllBytes(shot, Png.Blank(1280, 720));
        var renderer = g.h.backend.HeadlessRenderer;
        var lc = Open();
        lc.SetPanel(TwoTasks(), completed: true, 396, Collected(), xp: 10, shot);
        g.h.StepSeconds(5);
        // The whole story has run with a valid path, yet the picture is not loaded until the
        // player opens it.
        Assert.Equal(0, renderer.PictureLoads);

        g.Click(lc.screenshotButton);
        g.h.Step(2);
        Assert.True(lc.screenshotPanel.NotNull().activeSelf);
        Assert.Equal(shot, lc.screenshotPicture.NotNull().path);
        Assert.Equal("shot.png", lc.screenshotInfo.NotNull().text);
        // a landscape picture in the portrait frame: as wide as the frame, bars above and below
        var (picture, screen) = Assert.Single(renderer.PicturesLastFrame);
        Assert.Equal(shot, picture.path);
        var inner = lc.screenshotPicture.picture.NotNull().transform;
        Assert.Equal(inner.size.X, screen.width, 0.5f);
        // The picture is 1280 by 720, so its height on screen is the frame's width times 0.5625.
        // The tolerance of half a pixel allows for rounding.
        Assert.Equal(inner.size.X * 720 / 1280, screen.height, 0.5f);
        Assert.Equal(Screen(inner.position), screen.center);
        // Escape with the picture open closes only the picture and stays in the scene. The step
        // after it lets the renderer let go of the picture, so HeldPictures falls to zero.
        lc.OnEscape();
        g.h.Step();
        Assert.False(lc.screenshotPanel.activeSelf);
        Assert.Null(lc.screenshotPicture.path);
        Assert.Equal(0, renderer.HeldPictures);
        // The picture was drawn over several frames but loaded once, so it is kept while shown and
        // not read again per frame.
        Assert.Equal(1, renderer.PictureLoads);
        Assert.Equal("LevelScene", g.h.host.scenes.active.name);

        g.Click(lc.shareButton);
        Assert.Contains("ShareScreenShot", g.Events());
        Assert.Equal(Texts.Get("shareText"), GameContext.current.platform.NotNull().clipboard);
        // Sharing also opens the screenshot panel again, after the escape above had closed it.
        Assert.True(lc.screenshotPanel.activeSelf);
    }

    // the portrait canvas fills the 720 x 1280 window, its centre at pixel (360, 640), y down
    private static Vector2 Screen(Vector3 world) => new(360 + world.X, 640 - world.Y);

    /// <summary>
    /// Null stands for a file that is not there, and the three bytes for one that is no picture.
    /// Both must open the panel with nothing drawn and leave a log line that names the path.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void A_screenshot_file_gone_or_broken_opens_an_empty_frame_and_says_so(byte[]? bytes)
    {
        var shot = Path.Combine(DataDir, "shot.png");
        if (bytes != null) File.WriteAllBytes(shot, bytes);
        var lc = Open();
        lc.SetPanel(TwoTasks(), completed: true, 396, Collected(), xp: 10, shot);
        g.h.StepSeconds(5);

        g.Click(lc.screenshotButton);
        g.h.Step(3);
        Assert.True(lc.screenshotPanel.NotNull().activeSelf);
        Assert.Empty(g.h.backend.HeadlessRenderer.PicturesLastFrame);
        Assert.Contains(g.logs, l => l.StartsWith("picture " + shot, StringComparison.Ordinal));
        lc.OnEscape();
        Assert.False(lc.screenshotPanel.activeSelf);
    }

    [Fact]
    public void Without_a_screenshot_its_button_stays_off_and_showing_it_does_nothing()
    {
        var lc = Open();
        // An empty path must act like no path, unlike the path to a missing file above, which does
        // switch the button on.
        lc.SetPanel(TwoTasks(), completed: true, 396, Collected(), xp: 10, screenshotPath: "");
        g.h.StepSeconds(5);
        Assert.True(lc.storyDone);
        Assert.False(lc.screenshotButton.NotNull().interactable);
        // Called directly because the disabled button could not get this far; the method has to
        // check for a path itself.
        lc.ShowScreenshot();
        Assert.False(lc.screenshotPanel.NotNull().activeSelf);
    }

    /// <summary>
    /// Each row spoils one value of an otherwise good result: a level number of zero, a negative
    /// score or a negative xp.
    /// </summary>
    public static TheoryData<int, int, int> BadResults() => new()
    {
        // level number, score, xp
        { 0, 396, 10 },
        { 7, -5, 10 },
        { 7, 396, -1 },
    };

    [Theory]
    [MemberData(nameof(BadResults))]
    public void A_result_that_cannot_be_right_is_shown_but_not_recorded(int level, int score, int xp)
    {
        // Signed in on purpose, so the empty cloud is due to the refused result and not to a
        // missing account.
        g.SignIn();
        var lc = Open();
        lc.SetPanel(TwoTasks(level), completed: true, score, Collected(), xp, screenshotPath: null);
        g.h.StepSeconds(5);
        Assert.True(lc.storyDone);
        Assert.False(File.Exists(ProgressPath));
        Assert.False(Read(CloudPaths.CompletedGames + "/" + Uid).Exists);
    }

    [Fact]
    public void Replay_loads_the_scene_afresh()
    {
        var lc = Open();
        lc.SetPanel(TwoTasks(), completed: false, 100, Collected(0, 0), xp: 0, screenshotPath: null);
        g.h.StepSeconds(5);
        g.Click(lc.replayButton);
        g.h.Step(2);
        // The old panel must be destroyed and not reset. The one found next has not been given a
        // result, so its story cannot be done.
        Assert.False(lc.gameObject.alive);
        var again = GameObject.Find(CompletionTemplates.Name).NotNull().GetComponent<LevelCompleted>().NotNull();
        Assert.False(again.storyDone);
    }
}
