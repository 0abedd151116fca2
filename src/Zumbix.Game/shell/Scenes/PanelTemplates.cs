using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Modes;
using Zumbix.Game.Social;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>The panels a classic game opens: game over and the achievement panels.</summary>
public static class PanelTemplates
{
    public static Template GameOver() => new("GameOver", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "GameOverPanel", Vector3.Zero, new Vector2(600, 760), radius: 34);
        var gm = root.AddComponent<GameOverManager>();
        var w = win.transform;
        Ui.LText(w, "Title", "gameOver", new Vector3(0, 310, 0), new Vector2(540, 80), Theme.titleSize, Theme.text);
        Ui.LText(w, "ScoreCaption", "score", new Vector3(0, 215, 0), new Vector2(400, 40), Theme.smallSize, Theme.textDim);
        gm.scoreLabel = Ui.Text(w, "Score", "0", new Vector3(0, 150, 0), new Vector2(500, 100), 96, Theme.accent);
        var box = Ui.Box(w, "NewHighScore", new Vector3(0, 65, 0), new Vector2(380, 56), Theme.good, 28);
        Ui.LText(box.transform, "Text", "newHighScore", Vector3.Zero, new Vector2(360, 50), 28, Color.Hex("#06301a"));
        gm.newHighScoreBox = box.gameObject;
        var goldRow = Ui.Box(w, "Gold", new Vector3(0, -25, 0), new Vector2(380, 80), Theme.panelLight, 22);
        var coin = Ui.Box(goldRow.transform, "Coin", new Vector3(-140, 0, 0), new Vector2(50, 50), Theme.accent, 25, ImageShape.Circle);
        coin.raycastTarget = false;
        Ui.LText(goldRow.transform, "Caption", "goldEarned", new Vector3(-10, 0, 0), new Vector2(200, 50), 26, Theme.textDim);
        gm.goldLabel = Ui.Text(goldRow.transform, "Amount", "+0", new Vector3(130, 0, 0), new Vector2(110, 60), 40, Theme.accent);
        Ui.LButton(w, "PlayAgain", "playAgain", new Vector3(0, -140, 0), new Vector2(420, 90), Theme.good, null, 34)
            .gameObject.AddComponent<RestartGame>();
        Ui.LButton(w, "Menu", "menu", new Vector3(-110, -250, 0), new Vector2(200, 76), Theme.buttonSecondary, () => SceneManager.LoadScene("MainMenu"));
        Ui.LButton(w, "Share", "share", new Vector3(110, -250, 0), new Vector2(200, 76), Theme.button, gm.ShareScreenShot);
        var shot = Ui.Box(w, "ScreenshotInfo", new Vector3(0, -330, 0), new Vector2(560, 60), Theme.panelLight, 16);
        gm.screenshotInfo = Ui.Text(shot.transform, "Text", "", Vector3.Zero, new Vector2(540, 56), 18, Theme.textDim);
        gm.screenshotInfo.wrap = true;
        gm.screenshotPanel = shot.gameObject;
        shot.gameObject.SetActive(false);
        return root;
    });

    private static List<GameObject> Badges(Transform parent, float top)
    {
        var list = new List<GameObject>();
        for (var i = 0; i < 10; i++)
        {
            var row = i / 5;
            var col = i % 5;
            var holder = Ui.Node("Badge" + i, parent, new Vector3(-200 + 100 * col, top - 110 * row, 0), new Vector2(90, 90));
            var img = Ui.Box(holder.transform, "Badge", Vector3.Zero, new Vector2(84, 84), Color.Hex("#34405f"), 42, ImageShape.Circle);
            img.raycastTarget = false;
            var badge = img.gameObject.AddComponent<AchievementBadge>();
            badge.image = img;
            badge.numberLabel = Ui.Text(img.transform, "Number", "", Vector3.Zero, new Vector2(70, 60), 36, Color.white);
            list.Add(holder);
        }
        return list;
    }

    public static Template NewAchievementPanel() => new("NewAchievement", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "NewAchievementPanel", Vector3.Zero, new Vector2(600, 560), PanelDirection.Top);
        var na = root.AddComponent<NewAchievement>();
        Ui.LText(win.transform, "Heading", "newAchievement", new Vector3(0, 220, 0), new Vector2(540, 60), Theme.headingSize, Theme.accent);
        na.titleLabel = Ui.Text(win.transform, "Name", "", new Vector3(0, 165, 0), new Vector2(540, 44), Theme.smallSize, Theme.textDim);
        na.badges = Badges(win.transform, 80);
        Ui.LButton(win.transform, "Close", "ok", new Vector3(0, -205, 0), new Vector2(240, 80), Theme.button, na.DismissPanel);
        return root;
    });

    /// <summary>The achievements panel, which explains each badge.</summary>
    public static Template MyAchievements() => AchievementTemplates.MyAchievements();
}
