/*
 * Plays a classic game through a PlayFixture, loads the scene again and compares what came back
 * with what was there before. Board and Slots turn the live state into lists of text, so that a
 * snapshot taken before LoadClassic can be compared with one taken after it. Other tests put a
 * prepared or broken save in place before the classic scene is loaded, then look at what was
 * restored, dealt or logged. The last two tests switch the platform's file writer out of lockstep
 * through Behind, and must hand it back through Lockstep in a finally block, because later tests
 * share that writer.
 */
using System.Collections.Concurrent;
using System.Text;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>Leaving a classic game and coming back: what the file keeps, per difficulty, and bad files.</summary>
public sealed class SaveRestoreTests
{
    /// <summary>
    /// One line of text for a piece, such as "5,5 Green 3". The lists are compared in order, so a
    /// reload has to return the pieces in the same sequence too.
    /// </summary>
    private static List<string> Board(PlayFixture f) =>
        f.Board.GetPieces().Select(p => $"{p.location.posx},{p.location.posy} {p.pieceColor} {p.value}").ToList();

    /// <summary>
    /// A slot whose deck has a null piece list reads "empty"; otherwise number, shape and pieces
    /// are joined, so deck 1 with shape 0 and one piece gives "1 shape 0: Green 4".
    /// </summary>
    private static List<string> Slots(PlayFixture f) =>
        Enumerable.Range(0, 3).Select(i =>
        {
            var d = f.Slot(i).levelDeck;
            return d.pieces == null ? "empty" : $"{d.deckNumber} shape {d.deckType}: " + string.Join(" ", d.pieces.Select(p => $"{p.pieceColor} {p.value}"));
        }).ToList();

    [Fact]
    public void A_saved_game_comes_back_with_its_score_board_colours_and_decks_including_an_empty_slot()
    {
        using var f = new PlayFixture();
        f.PutOnBoard((0, 2, 5, PieceColor.Red), (1, 2, 4, PieceColor.Red), (5, 5, 3, PieceColor.Green),
            (6, 6, 4, PieceColor.Orange), (2, 6, 2, PieceColor.Purple), (7, 0, 6, PieceColor.Blue));
        f.SetSlot(0, 0, 3);
        f.SetSlot(1, 3, (2, PieceColor.Red), (3, PieceColor.Green), (1, PieceColor.Orange));
        f.SetSlot(2, 8, 1, 2, 3);
        // The 3 lands beside the red 5 and 4 in row 2, and 5 + 4 + 3 = 12 clears the three of
        // them. That leaves four of the six placed pieces and a score of 12, and slot 0 is now
        // empty.
        f.Drop(0, 2, 2);
        Assert.Equal(12, f.Controller.scoreTotal);
        var board = Board(f);
        var slots = Slots(f);
        var sumlets = f.Controller.sumletList.ToList();
        Assert.Equal("empty", slots[0]);
        Assert.Equal(4, board.Count);
        // The empty slot is still written to the file, as a deck with null pieces, which is how
        // the reload knows not to fill it.
        Assert.Null(f.ReadSave(Difficulty.Normal).decks[0].pieces);

        f.LoadClassic(dealt: false);

        Assert.Equal(12, f.Controller.scoreTotal);
        // Loading adds a 0 at the end of the list. It changes no score, as the total above is
        // still 12.
        Assert.Equal(sumlets.Append(0), f.Controller.sumletList);
        Assert.Equal(board, Board(f));
        Assert.Equal(slots, Slots(f));
        f.h.StepSeconds(1);
        Assert.Equal(0, f.Slot(0).PieceCount); // two slots still hold groups: nothing is dealt
        f.AssertNoErrors();
    }

    /// <summary>
    /// The price is 50 of 500 gold, so 450 remains once the offer is accepted. A restore that
    /// charged again would show 400.
    /// </summary>
    [Fact]
    public void A_second_chance_panel_comes_back_with_only_the_pieces_left_and_charges_nothing()
    {
        using var f = new PlayFixture();
        f.GivePrices(secondChance: 50, gold: 500);
        f.PlayIntoAStuckBoard();
        f.Dialog.NotNull().AcceptOffer(true);
        f.h.StepSeconds(0.7f);
        f.DropSecondChance(0, 7, 7); // the bomb
        f.h.StepSeconds(1);
        Assert.Equal(450, GoldObserver.instance.NotNull().goldTotal);
        var saved = f.ReadSave(Difficulty.Normal);
        // The flags follow the panel's slots: the bomb in slot 0 is spent, while Magic12 and the
        // shuffle are left.
        Assert.Equal(new List<bool> { false, true, true }, saved.bombState);
        Assert.Equal(2, saved.bombCount);
        Assert.True(saved.bombUsed);

        // Prices and gold are given again while the scene is being built, with the 450 that was
        // left, so that a second charge would be visible.
        f.LoadClassic(dealt: false, built: () => f.GivePrices(secondChance: 50, gold: 450));

        var panel = f.SecondChanceDecks;
        Assert.NotNull(panel);
        Assert.Equal(0, panel.deck[0].PieceCount);
        Assert.Equal(PieceColor.Magic12, panel.deck[1].Pieces.Single().pieceColor);
        Assert.Equal(PieceColor.Shuffle, panel.deck[2].Pieces.Single().pieceColor);
        Assert.Equal(450, GoldObserver.instance.goldTotal);
        Assert.True(f.Controller.lastChanceUsed);
        Assert.False(f.OfferShown);
        Assert.Equal(DropState.CanDrag, f.Controller.dropState);

        // the pieces left still play, and the panel goes once they are used
        f.DropSecondChance(1, 7, 7);
        f.h.StepSeconds(1);
        // The free cell is searched for because the board at this point depends on what the
        // earlier pieces removed. The index runs along the rows, so 10 means x 2, y 1; First
        // throws if no cell is free.
        var free = Enumerable.Range(0, 64).Select(i => (x: i % 8, y: i / 8)).First(c => f.PieceAt(c.x, c.y) == null);
        f.DropSecondChance(2, free.x, free.y);
        f.h.StepSeconds(1);
        Assert.Null(f.SecondChanceDecks);
        Assert.Equal(450, GoldObserver.instance.goldTotal);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_restored_game_whose_second_chance_was_used_ends_at_once_when_nothing_fits()
    {
        using var f = new PlayFixture();
        f.WriteSave(Difficulty.Normal, PlayFixture.OneDropFromTheEnd(new List<int> { 1, 0 }, secondChanceUsed: true));

        // The price list is supplied on purpose: without one the game ends with no offer anyway,
        // and the test would not show that the used second chance is what prevents it.
        f.LoadClassic(dealt: false, built: () => f.GivePrices());
        Assert.True(f.Controller.lastChanceUsed);
        f.Drop(0, 0, 0);
        f.h.StepSeconds(1);

        Assert.NotNull(f.GameOverPanel);
        Assert.False(f.OfferShown);
        // OfferShown only tells that no offer is visible now; the missing log line shows that none
        // was started on the way to game over.
        Assert.DoesNotContain("starting offer.......................", f.logs);
        Assert.Equal("12", f.GameOverManager.NotNull().scoreLabel?.text);
    }

    /// <summary>
    /// The fixture starts in the played difficulty, visits another one and returns. The visit has
    /// to start empty and must leave the first game's file alone, which a shared file name would
    /// break.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Easy, Difficulty.Hard, "/NewSavedGameEasy.gameData")]
    [InlineData(Difficulty.Normal, Difficulty.Easy, "/NewSavedGame.gameData")]
    [InlineData(Difficulty.Hard, Difficulty.Normal, "/NewSavedGameHard.gameData")]
    public void Each_difficulty_keeps_its_own_game(Difficulty played, Difficulty other, string fileName)
    {
        using var f = new PlayFixture(played);
        f.SetSlot(0, 0, 4);
        f.Drop(0, 3, 3);
        Assert.True(File.Exists(f.dataDir + fileName));
        Assert.False(File.Exists(f.SavePath(other)));

        f.LoadClassic(other);
        Assert.Empty(f.Board.GetPieces());
        Assert.Equal(0, f.Controller.scoreTotal);

        f.LoadClassic(played, dealt: false);
        Assert.Equal(4, f.PieceValue(3, 3));
        Assert.Single(f.Board.GetPieces());
    }

    [Fact]
    public void Game_over_clears_the_file_and_the_next_start_deals_a_fresh_game()
    {
        using var f = new PlayFixture();
        f.PlayIntoAStuckBoard(); // no price list: the game ends here
        f.h.StepSeconds(1);
        Assert.NotNull(f.GameOverPanel);
        // The file stays readable after game over. Its lists are empty rather than null, and the
        // next load takes that as no game to resume.
        var cleared = f.ReadSave(Difficulty.Normal);
        Assert.Empty(cleared.pieces);
        Assert.Empty(cleared.sumletList);
        Assert.Empty(cleared.decks);

        f.LoadClassic();
        Assert.Empty(f.Board.GetPieces());
        Assert.Equal(0, f.Controller.scoreTotal);
        Assert.False(f.Controller.lastChanceUsed);
        Assert.Equal(3, f.Decks.filledDeckCount);
    }

    /// <summary>
    /// The first value only names the case in a failure message. Some rows are not valid JSON,
    /// while the list, the null and the wrong types are valid JSON that does not have the shape of
    /// a saved game.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        // A real save is serialized first so that the truncated row is cut from the true format,
        // at half its length.
        var good = SaveJson.Serialize(new ClassicGame
        {
            pieces = new List<Piece> { new(5, new XY(2, 3), PieceColor.Red) },
            sumletList = new List<int> { 1 },
        });
        return new TheoryData<string, byte[]>
        {
            { "truncated", Encoding.UTF8.GetBytes(good[..(good.Length / 2)]) },
            { "not JSON", Encoding.UTF8.GetBytes("this is not a saved game") },
            { "a JSON list", Encoding.UTF8.GetBytes("[1, 2, 3]") },
            { "null", Encoding.UTF8.GetBytes("null") },
            { "empty", Array.Empty<byte>() },
            { "not UTF-8", new byte[] { 0xff, 0xfe, 0x00, 0x7b, 0xc3 } },
            { "wrong types", Encoding.UTF8.GetBytes("{\"pieces\": \"many\", \"sumletList\": {\"a\": 1}}") },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_starts_a_fresh_game(string what, byte[] content)
    {
        // The fixture must not start a game by itself, since the bad file has to be on disk before
        // the classic scene first reads it.
        using var f = new PlayFixture(start: false);
        File.WriteAllBytes(f.SavePath(Difficulty.Normal), content);
        f.h.host.scenes.LoadNow(Shell.Scenes.MainMenuScene.Name);
        f.LoadClassic(Difficulty.Normal);

        // The bad file ends in the same log line as a game that is not found. Assert.True is used
        // so that a failure names the case.
        Assert.True(f.logs.Contains("Classic game not found"), what);
        Assert.Empty(f.Board.GetPieces());
        Assert.Equal(0, f.Controller.scoreTotal);
        Assert.Equal(3, f.Decks.filledDeckCount);
        f.AssertNoErrors();
    }

    /// <summary>
    /// Pieces off the 8 by 8 board, with an undefined colour or on a taken cell are dropped one by
    /// one, as is the negative sumlet. A deck falls as a whole: slot 2 comes back empty although
    /// its first piece is good. On cell 2,3 the first entry wins, so Red 5 stays and Green 4 goes.
    /// </summary>
    [Fact]
    public void Bad_entries_are_skipped_with_a_log_line_and_the_rest_is_restored()
    {
        using var f = new PlayFixture(start: false);
        // Deck pieces have no cell, so they carry -1,-1, a location that would be rejected for a
        // piece on the board.
        Piece Deck(int v, PieceColor c = PieceColor.Red) => new Piece(v, new XY(-1, -1), c);
        f.WriteSave(Difficulty.Normal, new ClassicGame
        {
            pieces = new List<Piece>
            {
                new(5, new XY(2, 3), PieceColor.Red),
                new(3, new XY(9, 1), PieceColor.Red),
                new(3, new XY(-1, 0), PieceColor.Red),
                new(3, new XY(4, 4), (PieceColor)42),
                new(4, new XY(2, 3), PieceColor.Green),
                new(6, new XY(6, 6), PieceColor.Orange),
            },
            sumletList = new List<int> { 1, -3 },
            decks = new Dictionary<int, LevelDeck>
            {
                [0] = new LevelDeck(0, 11, new List<Piece> { Deck(2) }),
                [1] = new LevelDeck(1, 0, new List<Piece> { Deck(4, PieceColor.Green) }),
                [2] = new LevelDeck(2, 1, new List<Piece> { Deck(1), Deck(2, (PieceColor)99) }),
            },
        });
        f.h.host.scenes.LoadNow(Shell.Scenes.MainMenuScene.Name);
        f.LoadClassic(Difficulty.Normal, dealt: false);

        Assert.Equal(new[] { "2,3 Red 5", "6,6 Orange 6" }, Board(f));
        Assert.Equal(new[] { "empty", "1 shape 0: Green 4", "empty" }, Slots(f));
        // Only the entry 1 of the sumlet list counts, and it is worth 12; the skipped -3 takes
        // nothing away.
        Assert.Equal(12, f.Controller.scoreTotal);
        Assert.True(f.logs.Count(l => l.Contains("skipped")) >= 6, string.Join("\n", f.logs));
        f.AssertNoErrors();

        // and the game plays on from there
        f.Drop(1, 0, 0);
        Assert.Equal(4, f.PieceValue(0, 0));
    }

    // Files written behind the frame as the desktop does (the fixtures land every write before the
    // frame ends); back to lockstep afterwards, for the tests that follow on this platform.
    private static WriteBehindFiles Behind(PlayFixture f)
    {
        var files = GameContext.current.platform.NotNull().files;
        files.lockstep = false;
        return files;
    }

    private static void Lockstep(WriteBehindFiles files)
    {
        // Flush comes before the switch, so that no queued write is left over when lockstep
        // resumes.
        Assert.True(files.Flush());
        files.lockstep = true;
    }

    [Fact]
    public void A_drop_saves_the_game_with_no_disk_flush_on_the_frame_thread()
    {
        using var f = new PlayFixture();
        // The harness steps frames on the test's own thread, so its id stands for the frame
        // thread.
        var frameThread = Environment.CurrentManagedThreadId;
        // The event is raised on whichever thread flushes, hence a concurrent queue.
        var flushes = new ConcurrentQueue<(string path, int thread)>();
        void OnFlushed(string path) => flushes.Enqueue((path, Environment.CurrentManagedThreadId));
        f.PutOnBoard((0, 2, 5, PieceColor.Red), (1, 2, 4, PieceColor.Red));
        f.SetSlot(0, 0, 3);
        var files = Behind(f);
        AtomicFile.Flushed += OnFlushed;
        try
        {
            f.Drop(0, 2, 2);
            // The queued save has to be written while the handler is still attached, otherwise no
            // flush would be seen.
            Assert.True(files.Flush());
        }
        finally
        {
            AtomicFile.Flushed -= OnFlushed;
            Lockstep(files);
        }
        // This check gives the next one its meaning: with no flush recorded at all, the thread
        // check would pass on an empty queue.
        Assert.Contains(flushes, x => x.path == f.SavePath(Difficulty.Normal));
        Assert.DoesNotContain(flushes, x => x.thread == frameThread);
        Assert.Equal(12, f.Controller.scoreTotal);
        Assert.DoesNotContain(f.ReadSave(Difficulty.Normal).pieces, p => p.location.posy == 2);
    }

    [Fact]
    public void A_game_reloaded_before_its_save_reached_the_disk_comes_back_as_saved()
    {
        using var f = new PlayFixture();
        f.PutOnBoard((5, 5, 3, PieceColor.Green), (6, 6, 4, PieceColor.Orange));
        f.SetSlot(0, 0, 2);
        // These frames run while writes still land at once, because the file is read directly from
        // disk further down.
        f.h.Step(2);
        var files = Behind(f);
        try
        {
            List<string> board, slots;
            int score;
            // Until this block ends nothing new reaches the disk, so the reload inside it can only
            // succeed by using the save that is still waiting.
            using (files.HoldWrites())
            {
                f.Drop(0, 2, 2);
                board = Board(f);
                slots = Slots(f);
                score = f.Controller.scoreTotal;
                // A file that does not parse counts as -1. The disk must differ from the live
                // board of three pieces, or the drop's save would already have landed and the
                // reload would prove nothing.
                var onDisk = SaveJson.TryDeserialize<ClassicGame>(File.ReadAllText(f.SavePath(Difficulty.Normal)), out var g, out _) ? g.pieces.Count : -1;
                Assert.NotEqual(board.Count, onDisk);

                f.LoadClassic(dealt: false);

                Assert.Equal(board, Board(f));
                Assert.Equal(slots, Slots(f));
                Assert.Equal(score, f.Controller.scoreTotal);
            }
            // Once the hold is released the waiting save must still arrive on disk, with the same
            // number of pieces as the board had.
            Assert.True(files.Flush());
            Assert.Equal(board.Count, f.ReadSave(Difficulty.Normal).pieces.Count);
        }
        finally { Lockstep(files); }
        f.AssertNoErrors();
    }
}
