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

    public void RequestStop() => stopRequested = true;

    public int Run()
    {
        var startup = Stopwatch.StartNew();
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

        var clock = new GameClock { fixedStepMode = options.FixedStep };
        var scene = Runtime.Reset(clock);

        // The phone's side of the Java world: the activity, and the maker's SDK played by our stand-in.
        HostActivity.Install(scene);
        Sdk = options.Adverts is { } mode
            ? StandInSdk.Register(new SdkSettings { Mode = mode, DataDir = options.Game.DataDir })
            : null;

        // The window and the sound device come first: the game's music starts while it boots.
        RaylibWindow? window = null;
        IAudioDevice? audio = null;
        try
        {
            if (!options.Headless)
            {
                if (RaylibWindow.DisplayProblem is { } problem) return Fail(1, problem);
                var (w, h, _) = GameOptions.ScreenOf(options.Game.Device);
                try { window = RaylibWindow.Open("Tilepath", w, h, FrameRateOverride ?? clock.targetFrameRate); }
                catch (InvalidOperationException e) { return Fail(1, e.Message); }
                audio = RaylibAudioDevice.OpenOrSilent();
                AudioSystem.Of(scene).Device = audio;
            }
            else if (HeadlessAudio != null) AudioSystem.Of(scene).Device = HeadlessAudio;
            try
            {
                GameEntry.Boot(scene, options.Game);
                return Loop(scene, clock, window, replay, startup);
            }
            catch (Exception e) when (IsStartupFailure(e))
            {
                // Content checked on the first frames (the face art) stops the run the same way.
                return Fail(1, e.Message);
            }
        }
        finally
        {
            Sdk?.Shutdown();
            (audio as IDisposable)?.Dispose();
            window?.Dispose();
            folderLock.Dispose();
        }
    }

    private int Loop(Scene scene, GameClock clock, RaylibWindow? window, ScriptedPointerSource? replay, Stopwatch startup)
    {
        // With a replay the script alone moves the pointer: a mouse resting in the window would undo
        // its presses.
        IPointerSource? pointer = replay != null ? replay : window;
        EventSystem.Install(scene, pointer);
        IRenderer renderer = window != null ? window : new NullRenderer();
        var builder = new RenderListBuilder();

        Console.CancelKeyPress += OnCancel;
        try
        {
            var frameWatch = Stopwatch.StartNew();
            var phase = new Stopwatch();
            long frame = 0;
            double last = 0;
            while (!stopRequested && (window == null || !window.ShouldClose))
            {
                double now = frameWatch.Elapsed.TotalSeconds;
                float wall = frame == 0 ? GameClock.FixedStep : (float)(now - last);
                last = now;
                long allocBefore = GC.GetAllocatedBytesForCurrentThread();

                phase.Restart();
                scene.Tick(wall);
                if (frame == 0 && FallbackView.Needed(scene)) FallbackView.Build(scene);
                double tickMs = phase.Elapsed.TotalMilliseconds;

                phase.Restart();
                var list = builder.Build(scene);
                double buildMs = phase.Elapsed.TotalMilliseconds;

                frame++;
                bool lastFrame = options.Frames > 0 && frame >= options.Frames;
                if (lastFrame && window != null && options.Screenshot != null) window.CaptureTo = options.Screenshot;
                phase.Restart();
                renderer.Render(list);
                double renderMs = phase.Elapsed.TotalMilliseconds;

                if (frame == 1) FirstFrameMs = startup.Elapsed.TotalMilliseconds;
                OnFrame?.Invoke(new FrameInfo(frame, tickMs, buildMs, renderMs, GC.GetAllocatedBytesForCurrentThread() - allocBefore));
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

    /// <summary>Failures the game reports at start: it cannot run without some content.</summary>
    private static bool IsStartupFailure(Exception e) =>
        e is FatalStartupException or ResourceException;

    private static int Fail(int code, string message)
    {
        Log.Error(message);
        return code;
    }
}
