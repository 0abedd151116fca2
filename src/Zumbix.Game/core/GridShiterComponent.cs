using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>On a Shifter cell's marker: each new piece that lands there takes a fresh random value once.</summary>
public sealed class GridShiterComponent : Component
{
    public bool shifted;
    /// <summary>The largest value a shifted piece takes; the level holders set it for their games.</summary>
    public static Func<int> currentMaxValue { get; set; } = () => 3;

    protected override void Update()
    {
        var cell = transform.parent?.gameObject.GetComponent<GridCell>();
        var piece = cell?.piece;
        if (!shifted && piece != null && piece.pieceColor != PieceColor.Bomb && piece.pieceColor != PieceColor.Magic12)
        {
            shifted = true;
            piece.SetValue(GameRandom.Range(1, currentMaxValue() + 1), false);
        }
        else if (shifted && piece == null) shifted = false;
    }
}
