using System.Numerics;

namespace Zumbix.Engine;

/// <summary>Where an object sits in one orientation: local position, rectangle size and scale.</summary>
public readonly record struct Pose(Vector3 position, Vector2 size, Vector3 scale)
{
    public static Pose Of(Transform t) => new(t.localPosition, t.size, t.localScale);

    public void ApplyTo(Transform t)
    {
        t.localPosition = position;
        t.size = size;
        t.localScale = scale;
    }
}

/// <summary>
/// Gives an object a second place for the landscape canvas. The portrait place is the one the object
/// had when the placement was added; the host's orientation picks one whenever the canvas turns and
/// whenever the object is enabled, so a screen is built once for both shapes.
/// </summary>
public sealed class Placement : Component
{
    public Pose portrait;
    public Pose landscape;
    /// <summary>The orientation last applied (null before the first).</summary>
    public CanvasOrientation? applied { get; private set; }

    /// <summary>Adds a landscape place to an object; size and scale default to the portrait ones.</summary>
    public static Placement Add(GameObject go, Vector3 landscapePosition, Vector2? landscapeSize = null, float? landscapeScale = null)
    {
        var p = go.GetComponent<Placement>() ?? go.AddComponent<Placement>();
        var t = go.transform;
        p.portrait = p.applied == CanvasOrientation.Landscape ? p.portrait : Pose.Of(t);
        p.landscape = new Pose(landscapePosition, landscapeSize ?? p.portrait.size,
            landscapeScale is { } s ? new Vector3(s, s, 1) : p.portrait.scale);
        if (p.applied != null) p.Apply(p.host.canvas.orientation);
        return p;
    }

    /// <summary>The pose for an orientation.</summary>
    public Pose For(CanvasOrientation o) => o == CanvasOrientation.Landscape ? landscape : portrait;

    protected override void Awake()
    {
        if (portrait.scale == Vector3.Zero) portrait = Pose.Of(transform);
        if (landscape.scale == Vector3.Zero) landscape = portrait;
    }

    protected override void OnEnable()
    {
        host.OrientationChanged += Apply;
        Apply(host.canvas.orientation);
    }

    protected override void OnDisable() => host.OrientationChanged -= Apply;

    private void Apply(CanvasOrientation o)
    {
        applied = o;
        For(o).ApplyTo(transform);
    }
}
