/*
 * Takes a level game from its last move to the completion panel or a reload. OfferExtraMovesSoon
 * leads to the offer, and RewardedForExtraMove either refills the moves and resumes dragging or
 * calls GameOver, which starts Completion. The flags isGameOver, completionShown and restarting
 * keep these paths from running twice or crossing. Ending and restarting both write an empty
 * record over the saved game.
 */
using System.Collections;
using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>The end of a level game: the extra-move offer, the completion panel and a restart.</summary>
public sealed partial class LevelGameController
{
    // a flight still on its way when the game ends counts for the result: its wait is bounded
    private const float flightWaitLimit = 3f;
    private bool restarting;

    private IEnumerator OfferExtraMovesSoon()
    {
        yield return new WaitForSeconds(1f);
        // The game may have ended or restarted during the second of waiting, and then no offer may
        // appear.
        if (isGameOver || restarting) yield break;
        if (extraMoveController != null) extraMoveController.OfferExtraMoves();
        else RewardedForExtraMove(false);
    }

    public void RewardedForExtraMove(bool rewarded)
    {
        if (isGameOver) return;
        if (!rewarded) { GameOver(); return; }
        GameRandom.record?.ExtraMoves();
        movesLeft = extraMove;
        dashboard?.AddMove(movesLeft);
        FlashMovesLeft();
        SetCanDrag();
    }

    /// <summary>The score reaches the target and every task of the level is met.</summary>
    public bool Achieved() => scoreTotal >= level.scoreTarget && level.TasksMet(itemCollected);

    public void GameOver()
    {
        isGameOver = true;
        dropState = DropState.GameOver;
        if (theGame == TheGame.TodayGame) Social.TodayMovesLeft.instance?.Flash(false);
        if (completionShown) return;
        StartCoroutine(Completion());
    }

    private IEnumerator Completion()
    {
        completionShown = true;
        yield return new WaitForSeconds(0.5f);
        var waited = 0f;
        // Items still flying are not yet in itemCollected, so Achieved is asked only after they
        // land or the limit passes.
        while (flights.Count > 0 && waited < flightWaitLimit)
        {
            waited += Time.deltaTime;
            yield return null;
        }
        yield return WaitForEndOfFrame.Instance;
        var achieved = Achieved();
        var ads = GameContext.current.ads;
        // The banner is hidden before the screenshot is taken and comes back once the panel is up.
        ads.HideBanner();
        var prefix = theGame == TheGame.TodayGame ? "Today_" : "Level_";
        easyPath = GameContext.current.platform?.SaveScreenshot(prefix + level.levelNumber.ToString(CultureInfo.InvariantCulture) + "_" + scoreTotal.ToString(CultureInfo.InvariantCulture));
        var canvas = GameObject.FindWithTag("Canvas");
        if (completionPanelTemplate != null && canvas != null)
            completionPanelTemplate.Instantiate(canvas.transform).GetComponentInChildren<ILevelCompletion>()
                ?.SetPanel(level, achieved, scoreTotal, new Dictionary<TaskItem, int>(itemCollected), xp, easyPath);
        ads.ShowBanner();
        SaveGame(new LevelSaveGame());
    }

    public void RestartGame()
    {
        if (restarting) return;
        // Set before the empty record is written, so a save still pending for the end of the frame
        // sees it and does not put the old game back.
        restarting = true;
        SaveGame(new LevelSaveGame());
        transform.TweenMove(System.Numerics.Vector3.Zero, 0.5f).OnComplete(() => SceneManager.LoadScene(SceneManager.GetActiveScene().name));
    }

    protected override void OnDestroy() => Tweens.KillAll();
}
