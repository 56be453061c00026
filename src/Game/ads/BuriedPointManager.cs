using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The analytics facade: the one road by which events and level records leave the game. Silent in a debug
/// run. It never fails toward its caller: an error of the bridge is logged and swallowed.
/// </summary>
public sealed class BuriedPointManager
{
    private static BuriedPointManager? instance;

    static BuriedPointManager() => Runtime.OnReset(() => instance = null);

    public static BuriedPointManager Instance => instance ??= new BuriedPointManager();

    /// <summary>Whether the facade object has been made (the main scene makes it in a release run).</summary>
    public static bool HasInstance => instance != null;

    public void init() { }

    public static void OnEvent(string eventName, string paramName, string paramValue) =>
        Send(() => ZelmorProxy.LogEvent(eventName, paramName, paramValue));

    public static void OnEvent(string eventName, string paramName, int paramValue) =>
        Send(() => ZelmorProxy.LogEvent(eventName, paramName, paramValue));

    public static void OnEvent(string eventName, Dictionary<string, string> parameters) =>
        Send(() => ZelmorProxy.LogEvent(eventName, parameters));

    public static Dictionary<string, string> createDictionary(string key, string value) => new() { [key] = value };

    public static void LogMissionBegin(string missionId) => Send(() => ZelmorProxy.LogMissionBegin(missionId));

    public static void LogMissionCompleted(string missionId) =>
        Send(() => ZelmorProxy.LogMissionCompleted(missionId));

    public static void LogMissionFailed(string missionId, string cause) =>
        Send(() => ZelmorProxy.LogMissionFailed(missionId, cause));

    private static void Send(Action call)
    {
        if (Runtime.IsDebugBuild) return;
        try { call(); }
        catch (Exception e) { Log.Error("analytics: " + e.Message); }
    }
}
