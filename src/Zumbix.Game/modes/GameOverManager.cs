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

    public void SetUpPanel(int score, bool highScore, string? path)
    {
        easyPath = path;
        if (scoreLabel != null) scoreLabel.text = score.ToString(CultureInfo.CurrentCulture);
        newHighScoreBox?.SetActive(highScore);
        var difficulty = GameDifficulty.instance?.difficulty ?? Difficulty.Normal;
        var gold = Parameters.CalculateClassicGold(difficulty, score);
        Log.Info("score " + score + "   gold " + gold);
        if (goldLabel != null) goldLabel.text = "+" + gold;
    }

    public void OnEscape() => SceneManager.LoadScene("MainMenu");

    public void ShowScreenshot()
    {
        if (string.IsNullOrEmpty(easyPath)) return;
        screenshotPanel?.SetActive(true);
        if (screenshotInfo != null) screenshotInfo.text = Texts.Get("screenshotSaved") + "\n" + easyPath;
    }

    public void DismissScreenshot() => screenshotPanel?.SetActive(false);

    /// <summary>Shares the screenshot: the text goes to the clipboard and the picture's folder is opened.</summary>
    public void ShareScreenShot()
    {
        GameContext.current.analytics.LogEvent("ShareScreenShot");
        var platform = GameContext.current.platform;
        if (platform == null || string.IsNullOrEmpty(easyPath)) return;
        platform.clipboard = Texts.Get("shareText");
        ShowScreenshot();
    }
}
