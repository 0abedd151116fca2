namespace Zumbix.Game.Core;

/// <summary>A typed notification; listeners are added and removed by the components that listen.</summary>
public class GameEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) { if (!listeners.Contains(listener)) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        // a listener may remove itself (or others) while being told
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Zumbix.Engine.Log.Error($"{GetType().Name} listener failed: {e}"); }
        }
    }
}

/// <summary>The cells to light under a dragged group (an empty list clears every highlight).</summary>
public sealed class GridHighlightEvent : GameEvent<List<XY>> { }
