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
    private static int framesSinceSweep;
    private const int SweepEveryFrames = 6;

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
    /// are set right to left too. The tree is walked only after components were added, and at most
    /// every few frames, since play makes and drops objects all the time; panels slide in slower.
    /// </summary>
    public static void Follow(EngineHost host)
    {
        if (!active || host == null) return;
        framesSinceSweep++;
        if (host == sweptHost && (host.ComponentCount == sweptComponentCount || framesSinceSweep < SweepEveryFrames)) return;
        Sweep(host);
    }

    private static void Sweep(EngineHost host)
    {
        foreach (var root in host.Roots) Visit(root);
        sweptHost = host;
        sweptComponentCount = host.ComponentCount;
        framesSinceSweep = 0;
    }

    // inactive objects too: a hidden panel shown later keeps what was set here
    private static void Visit(GameObject o)
    {
        if (o.destroyed) return;
        Label label = null;
        var localized = false;
        foreach (var c in o.Components)
        {
            if (c is LocalizedText or TextKey) localized = true;
            else if (c is Label l) label = l;
        }
        if (localized && label != null) label.rightToLeft = active;
        foreach (var child in o.transform.Children) Visit(child.gameObject);
    }
}
