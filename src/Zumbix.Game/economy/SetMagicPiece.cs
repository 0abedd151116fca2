using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Economy;

/// <summary>Turns the piece held by its first child into a Magic12 piece whenever it is switched on.</summary>
public sealed class SetMagicPiece : Component
{
    protected override void OnEnable()
    {
        if (transform.childCount == 0) return;
        var holder = transform.GetChild(0);
        var piece = holder.gameObject.GetComponentInChildren<GamePiece>();
        piece?.SetPiece(PieceColor.Magic12, 0, piece.box?.enabled ?? false, false, false, false);
    }
}
