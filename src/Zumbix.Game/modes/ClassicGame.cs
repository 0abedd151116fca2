using Zumbix.Game.Core;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Modes;

/// <summary>The classic game in progress, one file per difficulty. A fresh record is how a finished game is cleared.</summary>
public sealed class ClassicGame
{
    /// <summary>The controller's best score when the file was written.</summary>
    public int highScore;
    /// <summary>Per settled drop, the Sumlets its cascade cleared (0 included).</summary>
    public List<int> sumletList = new List<int>();
    /// <summary>The three deck slots, keyed 0, 1, 2.</summary>
    public Dictionary<int, LevelDeck> decks = new Dictionary<int, LevelDeck>();
    /// <summary>Every piece on the board.</summary>
    public List<Piece> pieces = new List<Piece>();
    /// <summary>Second-chance slots that still hold a piece; 0 when none is shown.</summary>
    public int bombCount;
    /// <summary>The second chance was already used in this game.</summary>
    public bool bombUsed;
    /// <summary>Per second-chance slot, whether it still holds its piece.</summary>
    public List<bool> bombState = new List<bool>();
    /// <summary>The totals-preview switch, on when above 0.</summary>
    public int showCheatValues;
    /// <summary>This game has had its interstitial ad: a game gets at most one.</summary>
    public bool interstitialShown;
    /// <summary>When the game began, in ms since 1970: names the game's completion record, so it is paid once. 0 until first saved.</summary>
    public long gameId;
    /// <summary>The game's seed, drops and random place, so its score can be proven; absent in saves made before games were recorded.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public SavedGameRecord? game;
}
