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

    /// <summary>The largest score a table entry may store, in tenths; a sum of any number of them stays
    /// exact in decimal.</summary>
    public const float MaxStoredScore = 1_000_000f;

    public static IQData load()
    {
        var text = ContentText.Read(path, "IQ table");
        IQData? data;
        try { data = JsonSerializer.Deserialize<IQData>(text, GameJson.Content); }
        catch (JsonException e) { throw ContentText.Malformed(path, "IQ table", Excerpt.OfJson(e, text), e); }
        if (data?.infos == null) throw ContentText.Malformed(path, "IQ table", "no \"infos\" list", null);
        for (int i = 0; i < data.infos.Count; i++)
        {
            var info = data.infos[i] ?? throw ContentText.Malformed(path, "IQ table", $"entry {i + 1} is null", null);
            info.mapName ??= "";
            info.replaceName ??= "";
            if (!(Math.Abs(info.starScore) <= MaxStoredScore) || !(Math.Abs(info.extraScore) <= MaxStoredScore))
                throw ContentText.Malformed(path, "IQ table", $"entry {i + 1} has a score beyond {MaxStoredScore}", null);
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
        if (float.IsNaN(iq) || iq <= 0f) return 0f;
        if (iq >= 1_000_000f) return MoreThanCap;
        return getMoreThan(Exact(iq));
    }

    /// <summary>The same share of an IQ total summed in decimal (<see cref="Player.getIQTotal"/>).</summary>
    public static float getMoreThan(decimal iq)
    {
        if (iq <= 0m) return 0f;
        if (iq >= 1_000_000m) return MoreThanCap;
        decimal tenths = decimal.Floor(iq * 10m / 3m);
        return Math.Min((float)(tenths / 10m), MoreThanCap);
    }

    private const float MoreThanCap = 99.9f;

    /// <summary>A score as the decimal it was written as: 0.1f is 0.1, not 0.100000001. Scores come in
    /// tenths, well inside single precision's seven digits.</summary>
    public static decimal Exact(float v) =>
        float.IsFinite(v) && Math.Abs(v) < 1e15f ? (decimal)v : 0m;
}
