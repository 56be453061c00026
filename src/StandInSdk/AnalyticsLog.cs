using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Tilepath.Engine;

namespace Tilepath.StandIn;

/// <summary>One analytics record as the stand-in received it.</summary>
public sealed record AnalyticsRecord(long Seq, double Time, string Kind, string Name, IReadOnlyDictionary<string, object?> Fields)
{
    /// <summary>"Login", "LevelStart_00001", "missionBegin 00001", ...: what a reader checks the order by.</summary>
    public override string ToString() => Kind == "event" ? Name : Kind + " " + Name;
}

/// <summary>
/// The stand-in's analytics: every event and mission record is logged as a line ("analytics: Login") and
/// appended to "analytics.jsonl" in the data folder, one JSON object a line, in the order received.
/// </summary>
internal sealed class AnalyticsLog
{
    // Written by readers made when the stand-in is compiled: made by reflection, the first line (the
    // "Login" sent as the game boots) cost the start tens of milliseconds.
    private static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = AnalyticsJsonTypes.Default,
    };

    private readonly object gate = new();
    private readonly string? path;
    private readonly List<AnalyticsRecord> records = new();
    private bool warned;

    public AnalyticsLog(string? dataDir)
    {
        if (dataDir != null) path = Path.Combine(dataDir, SdkSettings.FileName);
    }

    public string? FilePath => path;

    public IReadOnlyList<AnalyticsRecord> Records
    {
        get { lock (gate) return records.ToArray(); }
    }

    public void Event(double time, string name, string paramName, object paramValue) =>
        Add(time, "event", name, new() { ["paramName"] = paramName, ["paramValue"] = paramValue },
            paramName.Length == 0 && paramValue is "" ? name : $"{name} {paramName}={Format(paramValue)}");

    public void EventWithMap(double time, string name, IReadOnlyList<(string key, string value)> map) =>
        Add(time, "event", name, new() { ["params"] = map.ToDictionary(p => p.key, p => p.value) },
            name + string.Concat(map.Select(p => $" {p.key}={p.value}")));

    public void Mission(double time, string kind, string missionId, string? cause)
    {
        var fields = new Dictionary<string, object?> { ["missionId"] = missionId };
        if (cause != null) fields["cause"] = cause;
        string words = kind switch { "missionBegin" => "mission begin", "missionCompleted" => "mission completed", _ => "mission failed" };
        Add(time, kind, missionId, fields, words + " " + missionId + (cause == null ? "" : " " + cause));
    }

    private void Add(double time, string kind, string name, Dictionary<string, object?> fields, string logLine)
    {
        lock (gate)
        {
            var record = new AnalyticsRecord(records.Count + 1, Math.Round(time, 3), kind, name, fields);
            records.Add(record);
            Log.Info("analytics: " + logLine);
            if (path == null) return;
            var line = new Dictionary<string, object?> { ["seq"] = record.Seq, ["time"] = record.Time, ["type"] = kind };
            line[kind == "event" ? "name" : "missionId"] = name;
            foreach (var (k, v) in fields) if (k != "missionId") line[k] = v;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // A pipe in the file's place would hold the append, and the game's thread behind this lock, for good.
                if (GuardedFile.KindOf(path) is FileKind.Special) throw new IOException("it is " + GuardedFile.Describe(FileKind.Special));
                File.AppendAllText(path, JsonSerializer.Serialize(line, Json) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The stand-in's own trouble, not the game's: said once, on the log, and the records are kept in memory.
                if (!warned) Log.Info($"stand-in SDK: cannot write {path}: {e.Message}; analytics are kept in memory only");
                warned = true;
            }
        }
    }

    private static string Format(object v) => v switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>The analytics line and every kind of value its fields hold.</summary>
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
internal sealed partial class AnalyticsJsonTypes : JsonSerializerContext;
