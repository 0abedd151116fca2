/*
 * Builds levels with chosen ratios and checks the pieces their slots deal. Dealing makes the
 * level, a LevelFixture runs it, and Deal refills the three slots in turn and gathers the pieces.
 * Dealing is random, so the tests either draw many times or set a ratio to 1 to force the special
 * kind.
 */
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Tests.Scenes;

namespace Zumbix.Game.Tests.Supply;

/// <summary>What a level's decks deal: its values, and the special kinds its ratios ask for.</summary>
public sealed class LevelDealTests
{
    /// <summary>
    /// Ratios left out are 0, so a test gets only the special kinds it asks for.
    /// </summary>
    private static Level Dealing(int maxValue, float bomb = 0, float magic = 0, float toggle = 0) => new()
    {
        levelNumber = 9, scoreTarget = 100, allowedMoves = 30, maxValue = maxValue, bombRatio = bomb, magicRatio = magic, toggleRatio = toggle,
    };

    private static List<List<GamePiece>> Deal(LevelFixture g, int times)
    {
        var dealt = new List<List<GamePiece>>();
        for (var i = 0; i < times; i++)
        {
            // Goes round slots 0, 1 and 2, and clears each before it is filled again.
            var slot = g.Slot(i % 3);
            slot.Clear();
            slot.CreateItems(9, null, GameMode.Level); // the square: four pieces
            dealt.Add(slot.Pieces);
        }
        return dealt;
    }

    // maxValue 0 deals as a Normal classic game does
    [Theory]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(0, 7)]
    public void Values_run_from_1_to_the_levels_largest(int maxValue, int largest)
    {
        using var g = new LevelFixture(Dealing(maxValue));
        // Sixty deals of four pieces give 240 values, enough that the largest is all but certain
        // to turn up.
        var values = Deal(g, 60).SelectMany(p => p).Select(p => p.displayValue).ToList();
        Assert.All(values, v => Assert.InRange(v, 1, largest));
        Assert.Contains(largest, values);
        Assert.Equal(largest, LevelGameController.DealtMaxValue(g.Controller.level));
    }

    [Fact]
    public void A_slot_deals_at_most_one_bomb_and_one_magic_piece_however_high_their_ratios()
    {
        using var g = new LevelFixture(Dealing(6, bomb: 1, magic: 1));
        foreach (var pieces in Deal(g, 30))
        {
            // With both ratios at 1 a square could be all specials, yet exactly one of each must
            // be found. Only the Red pieces are held to the range 1 to 6.
            Assert.Equal(1, pieces.Count(p => p.pieceColor == PieceColor.Bomb));
            Assert.Equal(1, pieces.Count(p => p.pieceColor == PieceColor.Magic12));
            Assert.All(pieces.Where(p => p.pieceColor == PieceColor.Red), p => Assert.InRange(p.displayValue, 1, 6));
        }
    }

    [Fact]
    public void An_unknown_piece_hides_its_number_until_it_lands_and_then_counts_it()
    {
        var level = Dealing(5);
        level.unknownRatio = 1;
        using var g = new LevelFixture(level);
        var slot = g.Slot(0);
        slot.Clear();
        slot.CreateItems(0, null, GameMode.Level);
        g.h.StepSeconds(0.7f);
        var piece = slot.Pieces.Single();
        Assert.Equal("?", piece.label.NotNull().text);
        // Read before the drop, while the label still shows "?", to prove that landing reveals
        // this value and does not draw a new one.
        var value = piece.displayValue;
        g.Drop(0, 3, 2);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), piece.label.NotNull().text);
        // The piece is alone in row 2, so the row's total is its value.
        Assert.Equal(value, g.Base.leftTotals[2]);
    }

    [Fact]
    public void Toggling_pieces_change_within_the_levels_values_while_they_wait()
    {
        using var g = new LevelFixture(Dealing(3, toggle: 1));
        var pieces = Deal(g, 1)[0];
        Assert.All(pieces, p => Assert.True(p.valueTogglingEnabled));
        var seen = new HashSet<int>();
        // Watches for 20 seconds in half-second steps. Three different values, all within 1 to 3,
        // mean that 1, 2 and 3 were each shown.
        for (var i = 0; i < 40; i++)
        {
            g.h.StepSeconds(0.5f);
            foreach (var p in pieces) seen.Add(p.displayValue);
        }
        Assert.All(seen, v => Assert.InRange(v, 1, 3));
        Assert.Equal(3, seen.Count);
    }
}
