namespace Zumbix.Engine;

/// <summary>A loaded scene: its name and build index.</summary>
public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid => !string.IsNullOrEmpty(name);
}

/// <summary>
/// Scenes by name, each with a builder that makes its objects. A load requested during a frame
/// happens at the end of that frame: objects that do not survive scene loads are destroyed, the
/// builder runs, and <see cref="activeSceneChanged"/> is raised.
/// </summary>
public sealed class SceneRegistry
{
    private readonly EngineHost host;
    private readonly List<(string name, Action<Scene> build)> scenes = new();
    private int? pending;

    internal SceneRegistry(EngineHost host) { this.host = host; }

    public Scene active { get; private set; }
    public event Action<Scene, Scene>? activeSceneChanged;
    public int Count => scenes.Count;

    /// <summary>Registers a scene; its build index is its registration order.</summary>
    public void Register(string name, Action<Scene> build)
    {
        if (scenes.Any(s => s.name == name)) throw new ArgumentException($"Scene '{name}' is registered twice.");
        scenes.Add((name, build));
    }

    /// <summary>Gives a registered scene another builder, keeping its build index (a test's stand-in).</summary>
    public void Replace(string name, Action<Scene> build)
    {
        var i = scenes.FindIndex(s => s.name == name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not registered.");
        scenes[i] = (name, build);
    }

    public bool Has(string name) => scenes.Any(s => s.name == name);

    public void Load(string name)
    {
        var i = scenes.FindIndex(s => s.name == name);
        if (i < 0) { Log.Error($"Scene '{name}' is not registered."); return; }
        pending = i;
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= scenes.Count) { Log.Error($"No scene has build index {buildIndex}."); return; }
        pending = buildIndex;
    }

    /// <summary>Loads at once (the first scene of a run, tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPendingLoad();
    }

    public bool LoadPending => pending.HasValue;

    internal void ApplyPendingLoad()
    {
        if (pending is not int i) return;
        pending = null;
        var old = active;
        host.DestroySceneObjects();
        var scene = new Scene(scenes[i].name, i);
        active = scene;
        try { scenes[i].build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{scene.name}' failed: {e}"); }
        activeSceneChanged?.Invoke(old, scene);
    }
}

/// <summary>Scene loading of the running host.</summary>
public static class SceneManager
{
    private static SceneRegistry R => EngineHost.Current?.scenes ?? throw new InvalidOperationException("No engine host is running.");
    public static void LoadScene(string name) => R.Load(name);
    public static void LoadScene(int buildIndex) => R.Load(buildIndex);
    public static Scene GetActiveScene() => R.active;
    /// <summary>True when a scene of that name is registered.</summary>
    public static bool HasScene(string name) => EngineHost.Current?.scenes.Has(name) ?? false;
    public static event Action<Scene, Scene> activeSceneChanged
    {
        add => R.activeSceneChanged += value;
        remove { if (EngineHost.Current != null) R.activeSceneChanged -= value; }
    }
}
