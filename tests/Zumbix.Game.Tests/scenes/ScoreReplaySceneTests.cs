/*
 * Drives the real scenes with a bot and checks that the seed and drops kept in GameRandom.record
 * give the scene's score when ScoreReplay plays them. Read copies the scene into a BoardState,
 * Choose asks the bot for a move, and the test performs it as a drag on the scene. The classic and
 * booster tests replay the record after each drop, while the level test replays it once at the
 * end. The cloud tests share TwelveDrops, which returns a score with its proof, and then check
 * what is stored after a restart or a game over. Waiting for a dealt set before reading the scene
 * matters throughout, as the bot would otherwise see empty slots.
 */
using Zumbix.Game.Core;
using Zumbix.Game.Accounts;
using Zumbix.Game.Modes;
using Zumbix.Game.Tests.Economy;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// Games played through the real scenes by the strong bot, dragged as a player drags: the game's own
/// record (seed and drops) replays with the rules to exactly the score the scene shows, also across a
/// save and a resume, and with toggling, unknown, bomb and Magic12 pieces and bought moves in a level.
/// </summary>
public sealed class ScoreReplaySceneTests
{
    /// <summary>
    /// Builds the bot's view from what the scene displays. A classic game passes a null level and
    /// int.MaxValue moves, since it has no move limit.
    /// </summary>
    private static BoardState Read(Base board, Func<int, Zumbix.Game.Supply.Deck> slot, LevelDefinition? level, int movesLeft)
    {
        var sim = new ClassicSimulator();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // A grid cell of type Empty is marked as such in the simulator, which is different
                // from a usable cell that merely holds no piece; the latter is left untouched.
                if (board.grid[x, y].gridType == GridType.Empty) sim.SetEmptyCell(x, y, true);
                else if (board.LivePieceAt(x, y) is { } p) sim.SetPiece(x, y, p.pieceColor, p.displayValue);
            }
        var state = new BoardState { board = sim, level = level, movesLeft = movesLeft };
        for (int s = 0; s < 3; s++)
        {
            var pieces = slot(s).Pieces;
            // An empty slot is not passed on, so the bot gets no group to place from it.
            if (pieces.Count == 0) continue;
            // WithSlot returns the state to carry on with, so its result has to be assigned.
            // Values, colours and flags are parallel arrays, one entry for each piece of the
            // group.
            state = state.WithSlot(s, slot(s).pieceType, pieces.Select(p => p.displayValue).ToArray(),
                pieces.Select(p => p.pieceColor).ToArray(), pieces.Select(_ => false).ToArray());
        }
        return state;
    }

    /// <summary>
    /// The bot is new for each move, but the random source belongs to the caller and runs through
    /// the whole game, so a fixed seed gives the same choices as long as the views are the same.
    /// </summary>
    private static BotMove? Choose(BoardState view, RandomSource random) => new StrongBot().Choose(view, random);

    [Fact]
    public void A_classic_game_and_its_resumed_half_replay_to_the_score_the_scene_shows()
    {
        using var f = new PlayFixture(seed: 11);
        var random = new RandomSource(2);
        // Remembered to show after the resume that the record was restored from the save and not
        // started again with another seed.
        int seed = GameRandom.record.NotNull().seed;
        for (int drop = 1; drop <= 40 && f.Controller.inGame && !f.OfferShown; drop++)
        {
            // a player closes the panel a combo of three or more brings up
            if (Zumbix.Engine.GameObject.Find("NewAchievementPanel")?.GetComponent<Zumbix.Game.Social.NewAchievement>() is { } panel)
            {
                panel.DismissPanel();
                Assert.True(f.h.StepUntil(() => Zumbix.Engine.GameObject.Find("NewAchievementPanel") == null, 3), "the achievement panel stayed");
            }
            // The scene is reloaded with 14 drops recorded. From here on the replay covers both
            // halves, so a record that lost its first half would no longer match the score.
            if (drop == 15)
            {
                f.LoadClassic(dealt: false);
                Assert.Equal(seed, GameRandom.record.NotNull().seed);
            }
            // a new set is dealt a moment after the last group landed, then slides in
            Assert.True(f.h.StepUntil(() => f.Decks.filledDeckCount > 0, 2), "no new set was dealt");
            // Waits for the slide to end, so that the drag starts from where the slot comes to
            // rest.
            f.h.StepSeconds(0.7f);
            var view = Read(f.Base, f.Slot, null, int.MaxValue);
            var move = Choose(view, random);
            // A game that is neither over nor offering a second chance must have a move, so a
            // missing one is a failure. The return is what allows m to be used below.
            if (move is not { } m) { Assert.Fail($"drop {drop}: the bot found no move on a game not over\n{view.board}"); return; }
            // A move names the origin of the shape, while Drop wants the cell of its first piece.
            // With a first offset of 1,0 a move to 3,4 becomes a drop on 4,4.
            var item0 = Shapes.ItemOffsets(f.Slot(m.slot).pieceType)[0];
            int before = GameRandom.record.NotNull().count;
            f.Drop(m.slot, m.x + item0.dx, m.y + item0.dy);
            var record = GameRandom.record.NotNull();
            // Exactly one more recorded drop means the group landed; a refused drag would leave
            // the count as it was. The message uses the view read before the drop.
            Assert.True(record.count == before + 1, $"drop {drop} ({m}, shape {view.slotShapes[m.slot]}) did not land: {view.board}");
            // The whole record is replayed from the seed each time, so that a difference is
            // reported at the drop that caused it.
            var replay = ScoreReplay.Classic(record.seed, Difficulty.Normal, record.drops);
            Assert.True(replay.legal, $"drop {drop}: {replay.reason}");
            Assert.True(f.Controller.scoreTotal == replay.score, $"drop {drop}: the scene has {f.Controller.scoreTotal}, the replay {replay.score}");
        }
        // Guards against a game that ended early and agreed only because little happened. At least
        // 20 recorded drops also place the end beyond the reload at drop 15.
        Assert.True(f.Controller.scoreTotal > 100, $"too short a game to show much: {f.Controller.scoreTotal} after {GameRandom.record.NotNull().count} drops, over {!f.Controller.inGame} offer {f.OfferShown}");
        Assert.True(GameRandom.record.NotNull().count >= 20, $"only {GameRandom.record.NotNull().count} drops were recorded");
        f.AssertNoErrors();
    }

    [Fact]
    public void A_level_game_with_special_pieces_and_bought_moves_replays_to_its_score_and_stars()
    {
        var level = LevelRulesAgreementTests.Busy();
        level.toggleRatio = 0.15f;
        level.allowedMoves = 10;
        // The rules are derived after the toggle ratio and the move limit are set, so that the
        // scene and the replay play the same level.
        var rules = LevelRulesAgreementTests.ForRules(level);
        using var g = new LevelFixture(level);
        var random = new RandomSource(4);
        bool bought = false;
        for (int drop = 1; drop <= 40 && !g.Controller.isGameOver; drop++)
        {
            // Accepting the offer uses up a round of the loop without dropping anything. Only one
            // purchase is allowed; a second offer fails the test.
            if (g.OfferShown)
            {
                Assert.False(bought, "a second offer of moves");
                g.h.StepSeconds(0.6f);
                g.ClickButton("ExtraMoveOffer", "Yes");
                g.h.StepSeconds(1.5f);
                bought = true;
                continue;
            }
            // a new set is dealt a moment after the last group landed, then slides in
            Assert.True(g.h.StepUntil(() => g.Decks.filledDeckCount > 0, 2), "no new set was dealt");
            g.h.StepSeconds(0.7f);
            var move = Choose(Read(g.Base, g.Slot, rules, g.Controller.movesLeft), random);
            if (move is not { } m) break;
            var item0 = Shapes.ItemOffsets(g.Slot(m.slot).pieceType)[0];
            // at a player's pace: a second Magic12 waits until the last one has left
            g.h.StepSeconds(2.5f);
            g.Drop(m.slot, m.x + item0.dx, m.y + item0.dy);
            // Items still flying could change the state after the next read, so the loop goes on
            // only when none are left.
            Assert.True(g.h.StepUntil(() => g.Controller.flightsInProgress == 0, 5), "task items were still flying");
        }
        Assert.True(bought, "the moves never ran out");
        var record = GameRandom.record.NotNull();
        // The purchase has to show in the record as a '+', or the replay would not know of the
        // extra moves. The check on bought above ensures that there was one.
        Assert.Contains('+', record.drops);
        var replay = ScoreReplay.Level(rules, record.seed, record.drops);
        Assert.True(replay.legal, replay.reason);
        Assert.Equal(g.Controller.scoreTotal, replay.score);
        // The expected stars come from the score on the scene and the level's own targets, not
        // from the replay that is being checked.
        Assert.Equal(StarRules.StarCount(g.Controller.scoreTotal, level.scoreTarget), replay.stars);
        g.f.AssertNoErrors();
    }

    /// <summary>
    /// Looked up on each call, so that a scene load between two calls cannot leave the tests with
    /// an old controller.
    /// </summary>
    private static GameController Controller() =>
        Zumbix.Engine.GameObject.FindWithTag("GameController").NotNull().GetComponent<GameController>().NotNull();

    /// <summary>
    /// Meant for polling: with no controller in the scene it gives false instead of throwing. A
    /// game that runs but has no set dealt yet does not count as ready either.
    /// </summary>
    private static bool Ready() => Zumbix.Engine.GameObject.FindWithTag("GameController")?.GetComponent<GameController>() is { inGame: true, dropState: DropState.CanDrag } c
        && c.deckController.filledDeckCount > 0;

    /// <summary>A signed-in player on a cloud that replays scores, twelve drops into a Normal game: its score and its game.</summary>
    private static (int Score, GameProof Proof) TwelveDrops(ShellGame g)
    {
        // Signing in comes before the classic scene, so the game is played from its first drop
        // with a user in place.
        g.SignIn();
        g.h.host.scenes.LoadNow(Shell.Scenes.ClassicScene.Name);
        var random = new RandomSource(9);
        for (int drop = 0; drop < 12; drop++)
        {
            Assert.True(g.Until(Ready, 5), $"drop {drop}: the game did not wait for a drag");
            g.h.StepSeconds(0.7f);
            var c = Controller();
            var move = Choose(Read(c.gameBoard.myBase, i => c.deckController.deck[i], null, int.MaxValue), random) ?? throw new InvalidOperationException("no move on a fresh board");
            var slot = c.deckController.deck[move.slot];
            var item0 = Shapes.ItemOffsets(slot.pieceType)[0];
            // The drag moves the slot's holder, but it is the first piece that has to arrive on
            // the cell. Its offset from the holder is divided by deckScale to get the offset at
            // board size: at a scale of 0.5, a piece 0.3 to the right would be 0.6 to the right.
            // Subtracting that from the cell's centre gives the point for the holder.
            var first = slot.Pieces[0].transform.localPosition;
            var target = Shell.Scenes.ClassicScene.CellCenter(move.x + item0.dx, move.y + item0.dy, g.h.host.canvas.orientation)
                - new System.Numerics.Vector2(first.X, first.Y) / Parameters.deckScale;
            var home = slot.holder.NotNull().position;
            g.h.DragWorld(new System.Numerics.Vector2(home.X, home.Y), target, 0.3f);
            g.h.Step(3);
        }
        // The twelfth drop must have settled before the score and the proof are read, so that both
        // describe the same moment.
        Assert.True(g.Until(Ready, 5));
        int score = Controller().scoreTotal;
        // With a score of zero there would be no new best to send, and the tests built on this
        // would wait for nothing.
        Assert.True(score > 0, $"the bot's twelve drops scored nothing: \"{GameRandom.record?.drops}\"");
        return (score, GameRandom.Proof().NotNull());
    }

    private static ShellGame VerifyingGame() =>
        new(seed: new Dictionary<string, string>(), verifyScores: true, wired: () => Shell.GameContext.current.houseAds = false);

    [Fact]
    public void A_new_high_score_goes_up_with_its_game_and_a_cloud_that_replays_scores_stores_it()
    {
        using var g = VerifyingGame();
        var (score, proof) = TwelveDrops(g);

        Controller().RestartGame(); // books the abandoned game's new best
        var path = CloudPaths.BoardEntry(CloudPaths.ClassicBoard(Difficulty.Normal), LoginManager.instance.NotNull().user.NotNull().userID);
        Zumbix.Cloud.Database.DataSnapshot? entry = null;
        // The upload takes some frames, so the entry is polled. The assignment inside the
        // condition keeps the last snapshot for the checks that follow.
        Assert.True(g.Until(() => (entry = g.Done(g.cloud.NotNull().Database.GetReference(path).GetValueAsync())).Exists, 5), "the verifying cloud kept no entry");
        Assert.Equal(score, entry!.GetInt32("scoreValue"));
        Assert.Equal(proof.drops, entry.Child("game").Child("drops").Value as string);
        // Replays the proof here as well, so that the stored score is confirmed by the rules and
        // not only by the cloud having kept it.
        Assert.Equal(score, ScoreReplay.Classic(proof.seed, Difficulty.Normal, proof.drops).score);
        // the next game is dealt from a seed of its own
        Assert.True(g.Until(() => Ready() && GameRandom.record?.seed != proof.seed, 5), "the restarted game kept the old seed");
    }

    [Fact]
    public void A_finished_game_goes_up_with_its_game_and_a_cloud_that_replays_scores_pays_its_gold()
    {
        using var g = VerifyingGame();
        var (score, proof) = TwelveDrops(g);
        string uid = LoginManager.instance.NotNull().user.NotNull().userID.NotNull();
        var cloud = g.cloud.NotNull();
        // An account without a gold entry counts as 0, so the sum at the end also holds for a
        // player who had none.
        long Gold() => g.Done(cloud.Database.GetReference($"userGolds/{uid}/goldTotal").GetValueAsync()).Value is long n ? n : 0;
        // Read before the game ends, because the reward is checked as a difference.
        long before = Gold();

        Controller().GameOver();
        Zumbix.Cloud.Database.DataSnapshot Finished() => g.Done(cloud.Database.GetReference($"{CloudPaths.CompletedGames}/{uid}").GetValueAsync());
        Assert.True(g.Until(() => Finished().Exists, 5), "the verifying cloud kept no completion record");
        // The client keeps a finished game in its pending list until it has been dealt with, so an
        // empty list shows that it will not be sent again.
        Assert.True(g.Until(() => LoginManager.instance.NotNull().PendingGames().Count == 0, 5), "the completion record still waits");
        // Single also rejects a second record for the same game.
        var record = Assert.Single(Finished().Children);
        Assert.StartsWith("Normal_", record.Key);
        // The stored seed comes back as an object, so it is converted to an int before it is
        // compared with the proof.
        Assert.Equal((proof.seed, proof.drops), (Convert.ToInt32(record.Child("game").Child("seed").Value, System.Globalization.CultureInfo.InvariantCulture), record.Child("game").Child("drops").Value as string));
        Assert.Equal(before + GoldRules.ClassicGold(Difficulty.Normal, score), Gold());
    }

    /// <summary>
    /// The prepared save holds no game record. Without the seed and the earlier drops nothing could
    /// be replayed, so the record and the proof stay null, and the next save after a drop still has
    /// none.
    /// </summary>
    [Fact]
    public void A_game_saved_before_games_were_recorded_goes_on_without_a_proof_and_the_next_game_has_one()
    {
        using var f = new PlayFixture(start: false);
        f.h.host.scenes.LoadNow(Shell.Scenes.MainMenuScene.Name);
        f.WriteSave(Difficulty.Normal, PlayFixture.OneDropFromTheEnd(sumlets: [1]));
        f.LoadClassic(dealt: false);
        Assert.Null(GameRandom.record);
        Assert.Null(GameRandom.Proof());
        f.Drop(0, 0, 0);
        Assert.Null(f.ReadSave(Difficulty.Normal).game);

        f.Controller.RestartGame();
        // A restart can leave moments with no controller loaded, so the condition goes through
        // ControllerIfLoaded and simply stays false until the new game has its three sets.
        Assert.True(f.h.StepUntil(() => f.ControllerIfLoaded is { inGame: true, dropState: DropState.CanDrag } && f.Decks.filledDeckCount == 3, 5));
        Assert.NotNull(GameRandom.record);
        f.Controller.gameSaver.NotNull().SaveNow();
        f.h.Step(2);
        var saved = f.ReadSave(Difficulty.Normal).game.NotNull();
        // Nothing has been dropped in the new game yet, so its record holds the seed and an empty
        // string of drops.
        Assert.Equal((GameRandom.record!.seed, ""), (saved.seed, saved.drops));
        f.AssertNoErrors();
    }

    [Fact]
    public void Boosters_dropped_between_groups_leave_the_board_and_score_the_replay_makes()
    {
        using var f = new PlayFixture(start: false);
        f.h.host.scenes.LoadNow(Shell.Scenes.MainMenuScene.Name);
        f.h.Step(2);
        f.LoadClassic(built: () => f.GivePrices(gold: 5000));
        var boosters = Zumbix.Engine.GameObject.Find("Boosters").NotNull().GetComponent<Zumbix.Game.Supply.DeckController>().NotNull();
        // drop n + 1 is the booster at plan[n] when there is one
        var plan = new Dictionary<int, PieceColor>
        {
            [3] = PieceColor.RowCleaner, [6] = PieceColor.Shuffle, [8] = PieceColor.ColCleaner, [10] = PieceColor.Bomb,
            [12] = PieceColor.Magic12, [14] = PieceColor.Shuffle,
        };
        var random = new RandomSource(5);
        for (int drop = 0; drop < 22 && f.Controller.inGame && !f.OfferShown; drop++)
        {
            if (Zumbix.Engine.GameObject.Find("NewAchievementPanel")?.GetComponent<Zumbix.Game.Social.NewAchievement>() is { } panel)
            {
                panel.DismissPanel();
                Assert.True(f.h.StepUntil(() => Zumbix.Engine.GameObject.Find("NewAchievementPanel") == null, 3), "the achievement panel stayed");
            }
            // A used booster leaves its slot empty for a while. All five must be back, or the next
            // planned drag could start from an empty slot.
            Assert.True(f.h.StepUntil(() => f.Decks.filledDeckCount > 0 && boosters.filledDeckCount == 5, 3), "the slots were not refilled");
            f.h.StepSeconds(0.7f);
            int before = GameRandom.record.NotNull().count;
            if (plan.TryGetValue(drop, out var kind))
            {
                var (x, y) = BusiestFreeCell(f.Base);
                // The booster's place in BoosterKinds is also its index in the booster deck.
                var home = boosters.deck[Array.IndexOf(Shell.Scenes.ClassicScene.BoosterKinds, kind)].holder.NotNull().position;
                f.h.DragWorld(new System.Numerics.Vector2(home.X, home.Y), f.Cell(x, y), 0.3f);
                f.Settle();
                f.h.StepSeconds(2);
            }
            else
            {
                var m = Choose(Read(f.Base, f.Slot, null, int.MaxValue), random) ?? throw new InvalidOperationException("no move");
                var item0 = Shapes.ItemOffsets(f.Slot(m.slot).pieceType)[0];
                f.Drop(m.slot, m.x + item0.dx, m.y + item0.dy);
            }
            var record = GameRandom.record.NotNull();
            // Boosters are recorded like groups, so either kind of drop must raise the count by
            // exactly one.
            Assert.True(record.count == before + 1, $"drop {drop + 1} did not land");
            var replay = ScoreReplay.Classic(record.seed, Difficulty.Normal, record.drops, out var board);
            Assert.True(replay.legal, $"drop {drop + 1}: {replay.reason}");
            string where = $"drop {drop + 1} ({(plan.TryGetValue(drop, out var k) ? k.ToString() : "a group")})";
            // The boards are compared as text in addition to the score, since a shuffle or a
            // cleaner could leave pieces in the wrong place without changing the score at once.
            Assert.True(board.ToString() == RulesAgreementTests.SceneBoard(f), $"{where}: boards differ\nrules:\n{board}\nscene:\n{RulesAgreementTests.SceneBoard(f)}");
            Assert.True(replay.score == f.Controller.scoreTotal, $"{where}: the scene has {f.Controller.scoreTotal}, the replay {replay.score}");
        }
        // The last planned booster is at index 14, so this holds only if at least 15 drops were
        // recorded and the game did not end before the plan was through.
        Assert.Equal(6, plan.Keys.Count(d => d < GameRandom.record.NotNull().count));
        f.AssertNoErrors();
    }

    // a free cell in the row holding the most pieces: a cleaner or a bomb there takes something
    private static (int x, int y) BusiestFreeCell(Base board)
    {
        // Starting at -1 lets a free cell in a row with no pieces win on an empty board. Only a
        // larger count replaces the best, so the first cell found wins a tie; a full board gives
        // -1,-1.
        var best = (x: -1, y: -1, n: -1);
        for (int y = 0; y < 8; y++)
        {
            int n = Enumerable.Range(0, 8).Count(x => board.LivePieceAt(x, y) != null);
            for (int x = 0; x < 8; x++)
                if (board.LivePieceAt(x, y) == null && n > best.n) best = (x, y, n);
        }
        return (best.x, best.y);
    }
}
