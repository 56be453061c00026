using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilepath;

/// <summary>JSON settings shared by the save file and the content tables.</summary>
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
    };

    /// <summary>Content tables: public fields, keys matched by exact name.</summary>
    public static readonly JsonSerializerOptions Content = new()
    {
        IncludeFields = true,
        Converters = { new FiniteFloatConverter() },
    };
}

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

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value)) throw new JsonException($"{value} cannot be written as a number");
        writer.WriteNumberValue(value);
    }
}
