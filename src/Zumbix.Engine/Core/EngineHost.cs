using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Zumbix.Engine;

/// <summary>
/// Runs the object tree frame by frame. One frame, in this order:
/// <list type="number">
/// <item>work scheduled from other threads (<see cref="Schedule"/>: cloud results, file completions)
/// runs, in the order it was scheduled;</item>
/// <item>input events that arrived since the last frame are dispatched (pointer, keys);</item>
/// <item>Start runs for components enabled since the last frame;</item>
/// <item>Update;</item>
/// <item>coroutines and deferred calls that are due (never ones queued in this same frame);</item>
/// <item>LateUpdate;</item>
/// <item>tweens advance to the frame's time;</item>
/// <item>drawing;</item>
/// <item>end of frame: end-of-frame waits resume, destroyed objects leave the tree, a requested
/// scene load happens.</item>
/// </list>
/// Game timings ("waits until the end of the frame", "still a child of its cell for up to 0.2 s")
/// rely on this order. The thread that steps a host is its frame thread: the object tree, the
/// services and the managers are touched there only; other threads reach it through <see cref="Schedule"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? threadCurrent;

    private readonly List<GameObject> roots = new();
    private readonly List<Component> behaviours = new();
    private readonly List<Component> updateSnapshot = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startSnapshot = new();
    private readonly List<(GameObject obj, double due)> timedDestroys = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<InputEvent> inputEvents = new();
    private readonly List<GameObject> drawRoots = new();
    private readonly List<Component> flushComponents = new();
    private readonly List<GameObject> flushObjects = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> scheduled = new();
    private Thread frameThread;
    private readonly IClock clock;
    private double lastClock;
    private bool disposed;

    public EngineHost(IBackend backend, IClock clock, float layoutWidth = 720, float layoutHeight = 1280)
    {
        this.backend = backend;
        this.clock = clock;
        lastClock = clock.Now;
        canvas = new CanvasView(layoutWidth, layoutHeight);
        canvas.Fit(backend.Window.Width, backend.Window.Height);
        painter = new Painter(backend.Renderer, canvas);
        scheduler = new Scheduler(this);
        coroutines = new CoroutineRunner(this);
        tweens = new TweenManager(this);
        scenes = new SceneRegistry(this);
        events = new EventSystem(this);
        physics = new PhysicsWorld();
        audio = new AudioSystem(backend.Audio);
        input = new InputState();
        frameThread = Thread.CurrentThread;
        threadCurrent = this;
    }

    /// <summary>
    /// The host whose frame thread is the calling thread; null on every other thread (a worker must
    /// <see cref="Schedule"/> its work instead of touching a game).
    /// </summary>
    public static EngineHost? Current =>
        threadCurrent is { } h && !h.disposed && h.frameThread == Thread.CurrentThread ? h : null;

    /// <summary>The services and long-lived managers this host owns.</summary>
    public HostServices services { get; } = new();

    /// <summary>Whether the calling thread is this host's frame thread.</summary>
    public bool IsFrameThread => Thread.CurrentThread == frameThread;

    /// <summary>
    /// Queues work from any thread to run on the frame thread at the start of the next frame (the first
    /// stage of <see cref="Step"/>), in the order it was queued. Work scheduled while that stage runs
    /// waits for the following frame, so work that re-schedules itself cannot hold a frame forever.
    /// </summary>
    public void Schedule(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (disposed) return;
        scheduled.Enqueue(action);
    }

    /// <summary>Work scheduled and not yet run.</summary>
    public int PendingScheduled => scheduled.Count;

    /// <summary>In Debug builds, fails when the object tree is touched from a thread other than the frame thread.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public void AssertFrameThread()
    {
        if (Thread.CurrentThread != frameThread)
            throw new InvalidOperationException(
                $"The object tree was touched from thread '{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)}', not the frame thread; use EngineHost.Schedule.");
    }

    public IBackend backend { get; }
    public CanvasView canvas { get; }
    public Painter painter { get; }
    public FrameTime frameTime { get; } = new();
    internal Scheduler scheduler { get; }
    internal CoroutineRunner coroutines { get; }
    public TweenManager tweens { get; }
    public SceneRegistry scenes { get; }
    public EventSystem events { get; }
    public PhysicsWorld physics { get; }
    public AudioSystem audio { get; }
    public InputState input { get; }
    public Random random { get; set; } = new(1);
    public ILoggerFactory? loggerFactory { get; set; }
    public Color clearColor { get; set; } = Color.black;
    /// <summary>Turns logical text into display text for every label of this host (see <see cref="Label.DisplayTransform"/>).</summary>
    public Func<string, string>? textDisplayTransform { get; set; }
    internal bool inEndOfFrame { get; private set; }

    /// <summary>Raised after each frame is drawn and finished (frame reports, script players, screenshots).</summary>
    public event Action? FrameFinished;
    /// <summary>Raised at the start of each frame, before input is dispatched (scripted input is injected here).</summary>
    public event Action? FrameStarting;
    /// <summary>
    /// Raised on the frame thread when the canvas turns (the window became wider than tall or the other
    /// way), at the start of the frame before input, so every stage of that frame sees the new layout.
    /// </summary>
    public event Action<CanvasOrientation>? OrientationChanged;

    private void RaiseOrientationChanged()
    {
        if (OrientationChanged == null) return;
        foreach (var d in OrientationChanged.GetInvocationList())
        {
            try { ((Action<CanvasOrientation>)d)(canvas.orientation); }
            catch (Exception e) { Log.Error("a layout failed to turn: " + e); }
        }
    }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Runs one frame with the time elapsed on the clock since the last frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // a host may move to another thread between frames (a test runner's), never during one
        frameThread = Thread.CurrentThread;
        threadCurrent = this;
        var now = clock.Now;
        frameTime.Advance(now - lastClock);
        lastClock = now;
        var turned = canvas.Fit(backend.Window.Width, backend.Window.Height);

        FrameStarting?.Invoke();
        // before anything reads a position this frame, so the whole frame sees one layout
        if (turned) RaiseOrientationChanged();
        // 0. work scheduled from other threads
        RunScheduled();

        // 1. input
        input.BeginFrame();
        inputEvents.Clear();
        backend.Input.Poll(inputEvents);
        // the stages below guard each call inline: a delegate or closure per call would be garbage every frame
        for (var i = 0; i < inputEvents.Count; i++)
        {
            try { events.Dispatch(inputEvents[i]); }
            catch (Exception e) { Log.Error($"input failed: {e}"); }
        }

        // 2. Start
        startSnapshot.Clear();
        startSnapshot.AddRange(startQueue);
        startQueue.Clear();
        for (var i = 0; i < startSnapshot.Count; i++)
        {
            var c = startSnapshot[i];
            if (c.isActiveAndEnabled)
            {
                try { c.RunStart(); }
                catch (Exception e) { LogFailure(c, e); }
            }
            else if (c.stage == LifeStage.Awake) { c.startPending = false; } // started when next enabled
        }

        // 3. Update
        updateSnapshot.Clear();
        updateSnapshot.AddRange(behaviours);
        for (var i = 0; i < updateSnapshot.Count; i++)
        {
            var c = updateSnapshot[i];
            if (c.stage != LifeStage.Started || !c.isActiveAndEnabled) continue;
            try { c.RunUpdate(); }
            catch (Exception e) { LogFailure(c, e); }
        }

        // 4. due coroutines and deferred calls
        coroutines.RunDue();
        scheduler.RunDue();
        RunTimedDestroys();

        // 5. LateUpdate
        for (var i = 0; i < updateSnapshot.Count; i++)
        {
            var c = updateSnapshot[i];
            if (c.stage != LifeStage.Started || !c.isActiveAndEnabled) continue;
            try { c.RunLateUpdate(); }
            catch (Exception e) { LogFailure(c, e); }
        }

        // 6. tweens
        tweens.Advance();

        // 7. drawing
        Draw();

        // 8. end of frame
        inEndOfFrame = true;
        try
        {
            coroutines.RunEndOfFrame();
            FlushDestroys();
            scenes.ApplyPendingLoad();
            FlushDestroys();
        }
        finally { inEndOfFrame = false; }
        audio.Update();
        FrameFinished?.Invoke();
    }

    private void RunScheduled()
    {
        // only what was queued before this stage: later work waits for the next frame
        for (var n = scheduled.Count; n > 0 && scheduled.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Log.Error("scheduled work failed: " + e); }
        }
    }

    private void Draw()
    {
        var r = backend.Renderer;
        r.BeginFrame(clearColor);
        painter.alpha = 1;
        // a copy, as drawing may add or remove roots; reused, as it is made every frame
        drawRoots.Clear();
        drawRoots.AddRange(roots);
        for (var i = 0; i < drawRoots.Count; i++) DrawTree(drawRoots[i], Matrix3x2.Identity, 1f);
        drawRoots.Clear();
        r.EndFrame();
    }

    private void DrawTree(GameObject o, Matrix3x2 parentWorld, float alpha)
    {
        if (!o.activeSelf || o.destroyed) return;
        var world = o.transform.LocalMatrix * parentWorld;
        var group = o.canvasGroup;
        if (group != null && group.enabled) alpha *= group.alpha;
        if (alpha <= 0.001f) return;
        var mask = o.rectMask;
        var graphics = o.graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g.enabled && !g.destroyedFlag)
            {
                painter.SetTransform(world);
                painter.alpha = alpha;
                try { g.Draw(painter); }
                catch (Exception e) { Log.Error($"Drawing {g.GetType().Name} on '{o.name}' failed: {e.Message}"); }
            }
        }
        var clip = mask != null && mask.enabled;
        if (clip) { painter.SetTransform(world); painter.PushClip(RectF.FromCenter(Vector2.Zero, o.transform.size)); }
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(children[i].gameObject, world, alpha);
        if (clip) painter.PopClip();
    }

    private static void LogFailure(Component c, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.gameObject.name}' failed: {e}");

    // ---- tree bookkeeping ----
    internal void AddRoot(GameObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(GameObject o) => roots.Remove(o);
    internal int RootIndex(GameObject o) => roots.IndexOf(o);
    internal void MoveRootToEnd(GameObject o) { if (roots.Remove(o)) roots.Add(o); }
    internal void Register(Component c) => behaviours.Add(c);
    internal void Unregister(Component c) { behaviours.Remove(c); startQueue.Remove(c); }
    internal void QueueStart(Component c) => startQueue.Add(c);
    internal void StopCoroutinesOf(Component c) => coroutines.StopAll(c);
    internal void CancelInvokesOf(Component c) => scheduler.CancelAll(c);

    /// <summary>Number of live components (for tests and diagnostics).</summary>
    public int ComponentCount => behaviours.Count;
    public int PendingCoroutines => coroutines.Count;
    public int PendingInvokes => scheduler.Count;

    public GameObject? FindFirst(Func<GameObject, bool> match)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, match);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, Func<GameObject, bool> match)
    {
        if (!o.activeSelf || !o.alive) return null;
        if (match(o)) return o;
        // by index: the children are an interface, whose enumerator would be garbage on every node
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].gameObject, match);
            if (f != null) return f;
        }
        return null;
    }

    public List<GameObject> FindAll(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) Collect(r, match, list);
        return list;

        static void Collect(GameObject o, Func<GameObject, bool> match, List<GameObject> into)
        {
            if (!o.activeSelf || !o.alive) return;
            if (match(o)) into.Add(o);
            var children = o.transform.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject, match, into);
        }
    }

    // ---- destruction ----
    internal void RequestDestroy(GameObject o, float delay)
    {
        if (delay > 0) { timedDestroys.Add((o, frameTime.time + delay)); return; }
        if (o.destroyRequested) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
    }

    internal void RequestDestroy(Component c) => componentDestroyQueue.Add(c);

    private void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        var now = frameTime.time;
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, due) = timedDestroys[i];
            if (o.destroyed) { timedDestroys.RemoveAt(i); continue; }
            if (due <= now) { timedDestroys.RemoveAt(i); RequestDestroy(o, 0); }
        }
    }

    private void FlushDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // OnDestroy may queue more: take what is queued now, reusing the lists (one flush runs at a time)
            flushComponents.AddRange(componentDestroyQueue);
            componentDestroyQueue.Clear();
            try { foreach (var c in flushComponents) if (!c.destroyedFlag) c.TearDownSelf(); }
            finally { flushComponents.Clear(); }
            flushObjects.AddRange(destroyQueue);
            destroyQueue.Clear();
            try { foreach (var o in flushObjects) DestroyNow(o); }
            finally { flushObjects.Clear(); }
        }
    }

    internal void DestroyNow(GameObject o)
    {
        if (o.destroyed) return;
        o.destroyRequested = true;
        tweens.KillOwnedBy(o);
        o.TearDown();
        o.transform.Detach();
        physics.Forget(o);
    }

    /// <summary>Destroys every root that does not survive scene loads.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var r in roots.ToArray())
            if (!r.persistent) DestroyNow(r);
        // the queue is kept: an OnDestroy above may have asked for a persistent object to go
        timedDestroys.RemoveAll(t => t.obj.destroyed);
    }

    /// <summary>Destroys everything, persistent objects included.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var r in roots.ToArray()) DestroyNow(r);
        disposed = true;
        scheduled.Clear();
        if (threadCurrent == this) threadCurrent = null;
    }
}
