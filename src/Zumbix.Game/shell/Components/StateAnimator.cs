/*
 * Keeps named delegates and runs one when Play is given its name. Integer parameters are stored
 * apart from the states and act only through a watcher set with OnInteger. While the component is
 * disabled, neither states nor watchers run.
 */
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// Named animation states played with tweens ("Show", "Dismiss", "Highlighted", ...) and integer
/// parameters, standing in for an animation controller. The scene fills the states.
/// </summary>
public sealed class StateAnimator : Component
{
    private readonly Dictionary<string, Action> states = new();
    private readonly Dictionary<string, float> lengths = new();
    private readonly Dictionary<string, int> integers = new();
    private readonly Dictionary<string, Action<int>> integerWatchers = new();

    public string? current { get; private set; }

    public StateAnimator State(string name, Action play, float length = 0)
    {
        states[name] = play;
        lengths[name] = length;
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);
    public float LengthOf(string name) => lengths.TryGetValue(name, out var l) ? l : 0;

    public void Play(string state)
    {
        // A call while disabled is dropped, not queued: current keeps its old value.
        if (!enabled) return;
        if (!states.TryGetValue(state, out var play)) { Log.Warning($"Animator on '{gameObject.name}' has no state {state}"); return; }
        current = state;
        play();
    }

    public void OnInteger(string name, Action<int> watcher) => integerWatchers[name] = watcher;

    public void SetInteger(string name, int value)
    {
        // Stored even while disabled, so GetInteger returns the new value though the watcher was
        // not called. Setting an equal value calls the watcher again.
        integers[name] = value;
        if (enabled && integerWatchers.TryGetValue(name, out var w)) w(value);
    }

    public int GetInteger(string name) => integers.TryGetValue(name, out var v) ? v : 0;
}
