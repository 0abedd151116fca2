using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>The saved screenshot over a finished game's panel: the picture, its file name, a close button.</summary>
public static class ScreenshotTemplates
{
    public sealed record Parts(GameObject panel, ScreenshotView view, Label fileName);

    // the frame is wider than a portrait picture and taller than a landscape one, so a screenshot
    // taken in either orientation shows large in both
    public static Parts Panel(Transform root, Action close)
    {
        var shot = Ui.Node("ScreenshotPanel", root, Vector3.Zero, new Vector2(Ui.Width, Ui.Height));
        Ui.Overlay(shot.transform, "Dim");
        var win = Ui.Landscape(Ui.Box(shot.transform, "Window", Vector3.Zero, new Vector2(620, 1000), Theme.panel, 30), Vector3.Zero, new Vector2(1000, 660));
        Ui.Landscape(Ui.LText(win.transform, "Caption", "screenshotSaved", new Vector3(0, 450, 0), new Vector2(560, 50), 30, Theme.text),
            new Vector3(0, 290, 0), new Vector2(900, 50)).wrap = true;
        var frame = Ui.Landscape(Ui.Box(win.transform, "Picture", new Vector3(0, 45, 0), new Vector2(560, 750), Theme.boardBack, 8),
            new Vector3(-200, -10, 0), new Vector2(560, 520));
        frame.raycastTarget = false;
        var picture = Ui.Landscape(Ui.Box(frame.transform, "Shot", Vector3.Zero, new Vector2(548, 738), Color.white, 0, ImageShape.Rect),
            Vector3.Zero, new Vector2(548, 508));
        picture.raycastTarget = false;
        var view = frame.gameObject.AddComponent<ScreenshotView>();
        view.picture = picture;
        var info = Ui.Landscape(Ui.Text(win.transform, "Path", "", new Vector3(0, -370, 0), new Vector2(560, 60), 16, Theme.textDim),
            new Vector3(290, 40, 0), new Vector2(340, 140));
        info.wrap = true;
        Ui.Landscape(Ui.LButton(win.transform, "Close", "close", new Vector3(0, -445, 0), new Vector2(260, 70), Theme.button, close, 28),
            new Vector3(290, -200, 0));
        shot.SetActive(false);
        return new Parts(shot, view, info);
    }
}
