using System.Globalization;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// Stand-in for the bridge to the maker's SDK, which is not part of the desktop build: each analytics call
/// becomes one log line ("analytics: LevelStart_00001"). The advert side of the bridge comes with the advert
/// manager.
/// </summary>
public static class ZelmorProxy
{
    public static void LogEvent(string eventName, string paramName, string paramValue) =>
        Log.Info("analytics: " + eventName + Params(paramName, paramValue));

    public static void LogEvent(string eventName, string paramName, int paramValue) =>
        Log.Info("analytics: " + eventName + Params(paramName, paramValue.ToString(CultureInfo.InvariantCulture)));

    public static void LogEvent(string eventName, Dictionary<string, string> parameters)
    {
        var text = "analytics: " + eventName;
        foreach (var (k, v) in parameters) text += Params(k, v);
        Log.Info(text);
    }

    public static void LogMissionBegin(string missionId) => Log.Info("analytics: mission begin " + missionId);

    public static void LogMissionCompleted(string missionId) => Log.Info("analytics: mission completed " + missionId);

    public static void LogMissionFailed(string missionId, string cause) =>
        Log.Info("analytics: mission failed " + missionId + " " + cause);

    private static string Params(string name, string value) =>
        name.Length == 0 && value.Length == 0 ? "" : " " + name + "=" + value;
}
