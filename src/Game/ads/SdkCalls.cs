using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// How the game's callers of the SDK bridge take an SDK that is missing, failed to start or throws: the
/// call is caught, one line is logged for the operation (not one per call: the help button asks every
/// second), a query answers false, and play goes on. An operation that works again is logged again the
/// next time it fails.
/// </summary>
internal static class SdkCalls
{
    private static readonly HashSet<string> Failing = new(StringComparer.Ordinal);

    static SdkCalls() => Runtime.OnReset(() => Failing.Clear());

    /// <summary>Runs <paramref name="call"/>; false when it failed.</summary>
    public static bool Run(string operation, Action call, string? what = null)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Failed(operation, e, what);
            return false;
        }
        Failing.Remove(operation);
        return true;
    }

    /// <summary>The query's answer, or false when it failed. With the bridge never started the answer is
    /// false without a call, which would only fail again (and throw every second).</summary>
    public static bool Ask(string operation, Func<bool> query)
    {
        if (com.zelmor.ZelmorProxy.invoker == null)
        {
            Tell(operation, null, NeverStarted);
            return false;
        }
        bool answer;
        try
        {
            answer = query();
        }
        catch (Exception e)
        {
            Failed(operation, e, null);
            return false;
        }
        Failing.Remove(operation);
        return answer;
    }

    private const string NeverStarted = "the SDK was never started";

    // A call before the bridge was started fails with a null reference.
    private static void Failed(string operation, Exception e, string? what) =>
        Tell(operation, what, e is NullReferenceException ? NeverStarted : e.Message);

    /// <summary>The one line for a failing operation, unless it has been told since it last worked.</summary>
    private static void Tell(string operation, string? what, string reason)
    {
        if (!Failing.Add(operation)) return;
        Log.Warning($"SDK: {operation}{(what == null ? "" : " (" + what + ")")} failed: {reason}; "
            + $"the game goes on without it (further failures of {operation} are not logged until it works again)");
    }
}
