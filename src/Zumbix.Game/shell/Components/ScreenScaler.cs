using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// Chooses how the canvas meets a window's shape: tall windows (height / width of 1.8 or more)
/// scale by matching the width; others keep the fit that shows the whole canvas. The desktop window
/// can change shape, so the choice is made again whenever its size changes.
/// </summary>
public sealed class ScreenScaler : Component
{
    private int w, h;

    protected override void Awake() => Check(true);
    protected override void Update() => Check(false);

    private void Check(bool log)
    {
        if (!log && Screen.width == w && Screen.height == h) return;
        w = Screen.width;
        h = Screen.height;
        var tall = h / (float)Math.Max(1, w) >= 1.8f;
        if (log) Log.Info(tall ? "Ratio is bigger than 1.8f" : "Ratio is smaller than 1.8f");
        host.canvas.matchWidth = tall;
    }
}
