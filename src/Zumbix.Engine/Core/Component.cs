using System.Collections;

namespace Zumbix.Engine;

/// <summary>Where a component is in its life.</summary>
public enum LifeStage { Created, Awake, Started, Destroyed }

/// <summary>
/// Base of every game component. The engine calls, in this order: Awake (once, when the object is
/// first active), OnEnable (each time it becomes active and enabled), Start (once, before its first
/// Update), Update and LateUpdate (each frame while active and enabled), OnDisable, OnDestroy.
/// Everything runs on the frame thread.
/// </summary>
public abstract class Component
{
    private bool enabledFlag = true;
    private bool enabledCalled;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public LifeStage stage { get; private set; } = LifeStage.Created;
    internal bool destroyedFlag => stage == LifeStage.Destroyed;
    internal bool startPending;

    /// <summary>The host the component lives in.</summary>
    protected EngineHost host => gameObject.host;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (stage == LifeStage.Destroyed || !gameObject.activeInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool isActiveAndEnabled => enabledFlag && stage != LifeStage.Destroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Attach(GameObject owner)
    {
        if (gameObject != null) throw new InvalidOperationException("A component belongs to one object only.");
        gameObject = owner;
    }

    internal void HierarchyActivated()
    {
        if (stage == LifeStage.Destroyed) return;
        if (stage == LifeStage.Created)
        {
            stage = LifeStage.Awake;
            host.Register(this);
            Awake();
            if (stage == LifeStage.Destroyed || !gameObject.activeInHierarchy) return;
        }
        if (enabledFlag) CallEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (stage == LifeStage.Destroyed) return;
        host.StopCoroutinesOf(this);
        if (enabledFlag) CallDisable();
    }

    private void CallEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        if (stage == LifeStage.Awake && !startPending) { startPending = true; host.QueueStart(this); }
        OnEnable();
    }

    private void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        OnDisable();
    }

    internal void RunStart()
    {
        startPending = false;
        if (stage != LifeStage.Awake) return;
        stage = LifeStage.Started;
        Start();
    }

    internal void TearDown(bool wasActive)
    {
        if (stage == LifeStage.Destroyed) return;
        host.StopCoroutinesOf(this);
        host.CancelInvokesOf(this);
        if (wasActive && enabledFlag) CallDisable();
        var hadAwoken = stage != LifeStage.Created;
        stage = LifeStage.Destroyed;
        gameObject.ComponentsChanged();
        if (hadAwoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Log.Error($"OnDestroy of {GetType().Name} on '{gameObject.name}' failed: {e}"); }
        }
        host.Unregister(this);
    }

    internal void TearDownSelf()
    {
        var wasActive = gameObject.activeInHierarchy;
        TearDown(wasActive);
        gameObject.RemoveComponent(this);
    }

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- deferred calls ----
    /// <summary>Calls the method after a delay in scaled seconds; the method is the key for
    /// <see cref="CancelInvoke(Action)"/> and <see cref="IsInvoking(Action)"/>.</summary>
    public void Invoke(Action method, float seconds) => host.scheduler.Add(this, method, seconds);
    public void CancelInvoke(Action method) => host.scheduler.Cancel(this, method);
    public void CancelInvoke() => host.scheduler.CancelAll(this);
    public bool IsInvoking(Action method) => host.scheduler.IsPending(this, method);

    // ---- coroutines ----
    /// <summary>Runs the routine's first step now, later steps as its waits elapse.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => host.coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) host.coroutines.Stop(routine); }
    public void StopAllCoroutines() => host.StopCoroutinesOf(this);

    // ---- helpers in the game's vocabulary ----
    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
    public static void DestroyImmediate(GameObject? obj) => GameObject.DestroyImmediate(obj);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
}
