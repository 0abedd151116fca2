using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Modes;

/// <summary>Reading and writing the classic game in progress; a bad file never reaches the board.</summary>
public static class ClassicGameFile
{
    /// <summary>
    /// Largest believable Sumlet count of one drop: every clear costs a valued piece one life and no piece
    /// has more than three, so a cascade cannot clear more lines than this.
    /// </summary>
    public const int maxSumletsPerDrop = 3 * Parameters.baseSize * Parameters.baseSize;

    /// <summary>Largest value a board piece can carry (a single magic value).</summary>
    public const int maxPieceValue = Parameters.targetValue;

    /// <summary>The file of the classic game in progress for a difficulty; null without a data folder.</summary>
    public static string? PathFor(string? dataFolder, Difficulty difficulty) =>
        string.IsNullOrEmpty(dataFolder) ? null : dataFolder + Parameters.SavedGameFileNameNew(difficulty);

    /// <summary>Hands the record to the write-behind queue (atomic on disk); false, with "Could not save game state", when there is no path or it cannot be stored; a failed disk write logs the same later.</summary>
    public static bool Save(string? path, ClassicGame? game) => SaveFiles.SaveGameRecord(path, game, "classic save");

    /// <summary>Reads and checks the record; null, with "Classic game not found", when the file is missing or not a record.</summary>
    public static ClassicGame? Load(string? path)
    {
        Log.Info("the gamePath is " + path);
        string? text = SaveFiles.ReadAllText(path, out string? readError);
        ClassicGame? game = null;
        string? parseError = null;
        if (text == null || !SaveJson.TryDeserialize(text, out game, out parseError))
        {
            Log.Info("Classic game not found");
            if (text != null) Log.Warning("classic save " + path + " is not readable: " + parseError);
            else if (File.Exists(path)) Log.Warning("classic save " + path + " is not readable: " + readError);
            return null;
        }
        return Validate(game, path);
    }

    /// <summary>
    /// Makes a parsed record safe to restore: absent lists become empty, and entries out of range
    /// (pieces off the board or of unknown kinds, bad deck numbers or shapes, impossible Sumlet counts)
    /// are dropped, one log line each.
    /// </summary>
    public static ClassicGame Validate(ClassicGame game, string? source)
    {
        void Skip(string what) => Log.Warning("classic save " + source + ": skipped " + what);

        if (game.highScore < 0)
        {
            Skip("negative highScore " + game.highScore);
            game.highScore = 0;
        }

        var sumlets = new List<int>();
        foreach (int c in game.sumletList ?? new List<int>())
        {
            if (c < 0 || c > maxSumletsPerDrop) Skip("sumletList entry " + c + " (outside 0.." + maxSumletsPerDrop + ")");
            else sumlets.Add(c);
        }
        game.sumletList = sumlets;

        game.pieces = ValidBoardPieces(game.pieces, Skip);
        game.decks = ValidDecks(game.decks, Skip);

        var state = game.bombState ?? new List<bool>();
        if (state.Count != Parameters.deckCount)
        {
            if (state.Count != 0 || game.bombCount != 0)
                Skip("bombState of " + state.Count + " entries (needs " + Parameters.deckCount + ")");
            var fixedState = new List<bool>();
            for (int i = 0; i < Parameters.deckCount; i++) fixedState.Add(i < state.Count && state[i]);
            state = fixedState;
        }
        game.bombState = state;
        // bombCount is the number of second-chance slots still holding a piece: the flags are the detail.
        int filled = state.Count(b => b);
        if (game.bombCount != filled)
        {
            Skip("bombCount " + game.bombCount + " (second-chance slots holding a piece: " + filled + ")");
            game.bombCount = filled;
        }
        return game;
    }

    internal static List<Piece> ValidBoardPieces(List<Piece> pieces, Action<string> skip)
    {
        var kept = new List<Piece>();
        if (pieces == null) return kept;
        ulong taken = 0;
        foreach (var p in pieces)
        {
            string? problem = PieceProblem(p);
            if (problem == null && PieceHelper.VerifyLocation(p.location) == null) problem = "cell off the board";
            if (problem != null)
            {
                skip("board piece " + Describe(p) + ": " + problem);
                continue;
            }
            ulong bit = BoardMask.Cell(p.location.posx, p.location.posy);
            if ((taken & bit) != 0)
            {
                skip("board piece " + Describe(p) + ": a second piece in that cell");
                continue;
            }
            taken |= bit;
            Normalize(p, skip, "board piece");
            kept.Add(p);
        }
        return kept;
    }

    internal static Dictionary<int, LevelDeck> ValidDecks(Dictionary<int, LevelDeck> decks, Action<string> skip)
    {
        var kept = new Dictionary<int, LevelDeck>();
        if (decks == null) return kept;
        var slotsTaken = new HashSet<int>();
        foreach (var (key, deck) in decks)
        {
            string name = "deck entry " + key.ToString(CultureInfo.InvariantCulture);
            if (key < 0 || key >= Parameters.deckCount) { skip(name + ": key outside 0.." + (Parameters.deckCount - 1)); continue; }
            if (deck == null) { skip(name + ": null"); continue; }
            if (!deck.HasPieces)
            {
                // An empty slot is stored as is; it restores nothing.
                deck.pieces = null;
                kept[key] = deck;
                continue;
            }
            if (deck.deckNumber < 0 || deck.deckNumber >= Parameters.deckCount) { skip(name + ": deck number " + deck.deckNumber + " outside 0.." + (Parameters.deckCount - 1)); continue; }
            if (!PieceHelper.IsShape(deck.deckType)) { skip(name + ": shape " + deck.deckType + " outside 0.." + (PieceHelper.shapeCount - 1)); continue; }
            int cells = PieceHelper.CellCount(deck.deckType);
            if (deck.pieces.Count != cells) { skip(name + ": " + deck.pieces.Count + " pieces for shape " + deck.deckType + " of " + cells + " cells"); continue; }
            string? problem = null;
            foreach (var p in deck.pieces)
            {
                problem = PieceProblem(p);
                if (problem != null) { problem = "piece " + Describe(p) + ": " + problem; break; }
            }
            if (problem != null) { skip(name + ": " + problem); continue; }
            if (!slotsTaken.Add(deck.deckNumber)) { skip(name + ": a second group for slot " + deck.deckNumber); continue; }
            foreach (var p in deck.pieces) Normalize(p, skip, name + " piece");
            kept[key] = deck;
        }
        return kept;
    }

    private static string? PieceProblem(Piece? p)
    {
        if (p == null) return "null";
        if (!PieceLives.IsKnown(p.pieceColor)) return "unknown colour " + (int)p.pieceColor;
        if (p.value < 0 || p.value > maxPieceValue) return "value " + p.value + " outside 0.." + maxPieceValue;
        return null;
    }

    // Kinds that carry no number must count 0: a valued bomb in a line of 12 would be cleared forever.
    private static void Normalize(Piece p, Action<string> skip, string name)
    {
        if (!PieceLives.CarriesValue(p.pieceColor) && p.value != 0)
        {
            skip("value " + p.value + " of " + name + " " + Describe(p) + " (its kind carries 0)");
            p.value = 0;
        }
        p.deckPieceType = DeckPieceType.Red;
    }

    private static string Describe(Piece p) => p == null ? "(null)" : p.ToString();
}
