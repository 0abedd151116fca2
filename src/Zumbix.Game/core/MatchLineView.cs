using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>The line drawn across a cleared row or column; gone after 0.3 seconds.</summary>
public sealed class MatchLineView : Component
{
    protected override void Awake() => Destroy(gameObject, 0.3f);
}
