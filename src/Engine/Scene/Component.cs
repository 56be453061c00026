using System.Collections;
using System.Reflection;

namespace Tilepath.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The scene calls, in this order over a component's life:
/// <see cref="Awake"/> when it is first active, <see cref="OnEnable"/>, <see cref="Start"/> before its first
/// frame, then <see cref="Update"/> and <see cref="LateUpdate"/> every frame while it is enabled and active,
/// <see cref="OnDisable"/>, and <see cref="OnDestroy"/> when it goes away.
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal bool awakeCalled;
    internal bool startCalled;
    internal bool enableCalled;

    /// <summary>Whether this type has an <see cref="Update"/> or a <see cref="LateUpdate"/> of its own:
    /// most components (pictures, labels, holders) have neither, and the scene's frame passes them by
    /// without asking whether they are active.</summary>
    internal readonly bool updates, lateUpdates;

    protected Component() => (updates, lateUpdates) = OwnHooks.Of(GetType());

    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request on (the component goes at the end of the frame).</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>True while the component is enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && gameObject.activeInHierarchy;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject.Scene.OnComponentEnabledChanged(this);
        }
    }

    internal void Attach(GameObject owner) => gameObject = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of game time. Dropped if the component is destroyed first.</summary>
    public void Invoke(string methodName, float delay)
    {
        var (method, call) = ResolveMethod(methodName);
        gameObject.Scene.Timers.ScheduleInvoke(this, methodName, method, call, delay);
    }

    /// <summary>Cancels every pending delayed call of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => gameObject.Scene.Timers.CancelInvoke(this, methodName);

    /// <summary>Cancels every pending delayed call on this component.</summary>
    public void CancelInvoke() => gameObject.Scene.Timers.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => gameObject.Scene.Timers.IsInvoking(this, methodName);

    /// <summary>Runs a routine on this component, resumed once per frame after the updates. A yielded
    /// <see cref="WaitForSeconds"/> waits that much game time (<see cref="WaitForSecondsRealtime"/> unscaled
    /// time); a yielded <see cref="Coroutine"/> or routine waits until it has run out; a yielded null waits
    /// one frame. Coroutines end when the object is deactivated or the component destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.Scene.Timers.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) gameObject.Scene.Timers.StopCoroutine(routine);
    }

    public void StopAllCoroutines() => gameObject.Scene.Timers.StopAllCoroutines(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    private static readonly Dictionary<(Type, string), (MethodInfo, Action<Component>?)> MethodCache = new();

    private (MethodInfo Method, Action<Component>? Call) ResolveMethod(string methodName)
    {
        var key = (GetType(), methodName);
        if (MethodCache.TryGetValue(key, out var found)) return found;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? m = null;
        for (var t = GetType(); t != null; t = t.BaseType)
        {
            m = t.GetMethod(methodName, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) break;
        }
        if (m == null)
            throw new MissingMethodException($"{GetType().Name} has no parameterless method '{methodName}' to invoke");
        found = (m, CallOf(m));
        MethodCache[key] = found;
        return found;
    }

    /// <summary>A call of the parameterless void method <paramref name="m"/> on any component, made once per
    /// method: through it a delayed call makes nothing, where a call through reflection builds the method's
    /// fast path at its second call (a thousand bytes, in a frame of play). Null for a method that returns
    /// a value, which is called through reflection.</summary>
    private static Action<Component>? CallOf(MethodInfo m)
    {
        if (m.ReturnType != typeof(void) || m.DeclaringType is not { } type || m.ContainsGenericParameters) return null;
        var open = m.CreateDelegate(typeof(Action<>).MakeGenericType(type));
        var wrap = typeof(Component).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return (Action<Component>)wrap.Invoke(null, [open])!;
    }

    private static Action<Component> Wrap<T>(Action<T> call) where T : class => c => call((T)(object)c);
}

/// <summary>Which of the per-frame hooks a component type overrides, found once per type.</summary>
internal static class OwnHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> ByType = new();

    public static (bool Update, bool LateUpdate) Of(Type type) =>
        ByType.GetOrAdd(type, static t => (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    // The most derived parameterless method of that name (an override, or a method hiding the hook, which
    // counts as one: calling the hook then does what it always did).
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null)?.DeclaringType
            is { } declared && declared != typeof(Component);
}

/// <summary>A routine started by <see cref="Component.StartCoroutine"/>.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; Routine = routine; }
    internal readonly Component Owner;
    internal readonly IEnumerator Routine;
    internal double WaitUntil = double.NegativeInfinity;
    internal double WaitRealUntil = double.NegativeInfinity;
    internal Coroutine? WaitFor;
    internal long ResumeFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Yielded from a coroutine to wait for an amount of unscaled (wall) game time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yielded from a coroutine to wait for an amount of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}
