using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// While the texts in use are Arabic, the labels that show localized texts (<see cref="LocalizedText"/>,
/// <see cref="TextKey"/>) are laid out right to left. Other labels (numbers, names, typed text) keep
/// their alignment. Shaping and the right-to-left order of the glyphs are the renderer's, in every
/// language, so an Arabic name reads right in a French menu too.
/// </summary>
public static class RightToLeftDisplay
{
    private const int SweepEveryFrames = 6;

    private sealed class State
    {
        public bool active;
        public int sweptComponentCount = -1;
        public int framesSinceSweep;
    }

    private static readonly HostLocal<State> state = new(() => new State());

    /// <summary>Whether the calling frame thread's game shows right-to-left texts.</summary>
    public static bool active => EngineHost.Current is { } h && state.For(h).active;

    /// <summary>Switches right-to-left layout on or off; labels on screen follow at once.</summary>
    public static void Set(bool on, EngineHost? host)
    {
        host ??= EngineHost.Current;
        if (host == null) return;
        var st = state.For(host);
        var changed = on != st.active;
        st.active = on;
        if (changed) Sweep(host, st);
    }

    /// <summary>
    /// Called once a frame: labels made since the last sweep (a new scene, a panel from a template)
    /// are set right to left too. The tree is walked only after components were added, and at most
    /// every few frames, since play makes and drops objects all the time; panels slide in slower.
    /// </summary>
    public static void Follow(EngineHost? host)
    {
        if (host == null) return;
        var st = state.For(host);
        if (!st.active) return;
        st.framesSinceSweep++;
        if (host.ComponentCount == st.sweptComponentCount || st.framesSinceSweep < SweepEveryFrames) return;
        Sweep(host, st);
    }

    private static void Sweep(EngineHost host, State st)
    {
        foreach (var root in host.Roots) Visit(root, st.active);
        st.sweptComponentCount = host.ComponentCount;
        st.framesSinceSweep = 0;
    }

    // inactive objects too: a hidden panel shown later keeps what was set here
    private static void Visit(GameObject o, bool active)
    {
        if (o.destroyed) return;
        Label? label = null;
        var localized = false;
        foreach (var c in o.Components)
        {
            if (c is LocalizedText or TextKey) localized = true;
            else if (c is Label l) label = l;
        }
        if (localized && label != null) label.rightToLeft = active;
        foreach (var child in o.transform.Children) Visit(child.gameObject, active);
    }
}
