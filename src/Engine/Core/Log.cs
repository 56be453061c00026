namespace Tilepath.Engine;

/// <summary>The game's log: one line per message on standard output (warnings and errors on standard error).</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Optional extra sink (tests capture the lines they assert on).</summary>
    public static Action<string>? Sink { get; set; }

    public static void Info(string message)
    {
        lock (Gate) { Console.Out.WriteLine(message); Console.Out.Flush(); }
        Sink?.Invoke(message);
    }

    public static void Warning(string message)
    {
        lock (Gate) Console.Error.WriteLine("warning: " + message);
        Sink?.Invoke("warning: " + message);
    }

    private static readonly HashSet<string> Told = new(StringComparer.Ordinal);

    /// <summary>A warning told once a run: a fault in a file that is asked for again and again (an atlas
    /// every screen reads, a table every tile reads) is one line, not one per ask. The message names the
    /// file and the cause, so another cause in the same file, or the same cause in another, is told too.</summary>
    public static void WarningOnce(string message)
    {
        if (FirstTime("warning: " + message)) Warning(message);
    }

    /// <summary>An error told once a run, as <see cref="WarningOnce"/> (a level map that cannot be read,
    /// at every build of its level).</summary>
    public static void ErrorOnce(string message)
    {
        if (FirstTime("error: " + message)) Error(message);
    }

    private static bool FirstTime(string line)
    {
        lock (Gate) return Told.Add(line);
    }

    /// <summary>Forgets what was told once, for a fresh run (<see cref="Runtime.Reset"/>).</summary>
    internal static void ForgetTold()
    {
        lock (Gate) Told.Clear();
    }

    public static void Error(string message)
    {
        lock (Gate) Console.Error.WriteLine("error: " + message);
        Sink?.Invoke("error: " + message);
    }
}
