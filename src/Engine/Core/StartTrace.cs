using System.Diagnostics;

namespace Tilepath.Engine;

/// <summary>
/// The steps of a start, timed, when TILEPATH_START_TRACE=1 (the frame harness prints them against a
/// bare window's): where the time to the first frame goes, thread by thread. Otherwise a step costs one
/// test of a flag.
/// </summary>
public static class StartTrace
{
    public readonly record struct Step(string Name, long At, int Thread);

    public static readonly bool On = Environment.GetEnvironmentVariable("TILEPATH_START_TRACE") == "1";
    private static readonly Step[] steps = On ? new Step[64] : [];
    private static int count;

    /// <summary>Notes that <paramref name="name"/> is reached now, on this thread (the first 64 steps).</summary>
    public static void Mark(string name)
    {
        if (!On) return;
        int i = Interlocked.Increment(ref count) - 1;
        if (i < steps.Length) steps[i] = new Step(name, Stopwatch.GetTimestamp(), Environment.CurrentManagedThreadId);
    }

    /// <summary>The steps noted so far, in the order they were noted; their times are Stopwatch timestamps.</summary>
    public static IEnumerable<Step> Marks()
    {
        int n = Math.Min(Volatile.Read(ref count), steps.Length);
        for (int i = 0; i < n; i++) yield return steps[i];
    }
}
