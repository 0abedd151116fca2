/*
 * Raycasts through the event system at a row that is taller than the viewport holding it, with and
 * without a RectMask on the viewport. Each test builds its own HeadlessHost and steps a frame
 * before the first raycast.
 */
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Engine.Tests.UI;

/// <summary>A mask clips pointer hits as well as drawing.</summary>
public sealed class ClipHitTests
{
    /// <summary>
    /// The row reaches 200 units up from the centre and the viewport 100, so a point at y = 140
    /// lies on the row but outside the mask.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]     // inside the viewport
    [InlineData(0f, 140f, false)]  // on the part of the row the viewport clips away
    public void A_press_lands_on_a_masked_child_only_inside_the_mask(float x, float y, bool expectHit)
    {
        using var h = new HeadlessHost();
        var viewport = new GameObject("Viewport");
        viewport.transform.size = new Vector2(200, 200);
        viewport.AddComponent<RectMask>();
        var row = new GameObject("Row", viewport.transform);
        row.transform.size = new Vector2(200, 400);
        var img = row.AddComponent<Image>();
        h.Step();
        var hit = h.host.events.Raycast(new Vector2(x, y));
        Assert.Equal(expectHit, hit == img);
    }

    [Fact]
    public void A_mask_added_or_destroyed_after_the_first_frame_changes_what_is_hit()
    {
        using var h = new HeadlessHost();
        var viewport = new GameObject("Viewport");
        viewport.transform.size = new Vector2(200, 200);
        var row = new GameObject("Row", viewport.transform);
        row.transform.size = new Vector2(200, 400);
        var img = row.AddComponent<Image>();
        var outside = new Vector2(0, 140);
        h.Step();
        Assert.Same(img, h.host.events.Raycast(outside));

        // The mask must count at once, with no frame stepped in between, whereas its removal is
        // checked after a frame.
        var mask = viewport.AddComponent<RectMask>();
        Assert.Null(h.host.events.Raycast(outside));

        GameObject.Destroy(mask);
        h.Step();
        Assert.Same(img, h.host.events.Raycast(outside));
    }
}
