using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// Puts the game into a fresh scene: the first scene's objects, with the boot component that wakes first.
/// The host (window or headless) calls this once, then ticks the scene every frame.
/// </summary>
public static class GameEntry
{
    public static void Boot(Scene scene, GameOptions options)
    {
        Runtime.IsDebugBuild = options.Debug;
        var (w, h, dpi) = GameOptions.ScreenOf(options.Device);
        Screen.Configure(w, h, dpi);
        // The boot object and the first scene come with the foundation.
        _ = scene;
    }
}
