/*
 * Sends Escape through DesktopKeys, which each test installs on the headless host, and checks that
 * the key deals with what is going on in the classic scene instead of leaving it. One test presses
 * it while a group is held over the board, the other while the second-chance offer is up.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>The desktop's Escape key in a classic game: it abandons a drag, and answers the offer with no.</summary>
public sealed class KeyTests
{
    [Fact]
    public void Escape_during_a_drag_flies_the_group_back_and_leaves_the_board_and_the_scene_alone()
    {
        using var f = new PlayFixture();
        DesktopKeys.Install(f.h.host, f.h.backend.Window);
        f.SetSlot(0, 1, 2, 3);
        var slot = f.Slot(0);
        var home = slot.holder.NotNull().position;
        var over = ClassicScene.CellCenter(3, 3);
        f.h.DragWorld(new Vector2(home.X, home.Y), over, 0.3f, release: false);
        Assert.NotEqual(slot.holder, slot.transform.parent); // lifted over the board

        f.h.PressKey(Key.Escape);
        // The player still lets go of the pointer after the key. This late release over a free
        // cell must not drop the group.
        f.h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerUp, f.h.PxOfWorld(over)));
        f.h.StepSeconds(0.5f);

        Assert.Equal(slot.holder, slot.transform.parent);
        Assert.Equal(Vector3.Zero, slot.transform.localPosition);
        Assert.Equal(2, slot.PieceCount);
        Assert.Empty(f.Board.GetPieces());
        Assert.Equal(ClassicScene.Name, f.h.host.scenes.active.name);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);
        // A cancelled drag must leave no slot locked, or the player could not go on.
        Assert.All(f.Decks.deck, d => Assert.True(d.GetComponent<Zumbix.Game.Supply.DragScript>().NotNull().enabled));

        // and the same group can be dropped right after
        f.Drop(0, 3, 3);
        Assert.Equal(2, f.PieceValue(3, 3));
        Assert.Equal(3, f.PieceValue(4, 3));
    }

    [Fact]
    public void Escape_on_the_second_chance_offer_declines_it()
    {
        using var f = new PlayFixture();
        DesktopKeys.Install(f.h.host, f.h.backend.Window);
        // The save has to be written before the scene loads, since the scene is built from it. One
        // drop then brings up the offer.
        f.WriteSave(Difficulty.Normal, PlayFixture.OneDropFromTheEnd());
        f.LoadClassic(dealt: false, built: () => f.GivePrices());
        f.Drop(0, 0, 0);
        Assert.True(f.OfferShown);
        f.h.StepSeconds(0.6f);

        f.h.PressKey(Key.Escape);
        f.h.StepSeconds(1);
        Assert.True(f.Controller.offerRejected);
        Assert.NotNull(f.GameOverPanel);
        Assert.Equal(ClassicScene.Name, f.h.host.scenes.active.name);
    }
}
