using System.Text.Json.Serialization;

namespace Tilepath;

/// <summary>The record of one passed level. The save file keeps each one as its own JSON text.</summary>
public sealed class LevelInfo
{
    [JsonPropertyOrder(0)] public int star;
    [JsonPropertyOrder(1)] public int level;
    [JsonPropertyOrder(2)] public bool play;
    [JsonPropertyOrder(3)] public float IQScore;
    [JsonPropertyOrder(4)] public float extraIQScore;
    /// <summary>Seconds the first pass took.</summary>
    [JsonPropertyOrder(5)] public float throughTime;

    [JsonConstructor]
    public LevelInfo() { }

    public LevelInfo(int level, int star, bool play = false, float IQScore = 0f, float extraIQScore = 0f,
        float throughTime = 0f)
    {
        this.level = level;
        this.star = star;
        this.play = play;
        this.IQScore = IQScore;
        this.extraIQScore = extraIQScore;
        this.throughTime = throughTime;
    }

    public override string ToString() => $"LevelInfo(level {level}, {star} stars)";
}
