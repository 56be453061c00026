using System.Text.Json;
using System.Text.Json.Serialization;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>A catalogue entry: the level map to build and the board size.</summary>
public sealed class MapInfo
{
    public int level;
    /// <summary>Resource path of the level map; also the key of the IQ table and of the stored solutions.</summary>
    public string name = "";
    public string replaceName = "";
    public GameType replaceType;
    public GameType type;

    public override string ToString() => $"MapInfo(level {level}, {name}, {type})";
}

/// <summary>The level catalogue "Data/Map": entry 0 is level 1. Loaded on first use, kept for the run.</summary>
public sealed class MapData
{
    [JsonRequired]
    public List<MapInfo> maps = new();

    private static MapData? instance;

    static MapData() => Runtime.OnReset(() => instance = null);

    /// <summary>The catalogue; throws <see cref="FatalStartupException"/> when "Data/Map" is unusable.</summary>
    public static MapData Instance => instance ??= MapJsonFileManager.load();
}

public static class MapJsonFileManager
{
    public static readonly string path = "Data/Map";

    /// <summary>Reads and checks the catalogue. A missing, empty or malformed text, or one that lists no
    /// level, stops the start: the game cannot run without it.</summary>
    public static MapData load()
    {
        var text = ContentText.Read(path, "level catalogue");
        MapData? data;
        try { data = JsonSerializer.Deserialize<MapData>(text, GameJson.Content); }
        catch (JsonException e) { throw ContentText.Malformed(path, "level catalogue", Excerpt.OfJson(e, text), e); }
        if (data?.maps == null) throw ContentText.Malformed(path, "level catalogue", "no \"maps\" list", null);
        if (data.maps.Count == 0)
            throw new FatalStartupException($"\"{path}\": the level catalogue lists no level");
        for (int i = 0; i < data.maps.Count; i++)
        {
            var m = data.maps[i];
            if (m == null) throw ContentText.Malformed(path, "level catalogue", $"entry {i + 1} is null", null);
            if (string.IsNullOrWhiteSpace(m.name))
                throw ContentText.Malformed(path, "level catalogue", $"entry {i + 1} names no level map", null);
            if (m.type is not (GameType.Four or GameType.Five))
                throw ContentText.Malformed(path, "level catalogue", $"entry {i + 1} has board type {(int)m.type}", null);
            m.replaceName ??= "";
        }
        return data;
    }
}

/// <summary>Catalogue queries.</summary>
public static class MapConfig
{
    /// <summary>Number of levels.</summary>
    public static int getMaxLevel() => MapData.Instance.maps.Count;

    /// <summary>The entry of level <paramref name="v"/>; a level beyond the catalogue reads as the last
    /// level, and one below 1 as the first.</summary>
    public static MapInfo getMapInfoByLevel(int v)
    {
        var maps = MapData.Instance.maps;
        return maps[Math.Clamp(v, 1, maps.Count) - 1];
    }

    public static MapInfo? getReplaceMap(int v) => null;
}

/// <summary>Reading the content texts that the game cannot start without.</summary>
internal static class ContentText
{
    public static string Read(string path, string what)
    {
        string text;
        try
        {
            // Missing and there-but-unreadable (a pipe, a device, too large, a read error) are told apart.
            if (Resources.Locate(path, Resources.TextExtensions) == null)
                throw new FatalStartupException($"\"{path}\": the {what} is missing (not found under {Resources.Root})");
            text = Resources.LoadText(path);
        }
        catch (Exception e) when (e is ResourceException or IOException or UnauthorizedAccessException)
        {
            throw new FatalStartupException($"\"{path}\": the {what} cannot be read ({e.Message})", e);
        }
        if (string.IsNullOrWhiteSpace(text))
            throw new FatalStartupException($"\"{path}\": the {what} is empty");
        return text;
    }

    public static FatalStartupException Malformed(string path, string what, string detail, Exception? inner) =>
        new($"\"{path}\": the {what} is malformed ({detail})", inner);
}
