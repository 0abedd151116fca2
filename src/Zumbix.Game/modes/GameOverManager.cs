/*
 * SetUpPanel fills the labels from a finished game's result and keeps the screenshot path, which
 * the show and share methods later hand to ScreenshotView. The path may be null and is passed on
 * unchecked.
 */
using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>The classic game-over panel: score, new-high-score box, earned gold, screenshot sharing.</summary>
public sealed class GameOverManager : Component, IEscapeHandler
{
    public string? easyPath;
    public Label? scoreLabel;
    public GameObject? newHighScoreBox;
    public Label? goldLabel;
    public GameObject? screenshotPanel;
    public Label? screenshotInfo;
    public ScreenshotView? screenshotPicture;

    public void SetUpPanel(int score, bool highScore, string? path)
    {
        easyPath = path;
        if (scoreLabel != null) scoreLabel.text = score.ToString(CultureInfo.CurrentCulture);
        newHighScoreBox?.SetActive(highScore);
        var difficulty = GameDifficulty.instance?.difficulty ?? Difficulty.Normal;
        // For display only: GameSaver.CreditGame books the gold with the same formula, so the two
        // agree only for the same score and difficulty.
        var gold = Parameters.CalculateClassicGold(difficulty, score);
        Log.Info("score " + score + "   gold " + gold);
        if (goldLabel != null) goldLabel.text = "+" + gold;
    }

    public void OnEscape()
    {
        // Escape closes one layer at a time: an open screenshot first, and only the next press
        // leaves for the main menu.
        if (screenshotPanel is { activeSelf: true }) { DismissScreenshot(); return; }
        SceneManager.LoadScene("MainMenu");
    }

    public void ShowScreenshot() => ScreenshotView.Show(screenshotPanel, screenshotPicture, screenshotInfo, easyPath);

    public void DismissScreenshot() => ScreenshotView.Dismiss(screenshotPanel, screenshotPicture);

    /// <summary>Shares the screenshot: the text goes to the clipboard and the picture is shown.</summary>
    public void ShareScreenShot() => ScreenshotView.Share(easyPath, ShowScreenshot);
}
