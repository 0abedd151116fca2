/*
 * Plays classic games through PlayFixture up to the moment no waiting piece fits, then checks the
 * offer that follows and the way the game goes on or ends. Several tests start from Stuck, which
 * sets prices and gold first and then fills the board; the others build their own board or write a
 * save. The offer is answered by a click on Yes or by a direct AcceptOffer call, and an accepted
 * one deals three pieces on a panel of their own, which DropSecondChance puts on the board.
 * Nothing moves by itself: each slide, explosion or clear needs simulated time from StepSeconds or
 * Settle before its result can be checked.
 */
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>The one second chance of a classic game: offered when nothing fits, bought, declined, or impossible.</summary>
public sealed class SecondChanceTests
{
    /// <summary>A game that has just run out of room: only (7, 7) is free and lines of three wait.</summary>
    private static PlayFixture Stuck(bool prices = true, int gold = 500, bool landscape = false)
    {
        var f = landscape ? new PlayFixture(width: 1280, height: 720) : new PlayFixture();
        // Prices must be in place before the board gets stuck, because the offer looks for them at
        // that moment. With prices false the gold argument goes unused as well.
        if (prices) f.GivePrices(secondChance: 50, gold: gold);
        f.PlayIntoAStuckBoard();
        return f;
    }

    /// <summary>
    /// Compares whole lines, so a log line that merely contains the text is not counted.
    /// </summary>
    private static int Count(PlayFixture f, string line) => f.logs.Count(l => l == line);

    [Fact]
    public void When_nothing_fits_the_offer_is_shown_once_after_a_screenshot_of_the_board()
    {
        using var f = Stuck();
        Assert.True(f.OfferShown);
        Assert.True(f.Controller.inGame);
        Assert.Null(f.GameOverPanel);
        Assert.Equal(1, Count(f, "starting offer......................."));
        // the picture was taken of the board, before the dialog was made
        Assert.Single(f.Screenshots);
        // The controller keeps the path of the picture in easyPath, which is what the game-over
        // screen receives later if the offer is declined.
        Assert.Equal(f.Controller.easyPath, f.Screenshots[0]);
        Assert.EndsWith("screenshot0.png", f.Controller.easyPath);
        // the offer waits for an answer: no second offer, no game over, no drag
        f.h.StepSeconds(2);
        Assert.Equal(1, Count(f, "starting offer......................."));
        Assert.Single(f.h.host.FindAll(o => o.GetComponent<LastChanceDialog>() != null));
        Assert.NotEqual(DropState.CanDrag, f.Controller.dropState);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_second_chance_the_cloud_refuses_deals_nothing_keeps_the_gold_and_ends_the_game()
    {
        using var f = Stuck();
        // Gold of 500 covers the price of 50, so this refusal can come from the ledger alone and
        // not from the check for enough gold.
        f.ledger.refuseCharges = "not enough gold";
        // The Yes button moves with the sliding dialog, so its position is read after the slide;
        // read earlier, the click would land where the button no longer is.
        f.h.StepSeconds(0.6f);
        var yes = GameObject.Find("AskSecondChance").NotNull().transform.Find("Yes").NotNull();
        f.h.ClickWorld(new System.Numerics.Vector2(yes.position.X, yes.position.Y));
        f.h.StepSeconds(2f);

        Assert.Equal(500, GoldObserver.instance.NotNull().goldTotal);
        Assert.Empty(f.ledger.Charges);
        Assert.True(f.Controller.offerRejected);
        // The pattern needs a DeckController whose purpose is LastChance; an object without that
        // component gives null and does not match.
        Assert.Empty(f.h.host.FindAll(o => o.GetComponent<DeckController>() is { deckPurpose: DeckPurpose.LastChance }));
        Assert.NotNull(GameObject.Find("ChargeFailed"));
        Assert.NotNull(f.GameOverPanel);
    }

    [Fact]
    public void Accepting_charges_once_and_deals_a_bomb_a_magic_piece_and_a_shuffle()
    {
        using var f = Stuck();
        f.h.StepSeconds(0.6f); // the dialog slides in
        var yes = GameObject.Find("AskSecondChance").NotNull().transform.Find("Yes").NotNull();
        f.h.ClickWorld(new System.Numerics.Vector2(yes.position.X, yes.position.Y));
        f.h.StepSeconds(0.7f);

        // 500 gold less the price of 50 leaves 450, and the single entry in the ledger shows that
        // the one click charged once.
        Assert.Equal(450, GoldObserver.instance.NotNull().goldTotal);
        Assert.Single(f.ledger.Charges);
        Assert.True(f.Controller.lastChanceUsed);
        Assert.False(f.Controller.offerRejected);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        Assert.Null(f.Dialog);
        var panel = f.SecondChanceDecks;
        Assert.NotNull(panel);
        // The order is part of the rule: slot 0 holds the bomb, slot 1 the magic piece and slot 2
        // the shuffle, and the other tests pick pieces by these indexes. Single() throws if a slot
        // holds more or fewer than one piece.
        Assert.Equal(new[] { PieceColor.Bomb, PieceColor.Magic12, PieceColor.Shuffle },
            panel.deck.Select(d => d.Pieces.Single().pieceColor));
        Assert.Equal(3, f.Controller.offerItemAvailable);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_accepting_the_game_goes_on_while_a_second_chance_piece_is_left_and_is_not_offered_again(bool landscape)
    {
        using var f = Stuck(landscape: landscape);
        f.Dialog.NotNull().AcceptOffer(true);
        f.h.StepSeconds(0.7f);
        // the panel's slots are on the canvas, below the main slots
        var canvas = f.h.host.canvas;
        foreach (var home in f.SecondChanceDecks.NotNull().deck.Select(d => d.holder.NotNull().position))
        {
            // Positions are measured from the middle of the canvas, so a slot fits when its
            // distance from the middle plus a margin of 65 stays within half the side. On a canvas
            // 720 wide, X may lie between -295 and 295.
            Assert.True(MathF.Abs(home.X) + 65 <= canvas.layoutWidth / 2 && MathF.Abs(home.Y) + 65 <= canvas.layoutHeight / 2, $"a second-chance slot at {home} leaves the canvas");
            // Y grows upward here, so a lower slot has the smaller Y; the 100 keeps the two rows
            // of slots clearly apart.
            Assert.True(home.Y < ClassicScene.DeckHome(0, canvas.orientation).Y - 100, $"a second-chance slot at {home} is not below the main slots");
        }

        // the bomb frees a 2 x 2 corner: still no room for a line of three
        f.DropSecondChance(0, 7, 7);
        f.h.StepSeconds(1);
        Assert.All(new[] { (6, 6), (7, 6), (6, 7), (7, 7) }, c => Assert.Null(f.PieceAt(c.Item1, c.Item2)));
        // With the bomb in the last hole all 64 cells are taken; in the corner it reaches three
        // neighbours, and with its own cell that frees four, leaving 60.
        Assert.Equal(60, f.Board.GetPieces().Count);
        // CheckGameOver answers for the main slots, so it is true although the game goes on: the
        // two pieces left on the second-chance panel hold the end back.
        Assert.True(f.Controller.CheckGameOver(), "the main slots should not fit");
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        Assert.Null(f.GameOverPanel);
        Assert.Equal(2, f.Controller.offerItemAvailable);

        // the panel is used up; the next time nothing fits the game ends without a new offer
        foreach (var slot in f.SecondChanceDecks.NotNull().deck) slot.Clear();
        // The second argument picks the shape and the rest are the values of its pieces, here a
        // single of value 1. On (7, 7) it leaves (6, 6), (7, 6) and (6, 7) free, a corner in which
        // no straight line of three fits.
        f.SetSlot(0, 0, 1);
        f.Drop(0, 7, 7);
        f.h.StepSeconds(1);
        Assert.NotNull(f.GameOverPanel);
        Assert.False(f.OfferShown);
        Assert.Equal(1, Count(f, "starting offer......................."));
        Assert.Equal(450, GoldObserver.instance.NotNull().goldTotal);
        f.AssertNoErrors();
    }

    [Fact]
    public void The_cell_of_the_last_bomb_counts_as_free_the_moment_it_explodes()
    {
        using var f = new PlayFixture();
        f.GivePrices();
        // Two holes are left so that the drop on (0, 0) is an ordinary turn. It leaves (7, 7) as
        // the one free cell, too little for the waiting squares, and the offer opens.
        f.FillBoardExcept((0, 0), (7, 7));
        f.SetSlot(0, 0, 1);
        f.SetSlot(1, 9, 1, 1, 1, 1);
        f.SetSlot(2, 9, 1, 1, 1, 1);
        f.Drop(0, 0, 0);
        f.Dialog.NotNull().AcceptOffer(true);
        f.h.StepSeconds(0.7f);
        // Emptying the magic and shuffle slots makes the bomb the last piece that could keep the
        // game going, so its drop decides whether the game is over.
        f.SecondChanceDecks.NotNull().deck[1].Clear();
        f.SecondChanceDecks.deck[2].Clear();

        // the bomb is the last second-chance piece; a square fits only with the bomb's own cell
        f.DropSecondChance(0, 7, 7);
        // The explosion frees (6, 6), (7, 6) and (6, 7), and the square needs (7, 7) too. If the
        // bomb still counted as filling its cell, the game would end here.
        Assert.Null(f.GameOverPanel);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        f.h.StepSeconds(0.5f);
        // Drop takes the target cell of the shape's first piece, so the sign of that piece's
        // offset tells which corner of the square it is. Rows are numbered downward while local Y
        // grows upward: an offset to the right and up means column 7, row 6.
        var item0 = f.Slot(1).Pieces[0].transform.localPosition;
        f.Drop(1, item0.X > 0 ? 7 : 6, item0.Y > 0 ? 6 : 7);
        // The 60 pieces left by the explosion and the 4 of the square fill all 64 cells.
        Assert.Equal(64, f.Board.GetPieces().Count);
    }

    [Fact]
    public void A_bomb_dropped_while_the_magic_piece_resolves_waits_and_the_turn_still_settles()
    {
        using var f = new PlayFixture();
        f.GivePrices();
        // After the single takes (0, 0), the pair (6, 7) and (7, 7) stays free: too short for the
        // waiting lines of three, yet enough for a magic piece and a bomb side by side.
        f.FillBoardExcept((0, 0), (6, 7), (7, 7));
        f.SetSlot(0, 0, 1);
        f.SetSlot(1, 7, 1, 1, 1);
        f.SetSlot(2, 8, 1, 1, 1);
        f.Drop(0, 0, 0);
        f.Dialog.NotNull().AcceptOffer(true);
        f.h.StepSeconds(0.7f);

        // the second-chance slots stay free while a drop settles: the bomb joins row 7 as the magic fills it
        f.DropSecondChance(1, 6, 7, settle: false);
        // No time is stepped between the two drops, so the bomb lands before the magic piece has
        // done its work.
        f.DropSecondChance(0, 7, 7, settle: false);
        f.Settle();
        f.h.StepSeconds(1.5f);

        Assert.False(f.Board.ColorAvailable(PieceColor.Bomb));
        Assert.Null(f.PieceAt(7, 7));
        // Two lines of 12 cleared together are worth 48: their sum of 24 times the 2 lines. It is
        // a lower bound, so further clears in the same turn do not break the test.
        Assert.True(f.Controller.scoreTotal >= 48, $"row 7 and column 6 should have cleared, score {f.Controller.scoreTotal}");
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_second_chance_piece_dropped_while_a_clear_settles_leaves_the_clear_its_points()
    {
        // The save puts 5 and 4 in row 2 and a 3 in main slot 0, so one drop makes 5 + 4 + 3 = 12.
        // The 2 at (6, 6) touches (7, 7), where the bomb will land, but shares no line with row 2.
        using var f = new PlayFixture();
        // a restored game with only the bomb left on the second-chance panel
        f.WriteSave(Difficulty.Normal, new ClassicGame
        {
            pieces = new List<Piece> { new(5, new XY(0, 2), PieceColor.Red), new(4, new XY(1, 2), PieceColor.Red), new(2, new XY(6, 6), PieceColor.Red) },
            decks = new Dictionary<int, LevelDeck> { [0] = new LevelDeck(0, 0, new List<Piece> { new(3, new XY(-1, -1), PieceColor.Red) }) },
            bombUsed = true, bombCount = 1, bombState = new List<bool> { true, false, false },
        });
        // The save has to be written before this load, which restores the board, the slot and the
        // panel from it.
        f.LoadClassic(dealt: false);

        f.Drop(0, 2, 2, settle: false); // row 2 reaches 12
        f.h.StepSeconds(0.3f);
        // Guards the overlap the test is about: had the clear already finished, the bomb would
        // fall in a quiet turn and prove nothing.
        Assert.NotEqual(DropState.CanDrag, f.Controller.dropState); // its pieces are still flying
        f.DropSecondChance(0, 7, 7, settle: false);
        f.h.StepSeconds(3);

        // One line of 12 gives 12 points and one Sumlet; a clear lost to the bomb would give 0,
        // and one counted twice would give more.
        Assert.Equal(12, f.Controller.scoreTotal);
        Assert.Equal(1, f.h.host.audio.PlayLog.Count(s => s == "Sumlet"));
        Assert.Empty(f.Board.GetPieces()); // the row cleared and the bomb took (6, 6)
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        f.AssertNoErrors();
    }

    [Fact]
    public void Declining_ends_the_game_with_the_screenshot_taken_before_the_dialog()
    {
        using var f = Stuck();
        // Read before the answer, to be compared with the path the game-over screen gets.
        var before = f.Controller.easyPath;
        f.Dialog.NotNull().AcceptOffer(false);
        f.h.StepSeconds(1);

        Assert.True(f.Controller.lastChanceUsed);
        Assert.True(f.Controller.offerRejected);
        Assert.False(f.Controller.inGame);
        Assert.NotNull(f.GameOverPanel);
        Assert.Null(f.SecondChanceDecks);
        // Still one picture: ending the game takes no second one, which would show the dialog over
        // the board.
        Assert.Single(f.Screenshots);
        Assert.Equal(before, f.GameOverManager.NotNull().easyPath);
        Assert.Equal(500, GoldObserver.instance.NotNull().goldTotal);
        f.AssertNoErrors();
    }

    [Fact]
    public void Accepting_without_enough_gold_shows_the_gold_panel_and_keeps_the_offer_open()
    {
        // 10 gold against a price of 50 fails before any charge is made.
        using var f = Stuck(gold: 10);
        f.Dialog.NotNull().AcceptOffer(true);
        f.h.StepSeconds(0.6f);

        Assert.NotNull(GameObject.Find("NotEnoughGold"));
        Assert.NotNull(f.Dialog);
        // A failed purchase does not use up the chance, so the same dialog can still be answered,
        // as the decline below does.
        Assert.False(f.Controller.lastChanceUsed);
        Assert.Null(f.SecondChanceDecks);
        Assert.Equal(10, GoldObserver.instance.NotNull().goldTotal);

        f.Dialog.AcceptOffer(false);
        f.h.StepSeconds(1);
        Assert.NotNull(f.GameOverPanel);
    }

    [Fact]
    public void Without_a_price_list_the_game_ends_as_if_the_offer_were_declined()
    {
        using var f = Stuck(prices: false);
        f.h.StepSeconds(1);

        Assert.Contains("the price list is null. probably no network connection", f.logs);
        Assert.False(f.OfferShown);
        // Both flags end as they do after a decline, so code that reads them sees a chance that
        // was used and turned down.
        Assert.True(f.Controller.lastChanceUsed);
        Assert.True(f.Controller.offerRejected);
        Assert.NotNull(f.GameOverPanel);
        Assert.Single(f.Screenshots);
        Assert.Equal(f.Screenshots[0], f.GameOverManager.NotNull().easyPath);
        // The finished game leaves no pieces in its save, so a later start has no stuck board to
        // restore.
        Assert.Empty(f.ReadSave(Difficulty.Normal).pieces);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_board_with_every_total_above_12_is_over_even_when_a_piece_would_fit()
    {
        using var f = new PlayFixture();
        f.GivePrices();
        // lines of 3s: every total is 18 or more, and (7, 7) is still free for a single
        var pieces = new List<(int, int, int)>();
        // Fills 62 of the 64 cells with 3s. The two holes share row 7, whose total is then 6 x 3 =
        // 18.
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
            if ((x, y) != (0, 7) && (x, y) != (7, 7)) pieces.Add((x, y, 3));
        f.PutOnBoard(pieces.ToArray());
        f.SetSlot(0, 0, 3);
        f.SetSlot(1, 0, 1);
        // Filling (0, 7) raises row 7 to 21, the same as column 7, while the full lines hold 24.
        // Placing a piece cannot lower a total, so no line can come back to 12.
        f.Drop(0, 0, 7);

        // Confirms that room is left for the waiting single, so the offer below comes from the
        // totals and not from a lack of space.
        Assert.True(f.Slot(1).PieceCount == 1 && f.PieceAt(7, 7) == null, "a single still fits at (7, 7)");
        Assert.True(f.OfferShown);
    }
}
