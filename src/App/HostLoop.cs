using System.Diagnostics;
using Tilepath.Backend;
using Tilepath.Engine;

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
            catch (IOException e) { return Fail(2, $"--input {options.InputFile}: {e.Message}"); }
            catch (UnauthorizedAccessException e) { return Fail(2, $"--input {options.InputFile}: {e.Message}"); }
        }

        var clock = new GameClock { fixedStepMode = options.FixedStep };
        var scene = Runtime.Reset(clock);

        // The window and the sound device come first: the game's music starts while it boots.
        RaylibWindow? window = null;
        IAudioDevice? audio = null;
        if (!options.Headless)
        {
            if (!RaylibWindow.DisplayAvailable)
                return Fail(1, "no display to open a window on (set DISPLAY, or run with --headless)");
            var (w, h, _) = GameOptions.ScreenOf(options.Game.Device);
            try { window = RaylibWindow.Open("Tilepath", w, h, FrameRateOverride ?? clock.targetFrameRate); }
            catch (InvalidOperationException e) { return Fail(1, e.Message); }
            Window = window;
            audio = RaylibAudioDevice.OpenOrSilent();
            AudioSystem.Of(scene).Device = audio;
        }

        try
        {
            try
            {
                GameEntry.Boot(scene, options.Game);
            }
            catch (Exception e) when (IsStartupFailure(e))
            {
                return Fail(1, e.Message);
            }
            return Loop(scene, clock, window, replay, startup);
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            window?.Dispose();
            Window = null;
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
                OnDrawn?.Invoke(frame, list);
                if (lastFrame) break;
            }

            if (options.Screenshot != null)
            {
                if (window?.CaptureWritten == true) Log.Info($"screenshot written to {options.Screenshot}");
                else if (window?.CaptureWritten == false) return Fail(1, $"could not write the screenshot {options.Screenshot}");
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
