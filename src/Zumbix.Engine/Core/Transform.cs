using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// Position, scale and z rotation of a <see cref="GameObject"/> relative to its parent, plus the
/// hierarchy. Units are layout units, y up, origin at the canvas centre. <see cref="size"/> is the
/// rectangle used by drawing and pointer hits (centred on the position).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPos;
    private Vector3 localScl = Vector3.One;
    private float localRot;

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Width and height of the object's rectangle in local units.</summary>
    public Vector2 size { get; set; }

    public Vector3 localPosition { get => localPos; set => localPos = value; }
    public Vector3 localScale { get => localScl; set => localScl = value; }
    /// <summary>Rotation about the screen axis in degrees, counter-clockwise.</summary>
    public float localRotation { get => localRot; set => localRot = value; }

    /// <summary>Local-to-world matrix (2D; z of positions is carried but not drawn).</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = parent; p != null; p = p.parent) m *= p.LocalMatrix;
            return m;
        }
    }

    internal Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScl.X, localScl.Y) *
        Matrix3x2.CreateRotation(localRot * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(localPos.X, localPos.Y);

    /// <summary>World position. Setting it keeps the parent and solves for the local position.</summary>
    public Vector3 position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, localToWorld);
            return new Vector3(p.X, p.Y, localPos.Z);
        }
        set
        {
            if (parent == null) { localPos = value; return; }
            Matrix3x2.Invert(parent.localToWorld, out var inv);
            var l = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPos = new Vector3(l.X, l.Y, value.Z);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get { var r = localRot; for (var p = parent; p != null; p = p.parent) r += p.localRot; return r; }
        set { var pr = 0f; for (var p = parent; p != null; p = p.parent) pr += p.localRot; localRot = value - pr; }
    }

    /// <summary>World scale (product of local scales; rotation ignored).</summary>
    public Vector2 lossyScale
    {
        get
        {
            var s = new Vector2(localScl.X, localScl.Y);
            for (var p = parent; p != null; p = p.parent) s *= new Vector2(p.localScl.X, p.localScl.Y);
            return s;
        }
    }

    /// <summary>Moves under a new parent (or to the root). With worldPositionStays the object keeps
    /// its place, rotation and scale on screen.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        gameObject.host.AssertFrameThread();
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of itself.");
        Vector3 worldPos = default; float worldRot = 0; Vector2 worldScale = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }
        var wasActive = gameObject.activeInHierarchy;
        Detach();
        if (newParent != null) { parent = newParent; newParent.children.Add(this); }
        else gameObject.host?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = parent?.lossyScale ?? Vector2.One;
            localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, localScl.Z);
        }
        gameObject.OnHierarchyActiveChanged(wasActive);
    }

    internal void Detach()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; }
        else gameObject.host?.RemoveRoot(gameObject);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.host?.RootIndex(gameObject) ?? 0;

    /// <summary>Brings the object to the front of its siblings (drawn last, hit first).</summary>
    public void SetAsLastSibling()
    {
        if (parent != null) { parent.children.Remove(this); parent.children.Add(this); }
        else gameObject.host?.MoveRootToEnd(gameObject);
    }

    public void SetAsFirstSibling()
    {
        if (parent != null) { parent.children.Remove(this); parent.children.Insert(0, this); }
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == name) return c;
            var d = c.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(localToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorld);
}
