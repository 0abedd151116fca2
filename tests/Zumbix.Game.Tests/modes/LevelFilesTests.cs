/*
 * Checks the two files a level player depends on: the game in progress, stored per level, and the
 * overall progress. Each test writes into its own temporary folder, changes the text on disk where
 * needed, and reads it back. A level file is resumed whole or not at all, with a bad one giving a
 * blank game that is not in progress. The progress file is more forgiving: it loses single bad
 * entries and keeps the rest.
 */
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Modes;

/// <summary>The level game in progress and the progress file: what resumes, what starts over, what is kept.</summary>
public sealed class LevelFilesTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps test instances apart; xUnit creates a new instance for each test, so
    /// each one gets a fresh folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-lfiles-" + Guid.NewGuid().ToString("N")[..8]);

    public LevelFilesTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// A folder that cannot be deleted is left behind rather than failing a test that has already
    /// passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A valid game in progress that the tests then spoil in one place. Pieces waiting in a deck
    /// have the location (-1,-1), since they are not on the board yet, and deck 0 pairs shape 1
    /// with two pieces.
    /// </summary>
    private static LevelSaveGame Game(int level = 12) => new()
    {
        level = LevelGameHolder.SampleLevel(), levelNumber = level, score = 96, movesLeft = 7, extraMoveUsed = true, xp = 9,
        sumletList = [0, 1, 0, 2],
        pieces = [new Piece(5, new XY(1, 2), PieceColor.Blue), new Piece(3, new XY(4, 4), PieceColor.Red)],
        decks = { [0] = new LevelDeck(0, 1, [new Piece(2, new XY(-1, -1), PieceColor.Red), new Piece(4, new XY(-1, -1), PieceColor.Red)]), [1] = new LevelDeck(), [2] = new LevelDeck() },
        itemCollected = { [TaskItem.Blue] = 2, [TaskItem.Combo2] = 1 },
    };

    /// <summary>
    /// The level number appears in the file name, in the record and in the Load argument, and all
    /// three agree here. Collected items are stored under their names, as "Blue":2 shows.
    /// </summary>
    [Fact]
    public void A_saved_level_game_comes_back_whole_and_names_its_file_by_level()
    {
        var path = LevelSaveFile.PathFor(dir, 20190315);
        Assert.EndsWith("/levelSaveGame20190315.lgm", path);
        Assert.True(LevelSaveFile.Save(path, Game(20190315)));
        var back = LevelSaveFile.Load(path, 20190315);
        Assert.Equal(SaveJson.Serialize(Game(20190315)), SaveJson.Serialize(back));
        Assert.Contains("\"Blue\":2", File.ReadAllText(path!));
    }

    /// <summary>
    /// From the third row on, each text is a good save with one change, so only that change can be
    /// the cause of the refusal. The Replace patterns depend on the exact JSON spelling: one that
    /// matched nothing would leave a good save, and its row would fail.
    /// </summary>
    public static TheoryData<string, string> NotResumed => new()
    {
        { "truncated", "{\"levelNumber\":12,\"movesLeft\":7,\"score\":" },
        { "not json", "moves left: seven" },
        { "another level", SaveJson.Serialize(Game(13)) },
        { "piece off the board", SaveJson.Serialize(Game()).Replace("\"posx\":4", "\"posx\":40") },
        { "negative score", SaveJson.Serialize(Game()).Replace("\"score\":96", "\"score\":-96") },
        { "absurd moves", SaveJson.Serialize(Game()).Replace("\"movesLeft\":7", "\"movesLeft\":7000000") },
        { "impossible cascade", SaveJson.Serialize(Game()).Replace("[0,1,0,2]", "[0,1,0,9999]") },
    };

    /// <summary>
    /// Load returns a blank game here, not null, so the caller asks InProgress instead of testing
    /// for null.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotResumed))]
    public void A_bad_level_file_starts_the_level_afresh(string what, string text)
    {
        var path = LevelSaveFile.PathFor(dir, 12)!;
        File.WriteAllText(path, text);
        var back = LevelSaveFile.Load(path, 12);
        Assert.False(back.InProgress, what);
        Assert.Empty(back.pieces);
    }

    /// <summary>
    /// Zero moves left marks the file as finished, whatever else it holds. Level 0 has no file path
    /// at all.
    /// </summary>
    [Fact]
    public void A_cleared_level_file_holds_no_game_even_with_pieces_in_it()
    {
        var path = LevelSaveFile.PathFor(dir, 12)!;
        var g = Game();
        g.movesLeft = 0;
        LevelSaveFile.Save(path, g);
        Assert.False(LevelSaveFile.Load(path, 12).InProgress);
        Assert.Null(LevelSaveFile.PathFor(dir, 0));
    }

    [Fact]
    public void The_progress_file_round_trips_drops_bad_entries_and_keeps_an_unreadable_file_aside()
    {
        var data = new PlayerData { highestLevelCompleted = 14 };
        data.progress[13] = new LevelGame(13, 500, 2, true);
        data.progress[14] = new LevelGame(14, 300, 1, true);
        data.experience["12-17-2026 6:08:00 PM"] = 9;
        PlayerDataFile.Write(dir, data);
        var back = PlayerDataFile.Read(dir);
        Assert.Equal(SaveJson.Serialize(data), SaveJson.Serialize(back));
        Assert.Equal(2, back.StarsOf(13));

        var path = PlayerDataFile.PathFor(dir);
        // Only level 14 has one star, so the edit gives it an impossible 7 and leaves level 13
        // alone. That entry is dropped, but highestLevelCompleted stays at 14 because it is a
        // separate field.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"achievedStarCount\":1", "\"achievedStarCount\":7"));
        back = PlayerDataFile.Read(dir);
        Assert.Equal([13], back.progress.Keys);
        Assert.Equal(14, back.highestLevelCompleted);

        // Broken JSON yields empty progress and readable = false, and the text is kept beside the
        // file as .bad, so a later write cannot destroy it. A folder that does not exist simply
        // reads as new progress.
        File.WriteAllText(path, "{\"progress\":");
        back = PlayerDataFile.Read(dir, out var readable);
        Assert.False(readable);
        Assert.Empty(back.progress);
        Assert.Equal("{\"progress\":", File.ReadAllText(path + ".bad"));
        Assert.Equal(0, PlayerDataFile.Read(Path.Combine(dir, "none")).highestLevelCompleted);
    }
}
