using System.Collections.Concurrent;

namespace Tilepath.StandIn;

/// <summary>What a callback does on its way out of the stand-in.</summary>
public enum CallbackFault { None, Drop, Double }

/// <summary>
/// Faults a test sets on a running stand-in: Java methods that throw instead of doing their work, and
/// callbacks that are dropped or made twice. Any thread may change them.
/// </summary>
public sealed class SdkFaults
{
    private readonly ConcurrentDictionary<string, bool> throwing = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, CallbackFault> callbacks = new(StringComparer.Ordinal);
    private volatile int allCallbacks;

    /// <summary>Makes the named Java methods ("init", "isRewardedAdAvailable", ...) throw.</summary>
    public void Throw(params string[] methods)
    {
        foreach (var m in methods) throwing[m] = true;
    }

    public void StopThrowing(params string[] methods)
    {
        foreach (var m in methods) throwing.TryRemove(m, out _);
    }

    public bool Throws(string method) => throwing.ContainsKey(method);

    /// <summary>Drops or doubles one callback by name, or every callback when no name is given.</summary>
    public void SetCallback(CallbackFault fault, params string[] names)
    {
        if (names.Length == 0) { allCallbacks = (int)fault; return; }
        foreach (var n in names) callbacks[n] = fault;
    }

    public CallbackFault CallbackFor(string name) =>
        callbacks.TryGetValue(name, out var f) && f != CallbackFault.None ? f : (CallbackFault)allCallbacks;

    public void Clear()
    {
        throwing.Clear();
        callbacks.Clear();
        allCallbacks = 0;
    }
}
