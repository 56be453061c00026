using System.Text.Json;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.Tests.Acceptance;

/// <summary>What one level's replayed stored solution came to on the real board.</summary>
public readonly record struct LevelWalk(int Level, bool Won, int Stars, string Why)
{
    public override string ToString() => Won ? $"level {Level}: won, {Stars} stars" : $"level {Level}: {Why}";
}

/// <summary>
/// The whole game booted headless on fixed steps with every level unlocked (the debug level skip), on one
/// scene: each level is started by the board's own level start, its stored solution is replayed through
/// the real board by the debug map check a second after the build, and the walker's arrival says how many
/// stars the walk collected. The next level starts once the win's record is stored.
/// </summary>
public sealed class CatalogueWalker : IDisposable
{
    /// <summary>Game seconds a walk may take from the path search to the arrival.</summary>
    public const float LevelTimeout = 30f;
    /// <summary>From the arrival until the walker has stored the level's record.</summary>
    public const float RecordAfterArrival = Hero.SuccessDelay + 0.05f;

    private readonly string? previousRoot;
    private readonly string data;
    private readonly Scene scene;
    private int arrivedStars = -1;
    private bool arrivedWithRecord, failed;

    public static int CatalogueSize()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(JourneyLayout.AssetsDir, "Data", "Map.json")));
        return doc.RootElement.GetProperty("maps").GetArrayLength();
    }

    public CatalogueWalker(int firstLevel)
    {
        try { previousRoot = Resources.Root; } catch (ResourceException) { }
        Resources.Root = JourneyLayout.AssetsDir;
        data = Directory.CreateTempSubdirectory("tilepath-catalogue-").FullName;
        scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        EventSystem.Install(scene);
        GameEntry.Boot(scene, new GameOptions { Debug = true, DataDir = data, UnlockLevel = CatalogueSize(), StartLevel = firstLevel });
        // Loading ends and the first level starts on its own.
        RunUntil(() => GridManager.inst != null && Player.Instance.getCurGameLevel() == firstLevel && GridManager.inst.map != null, 10f);
        var bus = EventManager.Instance;
        bus.Register(GameEvent.HeroArriveDestination, _ =>
        {
            var board = GridManager.inst!;
            arrivedStars = board.tmpStarAmount;
            arrivedWithRecord = board.hero?.levelInfo != null;
        });
        bus.Register(GameEvent.Fail, _ => failed = true);
    }

    public GridManager Board => GridManager.inst!;

    /// <summary>Plays one level: started (unless it is the one in play already), replayed, walked.</summary>
    public LevelWalk Walk(int level, bool alreadyStarted = false)
    {
        arrivedStars = -1;
        arrivedWithRecord = false;
        failed = false;
        var board = Board;
        if (!alreadyStarted) board.startGame(level);
        if (Player.Instance.getCurGameLevel() != level) return new(level, false, 0, $"the level in play is {Player.Instance.getCurGameLevel()}");
        // The replay --check-path runs after every build, here a frame after it (its own delay before
        // the path search still follows): the input opening a second after the build, which the walker's
        // contacts with the tiles wait for, comes before the walk all the same.
        board.lastMapCheck = null;
        Run(GameClock.FixedStep);
        board.checkMapCanThreeStarThough();
        if (board.lastMapCheck is { Length: > 0 } why) return new(level, false, 0, "the replay stopped: " + why);
        Run(GridManager.MapCheckDelay + GameClock.FixedStep);
        if (!board.isSuccess) return new(level, false, 0, "no path was found after the replay");
        bool done = RunUntil(() => arrivedStars >= 0 || failed, LevelTimeout);
        if (failed) return new(level, false, 0, "fire with no shield left");
        if (!done) return new(level, false, 0, "the walker never arrived" + (board.hero?.isCountermarch == true ? " (it walks back)" : ""));
        if (!arrivedWithRecord) return new(level, false, 0, "the walk ended in a walk back");
        int stars = arrivedStars;
        // Let the walker store the record before the next build.
        Run(RecordAfterArrival);
        return new(level, true, stars, "");
    }

    private void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / GameClock.FixedStep);
        for (int i = 0; i < frames; i++) scene.Tick(GameClock.FixedStep);
    }

    private bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / GameClock.FixedStep);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            scene.Tick(GameClock.FixedStep);
        }
        return done();
    }

    public void Dispose()
    {
        Runtime.Reset();
        Runtime.IsDebugBuild = false;
        if (previousRoot != null) Resources.Root = previousRoot;
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
