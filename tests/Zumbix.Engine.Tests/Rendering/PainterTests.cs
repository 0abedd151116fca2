using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Rendering;

public sealed class PainterTests : IDisposable
{
    private readonly CountingBackend backend = new(1440, 1280); // letterboxed: 360 px bars
    private readonly ManualClock clock = new();
    private readonly EngineHost host;

    public PainterTests() { host = new EngineHost(backend, clock); }
    public void Dispose() => host.Dispose();

    private List<DrawCall> Frame()
    {
        clock.Advance(1 / 60.0);
        host.Step();
        return backend.renderer.calls;
    }

    private Image ImageAt(Vector2 world, Vector2 size, Transform? parent = null)
    {
        var o = new GameObject("img", parent);
        o.transform.size = size;
        o.transform.position = new Vector3(world, 0);
        return o.AddComponent<Image>();
    }

    [Fact]
    public void A_rectangle_becomes_one_fan_at_window_pixels()
    {
        var img = ImageAt(new Vector2(100, 200), new Vector2(20, 10));
        img.color = new Color(1, 0, 0);
        var call = Assert.Single(Frame());
        Assert.Equal("fan", call.kind);
        Assert.Equal(new Color(1, 0, 0), call.color);
        // world x 90..110, y 195..205 -> pixels x 360+360+90.., y 640-205..
        Assert.Equal(new[] { new Vector2(810, 445), new Vector2(830, 445), new Vector2(830, 435), new Vector2(810, 435) }, call.points);
    }

    public static TheoryData<ImageShape, float, float, string[]> Shapes => new()
    {
        { ImageShape.Rect, 1f, 0f, new[] { "fan" } },
        { ImageShape.Rect, 1f, 3f, new[] { "fan", "strip" } },
        { ImageShape.RoundedRect, 1f, 0f, new[] { "fan" } },
        { ImageShape.RoundedRect, 1f, 4f, new[] { "fan", "strip" } },
        { ImageShape.RoundedRect, 1f, 30f, new[] { "fan", "strip" } }, // thicker than the corner radius
        { ImageShape.Circle, 1f, 0f, new[] { "fan" } },
        { ImageShape.Circle, 0.25f, 2f, new[] { "fan", "strip" } },
        { ImageShape.Ring, 0.5f, 0f, new[] { "strip" } },
        { ImageShape.Circle, 0f, 0f, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_and_outline_is_drawn(ImageShape shape, float fill, float outline, string[] kinds)
    {
        var img = ImageAt(Vector2.Zero, new Vector2(100, 100));
        img.shape = shape;
        img.fillAmount = fill;
        img.outlineThickness = outline;
        img.outlineColor = Color.black;
        var calls = Frame();
        Assert.Equal(kinds, calls.Select(c => c.kind));
        Assert.All(calls, c => Assert.True(c.points.Length >= 4));
    }

    [Fact]
    public void A_radial_fill_starts_at_the_top_and_runs_clockwise()
    {
        var img = ImageAt(Vector2.Zero, new Vector2(100, 100));
        img.shape = ImageShape.Circle;
        img.fillAmount = 0.25f;
        var fan = Assert.Single(Frame());
        var centre = new Vector2(720, 640);
        Assert.Equal(centre, fan.points[0]);
        var first = fan.points[1] - centre;
        var last = fan.points[^1] - centre;
        Assert.True(Vector2.Distance(first, new Vector2(0, -50)) < 0.01f, $"starts at {first}");   // up on screen
        Assert.True(Vector2.Distance(last, new Vector2(50, 0)) < 0.01f, $"ends at {last}");       // right on screen
    }

    [Fact]
    public void A_partial_rectangle_fills_from_the_left()
    {
        var img = ImageAt(Vector2.Zero, new Vector2(100, 20));
        img.fillAmount = 0.3f;
        var fan = Assert.Single(Frame());
        Assert.Equal(670, fan.points.Min(p => p.X), 3);
        Assert.Equal(700, fan.points.Max(p => p.X), 3);
    }

    [Fact]
    public void A_canvas_group_fades_its_subtree_and_inactive_objects_are_not_drawn()
    {
        var panel = new GameObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var inside = ImageAt(Vector2.Zero, new Vector2(10, 10), panel.transform);
        inside.color = new Color(1, 1, 1, 0.8f);
        var hidden = ImageAt(Vector2.Zero, new Vector2(10, 10), panel.transform);
        hidden.gameObject.SetActive(false);

        var call = Assert.Single(Frame());
        Assert.Equal(0.4f, call.color.a, 4);

        group.alpha = 0;
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_mask_clips_its_children_to_its_rectangle()
    {
        var mask = new GameObject("mask");
        mask.transform.size = new Vector2(200, 100);
        mask.AddComponent<RectMask>();
        ImageAt(Vector2.Zero, new Vector2(500, 500), mask.transform);
        var calls = Frame();
        Assert.Equal(new[] { "clip", "fan", "unclip" }, calls.Select(c => c.kind));
        Assert.Equal(new RectF(620, 590, 200, 100), calls[0].clip);
    }

    public enum Change { AddGroup, DestroyGroup, DisableGroup, AddMask, DestroyMask, AddGraphic, DestroyGraphic, DestroyObject }

    /// <summary>
    /// Drawing keeps what it looks up on each object between frames: a component added, switched off or
    /// destroyed after the object was first drawn must still change the very next frame.
    /// </summary>
    [Theory]
    [InlineData(Change.AddGroup, new[] { "fan:0.5" })]
    [InlineData(Change.DestroyGroup, new[] { "fan:1" })]
    [InlineData(Change.DisableGroup, new[] { "fan:1" })]
    [InlineData(Change.AddMask, new[] { "fan:1", "clip", "unclip" })] // a mask clips the children, not its own object
    [InlineData(Change.DestroyMask, new[] { "fan:1" })]
    [InlineData(Change.AddGraphic, new[] { "fan:1", "fan:1" })]
    [InlineData(Change.DestroyGraphic, new string[0])]
    [InlineData(Change.DestroyObject, new string[0])]
    public void A_change_of_components_after_the_first_frame_shows_in_the_next(Change change, string[] expected)
    {
        var panel = new GameObject("panel");
        panel.transform.size = new Vector2(200, 100);
        var img = panel.AddComponent<Image>();
        CanvasGroup? group = null;
        RectMask? mask = null;
        if (change is Change.DestroyGroup or Change.DisableGroup) (group = panel.AddComponent<CanvasGroup>()).alpha = 0.5f;
        if (change == Change.DestroyMask) mask = panel.AddComponent<RectMask>();
        Frame();
        Frame();
        switch (change)
        {
            case Change.AddGroup: panel.AddComponent<CanvasGroup>().alpha = 0.5f; break;
            case Change.DestroyGroup: GameObject.Destroy(group); break;
            case Change.DisableGroup: group!.enabled = false; break;
            case Change.AddMask: panel.AddComponent<RectMask>(); break;
            case Change.DestroyMask: GameObject.Destroy(mask); break;
            case Change.AddGraphic: panel.AddComponent<Image>(); break;
            case Change.DestroyGraphic: GameObject.Destroy(img); break;
            case Change.DestroyObject: GameObject.Destroy(panel); break;
        }
        // a destroyed component leaves at the end of the frame it was destroyed in
        if (change is Change.DestroyGroup or Change.DestroyMask or Change.DestroyGraphic or Change.DestroyObject) Frame();
        Assert.Equal(expected, Frame().Select(c => c.kind == "fan" ? $"fan:{c.color.a}" : c.kind));
    }

    [Fact]
    public void Later_siblings_and_children_are_drawn_on_top()
    {
        var a = ImageAt(Vector2.Zero, new Vector2(10, 10));
        a.color = new Color(1, 0, 0);
        var child = ImageAt(Vector2.Zero, new Vector2(5, 5), a.transform);
        child.color = new Color(0, 1, 0);
        var b = ImageAt(Vector2.Zero, new Vector2(10, 10));
        b.color = new Color(0, 0, 1);
        Assert.Equal(new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) }, Frame().Select(c => c.color));
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { new Color(0, 0, 1), new Color(1, 0, 0), new Color(0, 1, 0) }, Frame().Select(c => c.color));
    }

    [Fact]
    public void Geometry_follows_rotation_and_scale()
    {
        var img = ImageAt(Vector2.Zero, new Vector2(40, 10));
        img.transform.localRotation = 90;
        img.transform.localScale = new Vector3(2, 2, 1);
        var fan = Assert.Single(Frame());
        Assert.Equal(20, fan.points.Max(p => p.X) - fan.points.Min(p => p.X), 3);
        Assert.Equal(80, fan.points.Max(p => p.Y) - fan.points.Min(p => p.Y), 3);
    }

    [Theory]
    [InlineData(TextAlign.Left, false, 620f)]
    [InlineData(TextAlign.Right, false, 770f)]   // 820 - 50 px of text
    [InlineData(TextAlign.Center, false, 695f)]
    [InlineData(TextAlign.Left, true, 770f)]     // right to left mirrors the alignment
    public void Text_is_placed_by_its_alignment(TextAlign align, bool rtl, float x)
    {
        var o = new GameObject("label");
        o.transform.size = new Vector2(200, 40);
        var label = o.AddComponent<Label>();
        label.fontSize = 20;
        label.text = "hello";
        label.alignment = align;
        label.rightToLeft = rtl;
        var call = Assert.Single(Frame());
        Assert.Equal("text", call.kind);
        Assert.Equal(20, call.size);
        Assert.Equal(x, call.points[0].X, 3);
        // one 20-unit line centred on the box: its glyphs' top is 10 units above the centre
        Assert.Equal(630, call.points[0].Y, 3);
    }

    // corners are cut by their size on screen: a particle's stays cheap, a large one stays round,
    // and every point of either lies on its corner's arc
    [Theory]
    [InlineData(4f, 3f, 12, 12)]    // 3 px radius: two steps a corner
    [InlineData(40f, 20f, 32, 36)]  // 20 px radius: eight steps a quarter
    [InlineData(400f, 200f, 68, 68)] // capped at sixteen
    public void Rounded_corners_take_points_by_their_size_in_pixels(float side, float radius, int least, int most)
    {
        var img = ImageAt(Vector2.Zero, new Vector2(side, side));
        img.shape = ImageShape.RoundedRect;
        img.cornerRadius = radius;
        var call = Assert.Single(Frame());
        Assert.InRange(call.points.Length, least, most);
        var centre = new Vector2(720, 640);
        var r = MathF.Min(radius, side / 2);
        var h = side / 2 - r;
        foreach (var p in call.points)
        {
            var d = Vector2.Abs(p - centre);
            var corner = new Vector2(MathF.Max(d.X, h), MathF.Max(d.Y, h)) - new Vector2(h, h);
            Assert.InRange(corner.Length(), r - 0.01f, r + 0.01f);
        }
    }
}
