using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>A panel that does something of its own when Escape closes it.</summary>
public interface IEscapeHandler
{
    void OnEscape();
}

/// <summary>
/// Desktop keys: Escape closes the topmost panel, or goes back a scene (a level game to its map, the
/// rest to the main menu);
/// F11 toggles fullscreen.
/// </summary>
public static class DesktopKeys
{
    public static void Install(EngineHost host, IWindow window)
    {
        host.events.KeyPressed += key =>
        {
            if (key == Key.F11) { window.ToggleFullscreen(); return; }
            if (key != Key.Escape) return;
            if (CloseTopPanel(host)) return;
            var scene = host.scenes.active.name;
            // the start and sign-in scenes have no way back: the menu comes after signing in
            if (scene is null or Scenes.StartScene.Name or "LoginScene") return;
            // a level or daily game goes back to its map, the maps and the rest to the main menu
            var back = Modes.BackToLevelsButton.Target(scene);
            if (scene == Scenes.MainMenuScene.Name) return;
            if (host.scenes.Has(back)) SceneManager.LoadScene(back);
            else if (host.scenes.Has(Scenes.MainMenuScene.Name)) SceneManager.LoadScene(Scenes.MainMenuScene.Name);
        };
    }

    /// <summary>The last-drawn sliding panel that is shown, or null.</summary>
    public static PanelDisplayControl? TopPanel(EngineHost host)
    {
        PanelDisplayControl? top = null;
        foreach (var root in host.Roots) Walk(root, ref top);
        return top;
    }

    /// <summary>Hides the last-drawn sliding panel that is shown; false when there is none.</summary>
    public static bool CloseTopPanel(EngineHost host)
    {
        var top = TopPanel(host);
        if (top == null) return false;
        // a dialog that must be answered answers as its "no"; others just close
        var handler = top.gameObject.GetComponents<IEscapeHandler>().FirstOrDefault();
        if (handler != null) handler.OnEscape();
        else top.Hide();
        return true;
    }

    private static void Walk(GameObject o, ref PanelDisplayControl? top)
    {
        if (!o.activeSelf || !o.alive) return;
        var p = o.GetComponent<PanelDisplayControl>();
        // the second-chance deck is part of the game, not a dialog to dismiss
        if (p != null && p.isActiveAndEnabled && !p.hiding && o.GetComponent<Supply.DeckController>() == null) top = p;
        foreach (var c in o.transform.Children) Walk(c.gameObject, ref top);
    }
}
