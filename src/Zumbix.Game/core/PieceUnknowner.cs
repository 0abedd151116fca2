using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>Reveals an Unknown piece's number on its first frame in a board cell.</summary>
public sealed class PieceUnknowner : Component
{
    private GamePiece? gamePiece;

    protected override void Update()
    {
        // looked up here: the piece's template adds this component before the piece itself
        gamePiece ??= GetComponent<GamePiece>();
        if (gamePiece == null || gamePiece.parentCell == null) return;
        gamePiece.EnableUnknown(false);
        enabled = false;
    }
}
