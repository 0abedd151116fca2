/*
 * Plans a benchmark script by playing the game without a window and noting each command it plays.
 * Main reads the options and writes the file; Plan builds the headless host, starts the scene and
 * loops until the game clock reaches the given seconds. Each turn Choose picks a drop, Run records
 * and plays the drag, and WaitSettled turns the frames until the board is at rest into a wait
 * command. PlayLevels does the same for the level game through Plan's local functions. A replay
 * matches only if seeds, window size and step length are the same.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Desktop;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Supply;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Rules;

namespace Zumbix.FrameBench;

/// <summary>
/// Writes a script of a whole classic session for the frame-time benchmark. It plays the game
/// headlessly exactly as the desktop does with the same seed and window size (fixed 1/60 s steps),
/// picks the drop that clears the most lines each turn, waits until the cascade has settled, and
/// restarts after a game over, so the windowed run replays the same game frame for frame.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int seed = 5, width = 540, height = 960;
        var seconds = 60f;
        string output = "classic-bench.txt";
        var level = false;
        // Options come as name and value pairs; the bound makes sure that a value follows each
        // name read.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--out": output = v; break;
                // Any value but the level scene's name selects the classic game.
                case "--scene": level = v == LevelScene.Name; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var lines = Plan(seed, width, height, seconds, out var clears, out var cascades, level);
        File.WriteAllLines(output, lines);
        Console.WriteLine($"wrote {output}: {lines.Count} commands, {clears} clearing drops, {cascades} cascades");
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine: 12.346 becomes 12.35
    /// and 0.30 becomes 0.3.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static List<string> Plan(int seed, int width, int height, float seconds, out int clears, out int cascades, bool level = false)
    {
        clears = 0;
        cascades = 0;
        // A new data folder for each plan, so nothing saved by an earlier one can change the game.
        var dataDir = Path.Combine(Path.GetTempPath(), "zumbix-plan-" + Guid.NewGuid().ToString("N")[..8]);
        using var backend = new HeadlessBackend(width, height);
        // Starts empty and grows through Append, as later commands depend on how the game went.
        var script = ScriptRunner.FromLines(Array.Empty<string>(), backend.Input);
        var clock = new FixedStepClock(1.0 / 60);
        using var planned = new PlanBackend(backend, script);
        // Both random sources are seeded before the game starts, since the replay has to draw the
        // same numbers.
        using var host = new EngineHost(planned, clock) { random = new Random(seed) };
        GameRandom.Seed(seed);
        // one step of the clock per frame, as the desktop's loop does
        void Step() { clock.Advance(); host.Step(); }
        var platform = new PlatformServices(dataDir, "1.0.0", "en", backend.Window, backend.Renderer) { launchExternal = false };
        GameContext.current.platform = platform;
        host.FrameFinished += platform.FlushScreenshots;
        script.Attach(host, platform);
        host.FrameStarting += script.Tick;
        GameContext.current.houseAds = false;
        GameApp.Start(host, level ? LevelScene.Name : MainMenuScene.Name);
        DesktopKeys.Install(host, backend.Window);

        var all = new List<string>();
        // Records the commands and plays them at once, so the returned list is what this game has
        // been through. The guard gives up after 7,200 frames, 120 s of game time, if the script
        // does not finish.
        void Run(params string[] cmds)
        {
            all.AddRange(cmds);
            script.Append(cmds);
            var guard = 0;
            while (!script.Finished && guard++ < 60 * 120) Step();
        }
        // Searched for again at each call instead of being kept. Both games use the same tag, and
        // the component type tells them apart.
        GameController? Gc() => GameObject.FindWithTag("GameController")?.GetComponent<GameController>();
        LevelGameController? Lc() => GameObject.FindWithTag("GameController")?.GetComponent<LevelGameController>();
        // At rest means that a piece can be dragged or the game is over. The level game must also
        // have started. With neither controller present this is false, and WaitSettled runs to its
        // limit.
        bool Settled() => Gc() is { } g ? g.dropState == DropState.CanDrag || !g.inGame
            : Lc() is { started: true } l && (l.dropState == DropState.CanDrag || l.isGameOver);
        void WaitSettled()
        {
            var frames = 0;
            // Steps without a command until the board is at rest, for at most 1,800 frames (30 s).
            // For example, 45 frames are recorded as 45 / 60 + 0.3, a wait of 1.05.
            while (!Settled() && frames < 60 * 30) { Step(); frames++; }
            // settled frames count from the end of the last command; add a little slack
            Run($"wait {F(frames / 60f + 0.3f)}");
        }

        // buttons are found where the canvas showing has them, so the plan holds in either orientation
        string ClickOn(string name, string? under = null)
        {
            // With under given, the search is held to that object and its descendants. If no such
            // object is found, the whole host is searched.
            var root = under == null ? null : GameObject.Find(under);
            var go = host.FindFirst(o => o.name == name && (root == null || o.transform.IsChildOf(root.transform)))
                ?? throw new InvalidOperationException($"no button '{name}' to click");
            // Script commands take layout coordinates, so the world position is converted first.
            var p = host.canvas.WorldToLayout(new Vector2(go.transform.position.X, go.transform.position.Y));
            return $"click {F(p.X)} {F(p.Y)}";
        }

        // A generator of its own for breaking ties, so choosing a drop does not use up the game's
        // random numbers.
        var rng = new Random(seed);
        if (level)
        {
            Run("wait 0.5");
            WaitSettled();
            PlayLevels(host, Run, WaitSettled, ClickOn, seconds, rng, ref clears, ref cascades);
            // Added to the list without Run, so the planning host does not play it.
            all.Add("quit");
            try { Directory.Delete(dataDir, true); } catch { }
            return all;
        }
        Run("wait 0.5");
        Run(ClickOn("Difficultynormal"), "wait 1.5");
        WaitSettled();
        // This is the game's clock, not real time. It is tested between turns, so the last turn
        // may run past the limit.
        while (host.frameTime.unscaledTime < seconds)
        {
            var gc = Gc();
            if (gc == null) break;
            // Dealt with before any move. The second lookup matters because ClickOn would
            // otherwise search everywhere for a Close button, and throw if there is none.
            if (GameObject.Find("NewAchievementPanel") != null)
            {
                Run("wait 1.0");
                // the panel may have gone by itself meanwhile
                if (GameObject.Find("NewAchievementPanel") != null) Run(ClickOn("Close", "NewAchievementPanel"), "wait 0.7");
                continue;
            }
            // After the restart the loop begins again, so the controller is looked up anew.
            if (!gc.inGame)
            {
                Run("wait 1.2");
                Run(ClickOn("PlayAgain"), "wait 1.0");
                WaitSettled();
                continue;
            }
            var move = Choose(gc.gameBoard.myBase, gc.deckController, (x, y) => ClassicScene.CellCenter(x, y, host.canvas.orientation), rng);
            // With no drop that fits, a second passes and the board is examined again; the clock
            // moves on, so the loop still ends.
            if (move == null) { Run("wait 1"); continue; }
            var (slot, target, lines) = move.Value;
            // Counts what Choose foresaw for the drop, not what the game reported afterwards.
            if (lines > 0) clears++;
            // The entries above 1 are compared before and after the drop. A turn adds one cascade
            // however many entries it brought: going from 3 to 5 counts once.
            var before = gc.sumletList.Count(c => c > 1);
            var holder = gc.deckController.deck[slot].holder ?? throw new InvalidOperationException($"slot {slot} has no holder");
            var home = host.canvas.WorldToLayout(new Vector2(holder.position.X, holder.position.Y));
            var to = host.canvas.WorldToLayout(target);
            Run($"drag {F(home.X)} {F(home.Y)} {F(to.X)} {F(to.Y)} 0.45");
            WaitSettled();
            // Goes to the console and not into the script, so turning it on leaves the plan
            // unchanged.
            if (Environment.GetEnvironmentVariable("PLAN_DEBUG") == "1")
                Console.WriteLine($"t={host.frameTime.unscaledTime:0.0} slot {slot} lines {lines} score {gc.scoreTotal} left {gc.deckController.deck[slot].PieceCount} state {gc.dropState}");
            if (gc.sumletList.Count(c => c > 1) > before) cascades++;
        }
        // Listed but not played, as in the level game. The data folder is then deleted, and a
        // failure to do so does not cost the finished plan.
        all.Add("quit");
        try { Directory.Delete(dataDir, true); } catch { }
        return all;
    }

    // the level game: the same choice of drop each turn, and the result's Play again when a game ends
    private static void PlayLevels(EngineHost host, Action<string[]> run, Action waitSettled, Func<string, string?, string> clickOn, float seconds, Random rng,
        ref int clears, ref int cascades)
    {
        // The clock is tested between turns here too, and the two counters are Plan's own, passed
        // by reference.
        while (host.frameTime.unscaledTime < seconds)
        {
            var lc = GameObject.FindWithTag("GameController")?.GetComponent<LevelGameController>();
            if (lc == null) break;
            if (lc.isGameOver)
            {
                // the result comes once the last collected pieces have reached their tasks; its buttons once its story has been told
                for (var i = 0; i < 20 && GameObject.Find(CompletionTemplates.Name) == null; i++) run(new[] { "wait 0.5" });
                // A missing panel, component or button counts as not ready, like one that cannot
                // be pressed yet. After 20 waits of half a second the loop goes on regardless, and
                // ClickOn throws if there is no Replay button.
                for (var i = 0; i < 20 && GameObject.Find(CompletionTemplates.Name)?.GetComponent<LevelCompleted>()?.replayButton is not { interactable: true }; i++)
                    run(new[] { "wait 0.5" });
                run(new[] { "wait 0.5" });
                run(new[] { clickOn("Replay", CompletionTemplates.Name), "wait 1.0" });
                waitSettled();
                continue;
            }
            var move = Choose(lc.gameBoard.myBase, lc.deckController, (x, y) => LevelScene.CellCenter(x, y, host.canvas.orientation), rng);
            if (move == null) { run(new[] { "wait 1" }); continue; }
            var (slot, target, lines) = move.Value;
            if (lines > 0) clears++;
            // Same count as in the classic game: at most one cascade per turn.
            var before = lc.sumletList.Count(c => c > 1);
            var holder = lc.deckController.deck[slot].holder ?? throw new InvalidOperationException($"slot {slot} has no holder");
            var home = host.canvas.WorldToLayout(new Vector2(holder.position.X, holder.position.Y));
            var to = host.canvas.WorldToLayout(target);
            run(new[] { $"drag {F(home.X)} {F(home.Y)} {F(to.X)} {F(to.Y)} 0.45" });
            waitSettled();
            if (lc.sumletList.Count(c => c > 1) > before) cascades++;
        }
    }

    /// <summary>The slot and the slot-centre target of the drop that completes the most lines now.</summary>
    private static (int slot, Vector2 target, int lines)? Choose(Base board, DeckController decks, Func<int, int, Vector2> cellCenter, Random rng)
    {
        // One bit per cell, set where a piece lies or the grid is Empty, so a single AND shows
        // whether a shape would hit something.
        ulong occupied = 0;
        for (var y = 0; y < RuleParameters.baseSize; y++)
        for (var x = 0; x < RuleParameters.baseSize; x++)
            if (board.PieceAt(x, y) != null || board.grid[x, y].gridType == GridType.Empty) occupied |= BoardMask.Cell(x, y);
        (int, Vector2, int)? best = null;
        // Starts at the lowest value so that the first drop that fits is taken even if its score
        // is negative.
        var bestScore = int.MinValue;
        var rows = new int[RuleParameters.baseSize];
        var cols = new int[RuleParameters.baseSize];
        for (var s = 0; s < decks.deck.Count; s++)
        {
            var deck = decks.deck[s];
            var pieces = deck.Pieces;
            if (pieces.Count == 0) continue;
            var cells = Shapes.ItemOffsets(deck.pieceType);
            // Offsets and pieces are read by the same index below, so a slot where their counts
            // differ is passed over.
            if (cells.Length != pieces.Count) continue;
            // candidates are the cells item 0 may land on, as the player aims it
            for (var y = 0; y < RuleParameters.baseSize; y++)
            for (var x = 0; x < RuleParameters.baseSize; x++)
            {
                // Turns the cell aimed at for item 0 into the shape's anchor. With item 0 at
                // offset (1, 0), aiming at (4, 2) gives the anchor (3, 2).
                int ax = x - cells[0].dx, ay = y - cells[0].dy;
                var placement = BoardMask.Placement(deck.pieceType, ax, ay);
                // A zero mask stands for a shape that cannot be placed at this anchor; otherwise a
                // shared bit means that a cell is taken.
                if (placement == 0 || (placement & occupied) != 0) continue;
                // The totals are set back for every candidate, since the loop below adds the
                // pieces to them. A total that is not there reads as 0.
                for (var i = 0; i < RuleParameters.baseSize; i++) { rows[i] = board.leftTotals.ElementAtOrDefault(i); cols[i] = board.topTotals.ElementAtOrDefault(i); }
                for (var i = 0; i < pieces.Count; i++)
                {
                    rows[ay + cells[i].dy] += pieces[i].displayValue;
                    cols[ax + cells[i].dx] += pieces[i].displayValue;
                }
                var lines = rows.Count(SumletRules.IsSumlet) + cols.Count(SumletRules.IsSumlet);
                var over = rows.Count(v => v > RuleParameters.targetValue) + cols.Count(v => v > RuleParameters.targetValue);
                // A line earns 100 and a row or column over the target costs 10. The random 0 to 4
                // decides between equals but cannot outweigh either: one line with two over gives
                // 80 to 84, none of both 0 to 4.
                var score = lines * 100 - over * 10 + rng.Next(5);
                // On equal scores the earlier candidate stays.
                if (score <= bestScore) continue;
                bestScore = score;
                var item0 = pieces[0].transform.localPosition;
                // The drag aims the slot's centre while the cell is meant for item 0, so item 0's
                // offset is taken off. Dividing by deckScale enlarges it for a scale below 1: 30
                // at 0.5 becomes 60.
                var target = cellCenter(x, y) - new Vector2(item0.X, item0.Y) / Parameters.deckScale;
                best = (s, target, lines);
            }
        }
        // Null when no slot has a drop that fits, which the callers answer with a wait.
        return best;
    }

    /// <summary>
    /// Hands on the headless backend's window, renderer and audio but puts the script in place of
    /// its input, so the host is driven by the planned commands.
    /// </summary>
    private sealed class PlanBackend(HeadlessBackend inner, ScriptRunner script) : IBackend
    {
        public IWindow Window => inner.Window;
        public IRenderer Renderer => inner.Renderer;
        public IInputSource Input => script;
        public IAudioDevice Audio => inner.Audio;
        /// <summary>
        /// Does nothing because the inner backend belongs to Plan, whose own using disposes it
        /// after the host and this wrapper.
        /// </summary>
        public void Dispose() { }
    }
}
