
namespace Zumbix.Rules;

/// <summary>One band [lower, upper) of the special-kind draw.</summary>
public sealed class ProbabilitySet
{
    /// <summary>The kind this band deals.</summary>
    public DeckPieceType deckPieceType;
    /// <summary>Inclusive lower end of the band.</summary>
    public float lower;
    /// <summary>Exclusive upper end of the band.</summary>
    public float upper;

    /// <summary>An empty Red band at 0.</summary>
    public ProbabilitySet() { }

    /// <summary>A band of a kind from lower to upper.</summary>
    public ProbabilitySet(DeckPieceType deckPieceType, float lower, float upper)
    {
        this.deckPieceType = deckPieceType;
        this.lower = lower;
        this.upper = upper;
    }

    public override string ToString() => $"{deckPieceType} [{lower}, {upper})";
}
