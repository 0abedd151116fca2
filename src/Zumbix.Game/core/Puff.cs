using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>A short-lived effect: destroys itself a while after it is enabled.</summary>
public sealed class Puff : Component
{
    public float duration = 0.3f;
    protected override void OnEnable() => Destroy(gameObject, duration);
}
