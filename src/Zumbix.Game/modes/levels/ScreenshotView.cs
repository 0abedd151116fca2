using Zumbix.Engine;

namespace Zumbix.Game.Modes;

/// <summary>The picture of the completion panel's screenshot: which file it shows, while it is shown.</summary>
public sealed class ScreenshotView : Component
{
    public string? path { get; private set; }

    public void Load(string file) => path = File.Exists(file) ? file : null;

    public void Unload() => path = null;
}
