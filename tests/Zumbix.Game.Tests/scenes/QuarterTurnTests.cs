/*
 * Drives the paid quarter turn of a slot's group through the headless classic scene, from tap to
 * drag to charge. Each test sets the prices and gold, deals shape 1 with values 2 and 3 where it
 * needs a group, then reads the slot's rotation state, the gold total and the ledger's charges. A
 * tap only changes the rotation state and hangs a price tag; gold moves when the turned group is
 * dropped on the board. GivePrices has to come before the taps, since it supplies both the price
 * and the gold they are checked against.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>Tapping a main slot turns its group a quarter turn; the turn is paid for only when the turned group lands.</summary>
public sealed class QuarterTurnTests
{
    /// <summary>
    /// Clicks the slot's holder, then waits 0.4 s so that the next tap or drag starts after the
    /// turn has had time to play.
    /// </summary>
    private static void Tap(PlayFixture f, int slot)
    {
        var home = f.Slot(slot).holder.NotNull().position;
        f.h.ClickWorld(new Vector2(home.X, home.Y));
        f.h.StepSeconds(0.4f);
    }

    /// <summary>
    /// The tag of an unpaid turn hangs under this transform, so its childCount is 1 while a turn is
    /// pending and 0 once it is cancelled.
    /// </summary>
    private static Transform ChargePoint(PlayFixture f, int slot) => f.Slot(slot).GetComponent<DragScript>().NotNull().chargePoint.NotNull();

    [Theory]
    [InlineData(null, true)]
    [InlineData("refused", false)]
    public void A_charge_still_answers_its_buyer_when_the_observer_left_with_its_scene(string? refusal, bool taken)
    {
        using var f = new PlayFixture();
        f.GivePrices(rotation: 20, gold: 100);
        f.ledger.refuseCharges = refusal;
        var gold = GoldObserver.instance.NotNull();
        var heard = new List<bool>();
        gold.DoChargePlayer(Booster.Rotation, heard.Add);
        // No frame runs between the request and this destroy, and the whole list is compared
        // below, so a lost answer and a doubled one both fail.
        GameObject.DestroyImmediate(gold.gameObject);
        f.h.Step(2);
        Assert.Equal(new[] { taken }, heard);
    }

    [Fact]
    public void A_turn_the_cloud_refuses_is_taken_back_the_group_flies_home_and_the_gold_stays()
    {
        using var f = new PlayFixture();
        f.GivePrices(rotation: 20, gold: 100);
        f.ledger.refuseCharges = "the price does not match";
        f.SetSlot(0, 1, 2, 3);
        Tap(f, 0);
        var slot = f.Slot(0);
        var home = slot.holder.NotNull().position;
        f.h.DragWorld(new Vector2(home.X, home.Y), ClassicScene.CellCenter(3, 3), 0.3f);
        f.Settle();

        Assert.Empty(f.Board.GetPieces());
        Assert.Equal(2, slot.PieceCount);
        Assert.Equal(RotationState.Default, slot.GetComponent<DragScript>().NotNull().rotationState);
        Assert.Equal(100, GoldObserver.instance.NotNull().goldTotal);
        Assert.Empty(f.ledger.Charges);
        // An empty board would also result from a drop that missed; this panel and the log line
        // show that a charge was really tried.
        Assert.NotNull(GameObject.Find("ChargeFailed"));
        Assert.Contains(f.logs, l => l.StartsWith("gold charge for Rotation (20) was not taken: ", StringComparison.Ordinal) && l.EndsWith("the price does not match", StringComparison.Ordinal));
        // The flag is static, so one left set would outlive this slot and its scene.
        Assert.False(DragScript.chargePending);
    }

    [Fact]
    public void A_turned_pair_lands_upright_and_the_turn_is_charged_once()
    {
        using var f = new PlayFixture();
        f.GivePrices(rotation: 20, gold: 100);
        f.SetSlot(0, 1, 2, 3); // a horizontal pair
        Tap(f, 0);
        Assert.Equal(RotationState.R90, f.Slot(0).GetComponent<DragScript>().NotNull().rotationState);
        Assert.Equal(1, ChargePoint(f, 0).childCount); // the pending price tag
        Assert.Equal(100, GoldObserver.instance.NotNull().goldTotal);

        // aim the turned group by where its pieces now are, at board size
        var slot = f.Slot(0);
        // Slot pieces are drawn at deckScale, so dividing by it gives offsets at board size. World
        // positions are read after the tap and so include the turn.
        var offsets = slot.Pieces.Select(p => (p.transform.position - slot.transform.position) / Parameters.deckScale).ToList();
        Assert.True(MathF.Abs(offsets[0].X - offsets[1].X) < 1, "the turned pair should stand upright");
        // Taking away piece 0's offset puts that piece on (3, 3); the upright partner then shares
        // column 3, whichever row it takes.
        var target = ClassicScene.CellCenter(3, 3) - new Vector2(offsets[0].X, offsets[0].Y);
        var home = slot.holder.NotNull().position;
        f.h.DragWorld(new Vector2(home.X, home.Y), target, 0.3f);
        f.Settle();

        var placed = f.Board.GetPieces();
        Assert.Equal(2, placed.Count);
        Assert.All(placed, p => Assert.Equal(3, p.location.posx));
        Assert.Equal(new[] { 2, 3 }, placed.Select(p => p.value).Order());
        Assert.Equal(80, GoldObserver.instance.goldTotal);
        Assert.Single(f.ledger.Charges);
        Assert.Equal(RotationState.Default, slot.GetComponent<DragScript>().NotNull().rotationState);
    }

    [Fact]
    public void A_turned_group_that_flies_back_keeps_its_turn_and_turning_it_home_costs_nothing()
    {
        using var f = new PlayFixture();
        f.GivePrices(rotation: 20, gold: 100);
        f.SetSlot(0, 1, 2, 3);
        Tap(f, 0);
        f.DragSlotTo(0, new Vector2(330, 600)); // off the board
        f.h.StepSeconds(0.5f);
        var drag = f.Slot(0).GetComponent<DragScript>().NotNull();
        Assert.Equal(RotationState.R90, drag.rotationState);
        Assert.Equal(1, ChargePoint(f, 0).childCount);

        // With the first tap these make four quarter turns, 4 x 90 = 360 degrees, which is the
        // default state again.
        Tap(f, 0);
        Tap(f, 0);
        Tap(f, 0);
        f.h.StepSeconds(1.2f);
        Assert.Equal(RotationState.Default, drag.rotationState);
        Assert.Equal(0, ChargePoint(f, 0).childCount); // the tag was cancelled
        f.Drop(0, 3, 3);
        Assert.Equal(100, GoldObserver.instance.NotNull().goldTotal);
    }

    [Fact]
    public void With_less_gold_than_the_price_a_tap_shows_the_gold_panel_and_turns_nothing()
    {
        using var f = new PlayFixture();
        // 10 gold is below the price of 20, so the tap itself is turned down, before any drag.
        f.GivePrices(rotation: 20, gold: 10);
        f.SetSlot(0, 1, 2, 3);
        Tap(f, 0);
        Assert.Equal(RotationState.Default, f.Slot(0).GetComponent<DragScript>().NotNull().rotationState);
        Assert.NotNull(GameObject.Find("NotEnoughGold"));
        Assert.Equal(10, GoldObserver.instance.NotNull().goldTotal);
    }
}
