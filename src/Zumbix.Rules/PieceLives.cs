namespace Zumbix.Rules;

/// <summary>What losing a life in a clear does to a piece on the board.</summary>
public enum LostEffect
{
    /// <summary>Nothing happens (bombs and booster pieces).</summary>
    None,
    /// <summary>The piece leaves the board.</summary>
    Leave,
    /// <summary>The piece is marked retired where it stands and is gone for every rule (a Magic12 piece).</summary>
    Retire,
    /// <summary>The piece stays with value 0 (Green).</summary>
    LoseValue,
    /// <summary>The piece stays and becomes Red, keeping its value (Orange).</summary>
    BecomeRed,
    /// <summary>The piece stays and becomes Orange, keeping its value (Purple).</summary>
    BecomeOrange,
}

/// <summary>The lives of piece kinds: what a clear does to each and which task item its flying copy reports.</summary>
public static class PieceLives
{
    /// <summary>The effect of one lost life on a piece of this colour.</summary>
    public static LostEffect OnLost(PieceColor color) => color switch
    {
        PieceColor.Red or PieceColor.Blue or PieceColor.Magicked => LostEffect.Leave,
        PieceColor.Green => LostEffect.LoseValue,
        PieceColor.Orange => LostEffect.BecomeRed,
        PieceColor.Purple => LostEffect.BecomeOrange,
        PieceColor.Magic12 => LostEffect.Retire,
        _ => LostEffect.None,
    };

    /// <summary>Applies one lost life to a colour and value; true when the piece is gone from the board.</summary>
    public static bool Apply(ref PieceColor color, ref int value)
    {
        switch (OnLost(color))
        {
            case LostEffect.Leave:
            case LostEffect.Retire:
                return true;
            case LostEffect.LoseValue:
                value = 0;
                return false;
            case LostEffect.BecomeRed:
                color = PieceColor.Red;
                return false;
            case LostEffect.BecomeOrange:
                color = PieceColor.Orange;
                return false;
            default:
                return false;
        }
    }

    /// <summary>The colour of the copy that flies to the rail: a Magicked piece flies in its colour from before the magic.</summary>
    public static PieceColor CopyColor(PieceColor color, PieceColor beforeMagicColor) =>
        color == PieceColor.Magicked ? beforeMagicColor : color;

    /// <summary>The task item one flying copy reports, or TaskItem.Default for none.</summary>
    public static TaskItem ClearedTaskItem(PieceColor color, PieceColor beforeMagicColor) =>
        TaskItemOf(CopyColor(color, beforeMagicColor));

    /// <summary>The task item of a Blue, Orange or Purple piece; TaskItem.Default for every other colour.</summary>
    public static TaskItem TaskItemOf(PieceColor color) => color switch
    {
        PieceColor.Blue => TaskItem.Blue,
        PieceColor.Orange => TaskItem.Orange,
        PieceColor.Purple => TaskItem.Purple,
        _ => TaskItem.Default,
    };

    /// <summary>False for the kinds that always carry 0 (Bomb, Magic12 and the booster pieces).</summary>
    public static bool CarriesValue(PieceColor color) => color switch
    {
        PieceColor.Bomb or PieceColor.Magic12 or PieceColor.RowCleaner or PieceColor.ColCleaner or PieceColor.Shuffle => false,
        _ => true,
    };

    /// <summary>True for a piece a Magic12 resolution may give a value to (it must not be retired either).</summary>
    public static bool TakesMagic(PieceColor color) => color is not (PieceColor.Bomb or PieceColor.Magic12);

    /// <summary>True for the colours defined by the game (0 to 10).</summary>
    public static bool IsKnown(PieceColor color) => (uint)color <= (uint)PieceColor.Shuffle;
}
