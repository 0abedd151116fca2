using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>Shows one promotion picked at random each time it is enabled.</summary>
public sealed class DisplayAPromotion : Component
{
    public List<Template> apps = new();
    /// <summary>Its own draws, so showing a promotion never shifts the game's dealing sequence.</summary>
    public RandomSource random = new(Environment.TickCount);

    public GameObject? current { get; private set; }

    protected override void OnEnable() => ShowRandomApp();

    public void ShowRandomApp()
    {
        if (current != null) DestroyImmediate(current);
        current = null;
        if (apps.Count == 0) return;
        current = apps[random.Range(0, apps.Count)].Instantiate(transform);
    }
}
