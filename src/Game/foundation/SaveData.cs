using System.Text.Json;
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

    /// <summary>Writes the record as the serializer does with the save's options (the same keys, order and
    /// numbers, a non-finite float refused alike), without the serializer's own few hundred bytes of
    /// garbage: the first day's clock saves every few seconds. A test holds the two to the same bytes.</summary>
    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("volume", volume);
        w.WriteNumber("level", level);
        w.WritePropertyName("levelInfoList");
        if (levelInfoList == null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            for (int i = 0; i < levelInfoList.Count; i++)
            {
                if (levelInfoList[i] is { } text) w.WriteStringValue(text);
                else w.WriteNullValue();
            }
            w.WriteEndArray();
        }
        w.WriteNumber("adPlan", adPlan);
        w.WriteNumber("gamePlan", gamePlan);
        w.WriteNumber("Year", Year);
        w.WriteNumber("Month", Month);
        w.WriteNumber("Day", Day);
        w.WriteNumber("Hour", Hour);
        w.WriteNumber("Minute", Minute);
        w.WriteNumber("Second", Second);
        w.WriteNumber("secondLogin", secondLogin);
        w.WriteNumber("firstDayPlayTotalTime", firstDayPlayTotalTime);
        w.WriteNumber("firstDayPlayTotalTimeStatus", firstDayPlayTotalTimeStatus);
        w.WritePropertyName("IQScore");
        FiniteFloatConverter.WriteFinite(w, IQScore);
        w.WriteEndObject();
    }

    /// <summary>The file's keys in their written order.</summary>
    public static readonly string[] Keys =
    {
        "volume", "level", "levelInfoList", "adPlan", "gamePlan", "Year", "Month", "Day", "Hour", "Minute",
        "Second", "secondLogin", "firstDayPlayTotalTime", "firstDayPlayTotalTimeStatus", "IQScore",
    };
}
