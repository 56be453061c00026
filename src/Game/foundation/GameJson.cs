using System.Text.Encodings.Web;
using System.Text.Json;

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
    };

    /// <summary>Content tables: public fields, keys matched by exact name.</summary>
    public static readonly JsonSerializerOptions Content = new()
    {
        IncludeFields = true,
    };
}
