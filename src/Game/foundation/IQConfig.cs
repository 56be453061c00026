using System.Text.Json;
using System.Text.Json.Serialization;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>An IQ table entry: IQ points per star of a level map and its three-star bonus.</summary>
public sealed class IQInfo
{
    public int level;
    public string mapName = "";
    public string replaceName = "";
    /// <summary>Points per star (the text stores tenths; divided by 10 on load).</summary>
    public float starScore;
    /// <summary>Three-star bonus (stored in tenths as well).</summary>
    public float extraScore;
}

/// <summary>The IQ table "Data/IQ". Loaded on first use, kept for the run.</summary>
public sealed class IQData
{
    [JsonRequired]
    public List<IQInfo> infos = new();

    private static IQData? instance;

    static IQData() => Runtime.OnReset(() => instance = null);

    /// <summary>The table; throws <see cref="FatalStartupException"/> when "Data/IQ" is unusable.</summary>
    public static IQData Instance => instance ??= IQJsonFileManager.load();
}

public static class IQJsonFileManager
{
    public static readonly string path = "Data/IQ";

    public static IQData load()
    {
        var text = ContentText.Read(path, "IQ table");
        IQData? data;
        try { data = JsonSerializer.Deserialize<IQData>(text, GameJson.Content); }
        catch (JsonException e) { throw ContentText.Malformed(path, "IQ table", e.Message, e); }
        if (data?.infos == null) throw ContentText.Malformed(path, "IQ table", "no \"infos\" list", null);
        for (int i = 0; i < data.infos.Count; i++)
        {
            var info = data.infos[i] ?? throw ContentText.Malformed(path, "IQ table", $"entry {i + 1} is null", null);
            info.mapName ??= "";
            info.replaceName ??= "";
            info.starScore /= 10f;
            info.extraScore /= 10f;
        }
        return data;
    }
}

/// <summary>IQ table queries.</summary>
public static class IQConfig
{
    /// <summary>The first entry whose map name is exactly <paramref name="name"/>, or null.</summary>
    public static IQInfo? getIQInfoByMapRes(string name)
    {
        foreach (var info in IQData.Instance.infos)
            if (string.Equals(info.mapName, name, StringComparison.Ordinal)) return info;
        return null;
    }

    /// <summary>The share of players an IQ total beats, in percent with one decimal, rounded down:
    /// floor(iq / 3 × 10) / 10, at most 99.9. Worked in decimal so that values such as 0.9 do not lose a
    /// tenth to binary rounding.</summary>
    public static float getMoreThan(float iq)
    {
        const float cap = 99.9f;
        if (float.IsNaN(iq) || iq <= 0f) return 0f;
        if (iq >= 1_000_000f) return cap;
        decimal tenths = decimal.Floor((decimal)iq * 10m / 3m);
        return Math.Min((float)(tenths / 10m), cap);
    }
}
