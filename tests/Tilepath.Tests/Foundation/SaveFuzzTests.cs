/*
 * Generates 3000 save texts from a fixed seed and starts the game on each one twice. Generate
 * builds a sound profile, spoils parts of it through RecordText, AnyValue and Nested, and reports
 * whether it did. The test writes the text to its own folder, lets Player.Instance load it, checks
 * the values in play, then starts again on what the first start wrote. The player and the data
 * folder are static state, so Fresh must run before each Player.Instance.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using static Tilepath.Tests.Foundation.FoundationFixture;

namespace Tilepath.Tests.Foundation;

/// <summary>
/// Thousands of generated save files, each a valid profile spoiled in its numbers, its types or its nesting
/// (and some cut short): whatever the file holds, the start never fails, the profile in play holds only
/// values the game can use, and what it writes reads back the same at the next start.
/// </summary>
public sealed class SaveFuzzTests : IDisposable
{
    private const int Files = 3000;
    private const int Levels = 10;

    private readonly FoundationFixture fx = new(levels: Levels);
    // Thousands of saves, each flushed to disk: a folder in memory where the system has one.
    private readonly string folder = Directory.Exists("/dev/shm")
        ? Directory.CreateDirectory(Path.Combine("/dev/shm", "tilepath-fuzz-" + Guid.NewGuid().ToString("N"))).FullName
        : Directory.CreateTempSubdirectory("tilepath-fuzz-").FullName;

    public void Dispose()
    {
        fx.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Kept as text so they reach the file verbatim. Several sit on a limit: 2147483647 is the
    /// largest int and 2147483648 one too many; 3.4028235e38 still fits a float, 3.4028236e38
    /// rounds to infinity.
    /// </summary>
    private static readonly string[] Numbers =
    {
        "0", "1", "-1", "3", "7", "2147483647", "2147483648", "-2147483649", "99999999999", "1e10", "1e39", "-1e39",
        "3.4028235e38", "3.4028236e38", "1e308", "1e309", "-1e309", "1e-320", "4.5", "-0.0", "0.1", "1E2",
        "123456789012345678901234567890",
    };

    /// <summary>
    /// Bare NaN and Infinity are not JSON and spoil the whole file; the quoted ones are valid JSON,
    /// so only their type can be wrong.
    /// </summary>
    private static readonly string[] Others =
    {
        "NaN", "Infinity", "-Infinity", "null", "true", "false", "\"\"", "\"NaN\"", "\"1e39\"", "\"7\"", "[]", "[1, 2]",
        "{}", "{\"a\": {\"b\": [1]}}",
    };

    /// <summary>
    /// Even levels use the drawn bracket and odd ones a plain array, closed in reverse by the same
    /// parity: depth 3 with objects around 7 gives {"k": [{"k": 7}]}.
    /// </summary>
    private static string Nested(Random r, int depth)
    {
        var open = r.Next(2) == 0 ? "[" : "{\"k\": ";
        var close = open == "[" ? "]" : "}";
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append(i % 2 == 0 ? open : "[");
        sb.Append(Numbers[r.Next(Numbers.Length)]);
        for (int i = depth - 1; i >= 0; i--) sb.Append(i % 2 == 0 ? close : "]");
        return sb.ToString();
    }

    private static string AnyValue(Random r) => r.Next(10) switch
    {
        < 5 => Numbers[r.Next(Numbers.Length)],
        < 9 => Others[r.Next(Others.Length)],
        _ => Nested(r, r.Next(1, 120)),
    };

    private static readonly string[] TopKeys = SaveKeysInOrder;
    private static readonly string[] RecordKeys = { "star", "level", "play", "IQScore", "extraIQScore", "throughTime" };

    /// <summary>
    /// Sets spoiled but never clears it, so one flag gathers the result over several records. A
    /// spoiled value may still be sound, such as a star of 1.
    /// </summary>
    private static string RecordText(Random r, int level, ref bool spoiled)
    {
        var values = new Dictionary<string, string>
        {
            ["star"] = r.Next(4).ToString(CultureInfo.InvariantCulture),
            ["level"] = level.ToString(CultureInfo.InvariantCulture),
            ["play"] = "true",
            ["IQScore"] = "0",
            ["extraIQScore"] = "0",
            ["throughTime"] = (r.Next(1000) / 10.0).ToString(CultureInfo.InvariantCulture),
        };
        if (r.Next(8) == 0)
        {
            values[RecordKeys[r.Next(RecordKeys.Length)]] = AnyValue(r);
            spoiled = true;
        }
        return "{\n" + string.Join(",\n", values.Select(kv => $"  \"{kv.Key}\": {kv.Value}")) + "\n}";
    }

    /// <summary>A save file: every key with a sound value, then (mostly) one to three of them spoiled.</summary>
    private static (string text, bool spoiled) Generate(Random r)
    {
        bool spoiled = false;
        // Every key in TopKeys needs an entry here, or the lookup that builds the text throws;
        // only levelInfoList is added later. A level of 11 lies past the catalogue yet counts as
        // sound.
        var values = new Dictionary<string, string>
        {
            ["volume"] = "true", ["level"] = r.Next(1, 12).ToString(CultureInfo.InvariantCulture), ["adPlan"] = "1",
            ["gamePlan"] = "1", ["Year"] = "2024", ["Month"] = "3", ["Day"] = "15", ["Hour"] = "9", ["Minute"] = "0",
            ["Second"] = "0", ["secondLogin"] = "0", ["firstDayPlayTotalTime"] = r.Next(4000).ToString(CultureInfo.InvariantCulture),
            ["firstDayPlayTotalTimeStatus"] = "0", ["IQScore"] = "0",
        };
        var records = new List<string>();
        // Records are serialized once more because the file holds each as a JSON string, not as an
        // object.
        for (int l = 1, count = r.Next(0, 6); l <= count; l++) records.Add(JsonSerializer.Serialize(RecordText(r, l, ref spoiled)));
        int spoils = r.Next(5) == 0 ? 0 : r.Next(1, 4);
        spoiled |= spoils > 0;
        for (int i = 0; i < spoils; i++)
        {
            switch (r.Next(6))
            {
                case 0 or 1 or 2:
                    values[TopKeys[r.Next(TopKeys.Length)]] = AnyValue(r);
                    break;
                case 3 when records.Count > 0:
                    records[r.Next(records.Count)] = AnyValue(r); // a record that is not a string
                    break;
                case 4:
                    records.Add(JsonSerializer.Serialize(Nested(r, r.Next(1, 200))));
                    break;
                // Also taken by a draw of 3 when there are no records to replace.
                default:
                    values["levelInfoList"] = Nested(r, r.Next(1, 100));
                    break;
            }
        }
        // Adds the records only if no spoil has already put something else under this key;
        // otherwise they are dropped.
        values.TryAdd("levelInfoList", "[" + string.Join(", ", records) + "]");
        var text = "{\n" + string.Join(",\n", TopKeys.Select(k => $"  \"{k}\": {values[k]}")) + "\n}";
        // Some files are cut short, as a crash mid-write on another system might leave them.
        if (r.Next(12) == 0)
        {
            // The length drawn is below the full one, so at least the closing brace is lost, and
            // the text may end up empty.
            text = text[..r.Next(text.Length)];
            spoiled = true;
        }
        return (text, spoiled);
    }

    private void Fresh()
    {
        fx.Fresh();
        JsonFileManager.DataFolder = folder;
    }

    private string SavePath => Path.Combine(folder, "data.json");

    [Fact]
    public void NoSaveFileStopsTheStartOrPutsAnUnusableValueInPlay()
    {
        // The fixed seed makes the run repeatable, so the file number in a failure message leads
        // back to the same text.
        var r = new Random(1302);
        int setAside = 0, loaded = 0;
        for (int n = 0; n < Files; n++)
        {
            // Clears copies set aside in the previous round, which would otherwise be counted for
            // this file.
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            var (text, spoiled) = Generate(r);
            File.WriteAllText(SavePath, text);
            Fresh();

            Player p;
            try { p = Player.Instance; }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"file {n} stopped the start ({e.GetType().Name}: {e.Message}):\n{text}"); }

            bool aside = Directory.GetFiles(folder, "data.json.bad-*").Length == 1;
            if (aside) setAside++; else loaded++;
            string Where() => $"file {n} ({(aside ? "set aside" : "loaded")}):\n{text}";
            // A sound file is read as it is; a spoiled one may be either.
            Assert.False(aside && !spoiled, Where());
            Assert.True(JsonFileManager.WriteCount >= 1, Where());
            // The level played is held within the catalogue while the stored one may lie beyond
            // it: 11 plays as 10 and stays 11.
            Assert.InRange(p.getLevel(), 1, Levels);
            Assert.True(p.level >= 1, Where());
            Assert.True(float.IsFinite(p.IQScore), Where());
            Assert.True(p.firstDayPlayTotalTime >= 0, Where());
            foreach (var rec in p.levelInfoList)
            {
                Assert.InRange(rec.star, 0, 3);
                Assert.True(rec.level >= 1, Where());
                Assert.True(float.IsFinite(rec.IQScore) && float.IsFinite(rec.extraIQScore) && float.IsFinite(rec.throughTime), Where());
            }
            if (aside) Assert.Empty(p.levelInfoList);
            // The sum itself is not checked; the call fails the test if a loaded value makes it
            // throw.
            _ = p.getIQTotal();

            // What was written is a save the next start reads as it is.
            var written = File.ReadAllText(SavePath);
            var records = p.levelInfoList.Select(x => (x.level, x.star)).ToList();
            Fresh();
            var q = Player.Instance;
            // The second start must set nothing more aside, so the count stays at what the first
            // one left.
            Assert.True(Directory.GetFiles(folder, "data.json.bad-*").Length == (aside ? 1 : 0), Where() + "\nwritten:\n" + written);
            Assert.Equal(records, q.levelInfoList.Select(x => (x.level, x.star)));
        }
        // The generator reaches both sides.
        Assert.True(setAside > Files / 2 && loaded > Files / 8, $"{setAside} set aside, {loaded} loaded");
    }
}
