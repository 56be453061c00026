using System.Text;
using System.Text.Json;
using Tilepath.Engine;
using Tilepath.Engine.Java;
using Tilepath.StandIn;

namespace Tilepath.Tests.Foundation;

/// <summary>
/// A fresh scene, a private data folder, a generated content folder and a settable local clock for one
/// test; restores the shared engine settings afterwards so other tests see what they expect.
/// </summary>
public sealed class FoundationFixture : IDisposable
{
    private readonly string previousAssets;
    private readonly string tempRoot;

    public string DataDir { get; }
    public string AssetsDir { get; }
    public List<string> Lines { get; } = new();
    public DateTime Now { get; set; } = new(2024, 3, 15, 10, 0, 0);
    public Scene Scene { get; private set; }

    public FoundationFixture(int levels = 3)
    {
        previousAssets = Resources.Root;
        tempRoot = Path.Combine(Path.GetTempPath(), "tilepath-foundation-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(tempRoot, "data");
        AssetsDir = Path.Combine(tempRoot, "assets");
        Directory.CreateDirectory(Path.Combine(AssetsDir, "Data"));
        WriteContent(MapJson(levels), IQJson(levels));
        Scene = Fresh();
    }

    public string SavePath => Path.Combine(DataDir, "data.json");

    /// <summary>The save file's keys in the order the file keeps them, written out here rather than taken
    /// from the game's own list, so that a reordered record in the game shows as a failure.</summary>
    public static readonly string[] SaveKeysInOrder =
    {
        "volume", "level", "levelInfoList", "adPlan", "gamePlan", "Year", "Month", "Day", "Hour", "Minute",
        "Second", "secondLogin", "firstDayPlayTotalTime", "firstDayPlayTotalTimeStatus", "IQScore",
    };

    /// <summary>The stand-in SDK of this run, once <see cref="InstallSdk"/> has put it in.</summary>
    public StandInSdk? Sdk { get; private set; }

    /// <summary>The host's activity and the stand-in SDK's classes, as the program puts them in before it
    /// boots; a boot then starts the SDK through the advert manager.</summary>
    public StandInSdk InstallSdk()
    {
        HostActivity.Install(Scene);
        Sdk = StandInSdk.Register(new SdkSettings { DataDir = DataDir });
        return Sdk;
    }

    /// <summary>The SDK installed and started as the advert manager starts it, for tests that send
    /// analytics without booting the game.</summary>
    public StandInSdk StartSdk()
    {
        var sdk = InstallSdk();
        com.zelmor.ZelmorProxy.Init(AdvertManager.BannerStyle, AdvertManager.BannerWidthRatio, AdvertManager.AbTestingId, AdvertManager.EnableAdsTest);
        return sdk;
    }

    /// <summary>Starts over as a new run would: a fresh scene and singletons, same folders and clock.</summary>
    public Scene Fresh()
    {
        Scene = Runtime.Reset();
        Runtime.IsDebugBuild = false;
        Resources.Root = AssetsDir;
        JsonFileManager.DataFolder = DataDir;
        LocalClock.Source = () => Now;
        Log.Sink = line => { lock (Lines) Lines.Add(line); };
        return Scene;
    }

    public void WriteContent(string? mapJson, string? iqJson)
    {
        Write(Path.Combine(AssetsDir, "Data", "Map.json"), mapJson);
        Write(Path.Combine(AssetsDir, "Data", "IQ.json"), iqJson);
        Resources.Root = AssetsDir; // drops cached texts
    }

    private static void Write(string file, string? text)
    {
        if (text == null) File.Delete(file);
        else File.WriteAllText(file, text);
    }

    public void WriteSave(string text)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(SavePath, text, new UTF8Encoding(false));
    }

    public JsonElement ReadSave()
    {
        JsonFileManager.waitForWrites(); // the play clock's saves are written in the background
        using var doc = JsonDocument.Parse(File.ReadAllText(SavePath));
        return doc.RootElement.Clone();
    }

    /// <summary>A catalogue of n levels: 4 x 4 maps first, then every third level a 5 x 5 one.</summary>
    public static string MapJson(int n)
    {
        var maps = Enumerable.Range(1, n).Select(l => new
        {
            level = l,
            name = l % 3 == 0 ? $"Prefabs/map5/map5_{l}" : $"Prefabs/map/map_{l}",
            replaceName = "",
            replaceType = 0,
            type = l % 3 == 0 ? 1 : 0,
        });
        return JsonSerializer.Serialize(new { maps });
    }

    /// <summary>An IQ table for the catalogue above: level l is worth l points per star and a bonus of
    /// 2 × l (written in tenths, as the game's table is).</summary>
    public static string IQJson(int n)
    {
        var infos = Enumerable.Range(1, n).Select(l => new
        {
            level = l,
            mapName = l % 3 == 0 ? $"Prefabs/map5/map5_{l}" : $"Prefabs/map/map_{l}",
            replaceName = "",
            starScore = 10 * l,
            extraScore = 20 * l,
        });
        return JsonSerializer.Serialize(new { infos });
    }

    /// <summary>Save file text with the given fields over a complete, valid first-day profile.</summary>
    public static string SaveJson(object overrides)
    {
        var fields = new Dictionary<string, object?>
        {
            ["volume"] = true, ["level"] = 1, ["levelInfoList"] = Array.Empty<string>(), ["adPlan"] = 1,
            ["gamePlan"] = 1, ["Year"] = 2024, ["Month"] = 3, ["Day"] = 15, ["Hour"] = 9, ["Minute"] = 0,
            ["Second"] = 0, ["secondLogin"] = 0, ["firstDayPlayTotalTime"] = 0, ["firstDayPlayTotalTimeStatus"] = 0,
            ["IQScore"] = 0,
        };
        foreach (var p in overrides.GetType().GetProperties())
        {
            var v = p.GetValue(overrides);
            if (v is Omit) fields.Remove(p.Name);
            else fields[p.Name] = v;
        }
        return JsonSerializer.Serialize(fields, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A record string as the save file holds it.</summary>
    public static string Record(int level, int star, float time = 0f) =>
        JsonSerializer.Serialize(new { star, level, play = true, IQScore = 0f, extraIQScore = 0f, throughTime = time },
            new JsonSerializerOptions { WriteIndented = true });

    public sealed class Omit
    {
        public static readonly Omit Key = new();
    }

    public List<string> LinesMatching(string prefix)
    {
        lock (Lines) return Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    public void Dispose()
    {
        Log.Sink = null;
        Runtime.Reset();
        Runtime.IsDebugBuild = false;
        Resources.Root = previousAssets;
        Screen.Configure(1080, 2340, 420f);
        Screen.multiTouchEnabled = true;
        try { Directory.Delete(tempRoot, recursive: true); } catch (IOException) { }
    }
}
