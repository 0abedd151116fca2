using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>Finds the piece a cell holds.</summary>
public sealed class ChildInfo : Component
{
    /// <summary>The child index of the cell's first live game piece, or -1 when it holds none.</summary>
    public int HasGamePiece()
    {
        for (var i = 0; i < transform.childCount; i++)
        {
            var go = transform.GetChild(i).gameObject;
            if (go.alive && go.GetComponent<GamePiece>() != null) return i;
        }
        return -1;
    }
}
