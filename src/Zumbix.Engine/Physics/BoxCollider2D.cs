using System.Numerics;

namespace Zumbix.Engine;

/// <summary>An axis-aligned box on the object's layer, found by <see cref="Physics2D.OverlapArea"/> while enabled and active.</summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Box size in local units; zero means the object's rectangle.</summary>
    public Vector2 size { get; set; }
    public Vector2 offset { get; set; }

    protected override void OnEnable() => host.physics.Add(this);
    protected override void OnDisable() => host.physics.Remove(this);
    protected override void OnDestroy() => host.physics.Remove(this);

    /// <summary>The world-space bounding box.</summary>
    public RectF bounds
    {
        get
        {
            var s = size == Vector2.Zero ? transform.size : size;
            var m = transform.localToWorld;
            var h = s / 2;
            var a = Vector2.Transform(offset + new Vector2(-h.X, -h.Y), m);
            var b = Vector2.Transform(offset + new Vector2(h.X, h.Y), m);
            var c = Vector2.Transform(offset + new Vector2(-h.X, h.Y), m);
            var d = Vector2.Transform(offset + new Vector2(h.X, -h.Y), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }
}

/// <summary>The colliders of a host.</summary>
public sealed class PhysicsWorld
{
    private readonly List<BoxCollider2D> colliders = new();
    internal void Add(BoxCollider2D c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(BoxCollider2D c) => colliders.Remove(c);
    internal void Forget(GameObject o) => colliders.RemoveAll(c => c.gameObject.destroyed);
    public int Count => colliders.Count;

    /// <summary>
    /// The collider on a layer of the mask that overlaps the rectangle between two corners. When
    /// several do, the one whose centre is nearest the rectangle's centre wins, so a probe around a
    /// piece reports the cell under the piece's centre.
    /// </summary>
    public BoxCollider2D? OverlapArea(Vector2 pointA, Vector2 pointB, int layerMask)
    {
        var area = RectF.FromCorners(pointA, pointB);
        var centre = area.center;
        BoxCollider2D? best = null;
        var bestDist = float.MaxValue;
        foreach (var c in colliders)
        {
            if (!c.isActiveAndEnabled || !c.gameObject.alive) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var b = c.bounds;
            if (b.width <= 0 || b.height <= 0 || !b.Overlaps(area)) continue;
            var d = Vector2.DistanceSquared(b.center, centre);
            if (d < bestDist) { bestDist = d; best = c; }
        }
        return best;
    }
}

/// <summary>Area-overlap queries of the running host.</summary>
public static class Physics2D
{
    public static BoxCollider2D? OverlapArea(Vector2 pointA, Vector2 pointB, int layerMask) =>
        EngineHost.Current?.physics.OverlapArea(pointA, pointB, layerMask);

    /// <summary>The mask bit of a layer number.</summary>
    public static int Mask(params int[] layers) { var m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}
