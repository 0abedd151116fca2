/*
 * Checks how the fixed canvas is fitted into a window, how points map between world, layout and
 * window, and how placed objects follow a turn of the window. World points count from the canvas
 * centre with y up; layout units and pixels count from the top left with y down. Fit must come
 * before a mapping to or from pixels, since it sets the scale and offset they use. The first class
 * tests CanvasView alone, the second also steps a host, which refits the canvas and moves objects
 * with a Placement.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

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
        // The smaller ratio wins: for 1920 by 1080 it is 1080 / 1280 = 0.84375, which makes the
        // canvas 607.5 wide and leaves (1920 - 607.5) / 2 = 656.25 at each side. A 0 by 0 window
        // counts as 1 by 1, giving 1 / 1280 = 0.00078125.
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
        // In the last row (100, 300) is (460, 340) from the top left; scaled by 0.84375 and moved
        // right by 656.25 that is (1044.375, 286.875).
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
            // Going through pixels multiplies and divides by the scale, so a small rounding error
            // is allowed. The layout mapping only shifts and flips, so it is compared exactly.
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
        // Needs no Fit, as layout units do not depend on the window: x loses 360 and y is taken
        // from 640, so (100, 1000) becomes (-260, -360).
        Assert.Equal(new Vector2(wx, wy), c.LayoutToWorld(new Vector2(lx, ly)));
    }
}

public sealed class CanvasOrientationTests : EngineTest
{
    [Theory]
    [InlineData(false, 1280, 720, CanvasOrientation.Portrait, 720f, 0.5625f)]
    [InlineData(true, 1280, 720, CanvasOrientation.Landscape, 1280f, 1f)]
    [InlineData(true, 1920, 1080, CanvasOrientation.Landscape, 1280f, 1.5f)]
    [InlineData(true, 800, 800, CanvasOrientation.Portrait, 720f, 0.625f)]   // square stays portrait
    [InlineData(true, 540, 960, CanvasOrientation.Portrait, 720f, 0.75f)]
    public void Wide_windows_get_the_landscape_canvas_only_when_it_is_enabled(bool enabled, int w, int h, CanvasOrientation o, float width, float scale)
    {
        var c = new CanvasView { landscapeEnabled = enabled };
        // The flag is set before Fit, which picks the orientation. Landscape is 1280 by 720, so a
        // 1920 by 1080 window gives 1.5, while an 800 by 800 one stays portrait with 800 / 1280 =
        // 0.625.
        c.Fit(w, h);
        Assert.Equal(o, c.orientation);
        Assert.Equal(width, c.layoutWidth);
        Assert.Equal(scale, c.scale, 4);
        Assert.Equal(new Vector2(w / 2f, h / 2f), c.WorldToScreenPoint(Vector2.Zero));
    }

    [Fact]
    public void A_placement_follows_the_window_as_it_turns_and_the_frame_sees_one_layout()
    {
        host.canvas.landscapeEnabled = true;
        var o = Make();
        o.transform.localPosition = new Vector3(0, 300, 0);
        o.transform.size = new Vector2(100, 50);
        // Gives the landscape position, size and scale. The transform was set up beforehand
        // because its own values are the portrait layout to come back to.
        Placement.Add(o, new Vector3(-400, 0, 0), new Vector2(200, 50), 0.5f);
        var seen = new List<(CanvasOrientation, float)>();
        host.OrientationChanged += turned => seen.Add((turned, o.transform.localPosition.X));

        h.Step();
        Assert.Equal(300, o.transform.localPosition.Y);
        h.backend.Resize(1280, 720);
        // A resize takes effect in the next frame, so the step is needed before the new layout can
        // be read.
        h.Step();
        Assert.Equal(new Vector3(-400, 0, 0), o.transform.localPosition);
        Assert.Equal(new Vector2(200, 50), o.transform.size);
        Assert.Equal(0.5f, o.transform.localScale.X);
        // Single also proves that the first frame, which was portrait already, raised no event.
        Assert.Equal(CanvasOrientation.Landscape, seen.Single().Item1);

        // switched off while the window turns back: it catches up when enabled again
        o.SetActive(false);
        h.backend.Resize(720, 1280);
        h.Step();
        // An inactive object is not moved by the turn and keeps its landscape place.
        Assert.Equal(-400, o.transform.localPosition.X);
        o.SetActive(true);
        // No step comes between: enabling the object has to apply the missed turn at once, or it
        // would show one frame in the wrong place.
        Assert.Equal(new Vector3(0, 300, 0), o.transform.localPosition);
        Assert.Equal(Vector3.One, o.transform.localScale);
    }
}
