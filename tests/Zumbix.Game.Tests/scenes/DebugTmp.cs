/*
 * Traces the turn state frame by frame after a second-chance piece is dropped in a reloaded game,
 * and reports the trace through Assert.Fail, so the run ends as a failure with the log as its
 * message.
 */
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
namespace Zumbix.Game.Tests.Scenes;
public sealed class DebugTmp
{
    [Fact]
    public void Dbg()
    {
        using var f = new PlayFixture();
        f.GivePrices(secondChance: 50, gold: 500);
        f.FillBoardExcept((0, 0), (7, 7));
        f.SetSlot(0, 0, 1);
        f.SetSlot(1, 7, 1, 1, 1);
        f.SetSlot(2, 8, 1, 1, 1);
        f.Drop(0, 0, 0);
        f.Dialog.AcceptOffer(true);
        f.h.StepSeconds(0.7f);
        f.DropSecondChance(0, 7, 7);
        f.h.StepSeconds(1);
        // The reload is given 450 gold, the 500 from before less the second chance's price of 50.
        f.LoadClassic(dealt: false, built: () => f.GivePrices(secondChance: 50, gold: 450));
        f.DropSecondChance(1, 7, 7, settle: false);
        var log = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            f.h.Step();
            var c = f.Controller;
            log.Add($"{i} {c.dropState} bomb{c.checkBomb} magic{c.checkMagic} boost{c.checkBooster} magicOnBoard={f.Board.ColorAvailable(PieceColor.Magic12)} p77={f.PieceAt(7,7)?.pieceColor} {f.PieceAt(7,7)?.retired} proc={f.Base.magicProcessing} list={f.Base.magicPieceList.Count} step={f.Base.step}");
        }
        Assert.Fail(string.Join("\n", log));
    }
}
