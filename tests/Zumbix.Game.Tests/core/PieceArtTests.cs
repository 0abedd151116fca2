/*
 * Measures the fill colours from PieceArt as numbers, so that a palette change which makes kinds
 * hard to tell apart fails a test. Colours go through Linear, Luminance and Lightness, and
 * PairsCloserThan applies the result to pairs of kinds. Other tests compare fills with white, with
 * the board colours of Theme, and check the sprites.
 */
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.Core;

/// <summary>
/// The kinds must stay apart for players who cannot tell the hues apart: their fills are compared
/// by perceived lightness (CIE L*, from the relative luminance of the sRGB colour).
/// </summary>
public sealed class PieceArtTests
{
    /// <summary>
    /// Read from the enumeration, so a new kind joins the pairwise and sprite tests without a
    /// change here.
    /// </summary>
    private static readonly PieceColor[] Kinds = Enum.GetValues<PieceColor>();
    private static readonly PieceColor[] Numbered = { PieceColor.Red, PieceColor.Green, PieceColor.Blue, PieceColor.Orange, PieceColor.Purple };

    /// <summary>
    /// Luminance may be summed only from linear light, so the sRGB curve of each channel is undone
    /// first.
    /// </summary>
    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    private static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    private static double Lightness(Color c)
    {
        var y = Luminance(c);
        // The scale runs from 0 for black to 100 for white: y = 1 gives 116 - 16 = 100. Near black
        // the cube root is too steep, so a straight line takes over.
        return y > 0.008856 ? 116 * Math.Cbrt(y) - 16 : 903.3 * y;
    }

    /// <summary>
    /// Returns the offending pairs as text, so a failing Assert.Empty shows which kinds clash and
    /// by how much. Starting j at i + 1 visits each pair once.
    /// </summary>
    private static List<string> PairsCloserThan(IReadOnlyList<PieceColor> kinds, double margin)
    {
        var close = new List<string>();
        for (var i = 0; i < kinds.Count; i++)
            for (var j = i + 1; j < kinds.Count; j++)
            {
                var d = Math.Abs(Lightness(PieceArt.FillOf(kinds[i])) - Lightness(PieceArt.FillOf(kinds[j])));
                if (d < margin) close.Add($"{kinds[i]}/{kinds[j]} {d:0.0}");
            }
        return close;
    }

    [Fact]
    public void EveryKindDiffersFromEveryOtherInLightness() => Assert.Empty(PairsCloserThan(Kinds, 5));

    [Fact]
    public void NumberedKindsAreFarApartAndKeepWhiteNumbersReadable()
    {
        Assert.Empty(PairsCloserThan(Numbered, 7));
        foreach (var k in Numbered)
        {
            // White has luminance 1, hence 1.05 on top. A ratio of 2.8 allows a fill luminance of
            // at most 1.05 / 2.8 - 0.05 = 0.325.
            var contrast = 1.05 / (Luminance(PieceArt.FillOf(k)) + 0.05);
            Assert.True(contrast >= 2.8, $"{k}: white numbers at {contrast:0.00}:1");
        }
    }

    [Theory]
    [InlineData(PieceColor.Red, 15)]
    [InlineData(PieceColor.Purple, 15)]
    [InlineData(PieceColor.Blue, 15)]
    [InlineData(PieceColor.Bomb, 40)]
    [InlineData(PieceColor.RowCleaner, 40)]
    [InlineData(PieceColor.ColCleaner, 40)]
    public void KindStandsOutFromTheBoard(PieceColor kind, double margin)
    {
        var piece = Lightness(PieceArt.FillOf(kind));
        // The difference is signed: a piece must be lighter than the cell by the margin, and an
        // equally distant darker one fails.
        Assert.True(piece - Lightness(Theme.cell) >= margin, $"{kind} L* {piece:0.0} against the cell's {Lightness(Theme.cell):0.0}");
        Assert.True(piece - Lightness(Theme.boardBack) >= margin, $"{kind} against the board");
    }

    [Fact]
    public void EveryKindHasItsOwnSprite()
    {
        Assert.Equal(Kinds.Length, PieceArt.All.Count);
        foreach (var k in Kinds) Assert.Equal(k.ToString(), PieceArt.For(k).name);
    }
}
