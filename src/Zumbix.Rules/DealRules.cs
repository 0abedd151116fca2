using System.Runtime.InteropServices;

namespace Zumbix.Rules;

/// <summary>How deck groups are dealt: shapes, values and the special kinds of level games.</summary>
public static class DealRules
{
    /// <summary>
    /// Dead squares drawn in a row before the bound counts as absurd (a hostile level): the deal then
    /// draws below <see cref="safeMaxValue"/>, where no square is dead, rather than spin the frame.
    /// </summary>
    public const int maxRedraws = 1000;
    /// <summary>The bound of the fallback draw.</summary>
    public const int safeMaxValue = 7;

    /// <summary>A shape number drawn uniformly from 0 to 9 with the given source.</summary>
    public static int DrawShape(RandomSource random) => random.Range(0, Shapes.count);

    /// <summary>count values from 1 to maxValue - 1 with the given source, drawn again while the group is dead.</summary>
    public static List<int> GenerateValues(int count, int maxValue, RandomSource random)
    {
        var values = new List<int>(new int[Math.Max(0, count)]);
        GenerateValues(CollectionsMarshal.AsSpan(values), maxValue, random);
        return values;
    }

    /// <summary>
    /// Fills values with draws from 1 to maxValue - 1, drawn again while the group is dead. Returns false
    /// when <see cref="maxRedraws"/> draws were all dead and the values came from the fallback bound.
    /// </summary>
    public static bool GenerateValues(Span<int> values, int maxValue, RandomSource random)
    {
        for (int attempt = 0; ; attempt++)
        {
            int bound = attempt < maxRedraws ? maxValue : safeMaxValue;
            for (int i = 0; i < values.Length; i++) values[i] = random.Range(1, bound);
            if (!deadPiece(values)) return attempt < maxRedraws;
        }
    }

    /// <summary>True for a square whose four side pairs all exceed 12 (it would overflow both its rows and columns).</summary>
    public static bool deadPiece(ReadOnlySpan<int> values)
    {
        if (values.Length <= 3) return false;
        const int t = RuleParameters.targetValue;
        return (long)values[0] + values[1] > t && (long)values[1] + values[2] > t
            && (long)values[2] + values[3] > t && (long)values[3] + values[0] > t;
    }

    /// <summary>List form of <see cref="deadPiece(ReadOnlySpan{int})"/>; an absent list is not dead.</summary>
    public static bool deadPiece(List<int>? values) => values != null && deadPiece(CollectionsMarshal.AsSpan(values));

    /// <summary>
    /// The special-kind bands built from 0 in the order unknown, toggle, orange, green, bomb, magic; a band
    /// exists only for a ratio above 0, and bomb and magic are left out once this slot dealt one.
    /// </summary>
    public static List<ProbabilitySet> Bands(float unknownRatio, float toggleRatio, float orangeRatio, float greenRatio,
        float bombRatio, float magicRatio, IReadOnlyCollection<Booster>? specialPiece)
    {
        var bands = new List<ProbabilitySet>(6);
        float a = 0;
        void Add(DeckPieceType kind, float ratio)
        {
            if (!(ratio > 0)) return;
            bands.Add(new ProbabilitySet(kind, a, a + ratio));
            a += ratio;
        }
        bool dealtBomb = specialPiece != null && specialPiece.Contains(Booster.Bomb);
        bool dealtMagic = specialPiece != null && specialPiece.Contains(Booster.Magic);
        Add(DeckPieceType.Unknown, unknownRatio);
        Add(DeckPieceType.Toggling, toggleRatio);
        Add(DeckPieceType.Orange, orangeRatio);
        Add(DeckPieceType.Green, greenRatio);
        if (!dealtBomb) Add(DeckPieceType.Bomb, bombRatio);
        if (!dealtMagic) Add(DeckPieceType.Magic12, magicRatio);
        return bands;
    }

    /// <summary>The kind for a draw r: Red above the bands' end, else the first band with lower &lt;= r &lt; upper, Red if none.</summary>
    public static DeckPieceType KindForDraw(List<ProbabilitySet> bands, float r)
    {
        if (bands.Count == 0 || r > bands[^1].upper) return DeckPieceType.Red;
        foreach (var band in bands)
            if (band.lower <= r && r < band.upper) return band.deckPieceType;
        return DeckPieceType.Red;
    }

    /// <summary>The special-kind draw of a level deck piece from the level's six ratios; no number is drawn when every band is absent.</summary>
    public static DeckPieceType GetDeckPieceType(float unknownRatio, float toggleRatio, float orangeRatio, float greenRatio,
        float bombRatio, float magicRatio, IReadOnlyCollection<Booster>? specialPiece, RandomSource random)
    {
        var bands = Bands(unknownRatio, toggleRatio, orangeRatio, greenRatio, bombRatio, magicRatio, specialPiece);
        return bands.Count == 0 ? DeckPieceType.Red : KindForDraw(bands, random.Value);
    }
}
