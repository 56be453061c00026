namespace Tilepath.Engine;

/// <summary>
/// Something the scene runs every frame besides the components: pointer dispatch, tweens, animation,
/// physics. Lower <see cref="Order"/> runs first within a phase.
/// </summary>
public interface ISceneSystem
{
    int Order => 0;
    /// <summary>Before the components' updates (input lives here).</summary>
    void PreUpdate(Scene scene) { }
    /// <summary>After the updates and the delayed calls (tweens, animation, physics).</summary>
    void PostUpdate(Scene scene) { }
}

/// <summary>
/// The one scene of a run: its root objects, the components and their life cycle, the clock, the delayed
/// calls and the frame systems. <see cref="Tick"/> runs one frame.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> live = new();       // attached, not yet destroyed, in attach order
    private readonly List<Component> startQueue = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private bool liveDirty;
    private readonly List<ISceneSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private bool inFrame;

    public Scene(GameClock? clock = null)
    {
        Clock = clock ?? new GameClock();
        Timers = new Timers(this);
    }

    public GameClock Clock { get; }
    public Timers Timers { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    public int ComponentCount
    {
        get
        {
            int n = 0;
            foreach (var c in live) if (!c.IsDestroyed) n++;
            return n;
        }
    }

    public GameObject CreateObject(string name = "GameObject", Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    // ---- systems and services -------------------------------------------------------------------

    /// <summary>Adds a frame system after every system of a lower or equal <see cref="ISceneSystem.Order"/>
    /// (systems of one order run in the order they were added).</summary>
    public T AddSystem<T>(T system) where T : ISceneSystem
    {
        int i = systems.Count;
        while (i > 0 && systems[i - 1].Order > system.Order) i--;
        systems.Insert(i, system);
        return system;
    }

    /// <summary>The scene's system of that type, made and added on first use.</summary>
    public T GetOrAddSystem<T>() where T : class, ISceneSystem, new()
    {
        foreach (var s in systems) if (s is T t) return t;
        return AddSystem(new T());
    }

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Per-scene singletons (resources, pointer state, audio) looked up by type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- the frame --------------------------------------------------------------------------------

    /// <summary>Runs one frame: clock, starts, input, updates, delayed calls, systems, late updates,
    /// destruction.</summary>
    public void Tick(float wallSeconds)
    {
        Clock.Advance(wallSeconds);
        inFrame = true;
        try
        {
            RunStarts();
            for (int i = 0; i < systems.Count; i++) systems[i].PreUpdate(this);
            RunStarts();
            for (int i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (c.updates && c.startCalled && c.isActiveAndEnabled) c.Update();
            }
            Timers.Tick();
            for (int i = 0; i < systems.Count; i++) systems[i].PostUpdate(this);
            for (int i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (c.lateUpdates && c.startCalled && c.isActiveAndEnabled) c.LateUpdate();
            }
        }
        finally
        {
            inFrame = false;
            FlushDestroyed();
        }
    }

    // Whether a component may have become ready to start since the last pass (added, enabled, or its
    // object activated): most frames none has, and the queue holds every pooled component never shown.
    private bool startsMaybeReady;

    private void RunStarts()
    {
        if (!startsMaybeReady) return;
        startsMaybeReady = false;
        // Starts may add components; those start in this same pass if they are ready.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || c.startCalled) { startQueue.RemoveAt(i--); continue; }
            if (!c.isActiveAndEnabled) continue;
            startQueue.RemoveAt(i--);
            c.startCalled = true;
            c.Start();
        }
    }

    // ---- life cycle hooks -------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        startsMaybeReady = true;
        live.Add(c);
        startQueue.Add(c);
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private static void Wake(Component c)
    {
        if (!c.awakeCalled)
        {
            c.awakeCalled = true;
            c.Awake();
        }
        if (c.enabled && !c.enableCalled && !c.IsDestroyed && c.gameObject.activeInHierarchy)
        {
            c.enableCalled = true;
            c.OnEnable();
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        startsMaybeReady = true;
        if (!c.gameObject.activeInHierarchy || !c.awakeCalled) return;
        if (c.enabled && !c.enableCalled) { c.enableCalled = true; c.OnEnable(); }
        else if (!c.enabled && c.enableCalled) { c.enableCalled = false; c.OnDisable(); }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        startsMaybeReady = true;
        // Components of go and of every descendant whose own flags allow it follow the change. Showing
        // and hiding happen all the time (pooled pieces, panels), and a handler may toggle other objects
        // from inside, so each nesting level borrows its own list.
        var list = activeChangeLists.Count > 0 ? activeChangeLists.Pop() : new List<Component>();
        go.GetComponentsInChildren(list, includeInactive: true);
        try
        {
            NotifyActiveChanged(list, active);
        }
        finally
        {
            list.Clear();
            activeChangeLists.Push(list);
        }
    }

    private readonly Stack<List<Component>> activeChangeLists = new();

    private void NotifyActiveChanged(List<Component> list, bool active)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (c.gameObject.activeInHierarchy) Wake(c);
            }
            else
            {
                // As in the host engine, a deactivated object's coroutines end (its delayed calls do not).
                Timers.StopAllCoroutines(c);
                if (c.enableCalled)
                {
                    c.enableCalled = false;
                    c.OnDisable();
                }
            }
        }
    }

    /// <summary>Marks an object and its subtree for destruction at the end of the frame (at once outside a
    /// frame). Destroying an already destroyed object does nothing.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsDestroying) return;
        go.IsDestroying = true;
        destroyQueue.Add(go);
        if (!inFrame) FlushDestroyed();
    }

    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroying = true;
        DestroyNow(go);
        if (!inFrame) CompactLive();
    }

    /// <summary>Removes a single component at the end of the frame (at once outside a frame).</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.IsDestroying) return;
        c.IsDestroying = true;
        if (inFrame) { componentDestroyQueue.Add(c); return; }
        DestroyComponentNow(c);
        CompactLive();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enableCalled) { c.enableCalled = false; c.OnDisable(); }
        c.IsDestroyed = true;
        if (c.awakeCalled) c.OnDestroy();
        Timers.Forget(c);
        c.gameObject.RemoveComponentInternal(c);
        liveDirty = true;
    }

    private void CompactLive()
    {
        if (!liveDirty) return;
        live.RemoveAll(static x => x.IsDestroyed);
        liveDirty = false;
    }

    private void FlushDestroyed()
    {
        // OnDestroy handlers may destroy more; keep going until both queues are empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            while (componentDestroyQueue.Count > 0)
            {
                var c = componentDestroyQueue[^1];
                componentDestroyQueue.RemoveAt(componentDestroyQueue.Count - 1);
                DestroyComponentNow(c);
            }
            while (destroyQueue.Count > 0)
            {
                var go = destroyQueue[^1];
                destroyQueue.RemoveAt(destroyQueue.Count - 1);
                DestroyNow(go);
            }
        }
        CompactLive();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // children first, so a parent's OnDestroy still sees them gone
        for (int i = go.transform.childCount - 1; i >= 0; i--)
            DestroyNow(go.transform.GetChild(i).gameObject);

        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c.enableCalled) { c.enableCalled = false; c.OnDisable(); }
            c.IsDestroyed = true;
            if (c.awakeCalled) c.OnDestroy();
            Timers.Forget(c);
            liveDirty = true;
        }
        if (go.transform.parent == null) roots.Remove(go);
        go.transform.DetachForDestroy();
        go.IsDestroyed = true;
    }

    /// <summary>Marks a root object to survive the loading of another scene.</summary>
    public void KeepOnSceneLoad(GameObject go) => go.keptOnSceneLoad = true;

    // ---- roots -------------------------------------------------------------------------------------

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>First root object of that name, or the object at a "root/child/..." path.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.name != rootName || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    /// <summary>Every live component of a type, in attach order (inactive ones included when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var c in live)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.isActiveAndEnabled)) result.Add(t);
        return result;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in live)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.isActiveAndEnabled)) return t;
        return null;
    }
}
