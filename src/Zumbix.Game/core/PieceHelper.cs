namespace Zumbix.Game.Core;

/// <summary>The group shapes as the game's records use them, and piece-record helpers.</summary>
public static class PieceHelper
{
    /// <summary>Number of shapes; shape numbers run 0 to shapeCount - 1.</summary>
    public const int shapeCount = Shapes.count;

    /// <summary>True for a shape number 0 to 9.</summary>
    public static bool IsShape(int pieceType) => Shapes.IsShape(pieceType);

    /// <summary>The shape's cell offsets in their fixed order; empty for an unknown shape.</summary>
    public static ReadOnlySpan<CellOffset> ShapeOffsets(int pieceType) => Shapes.Offsets(pieceType);

    /// <summary>Number of cells of the shape; 0 for an unknown shape.</summary>
    public static int CellCount(int pieceType) => Shapes.CellCount(pieceType);

    /// <summary>The shape's offsets as a new list of XY; an empty list for an unknown shape.</summary>
    public static List<XY> PieceTemplate(int pieceType)
    {
        var offsets = ShapeOffsets(pieceType);
        var list = new List<XY>(offsets.Length);
        foreach (var o in offsets) list.Add(new XY(o.dx, o.dy));
        return list;
    }

    /// <summary>The location when it lies on the board, else null.</summary>
    public static XY? VerifyLocation(XY? location) =>
        location != null && IsOnBoard(location.posx, location.posy) ? location : null;

    /// <summary>True when (x, y) lies on the board.</summary>
    public static bool IsOnBoard(int x, int y) => BoardMask.IsOnBoard(x, y);

    /// <summary>The deck kind to ask for when a stored piece goes back into a deck slot.</summary>
    public static DeckPieceType GetDeckPieceType(Piece piece) =>
        piece == null ? DeckPieceType.Red : GetDeckPieceType(piece.pieceColor, piece.togglingEnabled, piece.hidden);

    /// <summary>The deck kind for a colour and the toggling and hidden flags.</summary>
    public static DeckPieceType GetDeckPieceType(PieceColor color, bool togglingEnabled, bool hidden) => color switch
    {
        PieceColor.Red when togglingEnabled => DeckPieceType.Toggling,
        PieceColor.Red when hidden => DeckPieceType.Unknown,
        PieceColor.Green => DeckPieceType.Green,
        PieceColor.Blue => DeckPieceType.Blue,
        PieceColor.Orange => DeckPieceType.Orange,
        PieceColor.Purple => DeckPieceType.Purple,
        PieceColor.Bomb => DeckPieceType.Bomb,
        PieceColor.Magic12 => DeckPieceType.Magic12,
        PieceColor.RowCleaner => DeckPieceType.RowCleaner,
        PieceColor.ColCleaner => DeckPieceType.ColCleaner,
        PieceColor.Shuffle => DeckPieceType.Shuffle,
        _ => DeckPieceType.Red,
    };

    /// <summary>The colour a deck piece of this kind gets (Unknown and Toggling pieces are Red).</summary>
    public static PieceColor DeckPieceColor(DeckPieceType type) => type switch
    {
        DeckPieceType.Green => PieceColor.Green,
        DeckPieceType.Blue => PieceColor.Blue,
        DeckPieceType.Orange => PieceColor.Orange,
        DeckPieceType.Purple => PieceColor.Purple,
        DeckPieceType.Bomb => PieceColor.Bomb,
        DeckPieceType.Magic12 => PieceColor.Magic12,
        DeckPieceType.Magicked => PieceColor.Magicked,
        DeckPieceType.RowCleaner => PieceColor.RowCleaner,
        DeckPieceType.ColCleaner => PieceColor.ColCleaner,
        DeckPieceType.Shuffle => PieceColor.Shuffle,
        _ => PieceColor.Red,
    };
}
