using System.Text.Json.Serialization;

namespace Tilepath;

/// <summary>
/// The save file's record. Its fields are the file's keys, written in this order. A missing key reads as
/// the zero value of a new record; unknown keys are ignored.
/// </summary>
public sealed class SaveData
{
    [JsonPropertyOrder(0)] public bool volume;
    [JsonPropertyOrder(1)] public int level;
    /// <summary>One pretty-printed <see cref="LevelInfo"/> JSON text per record, in list order.</summary>
    [JsonPropertyOrder(2)] public List<string?>? levelInfoList = new();
    [JsonPropertyOrder(3)] public int adPlan;
    [JsonPropertyOrder(4)] public int gamePlan;
    [JsonPropertyOrder(5)] public int Year;
    [JsonPropertyOrder(6)] public int Month;
    [JsonPropertyOrder(7)] public int Day;
    [JsonPropertyOrder(8)] public int Hour;
    [JsonPropertyOrder(9)] public int Minute;
    [JsonPropertyOrder(10)] public int Second;
    [JsonPropertyOrder(11)] public int secondLogin;
    [JsonPropertyOrder(12)] public int firstDayPlayTotalTime;
    [JsonPropertyOrder(13)] public int firstDayPlayTotalTimeStatus;
    [JsonPropertyOrder(14)] public float IQScore;

    /// <summary>The file's keys in their written order.</summary>
    public static readonly string[] Keys =
    {
        "volume", "level", "levelInfoList", "adPlan", "gamePlan", "Year", "Month", "Day", "Hour", "Minute",
        "Second", "secondLogin", "firstDayPlayTotalTime", "firstDayPlayTotalTimeStatus", "IQScore",
    };
}
