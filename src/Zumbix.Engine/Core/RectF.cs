/*
 * Immutable rectangle arithmetic in which far edges and centre are derived from corner and size on
 * each read.
 */
using System.Numerics;

namespace Zumbix.Engine;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);

    public static RectF FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    /// <summary>
    /// Corners may come in either order: (5, 1) and (2, 3) give x 2, y 1, width 3, height 2.
    /// </summary>
    public static RectF FromCorners(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    /// <summary>
    /// Strict, while Contains includes the edges: rectangles that merely touch do not overlap.
    /// </summary>
    public bool Overlaps(RectF o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;
    /// <summary>
    /// Negative d grows the rectangle; d beyond half a side turns that size negative, and Contains
    /// then rejects every point.
    /// </summary>
    public RectF Inset(float d) => new(x + d, y + d, width - 2 * d, height - 2 * d);
}
