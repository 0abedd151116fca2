using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Core;

/// <summary>
/// Leaving a classic game: the turn in play settles at once (its animations are skipped, not its
/// rules) and the game is saved, so a drop and its points survive the home button, Escape, a
/// restart or the window closing.
/// </summary>
public sealed partial class GameController
{
    // the scene load and the desktop's exit may both ask; the game is saved once
    private bool left;
    // a fresh game's first hand comes a moment after the board is ready, and is saved when it is there
    private bool saveWhenDealt;

    /// <summary>Settles and saves the classic game of the calling frame thread's host, if one is in play.</summary>
    public static void LeaveRunningGame() =>
        GameObject.FindWithTag("GameController")?.GetComponent<GameController>()?.Leave();

    /// <summary>Settles the turn at once and hands the game to the file queue; once per game.</summary>
    public void Leave()
    {
        if (left || !inGame) return;
        left = true;
        SettleNow();
        gameSaver?.SaveNow();
    }

    protected override void LateUpdate()
    {
        // the home button and Escape leave through a scene load, made at the end of this frame
        if (inGame && !left && host.scenes.LoadPending) Leave();
    }

    /// <summary>
    /// Plays the rest of the turn through the same states the frames would, without their waits: a
    /// magic piece's values, a bomb's blast, a shuffle's flight and the pauses between Sumlets all
    /// happen now. Stops where the player would have to act: ready for a drag, or a board where
    /// nothing fits (the offer or the end is decided when the game is back).
    /// </summary>
    public void SettleNow()
    {
        const int limit = 4096;
        for (var i = 0; i < limit; i++)
        {
            FinishBoardEffects();
            if (IsInvoking(WaitForSumletsToCheckMore))
            {
                CancelInvoke(WaitForSumletsToCheckMore);
                WaitForSumletsToCheckMore();
            }
            switch (dropState)
            {
                case DropState.GameOver:
                    return;
                case DropState.CanDrag:
                    DealNowIfEmpty();
                    return;
                case DropState.CheckGameOver:
                    DealNowIfEmpty();
                    if (!CheckGameOver()) SetCanDrag();
                    return;
                case DropState.Default when !checkBomb && !checkMagic && !checkBooster:
                    // nothing is settling: the offer is up, or a paid piece waits for the cloud
                    return;
            }
            Update();
        }
        Log.Warning($"the turn did not settle within {limit} steps (state {dropState})");
    }

    // the deal that follows the last slot's drop comes a moment later; the saved game needs it now
    private void DealNowIfEmpty()
    {
        if (deckController.filledDeckCount > 0) return;
        deckController.CancelInvoke(deckController.FillDecks);
        deckController.FillDecks();
    }

    private void FinishBoardEffects() => FinishBoardEffects(gameBoard, gamePanel);

    /// <summary>
    /// Ends now what the board's special pieces would do over the next frames: magic values, blasts,
    /// shuffles and cleaners. The level game settles its turns with it too.
    /// </summary>
    internal static void FinishBoardEffects(GameBoard gameBoard, Transform? gamePanel)
    {
        var board = gameBoard.myBase;
        if (board.magicTime)
        {
            var at = board.magics.Count > 0 ? new Vector2(board.magics[0].posx, board.magics[0].posy) : Vector2.Zero;
            for (; board.step < board.magicPieceList.Count; board.step++)
                if (board.magicPieceList[board.step] is { } p && p.gameObject.alive) p.Magic(board.magicValueList[board.step], at);
            board.magicTime = false;
        }
        if (board.magics.Count > 0 && board.LivePieceAt(board.magics[0].posx, board.magics[0].posy)?.pieceColor == PieceColor.Magic12)
            board.KillMagicPiece();

        var effects = new List<GamePiece>();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            if (board.PieceAt(x, y) is { } p && p.pieceColor is PieceColor.Bomb or PieceColor.Shuffle or PieceColor.RowCleaner or PieceColor.ColCleaner)
                effects.Add(p);
        foreach (var p in effects)
        {
            if (!p.gameObject.alive) continue; // a blast before took it
            switch (p.pieceColor)
            {
                // a bomb waits for the magic pieces, as its own countdown does
                case PieceColor.Bomb when !p.retired && p.bomber != null && !board.ColorAvailable(PieceColor.Magic12):
                    p.bomber.exploded = true;
                    p.bomber.CancelInvoke(p.bomber.Explode);
                    p.Explode();
                    break;
                case PieceColor.Shuffle when p.shuffler != null:
                    if (!p.shuffler.shuffling) p.shuffler.SetShuffle();
                    DestroyImmediate(p.gameObject);
                    break;
                case PieceColor.RowCleaner or PieceColor.ColCleaner when p.cleaner is { cleaning: false }:
                    p.cleaner.SetCleaner();
                    break;
            }
        }
        // shuffled pieces land in their new cells now
        if (gamePanel != null)
            for (var i = gamePanel.childCount - 1; i >= 0; i--)
                if (gamePanel.GetChild(i).gameObject.GetComponent<GamePiece>() is { retired: false } flying)
                    Tweens.Kill(flying.transform, complete: true);
    }
}
