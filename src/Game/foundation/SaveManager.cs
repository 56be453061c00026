using System.Text.Json;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>Copies between the profile and the save file.</summary>
public static class SaveManager
{
    /// <summary>Writes the whole profile. A write error (a value that cannot be written included) is
    /// reported and leaves the profile as it is.</summary>
    public static void save() => JsonFileManager.save(Build);

    /// <summary>As <see cref="save"/>, the file written by the background writer: for the saves that come
    /// every few seconds of play, which would otherwise stall a frame on the disk.</summary>
    public static void saveInBackground() => JsonFileManager.saveInBackground(Build);

    private static readonly Func<SaveData> Build = () => snapshot(Player.Instance);

    /// <summary>The profile as the save file's record. A frontier and records beyond the catalogue are
    /// written as they were read: a smaller catalogue (an older or damaged asset folder) ignores them in
    /// play but never destroys them.</summary>
    private static SaveData snapshot(Player p)
    {
        var t = p.firstLoginTimeInfo;
        var data = new SaveData
        {
            volume = p.volume,
            level = Math.Max(1, p.level),
            adPlan = (int)p.adPlan,
            gamePlan = (int)p.gamePlan,
            Year = t?.Year ?? 0,
            Month = t?.Month ?? 0,
            Day = t?.Day ?? 0,
            Hour = t?.Hour ?? 0,
            Minute = t?.Minute ?? 0,
            Second = t?.Second ?? 0,
            firstDayPlayTotalTime = p.firstDayPlayTotalTime,
            secondLogin = p.secondLogin,
            firstDayPlayTotalTimeStatus = (int)p.firstDayPlayTotalTimeStatus,
            IQScore = p.IQScore,
            levelInfoList = new List<string?>(p.levelInfoList.Count),
        };
        foreach (var info in p.levelInfoList) data.levelInfoList.Add(JsonSerializer.Serialize(info, GameJson.Save));
        return data;
    }

    /// <summary>Reads the save file into the profile, if there is one. A file whose text cannot be parsed
    /// (a number out of range included), or that holds a record that cannot be, is moved aside and the
    /// profile keeps its defaults. A file that cannot be read is left alone: the profile keeps its defaults
    /// and nothing is saved this run. What is read is repaired.</summary>
    public static void load()
    {
        JsonFileManager.startWriter();
        string? text;
        try
        {
            text = JsonFileManager.readText();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            JsonFileManager.blockWrites(e.Message);
            return;
        }
        if (text == null) return;

        SaveData data;
        var records = new List<LevelInfo>();
        try { data = JsonFileManager.parse(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            JsonFileManager.setAside(Reason(e, text));
            return;
        }
        var recordTexts = data.levelInfoList ?? new List<string?>();
        for (int i = 0; i < recordTexts.Count; i++)
        {
            // A record's place is told within its own text, which the file holds as one string.
            try
            {
                var info = recordTexts[i] is { } recordText ? JsonSerializer.Deserialize<LevelInfo>(recordText, GameJson.Save) : null;
                records.Add(info ?? throw new JsonException("it is null"));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                JsonFileManager.setAside(FormattableString.Invariant($"level record {i + 1}, {Reason(e, recordTexts[i])}"));
                return;
            }
        }

        var p = Player.Instance;
        int max = MapConfig.getMaxLevel();
        // A frontier of 0 reads as 1; one beyond the catalogue is kept (play reads it capped).
        p.level = Math.Max(1, data.level);
        p.volume = data.volume;
        p.adPlan = Enum.IsDefined((ADPlan)data.adPlan) ? (ADPlan)data.adPlan : ADPlan.Non;
        p.gamePlan = Enum.IsDefined((GamePlan)data.gamePlan) ? (GamePlan)data.gamePlan : GamePlan.Non;
        p.firstDayPlayTotalTime = Math.Max(0, data.firstDayPlayTotalTime);
        p.firstDayPlayTotalTimeStatus = (FirstDayPlayTotalTimeStatus)Math.Clamp(data.firstDayPlayTotalTimeStatus,
            (int)FirstDayPlayTotalTimeStatus.Non, (int)FirstDayPlayTotalTimeStatus.Seven);
        p.IQScore = data.IQScore;
        if (data.Year != 0)
        {
            var t = new TimeInfo(data.Year, data.Month, data.Day, data.Hour, data.Minute, data.Second);
            if (t.IsValid) p.initFirstTimeInfo(t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);
            else Log.Warning($"stored first-login time {t} is not a valid date; stamping it anew");
        }
        p.secondLogin = data.secondLogin;
        p.levelInfoList = RepairRecords(records, max);
    }

    /// <summary>Why a text does not parse, in one short line that names the place.</summary>
    private static string Reason(Exception e, string? text) =>
        e is JsonException json ? Excerpt.OfJson(json, text) : Excerpt.Of(e.Message, Excerpt.MaxReason);

    /// <summary>Drops records of levels below 1, brings stars into 0..3 and merges records of the same level
    /// (higher stars, the first record's time and the rest), keeping first-passed order. Records beyond the
    /// catalogue are kept as they are.</summary>
    internal static List<LevelInfo> RepairRecords(List<LevelInfo> records, int maxLevel)
    {
        var result = new List<LevelInfo>(records.Count);
        var byLevel = new Dictionary<int, LevelInfo>();
        foreach (var r in records)
        {
            if (r.level < 1)
            {
                Log.Warning(FormattableString.Invariant(
                    $"dropping the stored record of level {r.level}: levels are numbered from 1"));
                continue;
            }
            r.star = Math.Clamp(r.star, 0, 3);
            if (byLevel.TryGetValue(r.level, out var first))
            {
                first.star = Math.Max(first.star, r.star);
                continue;
            }
            byLevel.Add(r.level, r);
            result.Add(r);
        }
        if (result.Count(r => r.level > maxLevel) is int beyond and > 0)
            Log.Info(FormattableString.Invariant(
                $"{beyond} stored level record(s) lie beyond the catalogue's {maxLevel} levels: kept, not played"));
        return result;
    }
}
