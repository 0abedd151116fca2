using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Engine.Tests.Rendering;

public sealed class CanvasViewTests
{
    [Theory]
    [InlineData(720, 1280, 1f, 0f, 0f)]
    [InlineData(1440, 2560, 2f, 0f, 0f)]
    [InlineData(1440, 1280, 1f, 360f, 0f)]    // wide window: bars left and right
    [InlineData(720, 1600, 1f, 0f, 160f)]     // tall window: bars above and below
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0f)]
    [InlineData(0, 0, 0.00078125f, 0.21875f, 0f)] // a minimised window never divides by zero
    public void The_canvas_keeps_its_shape_and_sits_in_the_middle(int w, int h, float scale, float ox, float oy)
    {
        var c = new CanvasView();
        c.Fit(w, h);
        Assert.Equal(scale, c.scale, 5);
        Assert.Equal(ox, c.offset.X, 3);
        Assert.Equal(oy, c.offset.Y, 3);
        Assert.Equal(new RectF(c.offset.X, c.offset.Y, 720 * c.scale, 1280 * c.scale), c.ScreenRect);
    }

    [Theory]
    [InlineData(1440, 1280, 0f, 0f, 720f, 640f)]
    [InlineData(1440, 1280, -360f, 640f, 360f, 0f)]  // top-left corner of the canvas
    [InlineData(720, 1600, 360f, -640f, 720f, 1440f)] // bottom-right corner
    [InlineData(1920, 1080, 100f, 300f, 1044.375f, 286.875f)]
    public void World_points_map_to_window_pixels_with_y_down(int w, int h, float wx, float wy, float px, float py)
    {
        var c = new CanvasView();
        c.Fit(w, h);
        var p = c.WorldToScreenPoint(new Vector2(wx, wy));
        Assert.Equal(px, p.X, 3);
        Assert.Equal(py, p.Y, 3);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(333, 999)]
    public void Mappings_round_trip(int w, int h)
    {
        var c = new CanvasView();
        c.Fit(w, h);
        foreach (var world in new[] { Vector2.Zero, new Vector2(-360, 640), new Vector2(123.5f, -456.25f) })
        {
            var back = c.ScreenToWorld(c.WorldToScreenPoint(world));
            Assert.True(Vector2.Distance(world, back) < 1e-2f, $"{world} came back as {back}");
            Assert.Equal(world, c.LayoutToWorld(c.WorldToLayout(world)));
        }
    }

    [Theory]
    [InlineData(0f, 0f, -360f, 640f)]
    [InlineData(360f, 640f, 0f, 0f)]
    [InlineData(720f, 1280f, 360f, -640f)]
    [InlineData(100f, 1000f, -260f, -360f)]
    public void Layout_units_count_from_the_top_left_with_y_down(float lx, float ly, float wx, float wy)
    {
        var c = new CanvasView();
        Assert.Equal(new Vector2(wx, wy), c.LayoutToWorld(new Vector2(lx, ly)));
    }
}
