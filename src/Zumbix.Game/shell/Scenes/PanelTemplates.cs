/*
 * Builds the game-over window and the new-achievement window in code. Each is returned as a
 * Template whose delegate creates the whole tree under the parent it is given, so layout and
 * wiring sit in one place. The delegate opens a dialog, adds the component that runs it, hands
 * that component the labels and boxes it has to fill, and returns the dialog's root. That
 * component is added before the buttons because some of them take its methods as click handlers.
 * The achievement window gets its grid from a shared helper.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Modes;
using Zumbix.Game.Social;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>The panels a classic game opens: game over and the achievement panels.</summary>
public static class PanelTemplates
{
    /// <summary>The game-over window on the landscape canvas: the title across, the score on the left, the buttons on the right.</summary>
    public static readonly Vector2 GameOverLandscape = new(960, 500);

    /// <summary>
    /// Elements get their portrait place first and their landscape place from the Ui.Landscape call
    /// around it. Children of a moved box, such as the gold row's coin and caption, need no second
    /// place because they are positioned relative to that box.
    /// </summary>
    public static Template GameOver() => new("GameOver", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "GameOverPanel", Vector3.Zero, new Vector2(600, 760), radius: 34);
        panel.landscapeSize = GameOverLandscape;
        var gm = root.AddComponent<GameOverManager>();
        var w = win.transform;
        // Centres of the two landscape columns, measured from the middle of the 960-wide window.
        // The 440-wide gold row then spans -450 to -10 and the 420-wide buttons 20 to 440, so the
        // columns stay apart and inside the edges at -480 and 480.
        const float left = -230, right = 230;
        Ui.Landscape(Ui.LText(w, "Title", "gameOver", new Vector3(0, 310, 0), new Vector2(540, 80), Theme.titleSize, Theme.text),
            new Vector3(0, 180, 0), new Vector2(880, 80));
        Ui.Landscape(Ui.LText(w, "ScoreCaption", "score", new Vector3(0, 215, 0), new Vector2(400, 40), Theme.smallSize, Theme.textDim),
            new Vector3(left, 100, 0));
        gm.scoreLabel = Ui.Landscape(Ui.Text(w, "Score", "0", new Vector3(0, 150, 0), new Vector2(500, 100), 96, Theme.accent),
            new Vector3(left, 35, 0), new Vector2(440, 100));
        var box = Ui.Landscape(Ui.Box(w, "NewHighScore", new Vector3(0, 65, 0), new Vector2(380, 56), Theme.good, 28), new Vector3(left, -55, 0));
        Ui.LText(box.transform, "Text", "newHighScore", Vector3.Zero, new Vector2(360, 50), 28, Color.Hex("#06301a"));
        gm.newHighScoreBox = box.gameObject;
        // room for a long caption ("Получено золота") between the coin and the amount
        var goldRow = Ui.Landscape(Ui.Box(w, "Gold", new Vector3(0, -25, 0), new Vector2(440, 80), Theme.panelLight, 22), new Vector3(left, -150, 0));
        var coin = Ui.Box(goldRow.transform, "Coin", new Vector3(-175, 0, 0), new Vector2(50, 50), Theme.accent, 25, ImageShape.Circle);
        coin.raycastTarget = false;
        // Within the 440-wide row the coin spans -200 to -150, this caption -140 to 80 and the
        // amount 90 to 210; widening one means moving its neighbours.
        Ui.LText(goldRow.transform, "Caption", "goldEarned", new Vector3(-30, 0, 0), new Vector2(220, 50), 26, Theme.textDim);
        gm.goldLabel = Ui.Text(goldRow.transform, "Amount", "+0", new Vector3(150, 0, 0), new Vector2(120, 60), 40, Theme.accent);
        // The click handler is null here; the RestartGame component added to the button's object
        // stands in its place.
        Ui.Landscape(Ui.LButton(w, "PlayAgain", "playAgain", new Vector3(0, -140, 0), new Vector2(420, 90), Theme.good, null, 34), new Vector3(right, 75, 0))
            .gameObject.AddComponent<RestartGame>();
        Ui.Landscape(Ui.LButton(w, "Menu", "menu", new Vector3(-110, -250, 0), new Vector2(200, 76), Theme.buttonSecondary, () => SceneManager.LoadScene("MainMenu")),
            new Vector3(right - 110, -35, 0));
        Ui.Landscape(Ui.LButton(w, "Share", "share", new Vector3(110, -250, 0), new Vector2(200, 76), Theme.button, gm.ShareScreenShot), new Vector3(right + 110, -35, 0));
        // Opened under the window's own parent, as a sibling of this dialog, with the root as
        // fallback when there is no parent.
        Ui.Landscape(Ui.LButton(w, "Leaderboard", "leaderboard", new Vector3(0, -332, 0), new Vector2(420, 64), Theme.panelLight,
            () => LeaderboardTemplates.Panel().Instantiate(root.transform.parent ?? root.transform), 28), new Vector3(right, -140, 0));
        var shot = ScreenshotTemplates.Panel(root.transform, gm.DismissScreenshot);
        gm.screenshotPanel = shot.panel;
        gm.screenshotPicture = shot.view;
        gm.screenshotInfo = shot.fileName;
        // right to left the score reads first from the right, and so do the gold row and Menu before Share
        var mirror = root.AddComponent<RtlSides>();
        // Takes the children present at this moment, so elements added to the window later would
        // not be mirrored. The gold row's children are listed separately because they sit one
        // level deeper.
        mirror.sides.AddRange(w.Children);
        mirror.sides.AddRange(goldRow.transform.Children);
        return root;
    });

    /// <summary>
    /// Lays out ten badges in two rows of five and returns their holders in index order. For i = 7,
    /// row is 1 and col is 2, which gives x = 0 and y = top - 110.
    /// </summary>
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
        // With top at 80 the rows sit at 80 and -30, so the lower holders end at -75, clear of the
        // OK button's upper edge at -165.
        na.badges = Badges(win.transform, 80);
        Ui.LButton(win.transform, "Close", "ok", new Vector3(0, -205, 0), new Vector2(240, 80), Theme.button, na.DismissPanel);
        return root;
    });

    /// <summary>The achievements panel, which explains each badge.</summary>
    public static Template MyAchievements() => AchievementTemplates.MyAchievements();
}
