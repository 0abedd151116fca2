/*
 * Drives a classic game with simulated key presses and checks what ends up held, lit, placed or
 * paid for. Tests start from a fresh PlayFixture, fill the deck slots, send a string of key names
 * through Press, step the clock so that animations finish, then read the board, the slots and the
 * KeyboardPlay component. The first key only brings up the cursor, so "Enter Enter" is what lifts
 * a group. A lifted group starts over cell 3,3, and the expected cells are counted from there.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;
using Zumbix.Game.Tests.Scenes;

namespace Zumbix.Game.Tests.Supply;

/// <summary>Classic from the keyboard: the arrows pick a slot and a cell, Enter drops, Escape cancels.</summary>
public sealed class KeyboardPlayTests
{
    private static KeyboardPlay Keys(PlayFixture f) => GameObject.Find("GamePanel").NotNull().GetComponent<KeyboardPlay>().NotNull();

    /// <summary>
    /// Sends the named keys one at a time, in order. Names must match the engine's Key enum, since
    /// Enum.Parse throws on an unknown one.
    /// </summary>
    private static void Press(PlayFixture f, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.h.PressKey(Enum.Parse<Key>(k));
    }

    // what a player sees of a held group: the lit cells and the totals preview on both rails
    private static string Preview(PlayFixture f)
    {
        // Cells are collected row by row, so two previews compare equal as text only when the same
        // cells are lit.
        var lit = new List<string>();
        for (var y = 0; y < Parameters.baseSize; y++)
            for (var x = 0; x < Parameters.baseSize; x++)
                if (f.Base.grid[x, y].image.NotNull().color == f.Base.grid[x, y].hlColor) lit.Add($"{x},{y}");
        // Top rail first, then left rail. A cell whose preview is hidden gives "-", which keeps
        // each total at its own place in the string.
        var rails = f.Base.topHolder.NotNull().myCells.Concat(f.Base.leftHolder.NotNull().myCells)
            .Select(c => c.cheatImage.NotNull().gameObject.activeSelf ? c.cheatValueText.NotNull().text : "-");
        return string.Join(" ", lit) + " | " + string.Join(" ", rails);
    }

    /// <summary>
    /// In the second row Right shows the cursor, Up lifts slot 0, two Rights go from x 3 to 5, and
    /// Up then Down cancel out. In the last row Right shows the cursor, Left wraps from slot 0 to
    /// 2, and five Downs from y 3 stop at 7.
    /// </summary>
    [Theory]
    [InlineData("Enter Enter Enter", 3, 3)]            // the cursor starts in the middle of the board
    [InlineData("Right Up Right Right Up Down Enter", 5, 3)]
    [InlineData("Up Up Left Left Left Left Left Up Up Up Up Enter", 0, 0)] // held at the edge, not past it
    [InlineData("Right Left Enter Down Down Down Down Down Enter", 3, 7)] // round to slot 2 of three
    public void The_arrows_pick_a_slot_and_a_cell_and_enter_drops_the_group_there(string keys, int x, int y)
    {
        using var f = new PlayFixture();
        // Gives each slot its own pair, 2 and 3, 3 and 4, 4 and 5, so the values that land tell
        // which slot was played.
        for (var i = 0; i < 3; i++) f.SetSlot(i, 1, 2 + i, 3 + i);
        var slot = keys.StartsWith("Right Left Enter", StringComparison.Ordinal) ? 2 : 0;
        Press(f, keys);
        f.Settle();
        Assert.Equal(2 + slot, f.PieceValue(x, y));
        Assert.Equal(3 + slot, f.PieceValue(x + 1, y));
        Assert.Equal(2, f.Board.GetPieces().Count);
        Assert.Equal(0, f.Slot(slot).PieceCount);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
    }

    [Fact]
    public void A_held_group_shows_the_same_lit_cells_and_totals_preview_as_a_pointer_drag()
    {
        using var f = new PlayFixture();
        f.PutOnBoard((5, 5, 4), (6, 1, 5));
        f.SetSlot(0, 1, 2, 3);
        // Lifts at 3,3, then goes one left and two down to 2,5, so the pair covers 2,5 and 3,5.
        Press(f, "Enter Enter Left Down Down");
        var byKeys = Preview(f);
        Press(f, "Escape");
        // The group has to be back in its holder before the pointer can pick up the same one.
        f.h.StepSeconds(0.5f);
        Assert.Equal(f.Slot(0).holder, f.Slot(0).transform.parent);

        var slot = f.Slot(0);
        var item0 = slot.Pieces[0].transform.localPosition / Parameters.deckScale;
        // A drag moves the group's origin, not its first piece. Taking that piece's full-size
        // offset off the cell centre puts the piece itself on 2,5.
        var target = ClassicScene.CellCenter(2, 5) - new Vector2(item0.X, item0.Y);
        var home = slot.holder.NotNull().position;
        // The button stays down, because the preview is compared while the group is still held.
        f.h.DragWorld(new Vector2(home.X, home.Y), target, 0.3f, release: false);
        Assert.Equal(Preview(f), byKeys);
        Assert.StartsWith("2,5 3,5 |", byKeys, StringComparison.Ordinal);
        Assert.Contains(" 9 ", byKeys, StringComparison.Ordinal); // the row's 4 and the pair's 2 and 3
    }

    [Fact]
    public void Enter_over_a_taken_cell_keeps_the_group_lifted_until_a_free_one()
    {
        using var f = new PlayFixture();
        f.PutOnBoard((4, 3, 5));
        f.SetSlot(0, 1, 2, 3);
        // At 3,3 the pair would also need 4,3, which holds the 5, so the third Enter must not drop
        // it. One row down both cells are free.
        Press(f, "Enter Enter Enter");
        Assert.NotNull(Keys(f).held);
        Assert.Equal(2, f.Slot(0).PieceCount);
        Assert.Single(f.Board.GetPieces());
        Press(f, "Down Enter");
        f.Settle();
        Assert.Equal(2, f.PieceValue(3, 4));
        Assert.Null(Keys(f).held);
    }

    [Fact]
    public void Escape_puts_a_held_group_back_and_only_then_leaves_the_game()
    {
        using var f = new PlayFixture();
        // Installs the window-level keys too, so Escape has two possible meanings here and the
        // held group must take it first.
        DesktopKeys.Install(f.h.host, f.h.backend.Window);
        f.SetSlot(0, 1, 2, 3);
        Press(f, "Enter Enter Right Escape");
        f.h.StepSeconds(0.5f);
        Assert.Null(Keys(f).held);
        Assert.Equal(f.Slot(0).holder, f.Slot(0).transform.parent);
        Assert.Equal(ClassicScene.Name, f.h.host.scenes.active.name);
        Assert.Empty(f.Board.GetPieces());
        // Slots must be open to pointer drags again after a keyboard cancel.
        Assert.All(f.Decks.deck, d => Assert.True(d.GetComponent<DragScript>().NotNull().enabled));

        Press(f, "Escape");
        f.h.Step(2);
        Assert.Equal(MainMenuScene.Name, f.h.host.scenes.active.name);
    }

    [Fact]
    public void Space_turns_a_group_and_the_turned_group_lands_upright_and_paid_for()
    {
        using var f = new PlayFixture();
        f.GivePrices(rotation: 20, gold: 100);
        f.SetSlot(0, 1, 2, 3); // a horizontal pair
        Press(f, "Enter Enter Space");
        // Lets the turn finish before its state is read and the group is dropped.
        f.h.StepSeconds(0.5f);
        Assert.Equal(RotationState.R90, f.Slot(0).GetComponent<DragScript>().NotNull().rotationState);
        Press(f, "Enter");
        f.Settle();
        var placed = f.Board.GetPieces();
        Assert.Equal(2, placed.Count);
        // Both pieces share column 3, which shows that the pair landed upright. The one turn takes
        // 20 from 100 gold and leaves 80.
        Assert.All(placed, p => Assert.Equal(3, p.location.posx));
        Assert.Equal(80, GoldObserver.instance.NotNull().goldTotal);
    }

    [Fact]
    public void The_second_chance_pieces_are_played_from_the_keyboard_once_offered()
    {
        using var f = new PlayFixture();
        f.GivePrices(secondChance: 50, gold: 500);
        f.PlayIntoAStuckBoard();
        f.Dialog.NotNull().AcceptOffer(true);
        f.h.StepSeconds(0.7f);
        var bomb = f.SecondChanceDecks.NotNull().deck[0];
        Press(f, "Enter Enter");
        Assert.Equal(bomb.GetComponent<DragScript>(), Keys(f).held);
        // Four steps right and four down from 3,3 reach the corner 7,7. The four cells checked
        // below are that corner and its neighbours on the board, and they must be empty
        // afterwards.
        Press(f, "Right Right Right Right Down Down Down Down Enter");
        f.h.StepSeconds(1);
        Assert.All(new[] { (6, 6), (7, 6), (6, 7), (7, 7) }, c => Assert.Null(f.PieceAt(c.Item1, c.Item2)));
        Assert.Equal(2, f.Controller.offerItemAvailable);
    }

    [Fact]
    public void No_group_is_lifted_under_something_that_covers_the_slots()
    {
        using var f = new PlayFixture();
        f.SetSlot(0, 1, 2, 3);
        var canvas = GameObject.FindWithTag("Canvas").NotNull().transform;
        // A box of 720 by 1280 laid over the canvas stands between the player and the slots.
        var ad = Ui.Box(canvas, "Interstitial", Vector3.Zero, new Vector2(720, 1280), Theme.panel);
        Press(f, "Enter Enter");
        Assert.Null(Keys(f).held);
        GameObject.Destroy(ad.gameObject);
        // Steps a frame so that the destroyed box is gone before the keys are tried again.
        f.h.Step();
        Press(f, "Enter Enter");
        Assert.NotNull(Keys(f).held);
    }

    [Fact]
    public void No_group_is_lifted_while_a_cascade_settles_or_a_panel_is_open()
    {
        using var f = new PlayFixture();
        f.SetSlot(0, 1, 2, 3);
        f.Controller.deckController.deckActiveEvent.Invoke(f.Controller.gameObject); // as while a drop settles
        Press(f, "Enter Enter");
        Assert.Null(Keys(f).held);
        // Ends the settling state first. Otherwise the lift below would be refused for the old
        // reason and say nothing about the open panel.
        f.Controller.SetCanDrag();
        f.h.Step();

        PlayTemplates.NotEnoughGold().Instantiate(GameObject.FindWithTag("Canvas").NotNull().transform);
        f.h.StepSeconds(0.6f);
        Press(f, "Enter Enter");
        Assert.Null(Keys(f).held);
        Assert.Equal(2, f.Slot(0).PieceCount);
    }
}
