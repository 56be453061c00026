using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// Puts the game into a fresh scene: the first scene's objects, with the boot component that wakes first.
/// The host (window or headless) calls this once, then ticks the scene every frame. A content file the
/// game cannot run without surfaces as <see cref="FatalStartupException"/> from here, before anything is saved.
/// </summary>
public static class GameEntry
{
    public const string BootObjectName = "AutoSafeRect";
    public const string TimeManagerObjectName = "TimeManager";
    public const string AdvertManagerObjectName = "AdvertManager";
    public const string AudioObjectName = "AudioManager";

    public static void Boot(Scene scene, GameOptions options)
    {
        Runtime.IsDebugBuild = options.Debug;
        var (w, h, dpi) = GameOptions.ScreenOf(options.Device);
        Screen.Configure(w, h, dpi);
        JsonFileManager.DataFolder = options.DataDir;

        // The boot object is put together inactive so that the boot component wakes with its templates
        // set, and before any other component of the game.
        var boot = scene.CreateObject(BootObjectName);
        boot.SetActive(false);
        var rect = boot.AddComponent<AutoSafeRect>();
        rect.isCheckPath = options.Debug && options.CheckPath;
        rect.debugPlayerLevel = options.Debug ? options.UnlockLevel : 0;
        rect.gamePhonePrefab = ScreenTemplates.Loading(DeviceClass.Phone);
        rect.gamePadPrefab = ScreenTemplates.Loading(DeviceClass.Tablet);
        rect.gameShortPhonePrefab = ScreenTemplates.Loading(DeviceClass.ShortPhone);
        rect.gamePhoneCanvasPrefab = ScreenTemplates.GameCanvas(DeviceClass.Phone);
        rect.gamePadCanvasPrefab = ScreenTemplates.GameCanvas(DeviceClass.Tablet);
        rect.gameShortPhoneCanvasPrefab = ScreenTemplates.GameCanvas(DeviceClass.ShortPhone);
        ScreenTemplates.startLevelAfterLoading = options.StartLevel;
        // The face art is checked with the other content before the profile exists: a broken table
        // stops the start without writing anything.
        TileRender.ThicknessArt.checkTables();
        boot.SetActive(true);

        CreateAudio(scene);

        scene.CreateObject(TimeManagerObjectName).AddComponent<TimeManager>();
        // The advert rules start the SDK as they wake (release runs) and send "Login" before the first frame.
        scene.CreateObject(AdvertManagerObjectName).AddComponent<AdvertManager>();
    }

    /// <summary>
    /// The loading screen alone in <paramref name="scene"/> (a scene of its own, made before the boot's):
    /// its first frame looks as the game's first frame does, for the game canvas the boot makes beneath it
    /// is hidden by its backdrop, and it reads nothing the boot makes. The window draws it while the boot
    /// goes on, which takes longer than opening the window.
    /// </summary>
    public static void LoadingScreenAlone(Scene scene, GameOptions options)
    {
        var (w, h, dpi) = GameOptions.ScreenOf(options.Device);
        Screen.Configure(w, h, dpi);
        ScreenTemplates.Loading(AutoSafeRect.deviceClass()).Instantiate(scene, null);
    }

    /// <summary>Music and effects on one object that lasts the whole run; the music starts as it wakes, so
    /// the profile (its sound switch) must exist by then.</summary>
    public static GameObject CreateAudio(Scene scene)
    {
        var audio = scene.CreateObject(AudioObjectName);
        audio.AddComponent<MusicPlayer>();
        audio.AddComponent<SoundEffectPlayer>();
        return audio;
    }
}
