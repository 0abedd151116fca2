/*
 * A click finds the scene's classic or level controller and restarts a finished game at once. For
 * a game in progress it opens a dialog instead, whose RestartConfirm takes the answer and does the
 * restart itself. The two classes share no reference: each looks the controller up by its tag.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>A button that restarts the game of the scene's controller, once the player confirms it.</summary>
public sealed class RestartGame : Component
{
    private Button? button;
    public Template confirmTemplate = ConfirmDialog();

    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += Click;
    }

    protected override void OnDestroy() { if (button != null) button.onClick -= Click; }

    public void Click()
    {
        var controllers = GameObject.FindWithTag("GameController");
        var gc = controllers?.GetComponent<GameController>();
        var lc = controllers?.GetComponent<LevelGameController>();
        if (gc == null && lc == null) return;
        // a game that is over has nothing left to lose
        if (gc is { inGame: false }) { gc.RestartGame(); return; }
        if (lc is { isGameOver: true }) { lc.RestartGame(); return; }
        // A second click while the question is open does nothing; a dialog that is already hiding
        // does not count, so a new one may open.
        if (GameObject.Find(ConfirmName) is { alive: true } open && open.GetComponent<PanelDisplayControl>() is { hiding: false }) return;
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas != null) confirmTemplate.Instantiate(canvas.transform);
    }

    /// <summary>
    /// Click finds an open dialog by this name, so the dialog's root must carry it.
    /// </summary>
    public const string ConfirmName = "RestartConfirm";

    /// <summary>Asks before the game in progress is thrown away: Yes restarts, No (and Escape) keeps playing.</summary>
    public static Template ConfirmDialog() => new(ConfirmName, parent =>
    {
        var size = new Vector2(580, 500);
        var (root, win, panel) = Ui.Dialog(parent, ConfirmName, Vector3.Zero, size, radius: 30);
        Ui.LText(win.transform, "Title", "restartTitle", new Vector3(0, 180, 0), new Vector2(520, 64), Theme.headingSize, Theme.accent).wrap = true;
        Ui.LText(win.transform, "Body", "restartText", new Vector3(0, 80, 0), new Vector2(500, 120), Theme.bodySize, Theme.text).wrap = true;
        // Added before the buttons because both of their handlers capture it.
        var confirm = root.AddComponent<RestartConfirm>();
        Ui.LButton(win.transform, "Yes", "yes", new Vector3(0, -80, 0), new Vector2(320, 84), Theme.good, () => confirm.Answer(true));
        Ui.LButton(win.transform, "No", "keepPlaying", new Vector3(0, -180, 0), new Vector2(320, 72), Theme.buttonSecondary, () => confirm.Answer(false), 26);
        return root;
    });
}

/// <summary>The answer to the restart question.</summary>
public sealed class RestartConfirm : Component, IEscapeHandler
{
    /// <summary>
    /// The panel can still receive a press or Escape while it hides; this keeps the first answer
    /// and prevents a second restart.
    /// </summary>
    private bool answered;

    public void OnEscape() => Answer(false);

    public void Answer(bool restart)
    {
        if (answered) return;
        answered = true;
        var panel = GetComponent<PanelDisplayControl>();
        if (panel != null) panel.Hide(); else Destroy(gameObject);
        if (!restart) return;
        // Looked up only now, when the answer is yes. Whichever controller the object lacks is
        // skipped, so one dialog serves both modes.
        var controllers = GameObject.FindWithTag("GameController");
        controllers?.GetComponent<GameController>()?.RestartGame();
        controllers?.GetComponent<LevelGameController>()?.RestartGame();
    }
}
