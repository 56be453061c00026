namespace Tilepath.Engine;

/// <summary>
/// The running scene and what goes with it, reachable from anywhere as the host engine's globals are.
/// A run (or a test) calls <see cref="Reset"/> to start from a fresh scene; resetting also runs every
/// registered reset hook, which is how process-wide singletons of the game forget their state. Every new
/// scene gets the engine systems (<see cref="EngineSystems"/>) and then the scene hooks, where a host puts
/// its own systems and devices (input, drawing, a real audio device).
/// </summary>
public static class Runtime
{
    private static Scene? scene;
    private static readonly List<Action> ResetHooks = new();
    private static readonly List<Action<Scene>> SceneHooks = new();

    public static Scene Scene => scene ??= CreateScene(null);
    public static GameClock Clock => Scene.Clock;

    /// <summary>True in a debug run (the --debug option): debug-build behaviour everywhere.</summary>
    public static bool IsDebugBuild { get; set; }

    /// <summary>Registers an action run at every <see cref="Reset"/> (for static singletons).</summary>
    public static void OnReset(Action hook)
    {
        lock (ResetHooks) ResetHooks.Add(hook);
    }

    /// <summary>Registers an action run on every new scene, after the engine systems are in (for the host's
    /// systems and devices). It also runs at once on the current scene, if there is one.</summary>
    public static void OnSceneCreated(Action<Scene> hook)
    {
        lock (SceneHooks) SceneHooks.Add(hook);
        if (scene != null) hook(scene);
    }

    /// <summary>A fresh scene with the engine's state forgotten. <paramref name="sameRun"/> keeps what was
    /// told once: a run whose start makes a scene of its own before the game's (the window's loading
    /// picture) still tells each broken file once.</summary>
    public static Scene Reset(GameClock? clock = null, bool sameRun = false)
    {
        // The Java side goes first: whatever stands in for it stops calling back before the game forgets.
        Java.JavaVm.Reset();
        Action[] hooks;
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        foreach (var h in hooks) h();
        Resources.ClearCaches();
        if (!sameRun) Log.ForgetTold();
        scene = CreateScene(clock);
        return scene;
    }

    private static Scene CreateScene(GameClock? clock)
    {
        var s = new Scene(clock);
        EngineSystems.Install(s);
        Action<Scene>[] hooks;
        lock (SceneHooks) hooks = SceneHooks.ToArray();
        foreach (var h in hooks) h(s);
        return s;
    }
}
