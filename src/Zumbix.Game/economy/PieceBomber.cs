using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Economy;

/// <summary>A bomb on the board waits for every Magic12 piece to be resolved, then explodes half a second later.</summary>
public sealed class PieceBomber : Component
{
    public GamePiece? gamePiece;
    public bool exploded;

    protected override void Awake() => gamePiece ??= GetComponent<GamePiece>();

    protected override void Update()
    {
        if (exploded || gamePiece == null || gamePiece.parentCell == null) return;
        if (gamePiece.myBase != null && gamePiece.myBase.ColorAvailable(PieceColor.Magic12)) return;
        exploded = true;
        Invoke(Explode, 0.5f);
    }

    public void Explode() => gamePiece?.Explode();
}
