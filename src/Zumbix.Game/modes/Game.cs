using Zumbix.Engine;

namespace Zumbix.Game.Modes;

/// <summary>
/// The legacy classic game of an earlier format, only ever read. No desktop installation wrote one, and
/// its binary object format is unsafe to deserialize, so reading always takes the failure path.
/// </summary>
public sealed class Game
{
    /// <summary>Best score.</summary>
    public int highScore;
    /// <summary>64 entries when present: entry y*8+x is the Red piece's value on (x, y); 0 for empty.</summary>
    public List<int> onBoardValues = new List<int>();
    /// <summary>Per-drop Sumlet counts.</summary>
    public List<int> sumlets = new List<int>();
    /// <summary>Piece values of deck slot 0.</summary>
    public List<int> deck0 = new List<int>();
    /// <summary>Piece values of deck slot 1.</summary>
    public List<int> deck1 = new List<int>();
    /// <summary>Piece values of deck slot 2.</summary>
    public List<int> deck2 = new List<int>();
    /// <summary>Shape of deck slot 0; -1 for none.</summary>
    public int deck0type = -1;
    /// <summary>Shape of deck slot 1; -1 for none.</summary>
    public int deck1type = -1;
    /// <summary>Shape of deck slot 2; -1 for none.</summary>
    public int deck2type = -1;
    /// <summary>As in ClassicGame.</summary>
    public int bombCount;
    /// <summary>As in ClassicGame.</summary>
    public bool bombUsed;
    /// <summary>As in ClassicGame.</summary>
    public List<bool> bombState = new List<bool>();

    /// <summary>Reads the legacy file at path: always an empty record, after the "old game not found " line.</summary>
    public static Game Read(string path)
    {
        string message = string.IsNullOrEmpty(path) ? "no path for the legacy game"
            : File.Exists(path) ? "legacy binary saves are not read on this platform"
            : $"Could not find file '{path}'.";
        Log.Info("old game not found " + message);
        return new Game();
    }
}
