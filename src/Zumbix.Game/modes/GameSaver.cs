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
        if (controller == null || !gameObject.alive) yield break;
        var record = new ClassicGame
        {
            pieces = controller.gameBoard.GetPieces(),
            sumletList = new List<int>(controller.sumletList),
            highScore = controller.highScore,
            bombUsed = controller.lastChanceUsed,
            showCheatValues = controller.showCheatValues,
        };
        var slots = controller.deckController.deck;
        for (var i = 0; i < 3; i++) record.decks[i] = i < slots.Count ? slots[i].levelDeck : new LevelDeck();
        var lastChance = FindLastChanceController();
        record.bombCount = lastChance?.filledDeckCount ?? 0;
        record.bombState = controller.offerController != null ? controller.offerController.lastChanceState : new List<bool> { false, false, false };
        SaveClassicGame(record);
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
}
