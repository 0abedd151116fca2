using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>Reading and writing a level game in progress ("/levelSaveGame{n}.lgm"); a bad file never reaches the board.</summary>
public static class LevelSaveFile
{
    /// <summary>The file of level n's game in progress; null without a data folder or a level.</summary>
    public static string? PathFor(string? dataFolder, int levelNumber) =>
        string.IsNullOrEmpty(dataFolder) || levelNumber <= 0 ? null : dataFolder + Parameters.LevelSaveGameFileName(levelNumber);

    /// <summary>Hands the record to the write-behind queue (atomic on disk); false, with "Could not save game state", when there is no path or it cannot be stored.</summary>
    public static bool Save(string? path, LevelSaveGame game) => SaveFiles.SaveGameRecord(path, game, "level save");

    /// <summary>
    /// The saved game of the level numbered <paramref name="levelNumber"/>; an empty record (a new game),
    /// with "Could not read old game state", when the file is missing, not a record, of another level
    /// or holding anything out of range.
    /// </summary>
    public static LevelSaveGame Load(string? path, int levelNumber)
    {
        var text = SaveFiles.ReadAllText(path, out var readError);
        string? problem;
        if (text == null) problem = File.Exists(path) ? readError : null;
        else if (!SaveJson.TryDeserialize(text, out LevelSaveGame? game, out problem)) { }
        else if (!game.InProgress) return game;
        else if ((problem = Problem(game, levelNumber)) == null) return game;
        Log.Info("Could not read old game state");
        if (problem != null) Log.Warning("level save " + path + " is not resumed: " + problem);
        return new LevelSaveGame();
    }

    /// <summary>Why a saved game in progress cannot be resumed, or null.</summary>
    public static string? Problem(LevelSaveGame game, int levelNumber)
    {
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        if (game.levelNumber != levelNumber) return "it is a game of level " + N(game.levelNumber);
        if (game.movesLeft > Level.maxAllowedMoves) return N(game.movesLeft) + " moves left";
        if (game.score < 0 || game.xp < 0) return "a negative score or experience";
        foreach (var c in game.sumletList ?? [])
            if (c < 0 || c > ClassicGameFile.maxSumletsPerDrop) return "a drop cleared " + N(c) + " Sumlets";
        foreach (var (item, n) in game.itemCollected ?? new())
            if (!Enum.IsDefined(item) || item == TaskItem.Default || n < 0) return "collected " + N(n) + " of " + item;
        // a board or deck entry out of range means the file is not what the game wrote: start over rather than resume half of it
        var skipped = new List<string>();
        game.pieces = ClassicGameFile.ValidBoardPieces(game.pieces, skipped.Add);
        game.decks = ClassicGameFile.ValidDecks(game.decks, skipped.Add);
        if (skipped.Count > 0) return skipped[0];
        game.sumletList ??= new();
        game.itemCollected ??= new();
        return null;
    }
}
