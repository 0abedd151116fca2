using System.Collections;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Modes;

/// <summary>Writes and reads the classic game in progress, one file per difficulty, and uploads a new high score.</summary>
public sealed partial class GameSaver : Component
{
    private GameController? controllerFound;
    public Difficulty difficulty;

    // looked up when first needed: the controller may join the object after this component woke
    private GameController? controller => controllerFound ??= GetComponent<GameController>();

    protected override void Awake() => difficulty = GameDifficulty.instance?.difficulty ?? Difficulty.Normal;

    /// <summary>The classic file of the difficulty now held.</summary>
    public string? gamePath => ClassicGameFile.PathFor(GameContext.current.persistentDataPath, GameDifficulty.instance?.difficulty ?? difficulty);

    public void PrepareGameSaveNew() => StartCoroutine(PrepareGameForSaveNew());

    public IEnumerator PrepareGameForSaveNew()
    {
        yield return WaitForEndOfFrame.Instance;
        // a game that ended or restarted this frame has its fresh record already
        if (controller == null || !gameObject.alive || !controller.inGame) yield break;
        SaveClassicGame(CurrentRecord());
    }

    /// <summary>Hands the game as it stands to the file queue now, not at the end of the frame (a scene or the game is closing).</summary>
    public void SaveNow()
    {
        if (controller != null) SaveClassicGame(CurrentRecord());
    }

    /// <summary>The record of the game as it stands: board, Sumlets, slots and the second chance.</summary>
    public ClassicGame CurrentRecord()
    {
        var c = controller ?? throw new InvalidOperationException("the saver sits beside no classic controller");
        var record = new ClassicGame
        {
            pieces = c.gameBoard.GetPieces(),
            sumletList = new List<int>(c.sumletList),
            highScore = c.highScore,
            bombUsed = c.lastChanceUsed,
            showCheatValues = c.showCheatValues,
            interstitialShown = c.interstitialShown,
            gameId = c.gameId != 0 ? c.gameId : c.gameId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            game = GameRandom.Saved(),
        };
        var slots = c.deckController.deck;
        for (var i = 0; i < 3; i++) record.decks[i] = i < slots.Count ? slots[i].levelDeck : new LevelDeck();
        var lastChance = FindLastChanceController();
        record.bombCount = lastChance?.filledDeckCount ?? 0;
        record.bombState = c.offerController != null ? c.offerController.lastChanceState : new List<bool> { false, false, false };
        return record;
    }

    private static DeckController? FindLastChanceController()
    {
        foreach (var o in GameObject.FindGameObjectsWithTag("DeckController"))
        {
            var dc = o.GetComponent<DeckController>();
            if (dc != null && dc.deckPurpose == DeckPurpose.LastChance) return dc;
        }
        return null;
    }

    public void SaveClassicGame(ClassicGame? record) => ClassicGameFile.Save(gamePath, record);

    public ClassicGame? LoadClassicGame() => ClassicGameFile.Load(gamePath);

    /// <summary>The legacy classic file: never written on desktop, so this always reads as missing.</summary>
    public Modes.Game LoadLegacyGame() =>
        Modes.Game.Read(GameContext.current.persistentDataPath + Parameters.SavedGameFileName(GameDifficulty.instance?.difficulty ?? difficulty));

    public void SaveScore(int score, bool newHighScore)
    {
        if (!newHighScore) return;
        UploadHighScore(score);
        LoginManager.instance?.UpdateHighScore(GameMode.Classic, GameDifficulty.instance?.difficulty ?? difficulty, score);
    }

    /// <summary>Puts the leaderboard entry in the cloud when a player is signed in (not awaited).</summary>
    partial void UploadHighScore(int score);

    /// <summary>Books the finished game's gold: its completion record goes to the cloud, whose back end pays it.</summary>
    public void CreditGame(int score)
    {
        var c = controller;
        if (c == null) return;
        if (c.gameId == 0) c.gameId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var d = GameDifficulty.instance?.difficulty ?? difficulty;
        LoginManager.instance?.FinishedClassicGame(d, c.gameId, score, Parameters.CalculateClassicGold(d, score));
    }
}
