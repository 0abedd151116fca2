using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// Fits the fixed layout canvas (720 x 1280 by default, portrait) into the window with letterboxing,
/// and maps between the three coordinate systems: world (layout units, y up, origin at the canvas
/// centre), layout-from-top-left (y down, used by scripts and the README) and window pixels.
/// </summary>
public sealed class CanvasView
{
    public CanvasView(float width = 720, float height = 1280) { layoutWidth = width; layoutHeight = height; }

    public float layoutWidth { get; }
    public float layoutHeight { get; }
    /// <summary>Pixels per layout unit.</summary>
    public float scale { get; private set; } = 1;
    public Vector2 offset { get; private set; }
    public int windowWidth { get; private set; }
    public int windowHeight { get; private set; }

    /// <summary>Scale by the window's width alone (tall windows); otherwise the whole canvas fits.</summary>
    public bool matchWidth { get; set; }

    public void Fit(int width, int height)
    {
        windowWidth = Math.Max(1, width);
        windowHeight = Math.Max(1, height);
        scale = matchWidth ? windowWidth / layoutWidth : MathF.Min(windowWidth / layoutWidth, windowHeight / layoutHeight);
        offset = new Vector2((windowWidth - layoutWidth * scale) / 2f, (windowHeight - layoutHeight * scale) / 2f);
    }

    /// <summary>World to window pixels.</summary>
    public Matrix3x2 WorldToScreen =>
        new(scale, 0, 0, -scale, offset.X + layoutWidth / 2 * scale, offset.Y + layoutHeight / 2 * scale);

    public Vector2 ScreenToWorld(Vector2 px) =>
        new((px.X - offset.X) / scale - layoutWidth / 2, layoutHeight / 2 - (px.Y - offset.Y) / scale);

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreen);

    /// <summary>Layout units from the top-left corner (y down) to world.</summary>
    public Vector2 LayoutToWorld(Vector2 layout) => new(layout.X - layoutWidth / 2, layoutHeight / 2 - layout.Y);
    public Vector2 WorldToLayout(Vector2 world) => new(world.X + layoutWidth / 2, layoutHeight / 2 - world.Y);

    /// <summary>The canvas area in window pixels.</summary>
    public RectF ScreenRect => new(offset.X, offset.Y, layoutWidth * scale, layoutHeight * scale);
}
