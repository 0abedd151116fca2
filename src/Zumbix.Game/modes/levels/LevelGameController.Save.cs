using System.Collections;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Modes;

/// <summary>
/// The level game's file: written behind the frame after every drop that leaves the game ready and
/// after every collected item; cleared when a game starts fresh, ends or restarts. Leaving a game
/// settles its turn at once and saves it, as the classic game does.
/// </summary>
public sealed partial class LevelGameController
{
    private bool left;

    /// <summary>The level's file in the data folder; none without a level.</summary>
    public string? SaveGamePath => LevelSaveFile.PathFor(GameContext.current.persistentDataPath, level.levelNumber);

    public void SaveGame(LevelSaveGame record) => LevelSaveFile.Save(SaveGamePath, record);

    public LevelSaveGame LoadGameFromFile() => LevelSaveFile.Load(SaveGamePath, level.levelNumber);

    public void PrepareGameSave() => StartCoroutine(PrepareGameSaveAtEndOfFrame());

    private IEnumerator PrepareGameSaveAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // a game that ended or restarted this frame has its fresh record already
        if (!gameObject.alive || isGameOver || restarting || !started) yield break;
        SaveGame(CurrentRecord());
    }

    /// <summary>The game as it stands: board, slots, Sumlets, moves, tasks and the offer's flag.</summary>
    public LevelSaveGame CurrentRecord()
    {
        var record = new LevelSaveGame
        {
            level = level,
            levelNumber = level.levelNumber,
            pieces = gameBoard.GetPieces(),
            sumletList = new List<int>(sumletList),
            score = scoreTotal,
            itemCollected = new Dictionary<TaskItem, int>(itemCollected),
            xp = xp,
            movesLeft = movesLeft,
            extraMoveUsed = extraMoveController != null && extraMoveController.additionalMovesUsed,
            showCheatValues = showCheatValues,
            game = GameRandom.Saved(),
        };
        var slots = deckController.deck;
        for (var i = 0; i < 3; i++) record.decks[i] = i < slots.Count ? slots[i].levelDeck : new LevelDeck();
        return record;
    }

    /// <summary>Settles and saves the level game of the calling frame thread's host, if one is in play.</summary>
    public static void LeaveRunningGame() =>
        GameObject.FindWithTag("GameController")?.GetComponent<LevelGameController>()?.Leave();

    /// <summary>Settles the turn at once, lands the items in flight and hands the game to the file queue; once per game.</summary>
    public void Leave()
    {
        if (left || isGameOver || restarting || !started) return;
        left = true;
        SettleNow();
        foreach (var view in flights.ToArray()) view.Land();
        SaveGame(CurrentRecord());
    }

    protected override void LateUpdate()
    {
        // the home button and Escape leave through a scene load, made at the end of this frame
        if (started && !isGameOver && !left && host.scenes.LoadPending) Leave();
    }

    /// <summary>
    /// Plays the rest of the turn through the states the frames would, without their waits; stops where
    /// the player would have to act or the game would end (decided when the game is back).
    /// </summary>
    public void SettleNow()
    {
        const int limit = 4096;
        for (var i = 0; i < limit; i++)
        {
            GameController.FinishBoardEffects(gameBoard, gamePanel);
            if (IsInvoking(CheckSumlets))
            {
                CancelInvoke(CheckSumlets);
                dropState = DropState.CheckSumlets;
            }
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
                    if (!CheckGameOver() && movesLeft > 0) SetCanDrag();
                    return;
                case DropState.Default when !checkBomb && !checkMagic && !checkBooster:
                    // nothing is settling: the offer is up, or a paid piece waits for the cloud
                    return;
            }
            Update();
        }
        Log.Warning($"the turn did not settle within {limit} steps (state {dropState})");
    }

    private void DealNowIfEmpty()
    {
        if (deckController.filledDeckCount > 0) return;
        deckController.CancelInvoke(deckController.FillDecks);
        deckController.FillDecks();
    }
}
