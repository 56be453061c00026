using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilepath;

/// <summary>JSON settings shared by the save file and the content tables. Their types' readers and writers
/// are made when the game is compiled (<see cref="GameJsonTypes"/>): made by reflection at run time, the
/// level catalogue alone took a fifth of the start.</summary>
internal static class GameJson
{
    /// <summary>Save file and record texts: public fields, pretty-printed, quotes escaped as \" rather than
    /// \u0022 so the file stays readable.</summary>
    public static readonly JsonSerializerOptions Save = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new FiniteFloatConverter() },
        TypeInfoResolver = GameJsonTypes.Default,
    };

    /// <summary>Content tables: public fields, keys matched by exact name.</summary>
    public static readonly JsonSerializerOptions Content = new()
    {
        IncludeFields = true,
        Converters = { new FiniteFloatConverter() },
        TypeInfoResolver = GameJsonTypes.Default,
    };
}

/// <summary>The types the game reads and writes as JSON, their public fields included.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveData))]
[JsonSerializable(typeof(LevelInfo))]
[JsonSerializable(typeof(MapData))]
[JsonSerializable(typeof(IQData))]
internal sealed partial class GameJsonTypes : JsonSerializerContext;

/// <summary>
/// A float that is a real number: on its own the reader turns 1e39 into infinity without a word, and the
/// writer then refuses the value at every later save. Out of range reads as a value that does not parse.
/// </summary>
internal sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double d))
            throw new JsonException($"expected a number, found {reader.TokenType}");
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw new JsonException("a number is out of range");
        return (float)d;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => WriteFinite(writer, value);

    internal static void WriteFinite(Utf8JsonWriter writer, float value)
    {
        if (!float.IsFinite(value)) throw new JsonException($"{value} cannot be written as a number");
        writer.WriteNumberValue(value);
    }
}
