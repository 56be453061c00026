using System.Diagnostics;
using Tilepath.Backend;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using Tilepath.StandIn;

namespace Tilepath.App;

/// <summary>Timings of one frame, for the frame harness.</summary>
public readonly record struct FrameInfo(long Frame, double TickMs, double BuildMs, double RenderMs, long AllocatedBytes);

/// <summary>
/// Runs the game: boots it into a fresh scene, then every frame ticks the scene with the clock (a fixed
/// step under --fixed-step), builds the render list and hands it to the window, or to the null renderer
/// in a headless run. Exit codes: 0 done, 1 the game could not start or failed, 2 a bad command line.
/// </summary>
public sealed class HostLoop
{
    private readonly HostOptions options;
    private volatile bool stopRequested;

    public HostLoop(HostOptions options) { this.options = options; }

    /// <summary>Called after every frame (the frame harness reads it).</summary>
    public Action<FrameInfo>? OnFrame { get; set; }

    /// <summary>Called after every frame with the frame's render list, still intact (the frame harness
    /// records chosen frames through <see cref="Window"/>).</summary>
    public Action<long, RenderList>? OnDrawn { get; set; }

    /// <summary>The window of a run that has one, once it is open.</summary>
    public RaylibWindow? Window { get; private set; }

    /// <summary>Frame rate the window paces itself to instead of the game's; 0 does not wait at all (the
    /// frame harness measures what a frame costs, not how long it waits).</summary>
    public int? FrameRateOverride { get; set; }

    /// <summary>The stand-in SDK of this run, once <see cref="Run"/> has begun (none with --adverts missing).</summary>
    public StandInSdk? Sdk { get; private set; }

    /// <summary>The sound device of a headless run (silent unless a caller, such as a test that listens to
    /// what is played, gives one).</summary>
    public IAudioDevice? HeadlessAudio { get; set; }

    /// <summary>Milliseconds from <see cref="Run"/> to the end of the first frame.</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>Milliseconds from <see cref="Run"/> to the end of the first frame on the screen: the
    /// loading screen's own, when it is drawn before the boot ends, else the first frame.</summary>
    public double FirstDrawnMs { get; private set; }

    /// <summary>Called once, as the first frame reaches the screen (see <see cref="FirstDrawnMs"/>).</summary>
    public Action? OnFirstDrawn { get; set; }

    /// <summary>Makes the window's parts on the boot worker instead of <see cref="RaylibWindow.Prepare"/>
    /// (a test makes it fail).</summary>
    internal Func<RaylibWindow.Parts>? PrepareWindow { get; set; }

    public void RequestStop() => stopRequested = true;

    public int Run()
    {
        var startup = Stopwatch.StartNew();
        StartTrace.Mark("run");
        foreach (var w in options.Warnings) Log.Warning(w);

        ScriptedPointerSource? replay = null;
        if (options.InputFile != null)
        {
            try { replay = new ScriptedPointerSource(PointerScript.Load(options.InputFile)); }
            catch (PointerScriptException e) { return Fail(2, "--input " + e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(2, $"--input {GuardedFile.ShortPath(options.InputFile)}: {GuardedFile.Explain(e, options.InputFile)}");
            }
        }

        // One run per data folder, taken before anything opens: a second run stops here, having written
        // nothing.
        DataFolderLock folderLock;
        try { folderLock = DataFolderLock.Acquire(options.Game.DataDir); }
        catch (DataFolderInUseException e) { return Fail(1, e.Message); }
        StartTrace.Mark("locked");

        var clock = new GameClock { fixedStepMode = options.FixedStep };
        RaylibWindow? window = null;
        IAudioDevice? audio = null;
        Task<FirstFrame>? early = null;
        TaskCompletionSource<RaylibWindow.Parts>? parts = null;
        // The pictures made nearest the size the window shows the screen at, chosen before anything reads
        // one; a headless run draws none and reads the full-size set.
        var (_, screenHeight, _) = GameOptions.ScreenOf(options.Game.Device);
        Resources.ArtScale = options.Headless ? 1f : ArtSets.For(RaylibWindow.OpeningHeight, screenHeight);
        try
        {
            if (options.Headless)
            {
                var headless = NewScene(clock);
                if (HeadlessAudio != null) AudioSystem.Of(headless).Device = HeadlessAudio;
                var builder = new RenderListBuilder();
                return Play(() =>
                {
                    GameEntry.Boot(headless, options.Game);
                    return Loop(headless, clock, null, replay, startup, builder, null);
                });
            }

            if (RaylibWindow.DisplayProblemBeforeOpening is { } problem) return Fail(1, problem);
            StartTrace.Mark("probed");
            // The window opens first, on this thread, at once: opening it is most of a start, and this
            // thread does nothing else until it is open. Meanwhile a worker of its own makes the window's
            // parts (which start decoding the first pictures), the loading screen's first frame, the scene;
            // it opens the sound device (the game's music starts while it boots), boots the game and ticks
            // and builds its first frame; nothing else touches the scene or the sound device until it is
            // done. The sound device's warning waits for the window, so a window that fails ends the run in
            // one line.
            string? soundWarning = null;
            Scene? scene = null;
            parts = new TaskCompletionSource<RaylibWindow.Parts>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The loading screen's first frame comes first, from a scene of its own: the window draws it as
            // soon as it is open, while the boot goes on.
            var picture = new TaskCompletionSource<RenderList?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var booted = new TaskCompletionSource<FirstFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
            early = booted.Task;
            // A thread rather than the pool's: starting the pool would cost this thread several milliseconds.
            var worker = new Thread(() =>
            {
                try
                {
                    StartTrace.Mark("worker");
                    try
                    {
                        var art = new Lazy<ArtLists>(ArtFiles);
                        parts.SetResult(PrepareWindow?.Invoke() ?? RaylibWindow.Prepare(Deferred(() => art.Value.Loading),
                            Deferred(() => art.Value.First)));
                    }
                    catch (Exception e) { parts.SetException(e); }
                    picture.TrySetResult(LoadingPicture(options.Game));
                    StartTrace.Mark("picture");
                    scene = NewScene(clock, afterLoadingPicture: true);
                    audio = RaylibAudioDevice.OpenOrSilent(w => soundWarning = w);
                    AudioSystem.Of(scene).Device = audio;
                    GameEntry.Boot(scene, options.Game);
                    StartTrace.Mark("booted");
                    var f = TickFirst(scene, replay);
                    StartTrace.Mark("ticked");
                    booted.SetResult(f);
                }
                catch (Exception e) { booted.SetException(e); }
            }) { Name = "boot", IsBackground = true };
            worker.Start();
            var (w, h, _) = GameOptions.ScreenOf(options.Game.Device);
            // Paced to the clock's own rate: the game sets the same as it boots.
            try { window = RaylibWindow.Open("Tilepath", w, h, FrameRateOverride ?? clock.targetFrameRate, parts.Task); }
            catch (InvalidOperationException e) { return Fail(1, e.Message); }
            Window = window;
            StartTrace.Mark("window");
            return Play(() =>
            {
                FirstFrame first;
                // Drawn even when the boot is done by now: the game's first frame shows the same picture,
                // but only once the backdrop is on the GPU does the window know that it hides the board's
                // canvas, so without it the first frame would wait for the board's and the UI's pictures.
                if (window.WaitFor(picture.Task, early) is { } shown)
                {
                    window.Render(shown);
                    FirstDrawnMs = startup.Elapsed.TotalMilliseconds;
                    OnFirstDrawn?.Invoke();
                }
                try { first = window.WaitFor(early); }
                finally { if (soundWarning != null) Log.Warning(soundWarning); }
                return Loop(scene!, clock, window, replay, startup, first.Builder, first);
            });
        }
        finally
        {
            // A boot no longer wanted (the window did not open) finishes first: no worker still touches
            // the scene or the sound device while they are let go; the window's parts it made go with it.
            if (early != null) WaitQuietly(early);
            if (window == null && parts?.Task.IsCompletedSuccessfully == true) parts.Task.Result.Dispose();
            Sdk?.Shutdown();
            (audio as IDisposable)?.Dispose();
            window?.Dispose();
            Window = null;
            // The last save the background writer holds lands before the folder is let go.
            JsonFileManager.waitForWrites();
            folderLock.Dispose();
        }
    }

    /// <summary>A fresh scene with the phone's side of the Java world: the activity, and the maker's SDK
    /// played by our stand-in.</summary>
    private Scene NewScene(GameClock clock, bool afterLoadingPicture = false)
    {
        var scene = Runtime.Reset(clock, sameRun: afterLoadingPicture);
        HostActivity.Install(scene);
        Sdk = options.Adverts is { } mode
            ? StandInSdk.Register(new SdkSettings { Mode = mode, DataDir = options.Game.DataDir })
            : null;
        return scene;
    }

    /// <summary>Runs the game; content checked at start or on the first frames (the face art) stops the
    /// run with one line.</summary>
    private static int Play(Func<int> run)
    {
        try { return run(); }
        catch (Exception e) when (IsStartupFailure(e)) { return Fail(1, e.Message); }
    }

    /// <summary>The first frame's tick and render list, made before the window is there to draw it.</summary>
    private sealed record FirstFrame(double TickMs, double BuildMs, RenderListBuilder Builder);

    private static FirstFrame TickFirst(Scene scene, ScriptedPointerSource? replay)
    {
        var builder = new RenderListBuilder();
        // The window is not open yet: only a replay can point during this frame.
        EventSystem.Install(scene, replay);
        var watch = Stopwatch.StartNew();
        scene.Tick(GameClock.FixedStep);
        if (FallbackView.Needed(scene)) FallbackView.Build(scene);
        double tickMs = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        builder.Build(scene);
        return new FirstFrame(tickMs, watch.Elapsed.TotalMilliseconds, builder);
    }

    /// <summary>The loading screen's first frame, made in a scene of its own (which becomes the runtime's
    /// scene until the next is made) and ticked as the game's first is; null when it cannot be made (the
    /// boot then says why).</summary>
    public static RenderList? LoadingPicture(GameOptions game)
    {
        try
        {
            var alone = Runtime.Reset(new GameClock { fixedStepMode = true });
            GameEntry.LoadingScreenAlone(alone, game);
            alone.Tick(GameClock.FixedStep);
            return new RenderListBuilder().Build(alone);
        }
        catch (Exception e) when (IsStartupFailure(e) || e is InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Lets the boot finish, whatever its outcome.</summary>
    private static void WaitQuietly(Task boot)
    {
        try { boot.Wait(); }
        catch (AggregateException) { }
    }

    private int Loop(Scene scene, GameClock clock, RaylibWindow? window, ScriptedPointerSource? replay, Stopwatch startup,
        RenderListBuilder builder, FirstFrame? first)
    {
        // With a replay the script alone moves the pointer: a mouse resting in the window would undo
        // its presses.
        IPointerSource? pointer = replay != null ? replay : window;
        EventSystem.Install(scene, pointer);
        IRenderer renderer = window != null ? window : new NullRenderer();

        Console.CancelKeyPress += OnCancel;
        try
        {
            var frameWatch = Stopwatch.StartNew();
            var phase = new Stopwatch();
            long frame = 0;
            (int, int) boardsFor = default;
            var artSet = new ArtSetFollower();
            double last = 0;
            while (!stopRequested && (window == null || !window.ShouldClose))
            {
                double now = frameWatch.Elapsed.TotalSeconds;
                float wall = frame == 0 ? GameClock.FixedStep : (float)(now - last);
                last = now;
                long allocBefore = GC.GetAllocatedBytesForCurrentThread();

                double tickMs, buildMs;
                RenderList list;
                if (frame == 0 && first != null)
                {
                    (tickMs, buildMs, list) = (first.TickMs, first.BuildMs, builder.List);
                }
                else
                {
                    phase.Restart();
                    scene.Tick(wall);
                    if (frame == 0 && FallbackView.Needed(scene)) FallbackView.Build(scene);
                    tickMs = phase.Elapsed.TotalMilliseconds;

                    phase.Restart();
                    list = builder.Build(scene);
                    buildMs = phase.Elapsed.TotalMilliseconds;
                }

                frame++;
                bool lastFrame = options.Frames > 0 && frame >= options.Frames;
                if (lastFrame && window != null && options.Screenshot != null) window.CaptureTo = options.Screenshot;
                phase.Restart();
                renderer.Render(list);
                double renderMs = phase.Elapsed.TotalMilliseconds;
                if (window != null)
                {
                    artSet.Step(window);
                    if (artSet.Changed) boardsFor = default;
                    ReadAheadBoards(window, ref boardsFor);
                }

                if (frame == 1)
                {
                    FirstFrameMs = startup.Elapsed.TotalMilliseconds;
                    if (FirstDrawnMs == 0)
                    {
                        FirstDrawnMs = FirstFrameMs;
                        OnFirstDrawn?.Invoke();
                    }
                }
                OnFrame?.Invoke(new FrameInfo(frame, tickMs, buildMs, renderMs, GC.GetAllocatedBytesForCurrentThread() - allocBefore));
                OnDrawn?.Invoke(frame, list);
                if (lastFrame) break;
            }

            if (options.Screenshot != null)
            {
                if (window?.CaptureWritten == true) Log.Info($"screenshot written to {options.Screenshot}");
                else if (window?.CaptureWritten == false)
                    return Fail(1, $"could not write the screenshot {GuardedFile.ShortPath(options.Screenshot)}: {window.CaptureError}");
                else return Fail(1, "no frame was drawn, so no screenshot was written (the window closed first)");
            }
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        stopRequested = true;
    }

    /// <summary>The first screen's pictures as the window reads them ahead (a class: a lazy value of it is
    /// compiled ahead of time).</summary>
    private sealed record ArtLists(string[] Loading, string[] First);

    /// <summary>The first screen's pictures, which the window reads ahead: the loading screen's are decoded
    /// while the window opens, the rest of the first screen's once it is open.</summary>
    private static ArtLists ArtFiles()
    {
        try
        {
            static string[] Files(IEnumerable<string> art) => art.Select(p => Path.GetFullPath(Resources.ArtFile(p))).ToArray();
            var loading = Files(ScreenTemplates.LoadingArt);
            var first = Files(ScreenTemplates.FirstScreenArt).Except(loading, StringComparer.Ordinal).ToArray();
            return new(loading, first);
        }
        catch (Exception e) when (e is ResourceException or IOException or UnauthorizedAccessException)
        {
            return new([], []); // the boot reports a missing assets folder
        }
    }

    /// <summary>From the first frame on, and whenever the level in play or the frontier changes: the
    /// pictures of the boards the player can open next are read ahead, so that no board's first frame waits
    /// on them: the level in play's, the next level's (which may be of the other size), and one of each size
    /// among the unlocked levels (the level select opens any of them).</summary>
    private static void ReadAheadBoards(RaylibWindow window, ref (int Level, int Frontier) seen)
    {
        if (!Player.HasInstance) return;
        var now = (Player.Instance.getCurGameLevel(), Player.Instance.getLevel());
        if (now == seen) return;
        seen = now;
        window.ReadAhead(ScreenTemplates.BoardArtFiles(now.Item1));
        window.ReadAhead(ScreenTemplates.BoardArtFiles(now.Item1 + 1));
        foreach (var map in MapData.Instance.maps.Take(now.Item2).DistinctBy(m => m.type))
            window.ReadAhead(ScreenTemplates.BoardArtFiles(map.level));
    }

    private static IEnumerable<string> Deferred(Func<string[]> files)
    {
        foreach (var f in files()) yield return f;
    }

    /// <summary>Failures the game reports at start: it cannot run without some content.</summary>
    private static bool IsStartupFailure(Exception e) =>
        e is FatalStartupException or ResourceException;

    private static int Fail(int code, string message)
    {
        Log.Error(message);
        return code;
    }
}
