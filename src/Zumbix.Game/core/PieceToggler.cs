using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>Changes a waiting Toggling piece's number every toggleDelay; freezes it once it lands in a cell.</summary>
public sealed class PieceToggler : Component
{
    /// <summary>Exclusive upper bound of the shown values.</summary>
    public int maxValue = 8;
    public float toggleDelay = 1f;
    public float t;
    public GamePiece? gamePiece;
    public bool disabled;

    protected override void Awake() => gamePiece ??= GetComponent<GamePiece>();

    protected override void Update()
    {
        if (gamePiece == null) return;
        // a landed piece keeps the number it was dropped with: the game's record holds that one
        if (!disabled && gamePiece.parentCell != null)
        {
            disabled = true;
            gamePiece.EnableToggling(false);
            enabled = false;
            return;
        }
        t += Time.deltaTime / toggleDelay;
        if (t > 1)
        {
            t = 0;
            gamePiece.SetValue(GameRandom.visual.Range(1, Math.Max(2, maxValue)), gamePiece.hidden);
        }
    }
}
