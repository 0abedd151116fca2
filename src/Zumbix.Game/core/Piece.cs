namespace Zumbix.Game.Core;

/// <summary>A snapshot of one piece, used to restore boards and decks and stored in saved games.</summary>
public sealed class Piece
{
    /// <summary>The number the piece carries (0 for bombs, magic and booster pieces).</summary>
    public int value;
    /// <summary>The board cell holding the piece, or (-1, -1) when it is not in a board cell.</summary>
    public XY location = new XY(-1, -1);
    /// <summary>The piece's kind.</summary>
    public PieceColor pieceColor;
    /// <summary>The piece changes its value while it waits in a deck.</summary>
    public bool togglingEnabled;
    /// <summary>The piece shows "?" while it waits in a deck.</summary>
    public bool hidden;
    /// <summary>Kept for the stored form; never set or read, so always Red.</summary>
    public DeckPieceType deckPieceType;

    /// <summary>A Red piece of value 0 that is not on the board.</summary>
    public Piece() { }

    /// <summary>A snapshot with the given fields; deckPieceType stays Red.</summary>
    public Piece(int value, XY location, PieceColor pieceColor, bool togglingEnabled = false, bool hidden = false)
    {
        this.value = value;
        this.location = location;
        this.pieceColor = pieceColor;
        this.togglingEnabled = togglingEnabled;
        this.hidden = hidden;
    }

    public override string ToString() => $"{pieceColor} {value} at {location?.ToString() ?? "nowhere"}";
}
