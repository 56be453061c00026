namespace Tilepath.Engine;

/// <summary>A list of callbacks run in the order they were added (a button's click list). A callback
/// added or removed while the list runs takes effect from the next run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    public int Count => listeners.Count;
    public void AddListener(Action a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot) a();
    }
}

/// <summary>A list of callbacks taking one value (a scroll view's position, a drag's data).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool dirty;

    public int Count => listeners.Count;
    public void AddListener(Action<T> a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot) a(value);
    }
}
