namespace Tilepath.Engine;

/// <summary>
/// The running scene and what goes with it, reachable from anywhere as the host engine's globals are.
/// A run (or a test) calls <see cref="Reset"/> to start from a fresh scene; resetting also runs every
/// registered reset hook, which is how process-wide singletons of the game forget their state.
/// </summary>
public static class Runtime
{
    private static Scene? scene;
    private static readonly List<Action> ResetHooks = new();

    public static Scene Scene => scene ??= new Scene();
    public static GameClock Clock => Scene.Clock;

    /// <summary>True in a debug run (the --debug option): debug-build behaviour everywhere.</summary>
    public static bool IsDebugBuild { get; set; }

    /// <summary>Registers an action run at every <see cref="Reset"/> (for static singletons).</summary>
    public static void OnReset(Action hook)
    {
        lock (ResetHooks) ResetHooks.Add(hook);
    }

    public static Scene Reset(GameClock? clock = null)
    {
        Action[] hooks;
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        foreach (var h in hooks) h();
        scene = new Scene(clock);
        return scene;
    }
}
