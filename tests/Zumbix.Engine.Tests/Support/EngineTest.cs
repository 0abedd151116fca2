using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Engine.Tests.Support;

/// <summary>A fresh headless host per test, with the engine log captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost h;
    protected readonly List<string> log = new();
    protected readonly LogCapture logCapture = new();

    protected EngineTest(int width = 720, int height = 1280)
    {
        h = logCapture.Attach(new HeadlessHost(width, height));
    }

    protected IReadOnlyList<(LogLevel level, string text)> logLines => logCapture.LevelLines;

    protected EngineHost host => h.host;

    protected GameObject Make(string name = "obj", Transform? parent = null) => new(name, parent);

    /// <summary>An object with a hit rectangle centred on a world point.</summary>
    protected GameObject Box(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var o = new GameObject(name, parent);
        o.transform.size = size;
        o.transform.position = new Vector3(centre, 0);
        o.AddComponent<Image>();
        return o;
    }

    protected bool Logged(LogLevel level, string part) => logCapture.Logged(level, part);

    public virtual void Dispose()
    {
        h.Dispose();
        logCapture.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A component that reports its life-cycle calls to a shared list and runs optional hooks.</summary>
public sealed class Probe(List<string> log, string id) : Component
{
    public Action? onAwake, onEnable, onStart, onUpdate, onLateUpdate, onDisable, onDestroy;
    public int updates;

    protected override void Awake() { log.Add($"{id}.Awake"); onAwake?.Invoke(); }
    protected override void OnEnable() { log.Add($"{id}.OnEnable"); onEnable?.Invoke(); }
    protected override void Start() { log.Add($"{id}.Start"); onStart?.Invoke(); }
    protected override void Update() { updates++; log.Add($"{id}.Update"); onUpdate?.Invoke(); }
    protected override void LateUpdate() { log.Add($"{id}.LateUpdate"); onLateUpdate?.Invoke(); }
    protected override void OnDisable() { log.Add($"{id}.OnDisable"); onDisable?.Invoke(); }
    protected override void OnDestroy() { log.Add($"{id}.OnDestroy"); onDestroy?.Invoke(); }
}

/// <summary>A component with hooks only (nothing logged by itself).</summary>
public sealed class Hooks : Component
{
    public Action? onStart, onUpdate, onLateUpdate, onDestroy;
    protected override void Start() => onStart?.Invoke();
    protected override void Update() => onUpdate?.Invoke();
    protected override void LateUpdate() => onLateUpdate?.Invoke();
    protected override void OnDestroy() => onDestroy?.Invoke();
}
