/*
 * Builds the dialog shown before a level as a Template, whose delegate creates the window under a
 * given parent and returns its root. Parts are given a portrait place and a landscape one, so a
 * single object tree serves both canvas shapes. The labels, task panel, legend and best players
 * start without level data; their references are handed to one LevelIntro, which TodayIntro
 * shares. Fact makes the two number boxes and returns the label that is to be filled.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Modes;
using Zumbix.Game.Social;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The intro panel shared by the map, the calendar and the completion panel's next button: one
/// column in portrait; on the landscape canvas the level's facts on the left, the best players and
/// the buttons on the right.
/// </summary>
public static class LevelIntroTemplates
{
    public static readonly Vector2 WindowSize = new(640, 920);
    public static readonly Vector2 LandscapeSize = new(1200, 660);
    /// <summary>
    /// Centres of the two landscape columns: LandscapeSize is 1200 wide, so its halves are centred
    /// at -300 and 300. Change these together with that width.
    /// </summary>
    private const float Left = -300, Right = 300;

    /// <summary>The intro: <see cref="LevelIntro"/> and a switched-off <see cref="TodayIntro"/> the calendar turns on.</summary>
    public static Template Intro() => new("LevelIntro", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "LevelIntro", Vector3.Zero, WindowSize);
        panel.landscapeSize = LandscapeSize;
        var w = win.transform;
        var title = Ui.Landscape(Ui.Text(w, "Title", "", new Vector3(0, 400, 0), new Vector2(580, 70), Theme.titleSize, Theme.text),
            new Vector3(0, 280, 0), new Vector2(1100, 70));

        // Details spans the whole window from its centre, so its children use window coordinates.
        // Status hangs on the window instead, so switching Details off leaves the status line
        // visible in its place.
        var details = Ui.Node("Details", w, Vector3.Zero, WindowSize);
        Placement.Add(details, Vector3.Zero, LandscapeSize);
        var d = details.transform;
        var target = Fact(d, "Target", "target", new Vector3(-150, 305, 0), new Vector3(Left - 140, 180, 0));
        var moves = Fact(d, "Moves", "moves", new Vector3(150, 305, 0), new Vector3(Left + 140, 180, 0));

        var tasks = TaskTemplates.Panel(TaskLocation.IntroPanel, 560).Instantiate(d);
        tasks.transform.localPosition = new Vector3(0, 180, 0);
        Placement.Add(tasks, new Vector3(Left, 60, 0));

        var legendGo = Ui.Node("Legend", d, new Vector3(0, 20, 0), new Vector2(560, 184));
        Placement.Add(legendGo, new Vector3(Left, -110, 0));
        var legend = legendGo.AddComponent<LevelLegend>();

        var best = BestPlayersTemplates.Panel().Instantiate(d);
        best.transform.localPosition = new Vector3(0, -200, 0);
        Placement.Add(best, new Vector3(Right, 95, 0), null, 0.9f);

        var status = Ui.Landscape(Ui.Text(w, "Status", "", new Vector3(0, 150, 0), new Vector2(560, 200), Theme.bodySize, Theme.textDim),
            new Vector3(0, 60, 0), new Vector2(1000, 200));
        status.wrap = true;

        // Created before the buttons because Play binds to its StartLevel, and added to the root
        // only after Play is in its buttons list.
        var intro = new LevelIntro
        {
            title = title, targetScoreLabel = target, movesLabel = moves, statusLabel = status, details = details,
            taskPanel = tasks.GetComponent<PanelTask>(), bestPlayers = best.GetComponent<PanelBestPlayers>(), legend = legend,
        };
        var close = Ui.Landscape(Ui.LButton(w, "Close", "close", new Vector3(-150, -385, 0), new Vector2(260, 92), Theme.buttonSecondary, panel.Hide),
            new Vector3(Right - 150, -230, 0));
        var play = Ui.Landscape(Ui.LButton(w, "Play", "play", new Vector3(150, -385, 0), new Vector2(260, 92), Theme.good, intro.StartLevel, 36),
            new Vector3(Right + 150, -230, 0));
        // Play starts out unpressable; nothing in this builder enables it, and the intro reaches
        // it through its buttons list.
        play.interactable = false;
        intro.buttons.Add(play);
        root.AddComponent(intro);
        root.AddComponent(new TodayIntro { intro = intro }).enabled = false;
        // Close and Play trade sides when reading right to left
        var sides = root.AddComponent(new RtlSides { axis = 0, landscapeAxis = Right });
        // Both buttons sit 150 from the axis, which is x 0 in portrait and 300 in landscape, so
        // mirroring puts each exactly on the other's place (150 and 450 in landscape). Moving just
        // one would break the swap.
        sides.sides.Add(close.transform);
        sides.sides.Add(play.transform);
        return root;
    });

    /// <summary>
    /// Makes a box with a fixed translated caption and returns only the empty value label below it,
    /// for the intro to fill.
    /// </summary>
    private static Label Fact(Transform parent, string name, string key, Vector3 at, Vector3 landscape)
    {
        var box = Ui.Landscape(Ui.Box(parent, name, at, new Vector2(270, 104), Theme.panelLight, 22), landscape);
        box.raycastTarget = false;
        var caption = Ui.LText(box.transform, "Caption", key, new Vector3(0, 26, 0), new Vector2(250, 36), Theme.smallSize, Theme.textDim);
        caption.wrap = false;
        return Ui.Text(box.transform, "Value", "", new Vector3(0, -18, 0), new Vector2(250, 52), 44, Theme.accent);
    }
}
