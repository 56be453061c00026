namespace Tilepath.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, a transform, an active flag and a list of components.
/// Objects are made through <see cref="Scene.CreateObject"/> (or <see cref="GameObject(string)"/>, which
/// puts them in the current scene) and removed with <see cref="Scene.Destroy(GameObject)"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeFlag = true;
    // Whether this object and every ancestor are active: kept up to date wherever a flag or a parent
    // changes, since the frame asks it of every component, collider and picture.
    private bool activeChain = true;

    public GameObject(string name = "GameObject") : this(Runtime.Scene, name) { }

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        this.name = name;
        transform = new Transform(this);
        scene.AddRoot(this);
    }

    public string name;
    public string tag = "Untagged";
    public HideFlags hideFlags;

    /// <summary>Set by <see cref="Scene.KeepOnSceneLoad"/>; the game loads no other scene, so nothing else reads it.</summary>
    public bool keptOnSceneLoad { get; internal set; }
    public readonly Transform transform;
    public Scene Scene { get; }

    /// <summary>True once <see cref="Scene.Destroy(GameObject)"/> has run its course on this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request to the end of the frame, when the object goes away.</summary>
    public bool IsDestroying { get; internal set; }

    public bool activeSelf => activeFlag;

    public bool activeInHierarchy => !IsDestroyed && activeChain;

    /// <summary>Recomputes the chain's activity here and below, after this object's flag or parent
    /// changed; a subtree whose top did not change is left alone.</summary>
    internal void RefreshActiveChain()
    {
        bool chain = activeFlag && (transform.parent?.gameObject.activeChain ?? true);
        if (chain == activeChain) return;
        activeChain = chain;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.RefreshActiveChain();
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeFlag == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        activeFlag = value;
        RefreshActiveChain();
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Scene.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.gameObject != null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Depth-first search of this object and its children (inactive ones included when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the read-only child list would allocate an enumerator per object.
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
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

    public override string ToString() => name;
}
