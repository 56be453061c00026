using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tilepath.Engine;

namespace Tilepath.Backend;

/// <summary>
/// Raylib's messages (and those of its window layer) go through the game's log: warnings and errors to
/// standard error, never mixed into the game's output. While the window opens they are held back: a window
/// that opens lets them through as warnings; an error of the window layer then means the window will not
/// open, and becomes one line naming the cause. Only the opening thread's messages can say that: the sound
/// device opens on the boot's worker meanwhile, and its messages wait with the rest but never stop the run.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly object gate = new();
    private static readonly List<string> held = new();
    /// <summary>A message of another thread, held back while the window opens (a class: a list of it is
    /// compiled ahead of time, a list of a tuple at run time, on the way to the first frame).</summary>
    private sealed record Other(int Level, string Message);
    private static readonly List<Other> others = new();
    private static int openingThread;
    private static int installed;
    private static readonly object installing = new();

    /// <summary>Raylib carries on after its window layer has failed to start and then crashes drawing into
    /// nothing; the one way out is to stop the program at the failure, with its message.</summary>
    public static Action<string> onOpenFailed = reason =>
    {
        Log.Error("could not open a window: " + reason);
        Environment.Exit(1);
    };

    /// <summary>Any thread, before its first raylib call: raylib's messages reach the game's log. A thread
    /// that finds another installing it waits until it is installed (the window must not open before).</summary>
    public static void Install()
    {
        if (Volatile.Read(ref installed) == 1) return;
        lock (installing)
        {
            if (installed == 1) return;
            Raylib.SetTraceLogCallback(&OnTrace);
            Volatile.Write(ref installed, 1);
        }
    }

    /// <summary>Holds messages back until <see cref="EndOpening"/>; the calling thread is the one opening
    /// the window.</summary>
    public static void BeginOpening()
    {
        lock (gate)
        {
            held.Clear();
            openingThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>The window opened: what was held back is passed on as warnings.</summary>
    public static void EndOpening()
    {
        List<string> mine;
        List<Other> theirs;
        lock (gate)
        {
            openingThread = 0;
            mine = new List<string>(held);
            theirs = new List<Other>(others);
            held.Clear();
            others.Clear();
        }
        foreach (var m in mine) Log.Warning(m);
        foreach (var o in theirs) Pass(o.Level, o.Message);
    }

    /// <summary>The messages held back so far, joined into one reason.</summary>
    public static string HeldReason()
    {
        lock (gate) return held.Count == 0 ? "no reason given" : string.Join("; ", held);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).Trim();
            Take(level, message);
        }
        catch (Exception)
        {
            // A message that cannot be formatted is dropped: nothing may unwind into raylib.
        }
    }

    internal static void Take(int level, string message)
    {
        string? failure = null;
        lock (gate)
        {
            if (openingThread != 0 && openingThread != Environment.CurrentManagedThreadId)
            {
                others.Add(new Other(level, message));
                return;
            }
            if (openingThread != 0)
            {
                held.Add(Shorten(message));
                // While the window opens, any error of the window layer means there will be no window.
                if (!message.StartsWith("GLFW: Error", StringComparison.Ordinal)
                    && !message.Contains("Failed to initialize", StringComparison.Ordinal))
                    return;
                openingThread = 0;
                failure = string.Join("; ", held);
            }
        }
        if (failure != null) onOpenFailed(failure);
        else Pass(level, message);
    }

    private static void Pass(int level, string message)
    {
        if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
        else Log.Warning("raylib: " + message);
    }

    /// <summary>"GLFW: Error: 65550 Description: X11: Failed to open display :987" reads as its description.</summary>
    private static string Shorten(string message)
    {
        const string description = "Description: ";
        int at = message.IndexOf(description, StringComparison.Ordinal);
        return at >= 0 ? message[(at + description.Length)..] : message;
    }
}

/// <summary>Whether an X display can be reached before raylib is asked to open a window on it.</summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    private const int ConnectAttempts = 4;

    /// <summary>The connection of a probe made for a window about to open.</summary>
    private static IntPtr held;

    /// <summary>Closes the connection <see cref="Problem"/> kept open, if it kept one.</summary>
    public static void Release()
    {
        var d = Interlocked.Exchange(ref held, IntPtr.Zero);
        if (d != IntPtr.Zero) XCloseDisplay(d);
    }

    /// <summary>Null when the display in $DISPLAY answers (or cannot be checked here), else why not. With
    /// <paramref name="hold"/> the connection that answered stays open until <see cref="Release"/>: an X
    /// server left with no client resets itself, and a window's connection made meanwhile waits for that
    /// (about 40 ms under Xvfb).</summary>
    public static string? Problem(bool hold = false)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland) ? "no display to open a window on (set DISPLAY, or run with --headless)" : null;
        try
        {
            // A server busy taking several new clients at once can turn one away: ask again, briefly.
            for (int attempt = 1; ; attempt++)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    if (hold && Interlocked.CompareExchange(ref held, d, IntPtr.Zero) == IntPtr.Zero) return null;
                    XCloseDisplay(d);
                    return null;
                }
                if (attempt == ConnectAttempts)
                    return $"cannot open the display {display} (is an X server running there? or run with --headless)";
                Thread.Sleep(200);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // the window layer reports it itself
        }
    }
}
