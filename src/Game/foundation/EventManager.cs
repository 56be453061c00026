using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The process-wide event bus. Listeners of a key run at once, in registration order, on the caller's
/// thread. A listener is a delegate bound to an object and a method; two such delegates compare equal when
/// both match, so a component can remove its listener with a freshly made delegate of the same method.
/// </summary>
public sealed class EventManager
{
    /// <summary>The listeners of one key. The list is copied on every change, so a dispatch walks the list
    /// as it stood when the dispatch began, whatever its listeners add or remove meanwhile.</summary>
    public sealed class EventMode
    {
        private Action<object?>[] listeners = Array.Empty<Action<object?>>();

        public int Count => listeners.Length;

        internal void Add(Action<object?> listener)
        {
            var next = new Action<object?>[listeners.Length + 1];
            listeners.CopyTo(next, 0);
            next[^1] = listener;
            listeners = next;
        }

        internal void RemoveAll(Action<object?> listener)
        {
            int keep = 0;
            foreach (var l in listeners) if (!l.Equals(listener)) keep++;
            if (keep == listeners.Length) return;
            var next = new Action<object?>[keep];
            int i = 0;
            foreach (var l in listeners) if (!l.Equals(listener)) next[i++] = l;
            listeners = next;
        }

        internal void Invoke(object? payload)
        {
            var snapshot = listeners;
            for (int i = 0; i < snapshot.Length; i++) snapshot[i](payload);
        }
    }

    private readonly Dictionary<GameEvent, EventMode> eventDictionary = new();
    private static EventManager? instance;

    /// <summary>Diagnostics: Register calls so far.</summary>
    public int RegisterTimes;
    /// <summary>Diagnostics: RemoveListering calls that found their key.</summary>
    public int RemoveListeringTimes;
    /// <summary>Diagnostics: RegisterTimes minus RemoveListeringTimes as of the last such removal.</summary>
    public int reduceTimes;

    static EventManager() => Runtime.OnReset(() => instance = null);

    public static EventManager Instance => instance ??= new EventManager();

    public void Register(GameEvent eventKey, Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        RegisterTimes++;
        if (!eventDictionary.TryGetValue(eventKey, out var mode))
        {
            mode = new EventMode();
            eventDictionary.Add(eventKey, mode);
        }
        mode.Add(listener);
    }

    /// <summary>Removes every registration of the listener under the key. The key's entry stays.</summary>
    public void RemoveListering(GameEvent eventKey, Action<object?> listener)
    {
        if (!eventDictionary.TryGetValue(eventKey, out var mode)) return;
        RemoveListeringTimes++;
        reduceTimes = RegisterTimes - RemoveListeringTimes;
        if (listener != null) mode.RemoveAll(listener);
    }

    public void TriggerEvent(GameEvent eventKey, object? trigger = null)
    {
        if (eventDictionary.TryGetValue(eventKey, out var mode)) mode.Invoke(trigger);
    }

    /// <summary>Whether the key has ever been registered (its entry outlives its last listener).</summary>
    public bool HasEntry(GameEvent eventKey) => eventDictionary.ContainsKey(eventKey);

    /// <summary>Number of registrations now held under the key.</summary>
    public int ListenerCount(GameEvent eventKey) =>
        eventDictionary.TryGetValue(eventKey, out var mode) ? mode.Count : 0;
}
