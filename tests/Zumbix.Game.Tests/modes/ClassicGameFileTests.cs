/*
 * Drives the saving and loading of the classic game through real files in a temporary folder, and
 * checks both the restored game and the log lines. Most cases build a JSON save by hand, write it
 * to the Normal difficulty's path, load it, then look at what survived. Two outcomes are kept
 * apart: text that is no record gives null, while a record with a bad entry loads without that
 * entry and logs the reason. The captured log and the folder go back to each test, which must
 * dispose both. The last case covers the older binary format, whose reader yields an empty game.
 */
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using LegacyGame = Zumbix.Game.Modes.Game;

namespace Zumbix.Game.Tests.Modes;

/// <summary>
/// GoodPiece and GoodDeck are the valid neighbours placed beside each bad entry, so a test can show
/// that only the bad one is lost.
/// </summary>
public class ClassicGameFileTests
{
    /// <summary>
    /// Occupies cell (0,0) with value 5; the duplicate-cell row further down relies on that
    /// position, and the assertions recognise the survivor by its 5.
    /// </summary>
    private const string GoodPiece = "{\"value\":5,\"location\":{\"posx\":0,\"posy\":0},\"pieceColor\":0}";
    /// <summary>
    /// Shape 1 with two pieces is a matching pair. The count of two also tells this deck apart from
    /// the one-piece rivals in the deck tests.
    /// </summary>
    private const string GoodDeck = "{\"deckNumber\":0,\"deckType\":1,\"pieces\":[{\"value\":1,\"pieceColor\":0},{\"value\":2,\"pieceColor\":1}]}";

    /// <summary>
    /// Assembles a save from raw JSON fragments, each inserted unescaped, so a caller can break one
    /// section and leave the others valid. The decks argument needs its own quoted keys, and rest
    /// must supply the three bomb fields without a trailing comma.
    /// </summary>
    private static string Record(string pieces = GoodPiece, string decks = "\"0\":" + GoodDeck, string sumlets = "1,2", string rest = "\"bombCount\":0,\"bombUsed\":false,\"bombState\":[false,false,false]") =>
        "{\"highScore\":60,\"sumletList\":[" + sumlets + "],\"decks\":{" + decks + "},\"pieces\":[" + pieces + "]," + rest + ",\"showCheatValues\":1}";

    /// <summary>
    /// Starts the log capture before loading so that messages from the load are caught. The folder
    /// must outlive the call because the assertions search the log for its path, which is why it is
    /// handed back undisposed.
    /// </summary>
    private static (ClassicGame? game, LogCapture log, TempFolder dir) LoadText(string text)
    {
        var dir = new TempFolder();
        var log = new LogCapture();
        string path = ClassicGameFile.PathFor(dir.path, Difficulty.Normal).NotNull();
        File.WriteAllText(path, text);
        return (ClassicGameFile.Load(path), log, dir);
    }

    /// <summary>
    /// Compares by serialising the loaded game again and matching it with the sample text, so a
    /// difference in any serialised field fails the test without a field-by-field check.
    /// </summary>
    [Fact]
    public void A_saved_game_loads_back_as_saved()
    {
        using var dir = new TempFolder();
        string path = ClassicGameFile.PathFor(dir.path, Difficulty.Hard).NotNull();
        Assert.EndsWith("/NewSavedGameHard.gameData", path);
        Assert.True(ClassicGameFile.Save(path, SaveJsonTests.SampleGame()));
        var back = ClassicGameFile.Load(path);
        Assert.Equal(SaveJsonTests.SampleJson, SaveJson.Serialize(back));
    }

    /// <summary>
    /// Saving under Hard and then loading Normal must find nothing. The expected log line quotes
    /// the Normal path, which shows that the lookup went to the right file.
    /// </summary>
    [Fact]
    public void Each_difficulty_has_its_own_file()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        ClassicGameFile.Save(ClassicGameFile.PathFor(dir.path, Difficulty.Hard), SaveJsonTests.SampleGame());
        string normal = ClassicGameFile.PathFor(dir.path, Difficulty.Normal).NotNull();
        Assert.Null(ClassicGameFile.Load(normal));
        Assert.Contains("the gamePath is " + normal, log.Lines);
    }

    /// <summary>
    /// Clearing is done by saving a blank game over the old one. The load then returns a real
    /// object with empty collections, not the null that stands for a missing or unreadable file.
    /// </summary>
    [Fact]
    public void A_cleared_game_restores_nothing()
    {
        using var dir = new TempFolder();
        string path = ClassicGameFile.PathFor(dir.path, Difficulty.Easy).NotNull();
        ClassicGameFile.Save(path, SaveJsonTests.SampleGame());
        ClassicGameFile.Save(path, new ClassicGame());
        var back = ClassicGameFile.Load(path);
        Assert.Empty(back.NotNull().pieces);
        Assert.Empty(back.decks);
        Assert.Empty(back.sumletList);
        Assert.Equal(0, back.bombCount);
    }

    /// <summary>
    /// The rows run from an empty file to valid JSON of the wrong kind: null, an array, and an
    /// object whose highScore is text. Each gives null and two log lines, the general "not found"
    /// and one naming the path as not readable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("\u0000\u0001\u0002binary")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"highScore\":\"sixty\"}")]
    public void A_file_that_is_not_a_record_is_not_found(string text)
    {
        var (game, log, dir) = LoadText(text);
        using (log) using (dir)
        {
            Assert.Null(game);
            Assert.Contains("Classic game not found", log.Lines);
            Assert.True(log.Any(l => l.Contains(dir.path) && l.Contains("not readable")));
        }
    }

    /// <summary>
    /// Here only the general message is checked; the "not readable" line is asserted for files that
    /// exist but cannot be parsed.
    /// </summary>
    [Fact]
    public void A_missing_file_is_not_found()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        Assert.Null(ClassicGameFile.Load(dir.File("/NewSavedGame.gameData")));
        Assert.Contains("Classic game not found", log.Lines);
    }

    /// <summary>
    /// Cuts the sample at lengths 0, 3, 6 and so on, staying below the full length, so the complete
    /// text is not among the cases. An exception from Load would fail the test just as a non-null
    /// result would.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_save_is_refused_without_throwing()
    {
        using var dir = new TempFolder();
        string path = dir.File("/NewSavedGame.gameData");
        for (int cut = 0; cut < SaveJsonTests.SampleJson.Length; cut += 3)
        {
            File.WriteAllText(path, SaveJsonTests.SampleJson[..cut]);
            Assert.Null(ClassicGameFile.Load(path));
        }
    }

    /// <summary>
    /// Each row follows the good piece in the list. Columns and rows must lie on the board, so 8
    /// and -1 fail, and a null or absent location counts as off the board too. Values 13 and -2 are
    /// refused, as are colours 11 and -4. The row at (0,0) is valid by itself and loses only
    /// because the first piece already holds that cell.
    /// </summary>
    [Theory]
    [InlineData("{\"value\":3,\"location\":{\"posx\":8,\"posy\":0},\"pieceColor\":0}", "off the board")]
    [InlineData("{\"value\":3,\"location\":{\"posx\":2,\"posy\":-1},\"pieceColor\":0}", "off the board")]
    [InlineData("{\"value\":3,\"location\":null,\"pieceColor\":0}", "off the board")]
    [InlineData("{\"value\":3,\"pieceColor\":2}", "off the board")]
    [InlineData("{\"value\":3,\"location\":{\"posx\":1,\"posy\":1},\"pieceColor\":11}", "unknown colour 11")]
    [InlineData("{\"value\":3,\"location\":{\"posx\":1,\"posy\":1},\"pieceColor\":-4}", "unknown colour -4")]
    [InlineData("{\"value\":13,\"location\":{\"posx\":1,\"posy\":1},\"pieceColor\":0}", "value 13")]
    [InlineData("{\"value\":-2,\"location\":{\"posx\":1,\"posy\":1},\"pieceColor\":0}", "value -2")]
    [InlineData("{\"value\":4,\"location\":{\"posx\":0,\"posy\":0},\"pieceColor\":1}", "second piece in that cell")]
    [InlineData("null", "null")]
    public void Bad_board_pieces_are_skipped_and_named(string badPiece, string reason)
    {
        var (game, log, dir) = LoadText(Record(pieces: GoodPiece + "," + badPiece));
        using (log) using (dir)
        {
            var piece = Assert.Single(game.NotNull().pieces);
            Assert.Equal(5, piece.value);
            Assert.True(log.Any(l => l.Contains(dir.path) && l.Contains("skipped board piece") && l.Contains(reason)), string.Join("\n", log.Lines));
            // Dropping a piece must not disturb the rest of the record, so the sumlets and the
            // deck are checked as well.
            Assert.Equal(new[] { 1, 2 }, game.sumletList);
            Assert.Single(game.decks);
        }
    }

    /// <summary>
    /// The key and the deckNumber inside the entry are both checked: keys 3 and -1 are out of
    /// range, and key 1 with deckNumber 5 is refused. In the last row key 1 holds a group claiming
    /// slot 0, which the good deck already has, so the earlier entry wins. The shape must also
    /// agree with the number of pieces, as one piece for shape 9 shows.
    /// </summary>
    [Theory]
    [InlineData("\"3\":" + GoodDeck, "key outside")]
    [InlineData("\"-1\":" + GoodDeck, "key outside")]
    [InlineData("\"1\":null", "null")]
    [InlineData("\"1\":{\"deckNumber\":5,\"deckType\":0,\"pieces\":[{\"value\":1}]}", "deck number 5")]
    [InlineData("\"1\":{\"deckNumber\":1,\"deckType\":10,\"pieces\":[{\"value\":1}]}", "shape 10")]
    [InlineData("\"1\":{\"deckNumber\":1,\"deckType\":-1,\"pieces\":[{\"value\":1}]}", "shape -1")]
    [InlineData("\"1\":{\"deckNumber\":1,\"deckType\":9,\"pieces\":[{\"value\":1}]}", "1 pieces for shape 9")]
    [InlineData("\"1\":{\"deckNumber\":1,\"deckType\":0,\"pieces\":[{\"value\":1,\"pieceColor\":12}]}", "unknown colour 12")]
    [InlineData("\"1\":{\"deckNumber\":1,\"deckType\":0,\"pieces\":[{\"value\":40}]}", "value 40")]
    [InlineData("\"1\":{\"deckNumber\":1,\"deckType\":0,\"pieces\":[null]}", "null")]
    [InlineData("\"1\":{\"deckNumber\":0,\"deckType\":0,\"pieces\":[{\"value\":1}]}", "second group for slot 0")]
    public void Bad_deck_entries_are_skipped_and_named(string badDeck, string reason)
    {
        var (game, log, dir) = LoadText(Record(decks: "\"0\":" + GoodDeck + "," + badDeck));
        using (log) using (dir)
        {
            var kept = Assert.Single(game.NotNull().decks);
            Assert.Equal(0, kept.Key);
            Assert.Equal(2, kept.Value.pieces?.Count);
            Assert.True(log.Any(l => l.Contains(dir.path) && l.Contains("skipped deck entry") && l.Contains(reason)), string.Join("\n", log.Lines));
        }
    }

    /// <summary>
    /// Slots 1 and 2 both say deckNumber 0, yet neither is refused as a second group for slot 0,
    /// because they hold no pieces. A null list and an empty list both come back as null, and
    /// nothing is logged as skipped.
    /// </summary>
    [Fact]
    public void An_empty_deck_slot_stays_empty()
    {
        var (game, log, dir) = LoadText(Record(decks: "\"0\":" + GoodDeck + ",\"1\":{\"deckNumber\":0,\"deckType\":0,\"pieces\":null},\"2\":{\"deckNumber\":0,\"deckType\":0,\"pieces\":[]}"));
        using (log) using (dir)
        {
            Assert.Equal(3, game.NotNull().decks.Count);
            Assert.Null(game.decks[1].pieces);
            Assert.Null(game.decks[2].pieces);
            Assert.False(log.Any(l => l.Contains(dir.path) && l.Contains("skipped")));
        }
    }

    /// <summary>
    /// The impossible entry sits between 1 and 2, so the expected result shows that the neighbours
    /// keep their order when it is removed.
    /// </summary>
    [Theory]
    [InlineData("1,-1,2", "sumletList entry -1")]
    [InlineData("1,100000,2", "sumletList entry 100000")]
    [InlineData("1,2147483647,2", "sumletList entry 2147483647")]
    public void Impossible_sumlet_counts_are_skipped(string sumlets, string reason)
    {
        var (game, log, dir) = LoadText(Record(sumlets: sumlets));
        using (log) using (dir)
        {
            Assert.Equal(new[] { 1, 2 }, game.NotNull().sumletList);
            Assert.True(log.Any(l => l.Contains(dir.path) && l.Contains(reason)));
        }
    }

    /// <summary>
    /// Unlike a bad piece, a special piece with a number is kept and corrected: 12 becomes 0, and
    /// the change is logged. The kind is cast to int because saves hold colours as numbers.
    /// </summary>
    [Theory]
    [InlineData(PieceColor.Bomb)]
    [InlineData(PieceColor.Magic12)]
    [InlineData(PieceColor.Shuffle)]
    public void A_special_piece_carrying_a_number_is_set_to_zero(PieceColor kind)
    {
        // Left at 12 it would make its line a Sumlet that no clear can ever empty.
        string piece = "{\"value\":12,\"location\":{\"posx\":3,\"posy\":3},\"pieceColor\":" + (int)kind + "}";
        var (game, log, dir) = LoadText(Record(pieces: piece));
        using (log) using (dir)
        {
            Assert.Equal(0, Assert.Single(game.NotNull().pieces).value);
            Assert.True(log.Any(l => l.Contains(dir.path) && l.Contains("its kind carries 0")));
        }
    }

    /// <summary>
    /// The state list is the authority and the count follows it: a count of 9 with two true slots
    /// becomes 2. The list is brought to three slots, so [true] becomes True False False. Changing
    /// the count is logged, but filling out an empty list whose count is already 0 is not.
    /// </summary>
    [Theory]
    [InlineData("\"bombCount\":2,\"bombUsed\":true,\"bombState\":[true,false,true]", 2, "True False True", false)]
    [InlineData("\"bombCount\":2,\"bombUsed\":true,\"bombState\":[true]", 1, "True False False", true)]
    [InlineData("\"bombCount\":9,\"bombUsed\":true,\"bombState\":[true,true,false]", 2, "True True False", true)]
    [InlineData("\"bombCount\":1,\"bombUsed\":true,\"bombState\":null", 0, "False False False", true)]
    [InlineData("\"bombCount\":0,\"bombUsed\":false,\"bombState\":[]", 0, "False False False", false)]
    public void Second_chance_slots_are_made_consistent(string rest, int bombCount, string state, bool logged)
    {
        var (game, log, dir) = LoadText(Record(rest: rest));
        using (log) using (dir)
        {
            Assert.Equal(bombCount, game.NotNull().bombCount);
            Assert.Equal(state, string.Join(" ", game.bombState));
            Assert.Equal(logged, log.Any(l => l.Contains(dir.path) && l.Contains("skipped bomb")));
        }
    }

    /// <summary>
    /// A null folder leaves no usable path. Save must report this by returning false and logging,
    /// not by throwing.
    /// </summary>
    [Fact]
    public void A_save_without_a_path_writes_nothing_and_says_so()
    {
        using var log = new LogCapture();
        Assert.False(ClassicGameFile.Save(ClassicGameFile.PathFor(null, Difficulty.Easy), new ClassicGame()));
        Assert.Contains("Could not save game state", log.Lines);
    }

    /// <summary>
    /// Reads the path once before the file exists and once after, so the order matters: the first
    /// gives the system's missing-file message, the second the refusal of binary saves. Both calls
    /// return a usable empty game, with deck0type at -1, so callers need no null check.
    /// </summary>
    [Fact]
    public void The_legacy_file_is_never_read()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string path = dir.path + Parameters.SavedGameFileName(Difficulty.Normal);
        var missing = LegacyGame.Read(path);
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255 });
        var present = LegacyGame.Read(path);
        Assert.Contains("old game not found Could not find file '" + path + "'.", log.Lines);
        Assert.Contains("old game not found legacy binary saves are not read on this platform", log.Lines);
        foreach (var g in new[] { missing, present })
        {
            Assert.Equal(-1, g.deck0type);
            Assert.Empty(g.onBoardValues);
            Assert.Empty(g.sumlets);
            Assert.False(g.bombUsed);
        }
    }
}
