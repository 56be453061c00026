using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using Tilepath.StandIn;
using Tilepath.Tests.Acceptance;
using Tilepath.Tutorial;

namespace Tilepath.Tests.Ads;

/// <summary>
/// The whole game on the repository's own levels, headless at a fixed 1/120 s step, with the host's
/// activity and (unless asked otherwise) the stand-in SDK in place, in a fresh data folder. After every
/// frame the fixture waits for the SDK's thread to do what is due (<see cref="StandInSdk.Sync"/>), so a
/// callback lands at the same frame every run. Log lines are kept.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    private readonly string? previousRoot;

    public Scene Scene { get; }
    public string DataDir { get; }
    public StandInSdk? Sdk { get; }
    public ManualPointerSource Pointer { get; } = new();
    public List<string> Lines { get; } = new();
    public DateTime Now { get; set; } = new(2024, 3, 15, 10, 0, 0);

    /// <param name="frontier">A save file with this frontier (and three stars on every level below it);
    /// 0 starts a new profile.</param>
    /// <param name="sdk">The stand-in's settings; null leaves "com.zelmor.InvokerKt" undefined.</param>
    /// <param name="boot">False leaves the game unbooted (a test calls <see cref="Boot"/> after its own set-up).</param>
    /// <param name="save">The save file's text, in place of <paramref name="frontier"/>'s.</param>
    /// <param name="assets">Another assets folder (a changed copy of the repository's).</param>
    public AdsFixture(bool debug = false, int frontier = 0, SdkSettings? sdk = null, bool withSdk = true, bool boot = true,
        string? save = null, string? assets = null)
    {
        try { previousRoot = Resources.Root; } catch (ResourceException) { }
        DataDir = Directory.CreateTempSubdirectory("tilepath-ads-").FullName;
        Scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        Runtime.IsDebugBuild = debug;
        Resources.Root = assets ?? JourneyLayout.AssetsDir;
        LocalClock.Source = () => Now;
        Log.Sink = line => { lock (Lines) Lines.Add(line); };
        EventSystem.Install(Scene, Pointer);
        HostActivity.Install(Scene);
        if (withSdk) Sdk = StandInSdk.Register((sdk ?? new SdkSettings()) with { DataDir = DataDir });
        if (save != null) File.WriteAllText(Path.Combine(DataDir, "data.json"), save);
        else if (frontier > 0) WriteSave(frontier);
        if (boot) Boot(debug);
    }

    public void Boot(bool debug = false) => GameEntry.Boot(Scene, new GameOptions { DataDir = DataDir, Debug = debug });

    private void WriteSave(int frontier)
    {
        var records = Enumerable.Range(1, frontier - 1).Select(l => Foundation.FoundationFixture.Record(l, 3)).ToArray();
        File.WriteAllText(Path.Combine(DataDir, "data.json"), Foundation.FoundationFixture.SaveJson(new
        {
            level = frontier, levelInfoList = records, secondLogin = 1,
        }));
    }

    /// <summary>The host's clock: it runs on while a full-window advert holds the game's own.</summary>
    public float Time => Scene.Clock.unscaledTime;

    /// <summary>A copy of the repository's assets whose level <paramref name="level"/> plays its own map
    /// under a name that has no stored solution. The caller deletes the folder.</summary>
    public static string AssetsWithoutSolution(int level)
    {
        var root = JourneyLayout.CopyOfAssets("tilepath-assets-");
        var mapJson = Path.Combine(root, "Data", "Map.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(mapJson))!;
        var entry = doc["maps"]![level - 1]!;
        string name = (string)entry["name"]!;
        string alias = name + "_untaught";
        File.Copy(Path.Combine(root, name + ".json"), Path.Combine(root, alias + ".json"));
        entry["name"] = alias;
        File.WriteAllText(mapJson, doc.ToJsonString());
        return root;
    }

    /// <summary>One frame, then the SDK's thread catches up with it.</summary>
    public void Frame()
    {
        Scene.Tick(0f);
        Sdk?.Sync();
    }

    public void Run(float seconds)
    {
        float end = Time + seconds - 1e-4f;
        while (Time < end) Frame();
    }

    /// <summary>Frames until <paramref name="done"/> holds; false if <paramref name="seconds"/> of game time pass first.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        float end = Time + seconds;
        while (!done())
        {
            if (Time >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>Through the loading screen onto the start screen.</summary>
    public AdsFixture Loaded()
    {
        Run(3.8f);
        return this;
    }

    /// <summary>The start button pressed, and the level in play.</summary>
    public AdsFixture Playing()
    {
        Loaded();
        NewStartUI.inst!.click();
        Run(2.0f);
        return this;
    }

    public GridManager Board => GridManager.inst!;
    public GridTeachManager Tutor => GridTeachManager.inst!;
    public AdvertManager Adverts => AdvertManager.inst!;
    public ADBtnManager Help => ADBtnManager.inst!;

    /// <summary>Wins the level in play by its stored solution and waits until the walker has stored the
    /// record (the moment the interstitial is asked for).</summary>
    public void Win()
    {
        bool arrived = false;
        void OnArrive(object? _) => arrived = true;
        EventManager.Instance.Register(GameEvent.HeroArriveDestination, OnArrive);
        try
        {
            Board.checkMapCanThreeStarThough();
            Assert.Equal("", Board.lastMapCheck);
            Assert.True(RunUntil(() => arrived, 30f), "the walker arrived");
            Run(Hero.SuccessDelay + 0.05f);
        }
        finally
        {
            EventManager.Instance.RemoveListering(GameEvent.HeroArriveDestination, OnArrive);
        }
    }

    /// <summary>Waits for the stand-in's full-window advert, lets its countdown run out and closes it.</summary>
    public void CloseAdvert()
    {
        Assert.True(RunUntil(() => Sdk!.Overlay is { CanClose: true }, 8f), "an advert came up and could be closed");
        Sdk!.Overlay!.Close();
        Run(0.3f);
    }

    /// <summary>The analytics the stand-in received, as "Login", "LevelStart_00001", "missionBegin 00001".</summary>
    public List<string> Analytics => Sdk!.Analytics.Select(r => r.ToString()).ToList();

    public List<string> LinesMatching(string prefix)
    {
        lock (Lines) return Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    /// <summary>The SDK calls the game made (queries left out), by Java method name.</summary>
    public List<string> CallNames => Sdk!.Calls.Select(c => c.Method).ToList();

    /// <summary>A press and release at a screen point (y up), taken by the next frame.</summary>
    public void Tap(Vector2 screen)
    {
        Pointer.Push(screen, true);
        Frame();
        Pointer.Push(screen, false);
        Frame();
    }

    /// <summary>The screen point at the centre of a UI object as it is laid out now.</summary>
    public Vector2 CentreOf(GameObject target)
    {
        var f = JourneyLayout.CentreOf(Scene, target);
        return new Vector2(f.X * Screen.width, (1 - f.Y) * Screen.height);
    }

    public void Dispose()
    {
        Sdk?.Shutdown();
        Log.Sink = null;
        Runtime.Reset();
        Runtime.IsDebugBuild = false;
        if (previousRoot != null) Resources.Root = previousRoot;
        Screen.Configure(1080, 2340, 420f);
        Screen.multiTouchEnabled = true;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
