using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// While the texts read right to left, a panel's side-by-side parts trade sides: a caption on the
/// left and its number on the right swap, and so does the alignment of the labels that show no
/// text key (numbers, names), which the language switch leaves alone.
/// </summary>
public sealed class RtlMirror : Component
{
    public readonly List<Transform> sides = new();
    public readonly List<Label> values = new();
    public bool mirrored { get; private set; }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (RightToLeftDisplay.active == mirrored) return;
        mirrored = !mirrored;
        foreach (var t in sides) if (t != null) t.localPosition = t.localPosition with { X = -t.localPosition.X };
        foreach (var l in values)
            if (l != null) l.alignment = l.alignment switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, _ => TextAlign.Center };
    }
}
