using Tilepath.Engine;

namespace com.zelmor;

/// <summary>
/// Hands the SDK's callbacks to the main thread: a lock-free queue of callables that any thread adds to,
/// and a component on a hidden host object of its own that runs at most one of them per frame, so that
/// callbacks arriving together reach their subscribers in consecutive frames, first come first. The queue
/// belongs to the class: callables queued before the component exists wait for it. Only <see cref="Init"/>
/// makes the component; reading <see cref="Instance"/> never does.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    public const string HostName = "__MAIN_THREAD_DISPATCHER__";

    /// <summary>Hidden from the hierarchy, not editable, never saved, kept when unused assets are unloaded.</summary>
    public const HideFlags HostFlags = HideFlags.HiddenFromHierarchy | HideFlags.NeverSavedInEditor | HideFlags.NotEditable
        | HideFlags.NeverSavedInBuild | HideFlags.KeptWhenUnloadingUnused;

    private static readonly LockFreeQueue<Action> _actions = new();

    static MainThreadDispatcher() => Runtime.OnReset(() =>
    {
        Instance = null;
        while (_actions.TryDequeue(out _)) { }
    });

    /// <summary>The dispatcher, or nothing before <see cref="Init"/>.</summary>
    public static MainThreadDispatcher? Instance { get; private set; }

    /// <summary>Callables waiting (a snapshot).</summary>
    public static long Pending => _actions.Count;

    /// <summary>Makes the dispatcher unless a live one exists (a destroyed one counts as none).</summary>
    public static void Init()
    {
        var current = Instance;
        if (current != null && !current.IsDestroyed && !current.IsDestroying && !current.gameObject.IsDestroyed
            && !current.gameObject.IsDestroying && current.gameObject.Scene == Runtime.Scene)
            return;
        var scene = Runtime.Scene;
        var host = scene.CreateObject(HostName);
        host.hideFlags = HostFlags;
        scene.KeepOnSceneLoad(host);
        Instance = host.AddComponent<MainThreadDispatcher>();
    }

    protected override void Awake() => gameObject.Scene.KeepOnSceneLoad(gameObject);

    /// <summary>Any thread: the callable joins the tail of the queue.</summary>
    public void Invoke(Action action) => _actions.Enqueue(action);

    internal static void Enqueue(Action action) => _actions.Enqueue(action);

    protected override void Update()
    {
        if (!_actions.TryDequeue(out var action)) return;
        // One that fails is logged and gone; the ones behind it run in the next frames.
        try { action(); }
        catch (Exception e) { Log.Error("SDK callback failed: " + e.Message); }
    }
}
