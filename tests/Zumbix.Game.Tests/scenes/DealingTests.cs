using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>What the main decks deal in a classic game: values by difficulty, no dead square, one set at a time.</summary>
public sealed class DealingTests
{
    [Theory]
    // Easy can never draw a dead square (6 + 6 = 12); Hard draws one in 60 squares, so its deals would
    // meet several if the redraw broke
    [InlineData(Difficulty.Easy, 6, 300)]
    [InlineData(Difficulty.Normal, 7, 300)]
    [InlineData(Difficulty.Hard, 8, 1500)]
    public void Dealt_values_stay_below_the_difficulty_bound_and_no_square_is_ever_dead(Difficulty difficulty, int largest, int deals)
    {
        using var f = new PlayFixture(difficulty, seed: 2024);
        var values = new List<int>();
        var shapes = new HashSet<int>();
        var squares = 0;
        for (var deal = 0; deal < deals; deal++)
        {
            f.Decks.ClearDecks();
            f.Decks.FillDecks();
            foreach (var slot in f.Decks.deck)
            {
                var v = slot.Pieces.Select(p => p.displayValue).ToList();
                Assert.Equal(PieceHelper.PieceTemplate(slot.pieceType).Count, v.Count);
                Assert.All(slot.Pieces, p => Assert.Equal(PieceColor.Red, p.pieceColor));
                values.AddRange(v);
                shapes.Add(slot.pieceType);
                if (slot.pieceType != 9) continue;
                squares++;
                // item order runs round the square, so these are its two rows and two columns
                var pairs = new[] { v[0] + v[1], v[1] + v[2], v[2] + v[3], v[3] + v[0] };
                Assert.True(pairs.Any(s => s <= 12), $"a dead square was dealt: {string.Join(", ", v)}");
            }
        }
        Assert.Equal(10, shapes.Count);
        Assert.True(squares > deals / 5, $"only {squares} squares were dealt");
        Assert.Equal(1, values.Min());
        Assert.Equal(largest, values.Max());
    }

    [Fact]
    public void Two_free_signals_in_one_frame_deal_a_single_set()
    {
        using var f = new PlayFixture();
        f.Decks.ClearDecks();
        f.Decks.deckActiveEvent.Invoke(null);
        f.Decks.deckActiveEvent.Invoke(null);
        f.h.StepSeconds(0.5f);
        f.Decks.deckActiveEvent.Invoke(null);
        f.h.StepSeconds(0.5f);

        Assert.Equal(3, f.Decks.filledDeckCount);
        Assert.All(f.Decks.deck, d => Assert.Equal(PieceHelper.PieceTemplate(d.pieceType).Count, d.PieceCount));
    }
}
