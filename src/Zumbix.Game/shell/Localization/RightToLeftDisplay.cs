using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// While the texts in use are Arabic: every label draws through the Arabic shaper, and the labels
/// that show localized texts (<see cref="LocalizedText"/>, <see cref="TextKey"/>) are laid out right
/// to left. Other labels (numbers, names, typed text) keep their alignment.
/// </summary>
public static class RightToLeftDisplay
{
    private static readonly Func<string, string> transform = ArabicShaper.ToDisplay;
    private static int sweptComponentCount = -1;
    private static EngineHost sweptHost;

    public static bool active { get; private set; }

    /// <summary>Switches the shaper and right-to-left layout on or off; labels on screen follow at once.</summary>
    public static void Set(bool on, EngineHost host)
    {
        if (on) Label.DisplayTransform = transform;
        else if (Label.DisplayTransform == transform) Label.DisplayTransform = null;
        var changed = on != active;
        active = on;
        if (changed && host != null) Sweep(host);
    }

    /// <summary>
    /// Called once a frame: labels made since the last sweep (a new scene, a panel from a template)
    /// are set right to left too. Walking the tree only when components were added keeps this cheap.
    /// </summary>
    public static void Follow(EngineHost host)
    {
        if (!active || host == null) return;
        if (host == sweptHost && host.ComponentCount == sweptComponentCount) return;
        Sweep(host);
    }

    private static void Sweep(EngineHost host)
    {
        foreach (var root in host.Roots) Visit(root);
        sweptHost = host;
        sweptComponentCount = host.ComponentCount;
    }

    // inactive objects too: a hidden panel shown later keeps what was set here
    private static void Visit(GameObject o)
    {
        if (o.destroyed) return;
        if (o.GetComponent<LocalizedText>() != null || o.GetComponent<TextKey>() != null)
        {
            var label = o.GetComponent<Label>();
            if (label != null) label.rightToLeft = active;
        }
        foreach (var child in o.transform.Children) Visit(child.gameObject);
    }
}
