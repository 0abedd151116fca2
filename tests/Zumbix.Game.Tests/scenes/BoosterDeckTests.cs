/*
 * Drags boosters from the classic scene's deck onto a prepared board and checks three things
 * together: the board, the gold total and the charges the fixture's ledger recorded. Game builds
 * the starting state, with stock set at the main menu and gold given while the classic scene
 * loads, and DropBooster plays one drag and waits for its effects. A slot is found by the kind's
 * index in ClassicScene.BoosterKinds, so the deck has to keep that order. The tests cover paid,
 * stocked, refused and unaffordable boosters, and two magic pieces in quick succession.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>The classic scene's booster deck: what each kind does on the board, and what it costs.</summary>
public sealed class BoosterDeckTests
{
    /// <summary>
    /// Looks the deck up afresh on each call, so no test holds on to a deck from a scene that has
    /// been replaced.
    /// </summary>
    private static DeckController Boosters() => GameObject.Find("Boosters").NotNull().GetComponent<DeckController>().NotNull();

    private static PlayFixture Game(int gold, int bombs = 0, int magics = 0)
    {
        // The fixture does not start a game by itself: the main menu is loaded first, and the
        // stock counts are set on its ConsumableManager before the classic scene fills the booster
        // deck from them.
        var f = new PlayFixture(start: false);
        f.h.host.scenes.LoadNow(MainMenuScene.Name);
        f.h.Step(2);
        var inventory = ConsumableManager.instance.NotNull();
        inventory.bombBoosterCount = bombs;
        inventory.magicBoosterCount = magics;
        // Prices and gold go in through the built callback of the load, because the deck needs
        // them to offer anything: with 0 gold it stays empty.
        f.LoadClassic(built: () => f.GivePrices(gold: gold));
        return f;
    }

    /// <summary>Drags booster slot i onto cell (x, y), lets go, and lets the turn settle.</summary>
    private static void DropBooster(PlayFixture f, int i, int x, int y)
    {
        // The drag starts at the slot's holder, where the piece rests. The two seconds after the
        // turn has settled leave time for the charge and for the board to come to rest before a
        // test reads them.
        var home = Boosters().deck[i].holder.NotNull().position;
        f.h.DragWorld(new Vector2(home.X, home.Y), f.Cell(x, y), 0.3f);
        f.Settle();
        f.h.StepSeconds(2);
    }

    public static TheoryData<PieceColor, int> Kinds => new()
    {
        { PieceColor.Bomb, 30 }, { PieceColor.Magic12, 30 }, { PieceColor.RowCleaner, 25 }, { PieceColor.ColCleaner, 25 }, { PieceColor.Shuffle, 25 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_acts_on_the_board_and_is_charged_once(PieceColor kind, int price)
    {
        using var f = Game(gold: 200);
        var slot = Array.IndexOf(ClassicScene.BoosterKinds, kind);
        // Confirms that the index in BoosterKinds really is the slot holding this kind; the rest
        // of the test relies on it.
        Assert.Equal(kind, Boosters().deck[slot].Pieces.Single().pieceColor);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Boosters().deck[slot].holder.NotNull().GetChild(0).gameObject.GetComponentInChildren<Label>().NotNull().text);
        // a row and a column through (3, 5) with a neighbour of the bomb; values that a magic piece changes
        f.PutOnBoard((0, 5, 5), (6, 5, 5), (3, 0, 5), (3, 7, 5), (4, 5, 1));
        // Row 5 totals 5 + 5 + 1 = 11 and column 3 totals 10, so nothing is at 12 and a piece that
        // disappears was removed by the booster. Four 5s and a 1 cannot add up to 12 in any
        // arrangement either, so a shuffle of these values clears nothing and the count must stay
        // at 5.
        var before = f.Board.GetPieces().Count;

        DropBooster(f, slot, 3, 5);

        Assert.Single(f.ledger.Charges);
        // From 200 gold, a price of 30 leaves 170 and a price of 25 leaves 175.
        Assert.Equal(200 - price, GoldObserver.instance.NotNull().goldTotal);
        var after = f.Board.GetPieces();
        switch (kind)
        {
            // PieceValue gives -1 for an empty cell, so the bomb must have removed its neighbour
            // at (4, 5).
            case PieceColor.Bomb: Assert.Equal(-1, f.PieceValue(4, 5)); break;
            // The row cleaner empties row 5 but spares (3, 0), which lies in the crossing column;
            // the column cleaner is checked the other way round.
            case PieceColor.RowCleaner: Assert.DoesNotContain(after, p => p.location.posy == 5); Assert.Equal(5, f.PieceValue(3, 0)); break;
            case PieceColor.ColCleaner: Assert.DoesNotContain(after, p => p.location.posx == 3); Assert.Equal(5, f.PieceValue(0, 5)); break;
            case PieceColor.Magic12: Assert.NotEqual(5, f.PieceValue(0, 5)); break;
            case PieceColor.Shuffle: Assert.Equal(before, after.Count); Assert.DoesNotContain(after, p => p.pieceColor == PieceColor.Shuffle); break;
        }
        // the used slot is offered again
        Assert.True(f.h.StepUntil(() => Boosters().deck[slot].PieceCount == 1, 2));
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(PieceColor.Bomb, 2, 0)]
    [InlineData(PieceColor.Magic12, 0, 1)]
    public void A_stocked_bomb_or_magic_piece_comes_from_the_stock_for_free(PieceColor kind, int bombs, int magics)
    {
        using var f = Game(gold: 200, bombs: bombs, magics: magics);
        var slot = Array.IndexOf(ClassicScene.BoosterKinds, kind);
        var label = Boosters().deck[slot].holder.NotNull().Find("Stock").NotNull().gameObject.GetComponentInChildren<Label>().NotNull();
        // One of the two counts is 0 in each case, so the sum is the stock of the kind under test:
        // 2 falls to 1 for the bomb, and 1 falls to 0 for the magic piece.
        Assert.Equal((bombs + magics).ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);

        DropBooster(f, slot, 3, 5);

        Assert.Empty(f.ledger.Charges);
        Assert.Equal(200, GoldObserver.instance.NotNull().goldTotal);
        Assert.Equal((bombs + magics - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
        Assert.Contains(f.logs, l => l.Contains("booster update received ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_gold_the_deck_stays_empty_and_the_player_is_told()
    {
        using var f = Game(gold: 0);
        Assert.Equal(0, Boosters().filledDeckCount);
        Assert.NotNull(GameObject.Find("NotEnoughGold"));
    }

    [Fact]
    public void A_refused_charge_leaves_the_piece_in_its_slot_and_the_gold_as_it_was()
    {
        using var f = Game(gold: 200);
        // Set after loading, so the deck is filled as usual and the refusal comes only when the
        // piece is dropped.
        f.ledger.refuseCharges = "the price does not match";
        var slot = Array.IndexOf(ClassicScene.BoosterKinds, PieceColor.RowCleaner);
        f.PutOnBoard((0, 5, 5));

        DropBooster(f, slot, 3, 5);

        Assert.Equal(200, GoldObserver.instance.NotNull().goldTotal);
        Assert.Equal(PieceColor.RowCleaner, Boosters().deck[slot].Pieces.Single().pieceColor);
        Assert.Equal(5, f.PieceValue(0, 5));
        // The booster went back to its slot, so the target cell is empty again and the 5 in the
        // same row is untouched.
        Assert.Equal(-1, f.PieceValue(3, 5));
    }

    [Fact]
    public void Too_little_gold_for_a_booster_tells_the_player_and_charges_nothing()
    {
        // 20 gold is enough for the deck to show its boosters but less than the 25 a shuffle
        // costs.
        using var f = Game(gold: 20);
        var slot = Array.IndexOf(ClassicScene.BoosterKinds, PieceColor.Shuffle);
        f.PutOnBoard((0, 5, 5));

        DropBooster(f, slot, 3, 5);

        Assert.NotNull(GameObject.Find("NotEnoughGold"));
        // The shortage is noticed before a charge is tried: the ledger records none, and the
        // message is the one for missing gold, not the one for a failed charge.
        Assert.Null(GameObject.Find("ChargeFailed"));
        Assert.Equal(20, GoldObserver.instance.NotNull().goldTotal);
        Assert.Empty(f.ledger.Charges);
        Assert.Equal(PieceColor.Shuffle, Boosters().deck[slot].Pieces.Single().pieceColor);
        Assert.Equal(-1, f.PieceValue(3, 5));
    }

    [Fact]
    public void A_second_magic_piece_dropped_as_soon_as_the_turn_allows_is_resolved_too()
    {
        using var f = Game(gold: 500, magics: 2);
        var slot = Array.IndexOf(ClassicScene.BoosterKinds, PieceColor.Magic12);
        f.PutOnBoard((0, 5, 5), (5, 2, 3));
        for (var drop = 0; drop < 2; drop++)
        {
            Assert.True(f.h.StepUntil(() => Boosters().deck[slot].PieceCount == 1, 3), "the magic slot was not filled again");
            var home = Boosters().deck[slot].holder.NotNull().position;
            // The second drop aims at (4, 5), one cell to the right of the first.
            f.h.DragWorld(new Vector2(home.X, home.Y), f.Cell(3 + drop, 5), 0.3f);
            // no pause beyond the turn's own: a player drops again the moment the slots come alive
            f.Settle();
        }
        f.h.StepSeconds(1);
        // A magic piece still on the board would mean the second one was never resolved, and a
        // state other than CanDrag would mean the turn hangs.
        Assert.False(f.Base.ColorAvailable(PieceColor.Magic12));
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
    }
}
