/*
 * Plays level and daily games headlessly through LevelFixture and checks the controller, the
 * dashboard, the save file and the cloud ledger. A typical test sets the board and a slot by hand,
 * drops the slot as a player would, steps the host until the turn has settled, and then asserts.
 * The result of a finished game is read through FakeCompletion, which has to be put in place
 * before the game ends. Resuming is tested either by loading the level again on one fixture or by
 * building a second fixture on the first one's data folder.
 */
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>A level game in play: moves, the end of a turn, extra moves, cascades, collected items, saves and the end.</summary>
public sealed class LevelGameTests
{
    /// <summary>A level with nothing prefilled and a combo-3 task.</summary>
    private static Level Plain(int moves = 20) => new() { levelNumber = 4, scoreTarget = 100, allowedMoves = moves, maxValue = 6, combo3 = 1 };

    /// <summary>Records what the completion panel is told.</summary>
    private sealed class FakeCompletion : Component, ILevelCompletion
    {
        public bool told, completed;
        public int score, xp;
        public Dictionary<TaskItem, int>? collected;
        public string? path;

        public void SetPanel(Level level, bool completed, int score, Dictionary<TaskItem, int> collectedItems, int xp, string? screenshotPath)
        {
            told = true;
            this.completed = completed;
            this.score = score;
            this.xp = xp;
            collected = collectedItems;
            path = screenshotPath;
        }
    }

    /// <summary>
    /// Gives null while no panel has been made and throws if there is more than one, so a game that
    /// made its panel twice would fail here.
    /// </summary>
    private static FakeCompletion? Told(LevelFixture g) => g.h.host.FindAll(o => o.GetComponent<FakeCompletion>() != null).SingleOrDefault()?.GetComponent<FakeCompletion>();

    /// <summary>
    /// Swaps the template of the panel made at the end of the game, so it must run before the game
    /// is over.
    /// </summary>
    private static void UseFakeCompletion(LevelFixture g) =>
        g.Controller.completionPanelTemplate = new Template("FakeCompletion", parent =>
        {
            var go = new GameObject("FakeCompletion", parent);
            go.AddComponent<FakeCompletion>();
            return go;
        });

    /// <summary>Row 0 of 5, 4 and a free (2, 0); columns 0 and 1 five and four over 12: a 3 at (2, 0) clears one line, then two.</summary>
    private static void SetUpCascade(LevelFixture g)
    {
        // Row 0 comes to 5 + 4 + 3 = 12 with the drop. Column 0 stands at 17 and column 1 at 16
        // with their row 0 pieces; once those are gone both come to 6 + 6 = 12 and clear together.
        g.PutOnBoard((0, 0, 5, PieceColor.Red), (1, 0, 4, PieceColor.Red), (0, 1, 6, PieceColor.Red), (0, 3, 6, PieceColor.Red),
            (1, 2, 6, PieceColor.Red), (1, 4, 6, PieceColor.Red));
        g.SetSlot(0, 0, 3);
    }

    [Theory]
    [InlineData("main", 5, 4)]
    [InlineData("main", 0, 0)]
    [InlineData("booster", 5, 5)]
    public void A_drop_from_the_main_slots_uses_a_move_and_one_from_the_booster_deck_none(string deck, int before, int after)
    {
        using var g = new LevelFixture(Plain());
        g.Controller.movesLeft = before;
        // The field is set directly, so the label is told as well; otherwise it could still show
        // the level's 20 after a booster drop, which leaves the moves alone.
        g.Dashboard.SetMove(before);
        if (deck == "main")
        {
            g.SetSlot(0, 0, 1);
            g.Drop(0, 6, 6);
        }
        else
        {
            // The booster deck can fill later than the main slots, and its first slot can only be
            // dragged once it holds something.
            Assert.True(g.h.StepUntil(() => g.Boosters.filledDeckCount == PlayBoardKit.BoosterKinds.Length, 3), "the booster deck did not fill");
            g.DropFrom(g.Boosters.deck[0], 6, 6); // the bomb, from the stock or for gold
        }
        Assert.Equal(after, g.Controller.movesLeft);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Dashboard.movesCircle.NotNull().label.NotNull().text);
        g.f.AssertNoErrors();
    }

    [Fact]
    public void With_moves_left_and_nothing_that_fits_the_game_ends_without_an_offer()
    {
        using var g = new LevelFixture();
        UseFakeCompletion(g);
        // Once the 1 lands on (0, 0) only (6, 6) is free, and the two slots left hold three pieces
        // each, so neither can be placed although moves remain.
        g.FillBoardExcept((0, 0), (6, 6));
        g.SetSlot(0, 0, 1);
        g.SetSlot(1, 7, 1, 1, 1);
        g.SetSlot(2, 8, 1, 1, 1);
        g.Drop(0, 0, 0);
        Assert.True(g.Controller.isGameOver);
        Assert.True(g.Controller.movesLeft > 0);
        g.h.StepSeconds(2);
        Assert.False(g.OfferShown);
        var told = Told(g).NotNull();
        Assert.False(told.completed);
        Assert.Equal(g.Controller.scoreTotal, told.score);
        Assert.EndsWith(".png", told.path);
        Assert.Contains("Level_3_" + g.Controller.scoreTotal, g.f.Screenshots.Single(), StringComparison.Ordinal);
        // the level starts fresh next time
        Assert.Equal(0, g.ReadSave().movesLeft);
        g.f.AssertNoErrors();
    }

    [Fact]
    public void Out_of_moves_the_offer_comes_a_second_after_the_turn_settles_and_declining_ends_the_game()
    {
        using var g = new LevelFixture(Plain(moves: 1));
        UseFakeCompletion(g);
        g.SetSlot(0, 0, 1);
        g.Drop(0, 6, 6, settle: false);
        double? settledAt = null;
        // Notes the time of the first frame on which the turn is over: state back at Default, no
        // check for more Sumlets pending and two entries in the list. Later frames leave the noted
        // time alone.
        Assert.True(g.h.StepUntil(() =>
        {
            if (settledAt == null && g.Controller.dropState == DropState.Default && !g.Controller.IsInvoking(g.Controller.WaitForSumletsToCheckMore)
                && g.Controller.sumletList.Count == 2) settledAt = g.h.host.frameTime.time;
            return g.OfferShown;
        }, 5), "no offer came");
        Assert.NotNull(settledAt);
        // The offer is due one second after that; the range leaves room for whole frames.
        Assert.InRange(g.h.host.frameTime.time - settledAt.Value, 0.95f, 1.1f);
        Assert.Equal("+" + LevelScene.ExtraMoves, GameObject.Find("ExtraMoveOffer").NotNull().GetComponent<ExtroMoveOfferPanel>().NotNull().movesLabel.NotNull().text);
        Assert.False(g.Controller.isGameOver);

        g.h.StepSeconds(0.6f);
        g.ClickButton("ExtraMoveOffer", "No");
        g.h.StepSeconds(1.5f);
        Assert.True(g.Controller.isGameOver);
        Assert.False(Told(g).NotNull().completed);
        Assert.Empty(g.ledger.Charges);
        Assert.Equal(500, GoldObserver.instance.NotNull().goldTotal);
    }

    /// <summary>
    /// The extra moves cost 40, as the fall from 500 to 460 in the purchase test shows. With 0 gold
    /// no offer is made and the game ends; with 20 the offer comes up but cannot be paid.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(20, true)]
    public void Without_enough_gold_the_offer_is_not_made_or_cannot_be_taken(int gold, bool offered)
    {
        using var g = new LevelFixture(Plain(moves: 1), gold: gold);
        // with no gold the booster deck says so as the game opens
        if (gold == 0)
        {
            g.ClickButton("NotEnoughGold", "Ok");
            g.h.StepSeconds(0.8f);
        }
        g.SetSlot(0, 0, 1);
        g.Drop(0, 6, 6);
        g.h.StepSeconds(1.5f);
        Assert.Equal(offered, g.OfferShown);
        Assert.Equal(!offered, g.Controller.isGameOver);
        if (!offered) return;
        g.ClickButton("ExtraMoveOffer", "Yes");
        g.h.StepSeconds(1f);
        // the player is told, and may still decline
        Assert.NotNull(GameObject.Find("NotEnoughGold"));
        // The refused purchase must leave the offer open, give no moves and book no charge.
        Assert.True(g.OfferShown);
        Assert.Equal(0, g.Controller.movesLeft);
        Assert.Empty(g.ledger.Charges);
    }

    [Fact]
    public void Extra_moves_are_bought_once_per_game_also_after_the_game_was_left_and_resumed()
    {
        using var g = new LevelFixture(Plain(moves: 1));
        g.SetSlot(0, 0, 1);
        g.Drop(0, 6, 6);
        Assert.True(g.h.StepUntil(() => g.OfferShown, 2));
        g.h.StepSeconds(0.6f);
        g.ClickButton("ExtraMoveOffer", "Yes");
        g.h.StepSeconds(1.5f);
        Assert.Equal(LevelScene.ExtraMoves, g.Controller.movesLeft);
        Assert.Equal(DropState.CanDrag, g.Controller.dropState);
        Assert.Single(g.ledger.Charges);
        Assert.Equal(460, GoldObserver.instance.NotNull().goldTotal);

        g.LeaveToMenu();
        // The fixture stays the same, and with it the data folder and the ledger: the game resumes
        // from its save, and the charge counted at the end covers both visits.
        g.Load(Plain(moves: 1));
        Assert.Equal(LevelScene.ExtraMoves, g.Controller.movesLeft);
        Assert.True(g.ExtraMoves.additionalMovesUsed);

        // Brought down to the last move by hand, so that the next drop runs out again; with the
        // flag already set the game then ends without a second offer.
        g.Controller.movesLeft = 1;
        g.SetSlot(0, 0, 1);
        g.Drop(0, 5, 5);
        g.h.StepSeconds(1.5f);
        Assert.False(g.OfferShown);
        Assert.True(g.Controller.isGameOver);
        Assert.Single(g.ledger.Charges);
    }

    [Fact]
    public void A_cascade_of_one_then_two_Sumlets_books_one_entry_of_three_and_credits_the_combo_task()
    {
        using var g = new LevelFixture(Plain());
        SetUpCascade(g);
        // The list can hold entries before the drop, so only what comes after this count is
        // checked.
        var before = g.Controller.sumletList.Count;
        g.Drop(0, 2, 0, settle: false);
        ComboView? view = null;
        Assert.True(g.h.StepUntil(() => (view = g.h.host.FindAll(o => o.GetComponent<ComboView>() is { comboCount: > 0 }).FirstOrDefault()?.GetComponent<ComboView>()) != null, 5),
            "no combo was shown");
        // The count covers the whole cascade, one line and then two, which is why it matches the
        // combo-3 task although no single step cleared three.
        Assert.Equal(3, view.NotNull().comboCount);
        Assert.Equal(TaskItem.Combo3, view.completionTaskItem);
        g.Settle();

        Assert.Equal(new List<int> { 3 }, g.Controller.sumletList.Skip(before).ToList());
        // Three Sumlets in one entry score 12 x 3 x 3 = 108. Booked apart, the one and the two
        // would give 12 + 48 = 60.
        Assert.Equal(108, g.Controller.scoreTotal);
        Assert.Equal(9, g.Controller.xp);
        Assert.True(g.h.StepUntil(() => g.Controller.itemCollected[TaskItem.Combo3] == 1, 2), "the combo did not reach its task");
        Assert.True(g.Tasks.Item(TaskItem.Combo3).NotNull().completed);
        Assert.Equal("108", g.Dashboard.scoreCircle.NotNull().scoreLabel.NotNull().text);
        // the star values of a target of 100 are 100, 120 and 150: the first lights
        Assert.Equal(new[] { true, false, false }, g.Dashboard.scoreCircle.NotNull().scoreStars.Select(s => s.achieved));
        g.f.AssertNoErrors();
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_cleared_blue_piece_flies_to_its_task_and_counts_only_where_the_level_collects_blues(bool levelHasBlues, int counted)
    {
        var level = levelHasBlues ? LevelFixture.Small() : Plain();
        using var g = new LevelFixture(level);
        // row 5: a blue 5 and a red 4, and a 3 dropped beside them
        g.PutOnBoard((0, 5, 5, PieceColor.Blue), (1, 5, 4, PieceColor.Red));
        // SetSlot makes Red pieces, so the line is 5 + 4 + 3 = 12 with the 5 as its only blue.
        g.SetSlot(0, 0, 3);
        g.Drop(0, 2, 5);
        g.h.StepSeconds(2);
        Assert.Equal(counted, g.Controller.itemCollected[TaskItem.Blue]);
        Assert.Equal(0, g.Controller.flightsInProgress);
        if (levelHasBlues) Assert.Equal("1", g.Tasks.Item(TaskItem.Blue).NotNull().quantity.NotNull().text); // 2 to collect, 1 left
        // A level without blues may have no entry for them in its file; a missing key reads as 0.
        Assert.Equal(counted, g.ReadSave().itemCollected.GetValueOrDefault(TaskItem.Blue));
        g.f.AssertNoErrors();
    }

    [Fact]
    public void A_resumed_game_has_its_board_slots_moves_score_tasks_and_offer_flag_back()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zumbix-level-" + Guid.NewGuid().ToString("N")[..8]);
        List<Piece> board;
        List<LevelDeck> decks;
        int moves, score;
        using (var g = new LevelFixture(dataDir: dataDir))
        {
            // Must be set before the fixture is disposed, so that the folder is still there for
            // the second one; the test deletes it at the end.
            g.f.keepData = true;
            g.PutOnBoard((0, 5, 5, PieceColor.Blue), (1, 5, 4, PieceColor.Red), (3, 3, 2, PieceColor.Orange));
            g.SetSlot(0, 0, 3);
            g.Drop(0, 2, 5);
            g.h.StepSeconds(2);
            // Both flags are set by hand just before leaving, so no offer has to be played through
            // to see them come back.
            g.ExtraMoves.additionalMovesUsed = true;
            g.Controller.showCheatValues = false;
            board = g.Board.GetPieces();
            decks = g.Decks.deck.Select(d => d.levelDeck).ToList();
            moves = g.Controller.movesLeft;
            score = g.Controller.scoreTotal;
            Assert.Equal(12, score);
            // home: the game is saved as it stands
            g.LeaveToMenu();
        }
        using (var g = new LevelFixture(dataDir: dataDir))
        {
            // Compared as serialized text, so the order and the saved content of the pieces must
            // match, not just their number.
            Assert.Equal(Json(board), Json(g.Board.GetPieces()));
            Assert.Equal(Json(decks), Json(g.Decks.deck.Select(d => d.levelDeck).ToList()));
            Assert.Equal(moves, g.Controller.movesLeft);
            Assert.Equal(score, g.Controller.scoreTotal);
            Assert.Equal(1, g.Controller.itemCollected[TaskItem.Blue]);
            Assert.Equal("1", g.Tasks.Item(TaskItem.Blue).NotNull().quantity.NotNull().text);
            Assert.True(g.ExtraMoves.additionalMovesUsed);
            Assert.False(g.Controller.showCheatValues);
            Assert.Equal(moves.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Dashboard.movesCircle.NotNull().label.NotNull().text);
            // prefilled pieces are not laid again over a resumed board
            Assert.Equal(board.Count, g.Board.GetPieces().Count);
            g.f.AssertNoErrors();
        }
        // A folder that is still in use does not fail the test; an exception of another kind
        // would.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static string Json<T>(T value) => SaveJson.Serialize(value!);

    [Fact]
    public void Leaving_mid_cascade_saves_the_whole_cascade_and_the_combo_still_in_flight()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zumbix-level-" + Guid.NewGuid().ToString("N")[..8]);
        using (var g = new LevelFixture(Plain(), dataDir: dataDir))
        {
            g.f.keepData = true;
            SetUpCascade(g);
            g.Drop(0, 2, 0, settle: false);
            // Left at this point, the game must still save what the settled cascade gives: the
            // same 108 points, 9 xp and one combo as when it is played out, and 20 - 1 = 19 moves.
            g.h.StepSeconds(0.3f); // the first line is clearing
            g.LeaveToMenu();
        }
        using (var g = new LevelFixture(Plain(), dataDir: dataDir))
        {
            Assert.Equal(108, g.Controller.scoreTotal);
            Assert.Equal(9, g.Controller.xp);
            Assert.Equal(1, g.Controller.itemCollected[TaskItem.Combo3]);
            Assert.Equal(19, g.Controller.movesLeft);
            g.f.AssertNoErrors();
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_daily_puzzle_logs_its_date_registers_the_player_for_the_day_and_is_saved_under_its_date()
    {
        var day = Plain();
        // The level number doubles as the date, and the event, the cloud path, the save file and
        // the screenshot name are all checked against it.
        day.levelNumber = 20190315;
        using var g = new LevelFixture(day, daily: true);
        Assert.Contains("Level_20190315", g.f.events);
        Assert.Contains(CloudPaths.TodayProgressEntry(20190315, "ledger-player"), g.ledger.Writes);
        Assert.Equal("", g.Dashboard.levelLabel.NotNull().text);
        Assert.Equal(TheGame.TodayGame, g.Controller.theGame);
        UseFakeCompletion(g);
        g.SetSlot(0, 0, 1);
        g.Drop(0, 6, 6);
        Assert.EndsWith("levelSaveGame20190315.lgm", g.SavePath, StringComparison.Ordinal);
        Assert.Equal(19, g.ReadSave().movesLeft);
        // the moves pulse on the day's last three
        var pulse = g.Dashboard.movesCircle.NotNull().GetComponent<StateAnimator>().NotNull();
        Assert.Equal("Idle", pulse.current);
        // From 4 the drop leaves 3, which is enough to start the flashing; the drop before it left
        // 19 and the pulse idle.
        g.Controller.movesLeft = 4;
        g.SetSlot(0, 0, 1);
        g.Drop(0, 5, 5);
        Assert.Equal("Flash", pulse.current);
        g.Controller.GameOver();
        g.h.StepSeconds(1);
        Assert.Equal("Idle", pulse.current);
        // The trailing 0 is the score: the two 1s dropped cleared nothing.
        Assert.Contains("Today_20190315_0", g.f.Screenshots.Single(), StringComparison.Ordinal);
    }

    // the result: the score reaches the target and every task is met; either alone is not enough
    [Theory]
    [InlineData(100, 1, true)]
    [InlineData(99, 1, false)]
    [InlineData(500, 0, false)]
    public void The_completion_panel_is_told_whether_the_level_was_achieved(int score, int combos, bool achieved)
    {
        using var g = new LevelFixture(Plain());
        UseFakeCompletion(g);
        // The level asks for 100 points and one combo of three, so 100 with 1 just meets both,
        // while 99 misses the score by a single point.
        g.Controller.scoreTotal = score;
        g.Controller.itemCollected[TaskItem.Combo3] = combos;
        g.Controller.xp = 7;
        g.Controller.GameOver();
        g.h.StepSeconds(1);
        var told = Told(g).NotNull();
        Assert.Equal(achieved, told.completed);
        Assert.Equal(score, told.score);
        Assert.Equal(7, told.xp);
        Assert.Equal(combos, told.collected.NotNull()[TaskItem.Combo3]);
        // Saved as 0 although no move was played and the level allows 20: the end of the game sets
        // the count, not the moves used.
        Assert.Equal(0, g.ReadSave().movesLeft);
    }

    [Fact]
    public void With_no_daily_puzzle_held_the_daily_scene_goes_back_to_the_menu()
    {
        // Built on PlayFixture, because LevelFixture puts a level in the holder and waits for the
        // game to become ready, which cannot happen here.
        using var f = new PlayFixture(start: false);
        f.h.host.scenes.LoadNow(LevelScene.TodayName);
        Assert.True(f.h.StepUntil(() => f.h.host.scenes.active.name == MainMenuScene.Name, 2));
        f.AssertNoErrors();
    }
}
