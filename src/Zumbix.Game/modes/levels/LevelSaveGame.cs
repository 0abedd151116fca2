using Zumbix.Game.Core;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Modes;

/// <summary>
/// A level or daily game in progress, one file per level number. movesLeft of 0 or less means no game
/// is in progress: writing a fresh record is how a finished or restarted level is cleared.
/// </summary>
public sealed class LevelSaveGame
{
    /// <summary>The whole level being played, with the cloud record's keys.</summary>
    public Level? level;
    public int levelNumber;
    /// <summary>The score when saved.</summary>
    public int score;
    public int movesLeft;
    /// <summary>The extra-move offer was taken in this game: it is made once per game.</summary>
    public bool extraMoveUsed;
    /// <summary>Experience earned so far in this game.</summary>
    public int xp;
    // kept for the stored form; never read
    public int highScore;
    public int bombCount;
    public bool bombUsed;
    public List<bool> bombState = new();
    /// <summary>The three deck slots, keyed 0, 1, 2.</summary>
    public Dictionary<int, LevelDeck> decks = new();
    /// <summary>Per settled drop, the Sumlets its cascade cleared (0 included).</summary>
    public List<int> sumletList = new();
    /// <summary>Every piece on the board.</summary>
    public List<Piece> pieces = new();
    /// <summary>Items collected per task kind.</summary>
    public Dictionary<TaskItem, int> itemCollected = new();
    public bool showCheatValues;
    /// <summary>The game's seed, drops and random place; absent in saves made before games were recorded.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public SavedGameRecord? game;

    /// <summary>A game worth resuming: moves are left.</summary>
    public bool InProgress => movesLeft > 0;
}
