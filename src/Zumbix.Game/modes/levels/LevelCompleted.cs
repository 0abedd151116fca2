/*
 * Presents a finished game's result and lets the player move on. SetPanel is the entry: it resets
 * the widgets, stores the result in the fields, has StartStory schedule the timed steps and, for
 * an achieved game, calls Record. The last timer runs StoryEnded, which sets storyDone and turns
 * on the buttons that apply. StoryEnded and the button handlers read the fields SetPanel left, so
 * they depend on that call. The story's steps skip widgets that are null.
 */
using System.Collections;
using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;
using Zumbix.Game.Social;
using Zumbix.Rules;

namespace Zumbix.Game.Modes;

/// <summary>
/// The panel at the end of a level game or daily puzzle. It tells the result in timed steps (task
/// counts, score against target, stars, a sound), then enables its buttons and shows the level's best
/// players. An achieved result is recorded at once: the progress file, the best result, the day's
/// score and the completed-game record.
/// </summary>
public sealed partial class LevelCompleted : Component, ILevelCompletion, IEscapeHandler
{
    public readonly string levelDataString = "levelProgressData";
    public readonly string expString = "experience";
    public readonly string todayExperience = "todayExperience";
    public readonly string todayDataString = "todayProgressData";

    public int levelNumber;
    public bool completed;
    public string? screenshotPath;
    public PlayerData? playerData;
    public int achievedStarCount { get; private set; }
    /// <summary>True once the story has ended and the buttons work.</summary>
    public bool storyDone { get; private set; }

    public Label? headerText, resultText;
    public Image? headerPicture;
    public Sprite? successPicture, failPicture;
    public StarPanelCompletion? starPanel;
    public Label? experienceLabel;
    public PanelTargetScore? targetScorePanel;
    public PanelTask? taskPanel;
    public Button? backButton, screenshotButton, replayButton, shareButton, nextButton;
    public GameObject? nextButtonHolder;
    public PanelBestPlayers? bestPlayers;
    public GameObject? screenshotPanel;
    public Label? screenshotInfo;
    public ScreenshotView? screenshotPicture;


    private IEnumerable<Button?> Buttons => new[] { backButton, screenshotButton, replayButton, shareButton, nextButton };

    public void SetPanel(Level level, bool completed, int score, Dictionary<TaskItem, int> collectedItems, int xp, string? screenshotPath)
    {
        if (level == null)
        {
            Log.Warning("the completion panel got no level");
            return;
        }
        collectedItems ??= new Dictionary<TaskItem, int>();
        this.completed = completed;
        if (headerPicture != null) headerPicture.sprite = completed ? successPicture : failPicture;
        var scene = SceneManager.GetActiveScene().name;
        // The holder shows only in the level scenes; StoryEnded later reads its active state to
        // decide whether the next button is touched at all.
        nextButtonHolder?.SetActive(scene is "LevelMenu" or "LevelScene");
        taskPanel?.Reset();
        bestPlayers?.Clear();
        targetScorePanel?.Clear();
        starPanel?.SetStars(0);
        storyDone = false;
        foreach (var b in Buttons) if (b != null) b.interactable = false;
        if (headerText != null) headerText.text = Title(scene, level.levelNumber);
        if (resultText != null) Ui.SetKey(resultText, completed ? "levelComplete" : "levelFailed");
        if (experienceLabel != null) experienceLabel.text = "+" + (completed ? xp : 0).ToString(CultureInfo.CurrentCulture);
        levelNumber = level.levelNumber;
        this.screenshotPath = string.IsNullOrEmpty(screenshotPath) ? null : screenshotPath;
        // Must come before StartStory and Record: the first times the story by achievedStarCount,
        // the second writes it into the recorded result.
        achievedStarCount = StarRules.StarCount(score, level.scoreTarget);
        StartStory(level, score, collectedItems);
        // StartStory has only scheduled its steps by now, so an achieved game is recorded without
        // waiting for them. A failed one stops here.
        if (!completed) return;
        Record(level, score, xp);
    }

    /// <summary>"Level 12" in the level scenes; a day number 20190315 as "2019.03.15" in the daily ones.</summary>
    public static string Title(string scene, int number)
    {
        if (scene is "LevelMenu" or "LevelScene") return Texts.Get("level") + " " + number.ToString(CultureInfo.InvariantCulture);
        if (scene is not ("TodayMenu" or "TodayScene")) return "";
        var text = number.ToString(CultureInfo.InvariantCulture);
        // The second position counts the dot just inserted: 20190315 becomes 201903.15, nine
        // characters long, and a dot five from the end gives 2019.03.15. The length tests keep
        // short numbers in range, so 123 becomes 1.23.
        if (text.Length > 2) text = text.Insert(text.Length - 2, ".");
        if (text.Length > 5) text = text.Insert(text.Length - 5, ".");
        return text;
    }

    /// <summary>
    /// Places the steps on one running offset d, in seconds from now. With no task panel and 3
    /// stars the score shows at 0.6, the stars at 0.8, the sound plays at 0.8 + 1.8 + 0.3 = 2.9 and
    /// StoryEnded runs at 3.5. Without stars the last two fall at 1.1 and 1.7. A task panel shifts
    /// all of them by the time it returns.
    /// </summary>
    private void StartStory(Level level, int score, Dictionary<TaskItem, int> collected)
    {
        var d = (taskPanel?.SetTaskPanelCompleted(level, collected) ?? 0) + 0.6f;
        StartCoroutine(AfterRealtime(d, () => targetScorePanel?.SetTargetScore(score, level.scoreTarget)));
        d += 0.2f;
        var stars = achievedStarCount;
        if (stars > 0) StartCoroutine(AfterRealtime(d, () => starPanel?.SetStars(stars)));
        d += 0.6f * stars + 0.3f;
        var achieved = completed;
        StartCoroutine(AfterRealtime(d, () => SFXController.instance?.PlaySoundFX(achieved ? SoundSFX.LevelCompleted : SoundSFX.LevelFailed)));
        StartCoroutine(AfterScaled(d + 0.6f, StoryEnded));
    }

    /// <summary>
    /// Serves the score, stars and sound, which keep their pace in real time whatever the game's
    /// time scale.
    /// </summary>
    private static IEnumerator AfterRealtime(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    /// <summary>
    /// Serves only the story's end, which follows scaled game time; while that stands still, the
    /// buttons stay off.
    /// </summary>
    private static IEnumerator AfterScaled(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    private void StoryEnded()
    {
        bestPlayers?.SetBestPlayers(levelNumber);
        GameContext.current.ads.ShowInterstitial();
        storyDone = true;
        if (backButton != null) backButton.interactable = true;
        if (replayButton != null) replayButton.interactable = true;
        if (shareButton != null) shareButton.interactable = true;
        if (screenshotButton != null) screenshotButton.interactable = screenshotPath != null;
        if (nextButton != null && nextButtonHolder is { activeSelf: true })
        {
            // Without a holder total is 0, which no positive level number plus one can equal, so
            // completed alone decides.
            var total = LevelGameHolder.instance?.totalLevelCount ?? 0;
            nextButton.interactable = completed && levelNumber + 1 != total;
        }
    }

    /// <summary>Plays the level again: the active scene is loaded afresh.</summary>
    public void RestartGame() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);

    /// <summary>
    /// Asks the button itself, so a call made before the story ends or after a failed level does
    /// nothing.
    /// </summary>
    public void NextLevel()
    {
        if (nextButton is not { interactable: true }) return;
        nextButton.GetComponent<NextLevelButton>()?.Next();
    }

    public void BackToLevels()
    {
        if (backButton?.GetComponent<BackToLevelsButton>() is { } back) back.Back();
        else SceneManager.LoadScene(BackToLevelsButton.Target(SceneManager.GetActiveScene().name));
    }

    public void OnEscape()
    {
        // An open screenshot takes the key first: one press closes it, and only a later one can
        // leave.
        if (screenshotPanel is { activeSelf: true }) { DismissScreenshot(); return; }
        // the buttons are off until the story ends, and so is leaving by key
        if (storyDone) BackToLevels();
    }

    public void ShowScreenshot() => ScreenshotView.Show(screenshotPanel, screenshotPicture, screenshotInfo, screenshotPath);

    public void DismissScreenshot() => ScreenshotView.Dismiss(screenshotPanel, screenshotPicture);

    public void ShareScreenShot() => ScreenshotView.Share(screenshotPath, ShowScreenshot);
}
