using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The boot component of the first scene. It wakes before everything that reads <see cref="inst"/>: it
/// fixes the frame rate, checks the content tables, creates the player profile, reads the plan and, before
/// its first frame, instantiates the loading screen made for the device class. The loading screen later
/// asks it for the matching game canvas.
/// </summary>
public sealed class AutoSafeRect : Component
{
    public static AutoSafeRect? inst;

    public const int TargetFrameRate = 120;

    // Standard templates: loading screens and game canvases for phone, tablet and short phone.
    public Prefab? gamePhonePrefab;
    public Prefab? gamePadPrefab;
    public Prefab? gameShortPhonePrefab;
    public Prefab? gamePhoneCanvasPrefab;
    public Prefab? gamePadCanvasPrefab;
    public Prefab? gameShortPhoneCanvasPrefab;

    public Component? particleCamera;

    // The other plan's templates; that plan never runs, and unloadPrefab drops them.
    public Prefab? brisvalternGamePhonePrefab;
    public Prefab? brisvalternGamePadPrefab;
    public Prefab? brisvalternGameShortPhonePrefab;
    public Prefab? brisvalternGamePhoneCanvasPrefab;
    public Prefab? brisvalternGamePadCanvasPrefab;
    public Prefab? brisvalternGameShortPhoneCanvasPrefab;

    public List<object> brisva_SpriteAtlasList = new();

    /// <summary>Debug runs: the automatic map check after every board build.</summary>
    public bool isCheckPath;

    /// <summary>The level skip handed to the game canvas's <see cref="MainScene.debugPlayerLevel"/> when it
    /// is created (from the command line; the main scene honours it in debug runs only). 0 leaves the
    /// canvas's own value.</summary>
    public int debugPlayerLevel;

    /// <summary>The plan flag: whether the profile's plan is <see cref="GamePlan.Brisvaltern"/>.</summary>
    public bool brisvaltern = true;

    static AutoSafeRect() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        gameObject.Scene.Clock.targetFrameRate = TargetFrameRate;
        // Both content tables are checked before the profile exists, so a broken install stops here
        // without writing a save file.
        _ = MapData.Instance;
        _ = IQData.Instance;
        brisvaltern = Player.Instance.gamePlan == GamePlan.Brisvaltern;
    }

    protected override void Start()
    {
        gameObject.Scene.Clock.targetFrameRate = TargetFrameRate;
        createLoading();
    }

    // ---- device class -----------------------------------------------------------------------------

    /// <summary>A tablet: a diagonal of at least 7.0 inches, or width / height of at least 1.3333.</summary>
    public static bool isPad() => isPad(Screen.width, Screen.height, Screen.dpi);

    public static bool isPad(int width, int height, float dpi)
    {
        // A device that reports no density cannot be measured; only its shape decides then.
        if (dpi > 0f && MathF.Sqrt((float)width * width + (float)height * height) / dpi >= 7.0f) return true;
        return (float)width / height >= 1.3333f;
    }

    /// <summary>A short phone screen: height / width below 16 / 9 (compared in single precision, so exactly
    /// 16:9 is not short).</summary>
    public static bool isShortScene() => isShortScene(Screen.width, Screen.height);

    public static bool isShortScene(int width, int height) => (float)height / width < 1.7777778f;

    /// <summary>The layout the templates are chosen by: tablet first, then short phone, else phone.</summary>
    public static DeviceClass deviceClass() => deviceClass(Screen.width, Screen.height, Screen.dpi);

    public static DeviceClass deviceClass(int width, int height, float dpi)
    {
        if (isPad(width, height, dpi)) return DeviceClass.Tablet;
        if (isShortScene(width, height)) return DeviceClass.ShortPhone;
        return DeviceClass.Phone;
    }

    /// <summary>Height of the notch or status band at the top, in pixels.</summary>
    public static int getSafeAreaOffset() => (int)(Screen.height - Screen.safeArea.yMax);

    // ---- templates --------------------------------------------------------------------------------

    public GameObject createLoading()
    {
        var template = deviceClass() switch
        {
            DeviceClass.Tablet => gamePadPrefab,
            DeviceClass.ShortPhone => gameShortPhonePrefab,
            _ => gamePhonePrefab,
        };
        return Spawn(template, "loading screen");
    }

    public GameObject createGame()
    {
        var template = deviceClass() switch
        {
            DeviceClass.Tablet => gamePadCanvasPrefab,
            DeviceClass.ShortPhone => gameShortPhoneCanvasPrefab,
            _ => gamePhoneCanvasPrefab,
        };
        var canvas = Spawn(template, "game canvas");
        if (debugPlayerLevel != 0 && canvas.GetComponentInChildren<MainScene>(includeInactive: true) is { } main)
            main.debugPlayerLevel = debugPlayerLevel;
        return canvas;
    }

    private GameObject Spawn(Prefab? template, string what)
    {
        if (template == null)
            throw new InvalidOperationException($"AutoSafeRect: no {what} template for {deviceClass()}");
        var go = template.Instantiate(gameObject.Scene, null);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localEulerAngles = System.Numerics.Vector3.Zero;
        return go;
    }

    /// <summary>Drops the templates of the plan not in use, releases unreferenced assets and collects.</summary>
    public void unloadPrefab()
    {
        if (brisvaltern)
        {
            gamePhonePrefab = gamePadPrefab = gameShortPhonePrefab = null;
            gamePhoneCanvasPrefab = gamePadCanvasPrefab = gameShortPhoneCanvasPrefab = null;
        }
        else
        {
            brisvalternGamePhonePrefab = brisvalternGamePadPrefab = brisvalternGameShortPhonePrefab = null;
            brisvalternGamePhoneCanvasPrefab = brisvalternGamePadCanvasPrefab = brisvalternGameShortPhoneCanvasPrefab = null;
        }
        Resources.UnloadUnused();
        GC.Collect();
    }

    public bool isBrisvaltern() => brisvaltern;

    public void autoCameraSize() { }
}
