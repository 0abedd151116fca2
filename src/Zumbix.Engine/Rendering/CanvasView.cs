using System.Numerics;

namespace Zumbix.Engine;

/// <summary>The canvas's two shapes: phone-like portrait, and landscape for windows wider than tall.</summary>
public enum CanvasOrientation { Portrait, Landscape }

/// <summary>
/// Fits the layout canvas into the window with letterboxing, and maps between the three coordinate
/// systems: world (layout units, y up, origin at the canvas centre), layout-from-top-left (y down,
/// used by scripts and the README) and window pixels. The canvas is portrait (720 x 1280 by default);
/// with <see cref="landscapeEnabled"/> a window wider than tall gets the landscape canvas (the portrait
/// size turned on its side), so wide windows are filled rather than showing a strip.
/// </summary>
public sealed class CanvasView
{
    public CanvasView(float width = 720, float height = 1280)
    {
        portraitWidth = width;
        portraitHeight = height;
        layoutWidth = width;
        layoutHeight = height;
    }

    public float portraitWidth { get; }
    public float portraitHeight { get; }
    /// <summary>The current canvas size in layout units (the portrait size, or it turned on its side).</summary>
    public float layoutWidth { get; private set; }
    public float layoutHeight { get; private set; }
    public Vector2 layoutSize => new(layoutWidth, layoutHeight);
    public CanvasOrientation orientation { get; private set; }
    public bool isLandscape => orientation == CanvasOrientation.Landscape;

    /// <summary>Whether windows wider than tall get the landscape canvas (off: always portrait).</summary>
    public bool landscapeEnabled { get; set; }

    /// <summary>Pixels per layout unit.</summary>
    public float scale { get; private set; } = 1;
    public Vector2 offset { get; private set; }
    public int windowWidth { get; private set; }
    public int windowHeight { get; private set; }

    /// <summary>Scale by the window's width alone (tall windows); otherwise the whole canvas fits.</summary>
    public bool matchWidth { get; set; }

    /// <summary>Fits the canvas to a window size; true when the orientation changed.</summary>
    public bool Fit(int width, int height)
    {
        windowWidth = Math.Max(1, width);
        windowHeight = Math.Max(1, height);
        var wanted = landscapeEnabled && windowWidth > windowHeight ? CanvasOrientation.Landscape : CanvasOrientation.Portrait;
        var changed = wanted != orientation;
        orientation = wanted;
        (layoutWidth, layoutHeight) = wanted == CanvasOrientation.Landscape ? (portraitHeight, portraitWidth) : (portraitWidth, portraitHeight);
        var byWidth = matchWidth && wanted == CanvasOrientation.Portrait;
        scale = byWidth ? windowWidth / layoutWidth : MathF.Min(windowWidth / layoutWidth, windowHeight / layoutHeight);
        offset = new Vector2((windowWidth - layoutWidth * scale) / 2f, (windowHeight - layoutHeight * scale) / 2f);
        return changed;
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
