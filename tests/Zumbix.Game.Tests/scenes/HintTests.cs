/*
 * Drives the hint button on a headless host and checks the controller's state, the ghosts on the
 * board and the charges in the ledger. A test usually sets up slots and board, puts a bot with a
 * fixed answer in place with Use, then calls Ask, which presses the button, waits in real time for
 * the bot's task and steps frames until the answer has been taken in. Use must come before Ask,
 * because the controller gets its bot from the factory. One test keeps the real bot and compares
 * its hint with the rules; another holds the bot back to make its answer late.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// The hint button in play: what the bot is shown, where the ghost lands, what a hint costs, and that an
/// answer about a board the player has left behind changes nothing.
/// </summary>
public sealed class HintTests
{
    /// <summary>A bot that answers with a fixed drop, remembers what it saw, and can be held until released.</summary>
    private sealed class FixedBot(BotMove? answer, bool held = false) : IBot, IDisposable
    {
        public void Dispose() => release.Dispose();

        /// <summary>
        /// Starts out set unless the bot is held, so an ordinary Choose passes straight through and
        /// a held one blocks until the test calls Set.
        /// </summary>
        public readonly ManualResetEventSlim release = new(!held);
        public BoardState? seen;
        public int calls;

        public BotMove? Choose(BoardState board, RandomSource random)
        {
            // Choose runs off the test's thread, so the count is raised atomically. It lets a test
            // prove that the bot was not asked at all.
            Interlocked.Increment(ref calls);
            seen = board;
            // bounded: a test that forgets to release still ends
            release.Wait(TimeSpan.FromSeconds(5));
            return answer;
        }
    }

    /// <summary>
    /// Looked up afresh on each use, so it fails once the scene with the panel has gone. A test
    /// that leaves the scene must take what it needs from the controller first.
    /// </summary>
    private static HintController Hints => GameObject.FindWithTag("GamePanel").NotNull().GetComponent<HintController>().NotNull();

    private static Vector2 ButtonAt()
    {
        // The name alone is not enough to pick the object, so it must also carry a Button. The
        // result is a world point, as ClickWorld expects.
        var b = EngineHost.Current.NotNull().FindFirst(o => o.name == "Hint" && o.GetComponent<Button>() != null).NotNull().transform.position;
        return new Vector2(b.X, b.Y);
    }

    private static FixedBot Use(FixedBot bot)
    {
        // The factory hands out this same instance for each hint, so calls adds up over a test and
        // seen holds the board of the latest question.
        Hints.botFactory = () => bot;
        return bot;
    }

    // asks with the button and steps until the bot's answer has come back (bounded)
    private static void Ask(HeadlessHost h, bool key = false)
    {
        // The task of an earlier hint may still be there. Comparing with it proves that this press
        // started a new think, so Ask fails on a press that is refused, such as one without enough
        // gold.
        var before = Hints.thinking;
        if (key) h.PressKey(Key.H); else h.ClickWorld(ButtonAt());
        var thinking = Hints.thinking.NotNull();
        Assert.NotSame(before, thinking);
        AwaitAnswer(h, thinking);
        // A paid hint can pass through Charging after the bot has answered, so the end of the task
        // alone does not mean the hint is ready.
        Assert.True(h.StepUntil(() => Hints.state is not (HintState.Thinking or HintState.Charging), 5), "the hint did not come back");
        h.Step();
    }

    // the worker may be slow on a busy machine: wait for it in real time, then let the frame take its answer
    private static void AwaitAnswer(HeadlessHost h, Task thinking)
    {
        // The limit of 20 seconds is longer than the 5 a held bot can block, so a forgotten
        // release does not by itself make this wait fail.
        using var done = new ManualResetEventSlim();
        // runs after the hint's own continuation, which hands the answer to the frame
        thinking.ContinueWith(_ => done.Set(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), "the bot did not answer");
        h.Step(2);
    }

    /// <summary>
    /// The cells are compared in order, so the caller lists them in the order of the group's items.
    /// The ghost objects are then counted before their places are checked, which rules out extra
    /// ones left from another hint.
    /// </summary>
    private static void AssertGhostOn(HintController hints, Func<int, int, Vector2> cellCenter, params (int x, int y)[] cells)
    {
        Assert.Equal(HintState.Shown, hints.state);
        Assert.Equal(cells, hints.ghostCells);
        var ghosts = EngineHost.Current.NotNull().FindAll(o => o.name == "Ghost" && o.alive).Select(o => o.transform.position).ToList();
        Assert.Equal(cells.Length, ghosts.Count);
        foreach (var (x, y) in cells)
            Assert.Contains(ghosts, g => Vector2.Distance(new Vector2(g.X, g.Y), cellCenter(x, y)) < 1);
    }

    [Theory]
    [InlineData(720, 1280, false)]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, false)]
    public void A_classic_hint_shows_the_group_on_the_cells_the_bot_chose_and_rings_its_slot(int width, int height, bool key)
    {
        // Slot 1 holds shape 1, a pair lying side by side, so the move to (2, 3) must cover (2, 3)
        // and (3, 3). The other slots hold different shapes and values, so a mixed-up slot would
        // show in what the bot saw.
        using var f = new PlayFixture(width: width, height: height);
        f.PutOnBoard((0, 0, 5), (1, 0, 4));
        f.SetSlot(0, 0, 9);
        f.SetSlot(1, 1, 5, 7);
        f.SetSlot(2, 7, 1, 2, 3);
        using var bot = Use(new FixedBot(new BotMove(1, 2, 3)));
        Ask(f.h, key);

        AssertGhostOn(Hints, f.Cell, (2, 3), (3, 3));
        var seen = bot.seen.NotNull();
        Assert.Equal(new[] { 0, 1, 7 }, seen.slotShapes);
        Assert.Equal(new[] { 5, 7 }, seen.slotValues[1]);
        // The two pieces put on row 0 are 5 and 4, which proves that the board's contents reached
        // the bot.
        Assert.Equal(9, seen.board.RowTotal(0));
        Assert.Null(seen.level);
        // A classic game has no limit on moves, which the bot is told as the largest int together
        // with a null level.
        Assert.Equal(int.MaxValue, seen.movesLeft);
        var ring = GameObject.Find("HintSlot").NotNull().transform.position;
        var home = f.Slot(1).holder.NotNull().position;
        Assert.True(Vector2.Distance(new Vector2(ring.X, ring.Y), new Vector2(home.X, home.Y)) < 1, "the ring should sit on the hinted slot");

        // the hint goes with the player's next drag, and nothing of it stays behind
        f.Drop(1, 2, 3);
        Assert.Equal(HintState.Idle, Hints.state);
        Assert.Null(GameObject.Find("HintGhost"));
        Assert.Null(GameObject.Find("HintSlot"));
        f.AssertNoErrors();
    }

    [Fact]
    public void The_strong_bots_hint_covers_the_cells_its_group_then_really_takes()
    {
        using var f = new PlayFixture();
        // groups whose first item is not their anchor, on a board where nothing clears
        f.PutOnBoard((3, 3, 1), (4, 4, 2));
        // A piece that cleared would be missing from the board afterwards, and both comparisons
        // below would fail though the ghost was right.
        f.SetSlot(0, 6, 1, 2, 1);
        f.SetSlot(1, 7, 2, 1, 1);
        f.SetSlot(2, 8, 1, 1, 2);
        // No Use here: the factory the scene itself installed supplies the bot.
        Assert.NotNull(Hints.botFactory);
        Ask(f.h);
        Assert.Equal(HintState.Shown, Hints.state);
        var move = Hints.shownMove!.Value;
        var cells = Hints.ghostCells.ToList();
        // Hiding clears the hint, so the move and the cells are copied out first.
        Hints.Hide();

        // the rules' own drop of the bot's move fills the ghost's cells
        var state = HintBoard.Read(f.Base, f.Decks.deck, null).state;
        // The drop is replayed on a copy, and the cells that are filled there but empty in the
        // state read before are the ones the move takes. Index 27, for example, stands for cell
        // (3, 3).
        var rules = new ClassicSimulator();
        rules.CopyFrom(state.board);
        rules.DropDealt(state.slotShapes[move.slot], move.x, move.y, state.slotValues[move.slot], state.slotKinds[move.slot]);
        var filled = Enumerable.Range(0, 64).Select(i => (x: i % 8, y: i / 8))
            .Where(c => rules.HasPiece(c.x, c.y) && !state.board.HasPiece(c.x, c.y)).ToList();
        Assert.Equal(cells.Order().ToList(), filled.Order().ToList());

        // Aimed at the ghost's first cell and not at move.x and move.y, because the bot's move
        // names the anchor, which in these shapes is not the first item's cell.
        f.Drop(move.slot, cells[0].x, cells[0].y);
        var landed = f.Board.GetPieces().Select(p => (p.location.posx, p.location.posy)).Except([(3, 3), (4, 4)]).Order().ToList();
        Assert.Equal(cells.Order().ToList(), landed);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_hint_left_alone_goes_after_a_few_seconds()
    {
        using var f = new PlayFixture();
        f.SetSlot(0, 0, 3);
        using var _ = Use(new FixedBot(new BotMove(0, 0, 0)));
        Ask(f.h);
        Assert.Equal(HintState.Shown, Hints.state);
        // The margin of 0.2 seconds carries the clock past the moment the hint ends.
        f.h.StepSeconds(HintController.showSeconds + 0.2f);
        Assert.Equal(HintState.Idle, Hints.state);
        Assert.Null(GameObject.Find("HintGhost"));
    }

    [Fact]
    public void A_turned_group_is_hinted_as_it_lies_and_the_ghost_shows_where_each_number_lands()
    {
        using var f = new PlayFixture();
        // Turning a group has a price, so the player gets enough gold for the click below to turn
        // it.
        f.GivePrices(rotation: 20, gold: 100);
        f.SetSlot(0, 3, 2, 3, 4); // an L of three, told apart by their numbers
        var home = f.Slot(0).holder.NotNull().position;
        f.h.ClickWorld(new Vector2(home.X, home.Y));
        f.h.StepSeconds(0.4f);
        Assert.Equal(RotationState.R90, f.Slot(0).GetComponent<DragScript>().NotNull().rotationState);

        using var bot = Use(new FixedBot(new BotMove(0, 3, 3)));
        Ask(f.h);
        var seen = bot.seen.NotNull();
        var cells = Hints.ghostCells.ToList();
        // Each ghost is paired with the one hinted cell less than a unit from its centre, and its
        // label is kept as the number promised there. This has to be read before Hide takes the
        // ghosts away.
        var ghostValues = f.h.host.FindAll(o => o.name == "Ghost" && o.alive)
            .Select(o => (cell: cells.Single(c => Vector2.Distance(f.Cell(c.x, c.y), new Vector2(o.transform.position.X, o.transform.position.Y)) < 1),
                text: o.GetComponentInChildren<Label>().NotNull().text))
            .ToList();
        Hints.Hide();

        // drop the turned group for real, aimed by where its pieces lie now, with its dealt item 0 on the ghost's first cell
        var slot = f.Slot(0);
        var item0 = HintBoard.Turned(3, 1, 3)!.Value.pieceOfItem[0];
        // The piece's distance from the group's centre is measured at the slot's smaller scale, so
        // dividing by deckScale gives the distance at board size. Taking that from the target cell
        // gives the pointer position that puts this piece on it.
        var offset = (slot.Pieces[item0].transform.position - slot.transform.position) / Parameters.deckScale;
        f.h.DragWorld(new Vector2(home.X, home.Y), f.Cell(cells[0].x, cells[0].y) - new Vector2(offset.X, offset.Y), 0.3f);
        f.Settle();

        Assert.Equal(3, f.Board.GetPieces().Count);
        foreach (var (cell, text) in ghostValues)
            Assert.Equal(text, f.PieceValue(cell.x, cell.y).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The bot must be given the shape as it lies after the turn, not the dealt shape 3.
        Assert.NotEqual(3, seen.slotShapes[0]);
    }

    [Fact]
    public void A_level_hint_gives_the_bot_what_is_left_to_play_and_never_a_hidden_number()
    {
        using var l = new LevelFixture();
        l.SetSlot(0, 1, 4, 5);
        var slot = l.Slot(1);
        slot.Clear();
        // The real value is 6, so the 0 the bot sees below can only come from the hiding.
        slot.SetItems(0, [new Piece { value = 6, pieceColor = PieceColor.Red, hidden = true }]);
        l.h.Step();
        using var bot = Use(new FixedBot(new BotMove(0, 1, 2)));
        Ask(l.h);

        AssertGhostOn(Hints, l.Cell, (1, 2), (2, 2));
        var seen = bot.seen.NotNull();
        Assert.Equal(0, seen.slotValues[1][0]);
        Assert.True(seen.slotHidden[1][0]);
        Assert.Equal(new[] { 4, 5 }, seen.slotValues[0]);
        var level = seen.level.NotNull();
        // The goals and the removed cell come from the fixture's level. Cell (4, 4) must show up
        // twice: as a goal still open and as blocked for drops.
        Assert.Equal(l.Controller.movesLeft, seen.movesLeft);
        Assert.Equal(2, level.blues.NotNull().Count);
        Assert.Equal(1, level.combo3);
        Assert.Contains((4, 4), level.emptyGrid.NotNull());
        Assert.True((seen.board.blockedMask & BoardMask.Cell(4, 4)) != 0, "a removed cell is no place to drop");
        Assert.Equal(PieceColor.Blue, seen.board.KindAt(0, 7));
        l.f.AssertNoErrors();
    }

    [Fact]
    public void Three_hints_a_day_are_free_then_each_is_charged_once_and_too_little_gold_says_so()
    {
        using var f = new PlayFixture();
        f.GivePrices(gold: 50, hint: 20);
        f.SetSlot(0, 0, 3);
        var day = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so assigning day later moves the game's
        // clock.
        Helpers.utcNow = () => day;
        using var bot = Use(new FixedBot(new BotMove(0, 0, 0)));
        var button = f.h.host.FindFirst(o => o.name == "Hint" && o.GetComponent<Button>() != null).NotNull().transform;
        var badge = button.Children.Single(c => c.gameObject.name == "Free").gameObject;
        var price = button.Children.Single(c => c.gameObject.name == "Price").gameObject;
        f.h.StepSeconds(1.1f);

        // The badge is read before each hint and must count 3, 2, 1. The three hints together
        // leave the ledger empty.
        for (var left = 3; left > 0; left--)
        {
            Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), badge.GetComponentInChildren<Label>().NotNull().text);
            Ask(f.h);
            Assert.Equal(HintState.Shown, Hints.state);
            Hints.Hide();
        }
        Assert.Empty(f.ledger.Charges);
        Assert.False(badge.activeSelf);
        Assert.True(price.activeSelf);
        Assert.Equal("20", price.GetComponentInChildren<Label>().NotNull().text);

        Ask(f.h);
        Assert.Equal(HintState.Shown, Hints.state);
        Hints.Hide();
        Ask(f.h);
        Hints.Hide();
        Assert.Equal(2, f.ledger.Charges.Count);
        Assert.All(f.ledger.Charges, c => Assert.EndsWith("Hint", c, StringComparison.Ordinal));
        // Two paid hints at 20 each take the 50 gold down to 10, too little for a third.
        Assert.Equal(10, GoldObserver.instance.NotNull().goldTotal);

        // 10 gold left: the not-enough-gold panel, and the bot is not even asked
        var calls = bot.calls;
        // A plain click, because Ask insists on a new think and none may start here.
        f.h.ClickWorld(ButtonAt());
        f.h.Step(2);
        Assert.NotNull(GameObject.Find("NotEnoughGold"));
        Assert.Equal(calls, bot.calls);
        Assert.Equal(2, f.ledger.Charges.Count);

        // the next day brings three free hints again
        day = day.AddDays(1);
        f.h.StepSeconds(1.1f);
        Assert.True(badge.activeSelf);
        Assert.Equal("3", badge.GetComponentInChildren<Label>().NotNull().text);
    }

    [Fact]
    public void No_group_that_fits_is_said_and_costs_nothing()
    {
        using var f = new PlayFixture();
        f.GivePrices();
        using var _ = Use(new FixedBot(null));
        Ask(f.h);
        Assert.Equal(HintState.Idle, Hints.state);
        var note = GameObject.Find("HintNote").NotNull();
        Assert.Equal(Shell.Texts.Get("hintNoFit"), note.GetComponentInChildren<Label>().NotNull().text);
        Assert.Null(GameObject.Find("HintGhost"));
        // The free hint is not used up either: the day's allowance is still whole.
        Assert.Equal(HintAllowance.freePerDay, HintAllowance.Left(Shell.GameContext.current.platform?.store, "ledger-player", Helpers.utcNow().ToLocalTime()));
        Assert.Empty(f.ledger.Charges);
        f.h.StepSeconds(3);
        Assert.False(note.activeSelf);
    }

    [Theory]
    [InlineData("the scene is left")]
    [InlineData("the player drops a group")]
    public void An_answer_that_comes_after_the_board_changed_does_nothing(string meanwhile)
    {
        using var f = new PlayFixture();
        f.GivePrices();
        f.SetSlot(0, 0, 3);
        using var bot = Use(new FixedBot(new BotMove(0, 5, 5), held: true));
        // Ask would wait for the answer, so the button is clicked directly and the bot stays
        // blocked while the board changes.
        f.h.ClickWorld(ButtonAt());
        f.h.Step(2);
        Assert.Equal(HintState.Thinking, Hints.state);
        Assert.True(GameObject.Find("HintNote").NotNull().activeSelf, "the think should show");
        // Taken now, because Hints can no longer find its panel once the main menu is loaded.
        var thinking = Hints.thinking.NotNull();

        if (meanwhile == "the scene is left") { f.h.host.scenes.LoadNow(MainMenuScene.Name); f.h.Step(); }
        else f.Drop(0, 2, 2);
        bot.release.Set();
        // Waiting for the late answer and stepping on gives it the chance to do harm; without that
        // the checks below would pass too early.
        AwaitAnswer(f.h, thinking);

        Assert.Null(GameObject.Find("HintGhost"));
        Assert.Equal(HintAllowance.freePerDay, HintAllowance.Left(Shell.GameContext.current.platform?.store, "ledger-player", Helpers.utcNow().ToLocalTime()));
        Assert.Empty(f.ledger.Charges);
        f.AssertNoErrors();
    }
}
