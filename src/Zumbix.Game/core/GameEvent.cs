namespace Zumbix.Game.Core;

/// <summary>A typed notification; listeners are added and removed by the components that listen.</summary>
public class GameEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    // the listeners as of the last change: a listener may remove itself (or others) while being told,
    // and a drag tells the board's cells every frame, so the copy is made per change, not per call
    private Action<T>[]? told;

    public void AddListener(Action<T> listener) { if (!listeners.Contains(listener)) { listeners.Add(listener); told = null; } }
    public void RemoveListener(Action<T> listener) { if (listeners.Remove(listener)) told = null; }
    public void RemoveAllListeners() { listeners.Clear(); told = null; }
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in told ??= listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Zumbix.Engine.Log.Error($"{GetType().Name} listener failed: {e}"); }
        }
    }
}

/// <summary>The cells to light under a dragged group (an empty list clears every highlight).</summary>
public sealed class GridHighlightEvent : GameEvent<List<XY>> { }

/// <summary>A typed notification with two arguments.</summary>
public class GameEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> listeners = new();
    private Action<T1, T2>[]? told;

    public void AddListener(Action<T1, T2> listener) { if (!listeners.Contains(listener)) { listeners.Add(listener); told = null; } }
    public void RemoveListener(Action<T1, T2> listener) { if (listeners.Remove(listener)) told = null; }
    public void RemoveAllListeners() { listeners.Clear(); told = null; }
    public int ListenerCount => listeners.Count;

    public void Invoke(T1 first, T2 second)
    {
        foreach (var l in told ??= listeners.ToArray())
        {
            try { l(first, second); }
            catch (Exception e) { Zumbix.Engine.Log.Error($"{GetType().Name} listener failed: {e}"); }
        }
    }
}
