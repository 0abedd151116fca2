/*
 * Builds the panel shown when a level or daily puzzle ends, for both canvas shapes. Panel creates
 * the dialog and one LevelCompleted, then adds block after block to the window, storing in that
 * component the references it works with. Each block is made at its portrait spot and given a
 * landscape spot through Ui.Landscape or Place. The order matters at the end: LevelCompleted is
 * attached once its references are filled, and the right-to-left mirror collects the window's
 * children after the last one is added.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Modes;
using Zumbix.Game.Social;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The completion panel of a level game or daily puzzle. Portrait: one column from the title down to
/// the buttons. Landscape: the result on the left, the best players and the buttons on the right.
/// </summary>
public static class CompletionTemplates
{
    public const string Name = "LevelCompleted";
    public static readonly Vector2 PortraitSize = new(660, 1080), LandscapeSize = new(1220, 680);
    /// <summary>
    /// Centre lines of the two landscape columns. The window reaches x = 610 either way, so a 560
    /// wide block at left spans -585 to -25, and the three buttons around right span 5 to 595.
    /// </summary>
    private const float left = -305, right = 300;
    // clear of the banner along the bottom of a portrait screen
    private const float PortraitRise = 35;

    /// <param name="introTemplate">The level intro the next button opens; without one it leads to the level map.</param>
    public static Template Panel(Template? introTemplate) => new(Name, parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, Name, new Vector3(0, PortraitRise, 0), PortraitSize, radius: 34);
        panel.landscapeSize = LandscapeSize;
        // The rise is for portrait only; in landscape the window is centred and spans y -340 to
        // 340.
        panel.landscapePlace = Vector2.Zero;
        var w = win.transform;
        // Created before the blocks because the buttons below take its methods as handlers, but
        // not yet attached to an object.
        var lc = new LevelCompleted { successPicture = Ribbon(Theme.good), failPicture = Ribbon(Theme.danger) };

        // The portrait column is tightly packed, so a change of height moves its neighbours:
        // header 395 to 515, stars 255 to 385, target score 140 to 250, experience -72 to -8,
        // first button row -410 to -330, second -520 to -430, with the window's edge at -540.
        lc.headerPicture = Ui.Landscape(Ui.Box(w, "Header", new Vector3(0, 455, 0), new Vector2(600, 120), Theme.panelLight, 26),
            new Vector3(left, 262, 0), new Vector2(560, 130));
        lc.headerPicture.raycastTarget = false;
        // White replaces the box's own fill colour, so that a ribbon set as the picture keeps its
        // colours.
        lc.headerPicture.color = Color.white;
        lc.headerText = Ui.Text(lc.headerPicture.transform, "Title", "", new Vector3(0, 22, 0), new Vector2(540, 60), Theme.headingSize, Theme.text);
        lc.resultText = Ui.LText(lc.headerPicture.transform, "Result", "levelComplete", new Vector3(0, -32, 0), new Vector2(540, 44), 28, Theme.text);
        lc.resultText.wrap = true;

        lc.starPanel = Stars(w);
        lc.targetScorePanel = TargetScore(w);

        // The tasks come from a template without a place of their own, so the portrait position is
        // set here, before Place adds the landscape one. In portrait they must fit between the
        // target score and the experience box, y 140 down to -8.
        var tasks = TaskTemplates.Panel(TaskLocation.CompletionPanel, 560).Instantiate(w);
        tasks.transform.localPosition = new Vector3(0, 65, 0);
        Place(tasks, new Vector3(left, -132, 0));
        lc.taskPanel = tasks.GetComponent<PanelTask>();

        var xp = Ui.Landscape(Ui.Box(w, "Experience", new Vector3(0, -40, 0), new Vector2(360, 64), Theme.panelLight, 22),
            new Vector3(left, -262, 0), new Vector2(360, 64));
        xp.raycastTarget = false;
        Ui.LText(xp.transform, "Caption", "experience", new Vector3(-60, 0, 0), new Vector2(220, 48), 24, Theme.textDim).wrap = true;
        // Caption and amount meet at x = 50: the caption spans -170 to 50 and the amount 50 to
        // 170, inside a box that ends at 180. The caption wraps rather than run into the number.
        lc.experienceLabel = Ui.Text(xp.transform, "Amount", "+0", new Vector3(110, 0, 0), new Vector2(120, 56), 36, Theme.accent);

        // The holder carries both positions, and the template is instantiated inside it.
        // GetComponent relies on the template having PanelBestPlayers on its root object.
        var best = Place(Ui.Node("BestPlayersHolder", w, new Vector3(0, -195, 0), new Vector2(BestPlayersTemplates.Width, BestPlayersTemplates.Height)),
            new Vector3(right, 205, 0));
        lc.bestPlayers = BestPlayersTemplates.Panel().Instantiate(best).GetComponent<PanelBestPlayers>();

        // Buttons of 190 stand 200 apart, which leaves a gap of 10 in either layout.
        var b = new Vector2(190, 80);
        lc.replayButton = Ui.Landscape(Ui.LButton(w, "Replay", "replay", new Vector3(-200, -370, 0), b, Theme.good, lc.RestartGame, 28), new Vector3(right - 200, -15, 0));
        lc.screenshotButton = Ui.Landscape(Ui.LButton(w, "SeeScreenshot", "seeScreenshot", new Vector3(0, -370, 0), b, Theme.buttonSecondary, lc.ShowScreenshot, 26),
            new Vector3(right, -15, 0));
        lc.shareButton = Ui.Landscape(Ui.LButton(w, "Share", "share", new Vector3(200, -370, 0), b, Theme.button, lc.ShareScreenShot, 28), new Vector3(right + 200, -15, 0));

        var wide = new Vector2(290, 90);
        var back = Place(Ui.Node("BackToLevelsButtonHolder", w, new Vector3(-150, -475, 0), wide), new Vector3(right - 150, -135, 0));
        // No handler is passed; the BackToLevelsButton component gets the button instead. The next
        // button below is wired the same way.
        lc.backButton = Ui.LButton(back, "BackToLevelsButton", "back", Vector3.Zero, wide, Theme.buttonSecondary, null, 30);
        lc.backButton.gameObject.AddComponent(new BackToLevelsButton { button = lc.backButton });
        var next = Place(Ui.Node("NextLevelButtonHolder", w, new Vector3(150, -475, 0), wide), new Vector3(right + 150, -135, 0));
        // LevelCompleted gets the holder as well as the button, so the two can be switched
        // separately.
        lc.nextButtonHolder = next.gameObject;
        lc.nextButton = Ui.LButton(next, "NextLevelButton", "next", Vector3.Zero, wide, Theme.button, null, 30);
        // introTemplate may be null here and is passed on as it is.
        lc.nextButton.gameObject.AddComponent(new NextLevelButton { introTemplate = introTemplate, button = lc.nextButton });

        foreach (var l in new[] { lc.replayButton, lc.screenshotButton, lc.shareButton, lc.backButton, lc.nextButton })
            Ui.LabelOf(l).wrap = true;

        Screenshot(root.transform, lc);
        // Attached only now, when the blocks above and the screenshot view have filled its
        // references.
        root.AddComponent(lc);
        // right to left the columns swap sides, and the back and next buttons too
        var mirror = root.AddComponent<RtlSides>();
        // Takes the children present at this moment, so a block added to the window later would
        // not be mirrored. The screenshot view hangs on the root and is therefore not in the list.
        mirror.sides.AddRange(w.Children);
        return root;
    });

    /// <summary>
    /// Adds the landscape position to an object already at its portrait one, and returns the
    /// transform so that a holder can be made, placed and used as a parent in one expression.
    /// </summary>
    private static Transform Place(GameObject go, Vector3 landscape)
    {
        Placement.Add(go, landscape);
        return go.transform;
    }

    /// <summary>
    /// Each star is a darkened picture with a gold one of equal size on top, switched off.
    /// CompletionStar holds the gold one, and panel.stars lists them from left to right.
    /// </summary>
    private static StarPanelCompletion Stars(Transform w)
    {
        var row = Place(Ui.Node("StarPanel", w, new Vector3(0, 320, 0), new Vector2(420, 130)), new Vector3(left, 120, 0));
        var panel = row.gameObject.AddComponent<StarPanelCompletion>();
        for (var i = 0; i < 3; i++)
        {
            // the middle star stands a little higher and larger
            var size = i == 1 ? 130f : 105f;
            // Centres lie at x -135, 0 and 135. With sizes 105, 130 and 105 a gap of 17.5 remains
            // between neighbours.
            var holder = Ui.Node("Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row, new Vector3(-135 + 135 * i, i == 1 ? 12 : -6, 0), new Vector2(size, size));
            var dim = holder.AddComponent<Image>();
            dim.sprite = Icons.Star;
            dim.color = new Color(0.22f, 0.27f, 0.4f);
            dim.raycastTarget = false;
            var lit = Ui.Node("Lit", holder.transform, Vector3.Zero, new Vector2(size, size));
            var img = lit.AddComponent<Image>();
            img.sprite = Icons.Star;
            img.raycastTarget = false;
            lit.SetActive(false);
            panel.stars.Add(holder.AddComponent(new CompletionStar { litStar = lit }));
        }
        return panel;
    }

    /// <summary>
    /// Score and target stand side by side, with the result mark at the right edge. The tick and
    /// the cross share one spot and both start hidden, so at most one should be switched on.
    /// </summary>
    private static PanelTargetScore TargetScore(Transform w)
    {
        var box = Ui.Landscape(Ui.Box(w, "PanelTargetScore", new Vector3(0, 195, 0), new Vector2(560, 110), Theme.panelLight, 22),
            new Vector3(left, 0, 0));
        box.raycastTarget = false;
        var t = box.transform;
        Ui.LText(t, "ScoreCaption", "score", new Vector3(-140, 30, 0), new Vector2(230, 34), 22, Theme.textDim).wrap = true;
        Ui.LText(t, "TargetCaption", "target", new Vector3(110, 30, 0), new Vector2(230, 34), 22, Theme.textDim).wrap = true;
        var score = Ui.Text(t, "Score", "", new Vector3(-140, -16, 0), new Vector2(230, 56), 44, Theme.accent);
        var target = Ui.Text(t, "Target", "", new Vector3(110, -16, 0), new Vector2(230, 56), 44, Theme.text);
        var ok = Ui.Box(t, "Ok", new Vector3(240, 0, 0), new Vector2(50, 50), Theme.good, 25, ImageShape.Circle);
        ok.raycastTarget = false;
        Ui.Text(ok.transform, "Mark", "✓", Vector3.Zero, new Vector2(46, 40), 30, Color.white);
        var fail = Ui.Box(t, "Fail", new Vector3(240, 0, 0), new Vector2(50, 50), Theme.danger, 25, ImageShape.Circle);
        fail.raycastTarget = false;
        Ui.Text(fail.transform, "Mark", "✕", Vector3.Zero, new Vector2(46, 40), 30, Color.white);
        ok.gameObject.SetActive(false);
        fail.gameObject.SetActive(false);
        return box.gameObject.AddComponent(new PanelTargetScore { scoreLabel = score, targetLabel = target, okMark = ok.gameObject, failMark = fail.gameObject });
    }

    // the saved picture over the panel, closed by its button or Escape
    private static void Screenshot(Transform root, LevelCompleted lc)
    {
        var shot = ScreenshotTemplates.Panel(root, lc.DismissScreenshot);
        lc.screenshotPanel = shot.panel;
        lc.screenshotPicture = shot.view;
        lc.screenshotInfo = shot.fileName;
    }

    /// <summary>A header band in one colour, lighter at the top.</summary>
    private static Sprite Ribbon(Color color) => new("Ribbon", (p, r, t) =>
    {
        // An even fill at alpha 0.35, then a 4 wide edge in the full colour, drawn second so that
        // the fill does not tint it. The radius equals that of the header box.
        p.FillRoundedRect(r, 26, color.WithAlpha(0.35f) * t);
        p.StrokeRoundedRect(r, 26, 4, color * t);
    });
}
