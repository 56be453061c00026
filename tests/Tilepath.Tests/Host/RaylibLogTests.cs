/*
 * Passes messages straight to RaylibLog.Take, so neither a window nor a sound device is needed.
 * The thread that calls BeginOpening plays the window's part and OnOtherThread plays the worker's;
 * what is taken before EndOpening is held back. Listen captures the log lines and the reported
 * failures. Both hooks are static, so a test must call the returned restore action when it ends,
 * even if it fails.
 */
using Raylib_cs;
using Tilepath.Backend;
using Tilepath.Engine;

namespace Tilepath.Tests.Host;

/// <summary>
/// While the window opens on the main thread, the sound device opens on the boot's worker: the window
/// layer's failure stops the run, and nothing the other thread says may be taken for it.
/// </summary>
public class RaylibLogTests
{
    /// <summary>
    /// The previous hooks are read before they are replaced, and the returned action puts them
    /// back.
    /// </summary>
    private static (List<string> lines, List<string> failures, Action restore) Listen()
    {
        var lines = new List<string>();
        var failures = new List<string>();
        var sink = Log.Sink;
        var fail = RaylibLog.onOpenFailed;
        // The sink can be called from the other thread, hence the lock around the list.
        Log.Sink = l => { lock (lines) lines.Add(l); };
        RaylibLog.onOpenFailed = reason => failures.Add(reason);
        return (lines, failures, () => { Log.Sink = sink; RaylibLog.onOpenFailed = fail; });
    }

    /// <summary>
    /// Joining makes the order of messages certain: the call has finished before the test goes on.
    /// </summary>
    private static void OnOtherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    [Fact]
    public void TheSoundDevicesFailureWhileTheWindowOpensIsAWarningOnceItIsOpen()
    {
        var (lines, failures, restore) = Listen();
        try
        {
            RaylibLog.BeginOpening();
            OnOtherThread(() => RaylibLog.Take((int)TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device"));
            Assert.Empty(failures);
            Assert.Empty(lines); // held with the window's own messages
            RaylibLog.Take((int)TraceLogLevel.Warning, "GLFW: window hint ignored");
            RaylibLog.EndOpening();
            Assert.Empty(failures);
            // The window's message comes first although the sound device's was taken earlier. The
            // one from the other thread also gets the "raylib: " prefix.
            Assert.Equal(new[] { "warning: GLFW: window hint ignored", "warning: raylib: AUDIO: Failed to initialize playback device" }, lines);
            lines.Clear();
            // With the opening over, a message from another thread is written at once, and its
            // level picks the leading word.
            OnOtherThread(() => RaylibLog.Take((int)TraceLogLevel.Error, "AUDIO: device lost"));
            Assert.Equal(new[] { "error: raylib: AUDIO: device lost" }, lines);
        }
        finally { restore(); }
    }

    [Fact]
    public void TheWindowLayersOwnErrorWhileOpeningStopsTheRunWithItsReason()
    {
        var (lines, failures, restore) = Listen();
        try
        {
            RaylibLog.BeginOpening();
            OnOtherThread(() => RaylibLog.Take((int)TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device"));
            RaylibLog.Take((int)TraceLogLevel.Warning, "GLFW: Error: 65544 Description: X11: Failed to open display :987");
            // The message came only at warning level, but its GLFW error form makes it a failure.
            // The reason is what follows "Description: ", with its own colons kept.
            Assert.Equal(new[] { "X11: Failed to open display :987" }, failures);
            Assert.Empty(lines);
            RaylibLog.EndOpening();
        }
        finally { restore(); }
    }
}
