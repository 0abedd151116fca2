using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// Captions of a row of buttons drawn at one size: the size at which the longest caption of the
/// current language fits (each label still stops at the text floor). Follows language changes.
/// </summary>
public sealed class SharedCaptionSize : Component
{
    public readonly List<Label> captions = new();

    /// <summary>The size the captions share (after the last frame).</summary>
    public float size { get; private set; }

    protected override void LateUpdate()
    {
        var smallest = float.MaxValue;
        foreach (var l in captions)
            if (l != null && l.gameObject.activeInHierarchy && l.text.Length > 0) smallest = MathF.Min(smallest, l.ownFittedSize);
        if (smallest == float.MaxValue) return;
        size = smallest;
        foreach (var l in captions)
            if (l != null) l.sizeCap = smallest;
    }
}
