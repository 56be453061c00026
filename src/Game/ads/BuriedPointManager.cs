using com.zelmor;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The analytics facade: the one road by which events and level records leave the game, handed to the
/// SDK bridge unchanged and at once. Silent in a debug run. It never fails toward its caller: a failing
/// bridge is logged once per operation and nothing is retried.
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
        Send("LogEvent", eventName, () => ZelmorProxy.LogEvent(eventName, paramName, paramValue));

    public static void OnEvent(string eventName, string paramName, int paramValue) =>
        Send("LogEvent", eventName, () => ZelmorProxy.LogEvent(eventName, paramName, paramValue));

    public static void OnEvent(string eventName, Dictionary<string, string> parameters) =>
        Send("LogEvent", eventName, () => ZelmorProxy.LogEvent(eventName, parameters));

    public static Dictionary<string, string> createDictionary(string key, string value) => new() { [key] = value };

    public static void LogMissionBegin(string missionId) =>
        Send("LogMissionBegin", missionId, () => ZelmorProxy.LogMissionBegin(missionId));

    public static void LogMissionCompleted(string missionId) =>
        Send("LogMissionCompleted", missionId, () => ZelmorProxy.LogMissionCompleted(missionId));

    public static void LogMissionFailed(string missionId, string cause) =>
        Send("LogMissionFailed", missionId, () => ZelmorProxy.LogMissionFailed(missionId, cause));

    /// <summary>One call of the bridge in a release run (a debug run sends nothing); a failing call is
    /// told once per operation, naming what it sent.</summary>
    private static void Send(string operation, string what, Action call)
    {
        if (Runtime.IsDebugBuild) return;
        SdkCalls.Run(operation, call, what);
    }
}
