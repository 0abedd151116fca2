/*
 * Checks which box Physics2D.OverlapArea returns for a rectangle and a layer mask, and how a
 * collider's bounds are worked out. The constructor lays out three cells and a piece for each
 * test, and tests that need other shapes add them on layers of their own so that the row cannot
 * answer the query. Queries are compared by object name or by reference, with null meaning that
 * nothing was hit.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Physics;

public sealed class BoxCollider2DTests : EngineTest
{
    private const int Cells = 8, Pieces = 9;

    /// <summary>
    /// Sets the size on the transform and leaves the collider's own size alone, so the box takes
    /// the object's rectangle. The position is local to the parent when there is one.
    /// </summary>
    private BoxCollider2D Collider(string name, Vector2 at, Vector2 size, int layer, Transform? parent = null)
    {
        var o = Make(name, parent);
        o.layer = layer;
        o.transform.localPosition = new Vector3(at, 0);
        o.transform.size = size;
        return o.AddComponent<BoxCollider2D>();
    }

    public BoxCollider2DTests()
    {
        // a row of three cells, 100 units apart, and a piece sitting on the middle one
        Collider("cell0", new(-100, 0), new(100, 100), Cells);
        Collider("cell1", new(0, 0), new(100, 100), Cells);
        Collider("cell2", new(100, 0), new(100, 100), Cells);
        // Shares its centre with cell1, so only the layer mask can tell the two apart.
        Collider("piece", new(0, 0), new(80, 80), Pieces);
    }

    /// <summary>
    /// The cells cover x from -150 to -50, -50 to 50 and 50 to 150. A probe from 30 to 90 touches
    /// two of them, and its centre at 60 is 40 from cell2 but 60 from cell1. With both layers in
    /// the mask, cell1 and the piece are equally near, and cell1, made first, is expected.
    /// </summary>
    public static TheoryData<Vector2, Vector2, int, string?> Probes => new()
    {
        { new(-10, -10), new(10, 10), 1 << Cells, "cell1" },
        { new(-10, -10), new(10, 10), 1 << Pieces, "piece" },
        { new(-10, -10), new(10, 10), (1 << Cells) | (1 << Pieces), "cell1" },
        { new(30, -10), new(90, 10), 1 << Cells, "cell2" },          // centre 60: nearer cell2
        { new(10, -10), new(70, 10), 1 << Cells, "cell1" },          // centre 40: nearer cell1
        { new(-200, -40), new(-140, 40), 1 << Cells, "cell0" },      // reaches in from the left
        { new(-300, -40), new(-200, 40), 1 << Cells, null },         // touches no box
        { new(-10, 60), new(10, 80), 1 << Cells, null },             // above the row
        { new(-10, -10), new(10, 10), 1 << 3, null },                // nothing on that layer
        { new(10, 10), new(-10, -10), 1 << Cells, "cell1" },         // corners in any order
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void OverlapArea_finds_the_nearest_box_on_the_masked_layers(Vector2 a, Vector2 b, int mask, string? expected)
    {
        Assert.Equal(expected, Physics2D.OverlapArea(a, b, mask)?.gameObject.name);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_boxes_are_not_found()
    {
        var mask = 1 << Cells;
        var cell1 = GameObject.Find("cell1").NotNull();
        var probe = (new Vector2(-10, -10), new Vector2(10, 10));

        cell1.GetComponent<BoxCollider2D>().NotNull().enabled = false;
        // The probe's centre is at x = -25, nearer to cell1, yet its left edge reaches 10 units
        // into cell0. Getting cell0 therefore shows that cell1 was skipped and not merely beaten.
        Assert.Equal("cell0", Physics2D.OverlapArea(new(-60, -10), new(10, 10), mask)?.gameObject.name);

        cell1.GetComponent<BoxCollider2D>().NotNull().enabled = true;
        cell1.SetActive(false);
        Assert.Equal("cell0", Physics2D.OverlapArea(new(-60, -10), new(10, 10), mask)?.gameObject.name);

        cell1.SetActive(true);
        Assert.Equal("cell1", Physics2D.OverlapArea(probe.Item1, probe.Item2, mask)?.gameObject.name);
        GameObject.Destroy(cell1);
        // No frame has passed since Destroy, so the box must drop out of queries at once.
        Assert.Null(Physics2D.OverlapArea(probe.Item1, probe.Item2, mask));
        h.Step();
        // Four boxes were made; after a frame the destroyed one must also be gone from the physics
        // list.
        Assert.Equal(3, host.physics.Count);
    }

    [Fact]
    public void Bounds_follow_the_parents_scale_rotation_and_the_offset()
    {
        var board = Make("board");
        board.transform.localPosition = new Vector3(200, 300, 0);
        board.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var c = Collider("scaled", new(100, 0), new(100, 40), 1, board.transform);
        c.offset = new Vector2(0, 20);
        // The parent halves everything: the centre is (200 + 50, 300 + 10) = (250, 310) and the
        // size 50 by 20, which puts the lower corner at (225, 300).
        Assert.Equal(new RectF(225, 300, 50, 20), c.bounds);

        // A quarter turn takes the local centre (100, 20) to (-20, 100). Halved and added to the
        // parent's position it gives (190, 350), and width and height swap to 20 by 50, hence the
        // corner (180, 325).
        board.transform.localRotation = 90;
        var r = c.bounds;
        Assert.Equal(180, r.x, 3);
        Assert.Equal(325, r.y, 3);
        Assert.Equal(20, r.width, 3);
        Assert.Equal(50, r.height, 3);
        // Lies inside the turned box but left of x = 225, where the unturned one began, so the
        // query must use the current bounds.
        Assert.Same(c, Physics2D.OverlapArea(new(193, 340), new(197, 345), 1 << 1));
    }

    [Fact]
    public void An_explicit_size_wins_over_the_object_rectangle()
    {
        var c = Collider("sized", new(500, 500), new(100, 100), 2);
        c.size = new Vector2(10, 10);
        // Inside the object's rectangle, 450 to 550, but outside the explicit box, 495 to 505.
        Assert.Null(Physics2D.OverlapArea(new(530, 530), new(540, 540), 1 << 2));
        Assert.Same(c, Physics2D.OverlapArea(new(498, 498), new(502, 502), 1 << 2));
    }
}
