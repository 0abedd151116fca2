using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumbix.Engine;

/// <summary>
/// The native window: size in pixels, close requests, a fullscreen toggle (borderless, covering the
/// monitor) that gives back the window's earlier size and place, and the system clipboard.
/// </summary>
public sealed class RaylibWindow : IWindow
{
    private bool fullscreen;
    private (int x, int y) restorePosition;
    private (int width, int height) restoreSize;

    internal RaylibWindow() { }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool CloseRequested => RL.WindowShouldClose();
    public bool IsFullscreen => fullscreen;

    /// <summary>Top-left corner of the window on the desktop.</summary>
    public (int x, int y) Position
    {
        get { var p = RL.GetWindowPosition(); return ((int)p.X, (int)p.Y); }
        set => RL.SetWindowPosition(value.x, value.y);
    }

    /// <summary>Size of the drawing area in pixels.</summary>
    public (int width, int height) Size
    {
        get => (Width, Height);
        set => RL.SetWindowSize(Math.Max(1, value.width), Math.Max(1, value.height));
    }

    /// <summary>Position and size as they are, or as they will be again when fullscreen ends.</summary>
    public (int x, int y, int width, int height) WindowedBounds
    {
        get
        {
            if (fullscreen) return (restorePosition.x, restorePosition.y, restoreSize.width, restoreSize.height);
            var p = Position;
            return (p.x, p.y, Width, Height);
        }
    }

    public void SetTitle(string title) => RL.SetWindowTitle(title ?? "");

    public void ToggleFullscreen()
    {
        if (!fullscreen)
        {
            restorePosition = Position;
            restoreSize = Size;
            RL.ToggleBorderlessWindowed();
            fullscreen = true;
        }
        else
        {
            RL.ToggleBorderlessWindowed();
            fullscreen = false;
            // size first, then place: a window moved before it shrinks can land partly off-screen
            RL.SetWindowSize(restoreSize.width, restoreSize.height);
            RL.SetWindowPosition(restorePosition.x, restorePosition.y);
        }
    }

    public string ClipboardText
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }

    /// <summary>
    /// Moves the window to a remembered place only when its title bar would land on a monitor, so a
    /// monitor unplugged since the last run cannot leave the window out of reach.
    /// </summary>
    internal void PlaceIfVisible(int x, int y)
    {
        var monitors = RL.GetMonitorCount();
        for (var i = 0; i < monitors; i++)
        {
            var mp = RL.GetMonitorPosition(i);
            int mx = (int)mp.X, my = (int)mp.Y, mw = RL.GetMonitorWidth(i), mh = RL.GetMonitorHeight(i);
            // some of the top edge (where the title bar is) must be on this monitor
            if (x + 40 <= mx + mw && x + Width - 40 >= mx && y >= my && y + 20 <= my + mh)
            {
                RL.SetWindowPosition(x, y);
                return;
            }
        }
        Log.Info($"Window position {x},{y} is off every monitor; keeping the default place");
    }
}
