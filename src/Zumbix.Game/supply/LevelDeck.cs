using System.Diagnostics.CodeAnalysis;
using Zumbix.Game.Core;

namespace Zumbix.Game.Supply;

/// <summary>A snapshot of one deck slot as stored in saved games; null pieces means an empty slot.</summary>
public sealed class LevelDeck
{
    /// <summary>The slot, 0 to 2.</summary>
    public int deckNumber;
    /// <summary>The slot's shape index, 0 to 9.</summary>
    public int deckType;
    /// <summary>The slot's pieces in the slot's own order; null for an empty slot.</summary>
    public List<Piece>? pieces;

    /// <summary>An empty slot record.</summary>
    public LevelDeck() { }

    /// <summary>A slot record with its pieces.</summary>
    public LevelDeck(int deckNumber, int deckType, List<Piece>? pieces)
    {
        this.deckNumber = deckNumber;
        this.deckType = deckType;
        this.pieces = pieces;
    }

    /// <summary>True when the record holds at least one piece.</summary>
    [MemberNotNullWhen(true, nameof(pieces))]
    public bool HasPieces => pieces != null && pieces.Count > 0;
}
