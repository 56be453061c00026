using System.Globalization;
using System.Text;
using System.Text.Json;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The save file "data.json" in the persistent data folder. Writes are atomic (a temporary file in the same
/// folder, flushed, then renamed over the old one), so a crash mid-write leaves the previous save intact.
/// A save file that cannot be read is moved aside rather than overwritten.
/// </summary>
public static class JsonFileManager
{
    public const string FileName = "data.json";

    private static string? dataFolder;
    private static bool writesBlocked;
    private static int writeCount;

    /// <summary>How a file is renamed; tests replace it to make the move fail.</summary>
    internal static Action<string, string> moveFile = (from, to) => File.Move(from, to);

    static JsonFileManager() => Runtime.OnReset(() =>
    {
        dataFolder = null;
        writesBlocked = false;
        writeCount = 0;
        moveFile = (from, to) => File.Move(from, to);
    });

    /// <summary>The persistent data folder (created on the first save). Defaults to the user's data folder.</summary>
    public static string DataFolder
    {
        get => dataFolder ??= GameOptions.DefaultDataDir();
        set => dataFolder = Path.GetFullPath(value);
    }

    public static string path => Path.Combine(DataFolder, FileName);

    /// <summary>Files written so far this run (diagnostics and tests).</summary>
    public static int WriteCount => writeCount;

    /// <summary>True when an unreadable save file could not be moved aside: nothing is written this run, so
    /// the file is never overwritten.</summary>
    public static bool WritesBlocked => writesBlocked;

    /// <summary>The save file's text, or null when there is none. Read errors propagate.</summary>
    public static string? readText()
    {
        var p = path;
        return File.Exists(p) ? File.ReadAllText(p, Encoding.UTF8) : null;
    }

    /// <summary>The save file parsed, or null when there is none. Throws <see cref="JsonException"/> on a
    /// file that is not a save record.</summary>
    public static SaveData? load()
    {
        var text = readText();
        return text == null ? null : parse(text);
    }

    public static SaveData parse(string text) =>
        JsonSerializer.Deserialize<SaveData>(text, GameJson.Save)
        ?? throw new JsonException("the save file holds null");

    public static string serialize(SaveData info) => JsonSerializer.Serialize(info, GameJson.Save);

    /// <summary>Rewrites the whole file. Returns false (and logs) when it could not be written; the file on
    /// disk is then the previous one.</summary>
    public static bool save(SaveData info)
    {
        if (writesBlocked) return false;
        string? tmp = null;
        try
        {
            var bytes = new UTF8Encoding(false).GetBytes(serialize(info) + "\n");
            var folder = DataFolder;
            Directory.CreateDirectory(folder);
            tmp = Path.Combine(folder, FileName + ".tmp");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            writeCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not save the profile to {path}: {e.Message}");
            if (tmp != null)
            {
                try { File.Delete(tmp); } catch (Exception) { /* the next save replaces it */ }
            }
            return false;
        }
    }

    /// <summary>Moves an unreadable save file to "data.json.bad-&lt;timestamp&gt;" so that the fresh profile's
    /// saves do not destroy it. If it cannot be moved, saving is switched off for this run.</summary>
    public static string? setAside(string reason)
    {
        var p = path;
        var stamp = LocalClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = p + ".bad-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = p + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            moveFile(p, target);
            Log.Warning($"save file {p} is unreadable ({reason}); kept as {Path.GetFileName(target)}, starting a fresh profile");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writesBlocked = true;
            Log.Error($"save file {p} is unreadable ({reason}) and could not be moved aside ({e.Message}); "
                      + "starting a fresh profile without saving");
            return null;
        }
    }
}
