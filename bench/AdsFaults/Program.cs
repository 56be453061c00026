// The advert and analytics side under faults: the real game, headless and in release, against the
// stand-in SDK. Every SDK method is made to throw in turn; then every callback is dropped, then doubled;
// then four threads make 10,000 callbacks at once. After each fault a level is started and won, with
// the help advert and the interstitial asked for on the way. Prints one line per run and the flood's
// figures; exits 1 if anything crashed, was lost, came twice, out of order or more than one a frame.
// Run: dotnet run -c Release --project bench/AdsFaults
using System.Diagnostics;
using com.zelmor;
using Tilepath;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using Tilepath.StandIn;
using Tilepath.Tutorial;

string assets = FindAssets();
int failures = 0;

// A failed check is counted and printed but does not stop the program, so one bad run still leaves
// the others to be tried. The count decides the exit code at the end.
void Check(bool ok, string what)
{
    if (ok) return;
    failures++;
    Console.WriteLine("  FAILED: " + what);
}

var methods = new[]
{
    "getFieldValue", "init", "setAdEnable", "isBannerVisible", "showBanner", "hideBanner", "isMediumRectangleVisible",
    "showMediumRectangle", "hideMediumRectangle", "destoryMediumRectangle", "isInterstitialAdAvailable", "showInterstitialAd",
    "isRewardedAdAvailable", "showRewardedAd", "isRewardedInterstitialAdAvailable", "showRewardedInterstitialAd",
    "isOpenAdAvailable", "showOpenAd", "logMissionBegin", "logMissionCompleted", "logMissionFailed", "logEvent",
};

Console.WriteLine("every SDK method throwing in turn (frontier 5: help, its advert, a win, the interstitial, a second win):");
foreach (var m in methods)
{
    var r = Play(sdk => sdk.Faults.Throw(m));
    Console.WriteLine($"  {m,-34} {r}");
    Check(r.Crashed == null, m + ": crashed: " + r.Crashed);
    Check(r.Won == 2, m + ": two levels won");
    Check(r.LinesPerOperation <= 1, m + ": one error line per failing operation");
}

Console.WriteLine("callbacks never coming, and doubled:");
foreach (var fault in new[] { CallbackFault.Drop, CallbackFault.Double })
{
    var r = Play(sdk => sdk.Faults.SetCallback(fault));
    Console.WriteLine($"  every callback {(fault == CallbackFault.Drop ? "dropped" : "doubled"),-20} {r}");
    Check(r.Crashed == null, fault + ": crashed: " + r.Crashed);
    Check(r.Won == 2, fault + ": two levels won");
    // With callbacks dropped, the game never hears that the help advert closed, so there is no
    // rebuild and the waiting flag stays up. With callbacks doubled, the dismissal comes twice and
    // must still lead to exactly one rebuild and to the teaching state.
    Check(fault == CallbackFault.Drop ? r.Builds == 0 && r.WaitingForHelp : r.Builds == 1 && r.Taught, fault + ": the help's dismissal");
}

Flood();

Console.WriteLine(failures == 0 ? "all runs passed" : $"{failures} checks failed");
return failures == 0 ? 0 : 1;

// ---- one run: a new scene, the stand-in with a fault, the game booted and played ------------------

Result Play(Action<StandInSdk> fault)
{
    var run = new Run(assets, frontier: 5);
    try
    {
        fault(run.Sdk);
        run.Boot();
        var r = new Result();
        try
        {
            run.Seconds(3.8f);
            NewStartUI.inst!.click();
            run.Seconds(2.5f);
            int builds = 0;
            // Registered only once the level has had its 2.5 s to start, so titles raised before
            // this are not counted. The count is copied into the result before the win, which
            // keeps the second level's title out of it.
            EventManager.Instance.Register(GameEvent.ShowLevelTitle, _ => builds++);
            ADBtnManager.inst!.click();
            run.CloseAdvert();
            run.Seconds(1f);
            r.Builds = builds;
            r.Taught = GridTeachManager.inst!.inTeach;
            r.WaitingForHelp = AdvertManager.inst!.waitShowTeach;
            // Each win adds one only if the frontier moved, so 2 means that both levels were
            // completed. The interstitial may come up between them and has to be closed before the
            // next level is asked for.
            if (run.Win()) r.Won++;
            run.CloseAdvert();
            run.Seconds(1.5f);
            NewSuccessUI.inst!.next();
            run.Seconds(2.5f);
            if (run.Win()) r.Won++;
        }
        catch (Exception e)
        {
            r.Crashed = e.GetType().Name + ": " + e.Message;
        }
        // The third word of a failure line is the operation: "warning: SDK: showBanner ..." splits
        // at spaces into "warning:", "SDK:", "showBanner". Two lines for showBanner and one for
        // init give ErrorLines 3 and LinesPerOperation 2. This runs after a caught crash as well,
        // so a crashed run still reports its lines.
        var ops = run.Lines.Where(l => l.StartsWith("warning: SDK: ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
        r.ErrorLines = ops.Count;
        r.LinesPerOperation = ops.Count == 0 ? 0 : ops.GroupBy(o => o).Max(g => g.Count());
        return r;
    }
    finally
    {
        run.Dispose();
    }
}

// ---- the flood ---------------------------------------------------------------------------------------

void Flood()
{
    // Four threads of 2,500 make the 10,000 callbacks. Each callback carries its thread's number
    // and its own index there, which is what the checks on loss, doubling and order compare.
    const int threads = 4, each = 2_500;
    var run = new Run(assets, frontier: 1);
    try
    {
        run.Boot();
        run.Seconds(3.8f);
        var got = new List<(int thread, int n, long frame)>();
        EventAgent.onBannerLoaded += (_, _, thread, n) => got.Add((thread, n, run.Scene.Clock.frameCount));
        // The extra participant is the main thread. The workers wait at the barrier until it
        // signals too, so they all begin together, and each starts its stopwatch after the barrier
        // to leave that wait out of its time.
        var start = new Barrier(threads + 1);
        var produce = new double[threads];
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < each; i++) run.Sdk.CallBack("onBannerLoaded", StandInSdk.Network, "flood", t, i);
            // Each worker writes only its own slot, so the array needs no lock; it is read after
            // the threads are joined.
            produce[t] = sw.Elapsed.TotalMilliseconds;
        })).ToList();
        workers.ForEach(w => w.Start());
        long firstFrame = run.Scene.Clock.frameCount + 1;
        start.SignalAndWait();
        long most = 0;
        int frames = 0;
        // Both conditions are needed: the queue can be empty while a worker is still producing,
        // and it can still hold callbacks after the last worker has ended.
        while (workers.Any(w => w.IsAlive) || MainThreadDispatcher.Pending > 0)
        {
            most = Math.Max(most, MainThreadDispatcher.Pending);
            run.Frame();
            frames++;
            // A bound of 40,000 frames, four for each callback, ends the loop if the queue never
            // empties. The checks below then report what is missing.
            if (frames > 4 * threads * each) break;
        }
        workers.ForEach(w => w.Join());
        int total = threads * each;
        // The count alone would miss one callback lost and another doubled: the total would still
        // be 10,000, but the distinct pairs would be 9,999.
        bool once = got.Count == total && got.Select(g => (g.thread, g.n)).Distinct().Count() == total;
        // Order is required only within a thread: its indices must read 0 to 2,499 without a gap.
        // How the four threads interleave is left open.
        bool ordered = Enumerable.Range(0, threads).All(t => got.Where(g => g.thread == t).Select(g => g.n).SequenceEqual(Enumerable.Range(0, each)));
        bool onePerFrame = got.Select(g => g.frame).Distinct().Count() == got.Count;
        // Milliseconds times 1,000 are microseconds: 5 ms for 2,500 callbacks comes to 2 us each.
        // The slowest thread is the one reported.
        double perCallback = produce.Max() * 1000.0 / each;
        Console.WriteLine($"{total:N0} callbacks from {threads} threads at once: delivered {got.Count:N0}, each once: {(once ? "yes" : "no")}, " +
            $"in each thread's order: {(ordered ? "yes" : "no")}, one a frame: {(onePerFrame ? "yes" : "no")}");
        Console.WriteLine($"  {frames:N0} frames to drain from frame {firstFrame} ({frames / 120.0:0.0} s of game time at 120 frames a second); " +
            $"most waiting at once {most:N0}; producing took {produce.Max():0.0} ms on the slowest thread ({perCallback:0.00} us a callback)");
        Check(once, "every callback delivered once");
        Check(ordered, "each thread's order kept");
        Check(onePerFrame, "one callback a frame");
        NewStartUI.inst!.click();
        run.Seconds(2.5f);
        bool won = run.Win();
        Console.WriteLine($"  then level 1 started and won: {(won ? "yes" : "no")}");
        Check(won, "a level won after the flood");
    }
    finally
    {
        run.Dispose();
    }
}

// The search climbs from the program's own folder, not the working directory, to the first parent
// that holds the solution file. Past the root the parent is null and the search ends in the
// exception.
static string FindAssets()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx"))) return Path.Combine(d.FullName, "assets");
    throw new InvalidOperationException("run from inside the repository");
}

/// <summary>What one run came to.</summary>
sealed class Result
{
    public string? Crashed;
    public int Won, Builds, ErrorLines, LinesPerOperation;
    public bool Taught, WaitingForHelp;

    public override string ToString() =>
        $"{(Crashed == null ? "no crash" : "CRASH")}, levels won {Won}/2, help: {(Taught ? "taught" : WaitingForHelp ? "still waiting" : "nothing")} " +
        $"({Builds} rebuild{(Builds == 1 ? "" : "s")}), SDK failure lines {ErrorLines} (at most {LinesPerOperation} per operation)";
}

/// <summary>A fresh scene with the host's activity and the stand-in SDK, a profile at a frontier, and frames
/// after each of which the SDK's thread catches up.</summary>
sealed class Run : IDisposable
{
    /// <summary>
    /// Each run has its own temporary folder, which holds the profile written below and is removed
    /// by Dispose.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("tilepath-adsfaults-").FullName;
    public readonly List<string> Lines = new();
    public Scene Scene { get; }
    public StandInSdk Sdk { get; }

    public Run(string assets, int frontier)
    {
        Scene = Runtime.Reset(new GameClock { fixedStepMode = true });
        Runtime.IsDebugBuild = false;
        Resources.Root = assets;
        // The sink is set before the SDK is registered, so lines logged during registration are
        // kept too. The lock is there because log lines can come from more than one thread.
        Log.Sink = l => { lock (Lines) Lines.Add(l); };
        HostActivity.Install(Scene);
        Sdk = StandInSdk.Register(new SdkSettings { DataDir = data });
        // Every level below the frontier gets a three-star record: frontier 5 gives levels 1 to 4,
        // and frontier 1 gives an empty list. Each record is serialized twice because the list
        // holds strings that themselves contain JSON, not objects.
        var records = string.Join(",", Enumerable.Range(1, frontier - 1).Select(l =>
        {
            var record = System.Text.Json.JsonSerializer.Serialize(new { star = 3, level = l, play = true, IQScore = 0f, extraIQScore = 0f, throughTime = 1f });
            return System.Text.Json.JsonSerializer.Serialize(record);
        }));
        File.WriteAllText(Path.Combine(data, "data.json"), $"{{\"volume\":true,\"level\":{frontier},\"levelInfoList\":[{records}],\"adPlan\":1,\"gamePlan\":1," +
            "\"Year\":2024,\"Month\":3,\"Day\":15,\"Hour\":9,\"Minute\":0,\"Second\":0,\"secondLogin\":1,\"firstDayPlayTotalTime\":0," +
            "\"firstDayPlayTotalTimeStatus\":0,\"IQScore\":0}");
    }

    public void Boot() => GameEntry.Boot(Scene, new GameOptions { DataDir = data });

    public void Frame()
    {
        Scene.Tick(0f);
        Sdk.Sync();
    }

    public void Seconds(float s)
    {
        // The small slack absorbs rounding in the summed clock: a sum that lands just under the
        // target would otherwise cost one more frame.
        float end = Scene.Clock.unscaledTime + s - 1e-4f;
        while (Scene.Clock.unscaledTime < end) Frame();
    }

    /// <summary>Closes the stand-in's advert if one comes up within a second, once it may be closed. Times here are
    /// the host's clock: the game's stands while an advert is up.</summary>
    public void CloseAdvert()
    {
        // The limit is 8 s in all, and end - 7 is one second from now. With no advert up by then
        // the method returns; one that is up has the rest of the time to become closable.
        float end = Scene.Clock.unscaledTime + 8f;
        while (Scene.Clock.unscaledTime < end && Sdk.Overlay is not { CanClose: true })
        {
            if (Sdk.Overlay == null && Scene.Clock.unscaledTime > end - 7f) return;
            Frame();
        }
        Sdk.Overlay?.Close();
    }

    /// <summary>Wins the level in play by its stored solution; true once the frontier has moved.</summary>
    public bool Win()
    {
        int before = Player.Instance.getLevel();
        var board = GridManager.inst!;
        // Despite its name, this call is what sets the winning play going: the rest of the method
        // only runs frames until the level number changes or 30 s have passed.
        board.checkMapCanThreeStarThough();
        float end = Scene.Clock.unscaledTime + 30f;
        while (Scene.Clock.unscaledTime < end && Player.Instance.getLevel() == before) Frame();
        Seconds(Hero.SuccessDelay + 0.1f);
        return Player.Instance.getLevel() > before;
    }

    public void Dispose()
    {
        // The SDK is stopped before the log and the runtime are reset. The sink is static and
        // would otherwise go on filling this run's list. A folder that can't be deleted is left
        // behind and does not fail the run.
        Sdk.Shutdown();
        Log.Sink = null;
        Runtime.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
