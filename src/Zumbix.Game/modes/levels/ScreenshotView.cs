using Zumbix.Engine;

namespace Zumbix.Game.Modes;

/// <summary>
/// A finished game's saved screenshot in its panel's frame: the file is read when the panel opens
/// and its pixels (a few megabytes) freed when it closes or the scene goes.
/// </summary>
public sealed class ScreenshotView : Component
{
    /// <summary>The image inside the frame that shows the file.</summary>
    public Image? picture;

    /// <summary>The file shown now; null when none is, or it is not there.</summary>
    public string? path { get; private set; }

    public void Load(string file)
    {
        if (file == path && picture?.sprite != null) return;
        Unload();
        path = File.Exists(file) ? file : null;
        // a missing file is left to the engine too: it shows nothing and says why in the log
        if (picture != null) picture.sprite = Sprite.FromFile(file);
    }

    public void Unload()
    {
        path = null;
        if (picture != null) picture.sprite = null;
    }

    /// <summary>Opens the screenshot panel on a file, its name under the picture; nothing without a file.</summary>
    public static void Show(GameObject? panel, ScreenshotView? view, Label? fileName, string? file)
    {
        if (string.IsNullOrEmpty(file)) return;
        panel?.SetActive(true);
        view?.Load(file);
        // the name only: a whole path is one long word that no line holds
        if (fileName != null) fileName.text = Path.GetFileName(file);
    }

    /// <summary>Closes the panel and frees the picture.</summary>
    public static void Dismiss(GameObject? panel, ScreenshotView? view)
    {
        view?.Unload();
        panel?.SetActive(false);
    }

    /// <summary>The share sheet's stand-in: logs "ShareScreenShot", the text goes to the clipboard, then <paramref name="show"/> shows the picture.</summary>
    public static void Share(string? file, Action show)
    {
        Shell.GameContext.current.analytics.LogEvent("ShareScreenShot");
        var platform = Shell.GameContext.current.platform;
        if (platform == null || string.IsNullOrEmpty(file)) return;
        platform.clipboard = Shell.Texts.Get("shareText");
        show();
    }
}
