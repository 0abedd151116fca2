namespace Zumbix.Engine;

/// <summary>
/// A node of the object tree: name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// Objects are created in the current <see cref="EngineHost"/>; a new object without a parent is a root.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelfFlag = true;
    // what drawing and hit tests look up on every node every frame, found again only when the components change
    private readonly List<Graphic> graphicList = new();
    private CanvasGroup? groupCache;
    private RectMask? maskCache;
    private bool lookupsStale = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent, false);
        else host.AddRoot(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Collision layer (0..31) used by <see cref="Physics2D"/> masks.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    /// <summary>The host whose tree holds this object.</summary>
    public EngineHost host { get; }
    /// <summary>When false, pointer hits pass through this object and everything under it.</summary>
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Survives scene loads (only meaningful on root objects).</summary>
    public bool persistent { get; internal set; }
    /// <summary>Destroy was requested; the object leaves the tree at the end of the frame.</summary>
    public bool destroyRequested { get; internal set; }
    /// <summary>The object has left the tree; it must not be used any more.</summary>
    public bool destroyed { get; internal set; }
    /// <summary>True while the object is alive and not scheduled for destruction.</summary>
    public bool alive => !destroyed && !destroyRequested;

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeSelfFlag && !destroyed && (transform.parent?.gameObject.activeInHierarchy ?? true);

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        host.AssertFrameThread();
        if (activeSelfFlag == value) return;
        var was = activeInHierarchy;
        activeSelfFlag = value;
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool now)
    {
        // copies, as OnEnable and OnDisable may add components or children; rented, as a panel that
        // is shown and hidden every frame must make no garbage
        var pool = System.Buffers.ArrayPool<Component>.Shared;
        var n = components.Count;
        var comps = pool.Rent(n);
        try
        {
            components.CopyTo(comps);
            for (var i = 0; i < n; i++)
                if (now) comps[i].HierarchyActivated();
                else comps[i].HierarchyDeactivated();
        }
        finally { pool.Return(comps, clearArray: true); }
        // children switched off themselves see no change
        var children = transform.Children;
        var m = children.Count;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        try
        {
            for (var i = 0; i < m; i++) kids[i] = children[i];
            for (var i = 0; i < m; i++)
                if (kids[i].gameObject.activeSelfFlag) kids[i].gameObject.PropagateActive(now);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    /// <summary>Adds a component; Awake and OnEnable run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        host.AssertFrameThread();
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        component.Attach(this);
        components.Add(component);
        lookupsStale = true;
        if (activeInHierarchy) component.HierarchyActivated();
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        lookupsStale = true;
    }

    /// <summary>A component of this object was destroyed (it may still be in the list until it is removed).</summary>
    internal void ComponentsChanged() => lookupsStale = true;

    /// <summary>The first live <see cref="CanvasGroup"/>, as <see cref="GetComponent{T}"/> finds it.</summary>
    internal CanvasGroup? canvasGroup { get { RefreshLookups(); return groupCache; } }
    /// <summary>The first live <see cref="RectMask"/>, as <see cref="GetComponent{T}"/> finds it.</summary>
    internal RectMask? rectMask { get { RefreshLookups(); return maskCache; } }
    /// <summary>The live graphics in component order.</summary>
    internal List<Graphic> graphics { get { RefreshLookups(); return graphicList; } }

    private void RefreshLookups()
    {
        if (!lookupsStale) return;
        lookupsStale = false;
        groupCache = null;
        maskCache = null;
        graphicList.Clear();
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyedFlag) continue;
            switch (c)
            {
                case Graphic g: graphicList.Add(g); break;
                case CanvasGroup cg: groupCache ??= cg; break;
                case RectMask m: maskCache ??= m; break;
            }
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyedFlag) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyedFlag) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o.components) if (c is T t && !c.destroyedFlag) into.Add(t);
            var children = o.transform.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>First active, live object with the tag, in tree order.</summary>
    public static GameObject? FindWithTag(string tag) => EngineHost.Current?.FindFirst(o => o.tag == tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) =>
        EngineHost.Current?.FindAll(o => o.tag == tag) ?? new List<GameObject>();

    /// <summary>First active, live object with the name, in tree order.</summary>
    public static GameObject? Find(string name) => EngineHost.Current?.FindFirst(o => o.name == name);

    /// <summary>Destroys the object (and its subtree) at the end of this frame, or after a delay.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        obj.host.AssertFrameThread();
        obj.host.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyedFlag) return;
        component.gameObject.host.AssertFrameThread();
        component.gameObject.host.RequestDestroy(component);
    }

    /// <summary>Destroys the object now: it leaves the tree before this call returns.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.host.AssertFrameThread();
        obj.host.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform;
        while (root.parent != null) root = root.parent;
        root.gameObject.persistent = true;
    }

    internal void TearDown()
    {
        // children first, so a parent's OnDestroy still sees a consistent object
        foreach (var child in transform.Children.ToArray()) child.gameObject.TearDown();
        var wasActive = activeInHierarchy;
        foreach (var c in components.ToArray()) c.TearDown(wasActive);
        destroyed = true;
    }

    public override string ToString() => $"GameObject({name})";
}
