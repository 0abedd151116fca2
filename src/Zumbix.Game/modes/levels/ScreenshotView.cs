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
}
