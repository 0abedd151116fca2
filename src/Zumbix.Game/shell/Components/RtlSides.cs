using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// Moves objects to the other side of a centre line while the texts read right to left, and turns
/// the alignment of labels that are not localized (names) and the direction of arrows. The sides are
/// worked out from the place each object has in the current canvas shape, so it goes along with
/// <see cref="Placement"/> when the canvas turns.
/// </summary>
public sealed class RtlSides : Component
{
    public readonly List<Transform> sides = new();
    public readonly List<Label> values = new();
    public readonly List<Label> arrows = new();
    /// <summary>The centre line's x in the parent's space, on the portrait and on the landscape canvas.</summary>
    public float axis, landscapeAxis;

    private readonly Dictionary<Transform, float> ownX = new();
    private readonly Dictionary<Label, TextAlign> ownAlignment = new();
    private (bool rtl, CanvasOrientation shape)? applied;

    public bool mirrored => applied?.rtl == true;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var now = (RightToLeftDisplay.active, host.canvas.orientation);
        if (applied == now) return;
        var (rtl, shape) = now;
        var line = shape == CanvasOrientation.Landscape ? landscapeAxis : axis;
        foreach (var t in sides)
        {
            if (t == null || t.gameObject.destroyed) continue;
            var placement = t.gameObject.GetComponent<Placement>();
            if (!ownX.TryGetValue(t, out var x)) ownX[t] = x = t.localPosition.X;
            if (placement != null) x = placement.For(shape).position.X;
            t.localPosition = t.localPosition with { X = rtl ? 2 * line - x : x };
        }
        foreach (var l in values)
        {
            if (l == null) continue;
            if (!ownAlignment.TryGetValue(l, out var a)) ownAlignment[l] = a = l.alignment;
            l.alignment = rtl ? Flip(a) : a;
        }
        foreach (var l in arrows)
            if (l != null) l.text = rtl ? l.text.Replace('›', '‹') : l.text.Replace('‹', '›');
        applied = now;
    }

    private static TextAlign Flip(TextAlign a) => a switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, _ => TextAlign.Center };
}
