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

    public static void Error(string message)
    {
        lock (Gate) Console.Error.WriteLine("error: " + message);
        Sink?.Invoke("error: " + message);
    }
}
