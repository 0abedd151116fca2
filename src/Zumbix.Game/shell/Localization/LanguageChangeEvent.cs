using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>Raised after each change of language; localized labels rewrite themselves when they hear it.</summary>
public sealed class LanguageChangeEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) { if (listener != null && !listeners.Contains(listener)) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        // a label may stop listening (its panel closes) while being told
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"LanguageChangeEvent listener failed: {e}"); }
        }
    }
}
