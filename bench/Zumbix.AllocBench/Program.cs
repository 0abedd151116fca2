using System.Globalization;
using System.Numerics;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Zumbix.Engine;
using Zumbix.Rules;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.AllocBench;

/// <summary>
/// Bytes allocated per frame on the frame thread, in steady state, for the scenes a player sits in
/// longest: the main menu and a dealt classic game left alone. Either allocating fails the run, since
/// every byte there is garbage the collector must sweep while the player looks at a still screen.
/// A drag and a cascade are measured too, for information.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Zumbix.AllocBench [--frames N] [--warmup N] [--by-component] [--types]";

    /// <summary>The benchmark's log: warnings and errors only, so measured frames stay quiet.</summary>
    internal static readonly ILoggerFactory Loud = new LoudFactory();

    private sealed class LoudFactory : ILoggerFactory
    {
        private readonly StderrProvider provider = new();
        public ILogger CreateLogger(string category) => provider.CreateLogger(category);
        public void AddProvider(ILoggerProvider p) { }
        public void Dispose() { }
    }

    public static int Main(string[] args)
    {
        // 15 s: past the one-off work of a scene's first seconds (the menu's version check waits 10 s
        // for a cloud before it gives up), so what is measured is what every later frame does
        int frames = 600, warmup = 900;
        var byComponent = false;
        var types = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--by-component": byComponent = true; break;
                case "--types": types = true; break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        // a line logged during a measured frame is shown, not lost: it usually explains the bytes
        Log.defaultFactory = Loud;

        List<Row> rows;
        using (var sampler = types ? new AllocationSampler() : null)
        {
            Sampler = sampler;
            rows = new List<Row>
            {
                Idle("main menu", frames, warmup, byComponent, g => g.OpenMainMenu()),
                Idle("classic, idle", frames, warmup, byComponent, g => g.OpenClassic()),
                Drag(frames, warmup),
                Cascade(warmup),
            };
        }

        Console.WriteLine();
        Console.WriteLine($"{"scene",-16} {"frames",7} {"bytes/frame",12} {"frames allocating",18} {"most in a frame",16}  {"gate",-4}");
        Console.WriteLine(new string('-', 82));
        foreach (var r in rows)
            Console.WriteLine($"{r.name,-16} {r.frames,7} {r.bytesPerFrame,12:0.0} {r.allocatingFrames,18} {r.most,16}  {(r.gated ? r.bytesPerFrame > 0 ? "FAIL" : "ok" : "info"),-4}");
        var failed = rows.Where(r => r.gated && r.bytesPerFrame > 0).ToList();
        if (failed.Count == 0) return 0;
        Console.WriteLine();
        Console.WriteLine($"allocating in steady state: {string.Join(", ", failed.Select(r => r.name))} (run with --by-component to see where)");
        return 1;
    }

    private sealed record Row(string name, int frames, double bytesPerFrame, int allocatingFrames, long most, bool gated)
    {
        public Row(string name, long[] perFrame, bool gated)
            : this(name, perFrame.Length, perFrame.Sum() / (double)perFrame.Length, perFrame.Count(b => b > 0), perFrame.Max(), gated) { }
    }

    private static Row Idle(string name, int frames, int warmup, bool byComponent, Action<BenchGame> open)
    {
        using var g = new BenchGame();
        open(g);
        g.h.Step(warmup);
        var perFrame = Measure(name, frames, () => g.h.Step());
        if (byComponent) ByComponent(name, g.h);
        return new Row(name, perFrame, true);
    }

    /// <summary>Slot 0 held and moved round a circle over the board, one pointer move a frame.</summary>
    private static Row Drag(int frames, int warmup)
    {
        using var g = new BenchGame();
        g.OpenClassic();
        var home = BenchGame.Holder(g.PlayingController.deckController.deck[0]).position;
        var input = g.h.backend.HeadlessInput;
        var press = g.h.PxOfWorld(new Vector2(home.X, home.Y));
        input.Enqueue(new InputEvent(InputEventKind.PointerMove, press));
        input.Enqueue(new InputEvent(InputEventKind.PointerDown, press));
        g.h.Step();
        var centre = ClassicScene.CellCenter(3, 4);
        // the points are made up front so the measured loop only steps
        var path = new Vector2[warmup + frames];
        for (var i = 0; i < path.Length; i++)
        {
            var a = i * 0.05f;
            path[i] = g.h.PxOfWorld(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150);
        }
        var n = 0;
        void MoveAndStep() { input.Enqueue(new InputEvent(InputEventKind.PointerMove, path[n++])); g.h.Step(); }
        for (var i = 0; i < warmup; i++) MoveAndStep();
        if (!g.h.host.events.isDragging) throw new InvalidOperationException("the drag did not start");
        return new Row("drag", Measure("drag", frames, MoveAndStep), false);
    }

    /// <summary>
    /// A 3 dropped at (2, 2) clears row 2, which brings column 0 to 12 and clears it too: the frames
    /// from the release until the board is ready for the next drag. The same cascade is played once
    /// before, so what its first showing makes once (the particle pool) is not counted.
    /// </summary>
    private static Row Cascade(int warmup)
    {
        using var g = new BenchGame();
        g.OpenClassic();
        g.h.Step(warmup);
        PlayCascade(g, null);
        var perFrame = new long[60 * 15];
        Sampler?.Begin();
        var frames = PlayCascade(g, perFrame);
        Sampler?.End("cascade");
        return new Row("cascade", perFrame[..frames], false);
    }

    private static int PlayCascade(BenchGame g, long[]? perFrame)
    {
        var board = g.PlayingController.gameBoard;
        var scoreBefore = g.PlayingController.scoreTotal;
        board.SetPieces(new List<Piece>
        {
            new() { location = new XY(0, 2), value = 5 }, new() { location = new XY(1, 2), value = 4 },
            new() { location = new XY(0, 4), value = 6 }, new() { location = new XY(0, 5), value = 6 },
        });
        g.h.StepSeconds(1f);
        board.CalculateTotals();
        var slot = g.PlayingController.deckController.deck[0];
        slot.Clear();
        slot.SetItems(0, new List<Piece> { new() { value = 3 } });
        g.h.Step();
        var home = BenchGame.Holder(slot).position;
        var drop = ClassicScene.CellCenter(2, 2);
        g.h.DragWorld(new Vector2(home.X, home.Y), drop, 0.3f, release: false);
        g.h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.PointerUp, g.h.PxOfWorld(drop)));
        const int limit = 60 * 15;
        var frames = 0;
        do
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            g.h.Step();
            if (perFrame != null) perFrame[frames] = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        while ((frames < 3 || g.PlayingController.dropState != DropState.CanDrag) && frames < limit);
        var scored = g.PlayingController.scoreTotal - scoreBefore;
        if (scored != 48) throw new InvalidOperationException($"the cascade scored {scored}, not 48");
        return frames;
    }

    private static AllocationSampler? Sampler;

    /// <summary>Bytes allocated on this thread by each frame.</summary>
    private static long[] Measure(string scene, int frames, Action frame)
    {
        var perFrame = new long[frames];
        Sampler?.Begin();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Sampler?.End(scene);
        return perFrame;
    }

    /// <summary>
    /// Where the bytes come from: each live component's Update, LateUpdate and Draw called on its own,
    /// outside the frame. It runs those an extra time, so it is a diagnosis, never a measurement of record;
    /// what it does not show was allocated by the engine itself between them.
    /// </summary>
    private static void ByComponent(string scene, HeadlessHost h)
    {
        const int calls = 60;
        var painter = h.host.painter;
        var totals = new Dictionary<string, long>();
        var comps = new List<Component>();
        foreach (var root in h.host.Roots) Collect(root, comps);
        var renderer = h.backend.Renderer;
        foreach (var c in comps)
        {
            var type = c.GetType();
            foreach (var name in new[] { "Update", "LateUpdate" })
            {
                var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                if (m == null || m.DeclaringType == typeof(Component) || !c.isActiveAndEnabled || c.stage != LifeStage.Started) continue;
                var call = m.CreateDelegate<Action>(c);
                Add(totals, $"{type.Name}.{name}", Bytes(calls, call));
            }
            if (c is Graphic gr && gr.enabled)
            {
                painter.SetTransform(c.transform.localToWorld);
                var what = c is Image { sprite: { } s } ? $"{type.Name}.Draw ({s.name})" : $"{type.Name}.Draw";
                // a frame per call, so the renderer's own lists do not grow under the measurement
                Add(totals, what, Bytes(calls, () => { renderer.BeginFrame(Color.black); gr.Draw(painter); }));
            }
        }
        renderer.EndFrame();
        Console.WriteLine($"{scene}: bytes per call, by component method ({comps.Count} components)");
        foreach (var (k, v) in totals.Where(t => t.Value > 0).OrderByDescending(t => t.Value))
            Console.WriteLine($"  {k,-40} {v / (double)calls,10:0.0}");
    }

    private static long Bytes(int calls, Action a)
    {
        a(); // first call may lay out or cache
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Add(Dictionary<string, long> d, string k, long v) => d[k] = d.GetValueOrDefault(k) + v;

    private static void Collect(GameObject o, List<Component> into)
    {
        if (!o.activeInHierarchy) return;
        into.AddRange(o.Components);
        foreach (var c in o.transform.Children) Collect(c.gameObject, into);
    }
}

/// <summary>Warnings and errors on the standard error stream; information lines are left out.</summary>
internal sealed class StderrProvider : ILoggerProvider
{
    public ILogger CreateLogger(string category) => new Logger();
    public void Dispose() { }

    private sealed class Logger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= LogLevel.Warning;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(level)) Console.Error.WriteLine($"[{level}] {formatter(state, exception)}");
        }
    }
}

/// <summary>A headless game in a fresh data folder, without a cloud or house ads, as the scene tests run it.</summary>
public sealed class BenchGame : IDisposable
{
    public readonly HeadlessHost h;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "zumbix-alloc-" + Guid.NewGuid().ToString("N")[..10]);

    public BenchGame()
    {
        Directory.CreateDirectory(dataDir);
        h = new HeadlessHost();
        h.host.loggerFactory = Program.Loud;
        GameRandom.Seed(7);
        var game = GameContext.For(h.host);
        game.platform = new PlatformServices(dataDir, "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false };
        game.ads = new NoAds();
        game.houseAds = false;
        game.cloud = null;
        GameApp.RegisterScenes(h.host);
        h.host.FrameFinished += game.platform.FlushScreenshots;
    }

    public GameController? Controller => GameObject.FindWithTag("GameController")?.GetComponent<GameController>();

    /// <summary>The controller once a game is open; asking for it anywhere else is a broken benchmark.</summary>
    public GameController PlayingController => Controller ?? throw new InvalidOperationException("no game is open");

    /// <summary>Where a deck slot's pieces sit; every slot a dealt game shows has one.</summary>
    public static Transform Holder(Zumbix.Game.Supply.Deck slot) => slot.holder ?? throw new InvalidOperationException("the slot has no holder");

    public void OpenMainMenu()
    {
        h.host.scenes.LoadNow(MainMenuScene.Name);
        h.Step(2);
    }

    /// <summary>Through the main menu into a freshly dealt classic game, once the slots have slid in.</summary>
    public void OpenClassic()
    {
        OpenMainMenu();
        (GameDifficulty.instance ?? throw new InvalidOperationException("the main menu made no GameDifficulty")).difficulty = Difficulty.Normal;
        h.host.scenes.LoadNow(ClassicScene.Name);
        if (!h.StepUntil(() => Controller is { inGame: true, dropState: DropState.CanDrag } c && c.deckController.filledDeckCount == 3, 5))
            throw new InvalidOperationException("the classic game did not become ready");
        h.StepSeconds(0.7f);
    }

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }
}

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by type, while frames are
/// measured: the types that fill most of the bytes, when a few hundred frames allocate enough to sample.
/// </summary>
public sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> bytes = new();
    private volatile bool on;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1); // GC
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        var type = e.Payload![i] as string ?? "?";
        var amount = a >= 0 ? Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture) : 100_000;
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
    }

    public void Begin()
    {
        Thread.Sleep(200); // samples of what was allocated before arrive late
        lock (bytes) bytes.Clear();
        on = true;
    }

    public void End(string scene)
    {
        on = false;
        Thread.Sleep(200); // the samples arrive on the listener's thread
        lock (bytes)
        {
            if (bytes.Count == 0) return;
            Console.WriteLine($"{scene}: sampled allocations by type");
            foreach (var (t, b) in bytes.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  {t,-70} {b,10}");
        }
    }
}
