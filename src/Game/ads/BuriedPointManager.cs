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

    public static void OnEvent(string eventName, string paramName, string paramValue)
    {
        if (Runtime.IsDebugBuild) return;
        SdkCalls.Run("LogEvent", () => ZelmorProxy.LogEvent(eventName, paramName, paramValue), eventName);
    }

    public static void OnEvent(string eventName, string paramName, int paramValue)
    {
        if (Runtime.IsDebugBuild) return;
        SdkCalls.Run("LogEvent", () => ZelmorProxy.LogEvent(eventName, paramName, paramValue), eventName);
    }

    public static void OnEvent(string eventName, Dictionary<string, string> parameters)
    {
        if (Runtime.IsDebugBuild) return;
        SdkCalls.Run("LogEvent", () => ZelmorProxy.LogEvent(eventName, parameters), eventName);
    }

    public static Dictionary<string, string> createDictionary(string key, string value) => new() { [key] = value };

    public static void LogMissionBegin(string missionId)
    {
        if (Runtime.IsDebugBuild) return;
        SdkCalls.Run("LogMissionBegin", () => ZelmorProxy.LogMissionBegin(missionId), missionId);
    }

    public static void LogMissionCompleted(string missionId)
    {
        if (Runtime.IsDebugBuild) return;
        SdkCalls.Run("LogMissionCompleted", () => ZelmorProxy.LogMissionCompleted(missionId), missionId);
    }

    public static void LogMissionFailed(string missionId, string cause)
    {
        if (Runtime.IsDebugBuild) return;
        SdkCalls.Run("LogMissionFailed", () => ZelmorProxy.LogMissionFailed(missionId, cause), missionId);
    }
}
