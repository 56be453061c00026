using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The save file "data.json" in the persistent data folder. Writes are atomic (a temporary file in the same
/// folder, flushed, renamed over the old one, then the folder flushed), so a crash or a power loss mid-write
/// leaves the previous save intact. A save file whose text cannot be parsed is moved aside rather than
/// overwritten; one that cannot be read at all (an I/O error, no permission, not a regular file) is left as
/// it is and nothing is written for the rest of the run.
/// </summary>
public static class JsonFileManager
{
    public const string FileName = "data.json";

    /// <summary>A save file larger than this is not read (the game's own stay far below it).</summary>
    public const long MaxSaveBytes = 16 * GuardedFile.MiB;

    private static string? dataFolder;
    private static string? writesBlockedBy;
    private static string? lastWriteError;
    private static int writeCount;
    // Made once, kept between saves: the file's path (for the folder it was made from), the temporary
    // file's (for the target it was made from), the text's buffer and writer.
    private static string? pathFolder, filePath, tmpTarget, tmpPath, tmpFolder;
    private static ArrayBufferWriter<byte>? output;
    private static Utf8JsonWriter? writer;

    /// <summary>How a file is renamed; tests replace it to make the move fail.</summary>
    internal static Action<string, string> moveFile = (from, to) => File.Move(from, to);

    /// <summary>How a file's text is read; tests replace it to make the read fail.</summary>
    internal static Func<string, string> readFile = ReadGuarded;

    static JsonFileManager() => Runtime.OnReset(() =>
    {
        dataFolder = null;
        writesBlockedBy = null;
        lastWriteError = null;
        writeCount = 0;
        pathFolder = filePath = tmpTarget = tmpPath = tmpFolder = null;
        moveFile = (from, to) => File.Move(from, to);
        readFile = ReadGuarded;
    });

    /// <summary>The persistent data folder (created on the first save). Defaults to the user's data folder.</summary>
    public static string DataFolder
    {
        get => dataFolder ??= GameOptions.DefaultDataDir();
        set => dataFolder = Path.GetFullPath(value);
    }

    public static string path
    {
        get
        {
            var folder = DataFolder;
            if (!ReferenceEquals(folder, pathFolder)) (pathFolder, filePath) = (folder, Path.Combine(folder, FileName));
            return filePath!;
        }
    }

    /// <summary>Files written so far this run (diagnostics and tests).</summary>
    public static int WriteCount => writeCount;

    /// <summary>True when nothing is written this run: the save file could not be read, or could not be
    /// moved aside, and must not be overwritten.</summary>
    public static bool WritesBlocked => writesBlockedBy != null;

    /// <summary>The save file's text, or null when there is none. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when something is there that cannot be read (a folder,
    /// a pipe, a device, a read error): never waited on.</summary>
    public static string? readText()
    {
        var p = path;
        var kind = GuardedFile.KindOf(p);
        if (kind == FileKind.Missing && !IsLink(p)) return null;
        if (kind == FileKind.Missing) throw new IOException("it is a link to nothing");
        if (kind != FileKind.Regular) throw new IOException("it is " + GuardedFile.Describe(kind));
        try { return readFile(p); }
        catch (FileNotFoundException) { return null; } // gone between the look and the read
    }

    private static string ReadGuarded(string file) => GuardedFile.ReadAllText(file, MaxSaveBytes);

    private static bool IsLink(string p)
    {
        try { return new FileInfo(p).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The save file parsed, or null when there is none. Throws <see cref="JsonException"/> on a
    /// file that is not a save record, and the read errors of <see cref="readText"/>.</summary>
    public static SaveData? load()
    {
        var text = readText();
        return text == null ? null : parse(text);
    }

    public static SaveData parse(string text) =>
        JsonSerializer.Deserialize<SaveData>(text, GameJson.Save)
        ?? throw new JsonException("the save file holds null");

    public static string serialize(SaveData info) => JsonSerializer.Serialize(info, GameJson.Save);

    /// <summary>Rewrites the whole file. Returns false (and warns) when it could not be written; the file on
    /// disk is then the previous one.</summary>
    public static bool save(SaveData info) => save(() => info);

    /// <summary>Rewrites the whole file with the record <paramref name="build"/> makes; building and
    /// serialising it are part of the write, so a value that cannot be written fails the save, not the game.</summary>
    public static bool save(Func<SaveData> build)
    {
        if (writesBlockedBy != null) return false;
        string target = path;
        string? tmp = null;
        try
        {
            // A save comes every few seconds of play: the text goes as UTF-8 into a buffer kept for the
            // next save, the file is opened as a bare handle and written in one call, and the paths are
            // made once, so a save makes next to no garbage.
            var bytes = Serialize(build());
            var folder = DataFolder;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            // A save kept elsewhere through a link stays there: the link is not replaced by a file.
            target = WriteTarget(path);
            tmp = TempPathFor(target, out folder);
            using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes.Span, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, target, overwrite: true);
            tmp = null;
            // The rename is only durable once the folder's entries are on disk too.
            GuardedFile.FlushFolder(folder);
            writeCount++;
            lastWriteError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or ArgumentException or NotSupportedException)
        {
            // Saves come every few seconds: the same failure is told once, a new one again.
            var message = $"could not save the profile to {GuardedFile.ShortPath(target)}: {GuardedFile.Explain(e, target, tmp ?? "", DataFolder)}";
            if (message != lastWriteError) Log.Warning(message + " (progress is kept until the game closes)");
            lastWriteError = message;
            if (tmp != null)
            {
                try { File.Delete(tmp); } catch (Exception) { /* the next save replaces it */ }
            }
            return false;
        }
    }

    /// <summary>The record's text and its newline, in the buffer kept between saves (valid until the next):
    /// the bytes <see cref="serialize"/> makes, with one newline.</summary>
    private static ReadOnlyMemory<byte> Serialize(SaveData data)
    {
        var buffer = output ??= new ArrayBufferWriter<byte>(8192);
        buffer.ResetWrittenCount();
        // The writer the serializer would make for these options, kept.
        var w = writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Encoder = GameJson.Save.Encoder,
            Indented = GameJson.Save.WriteIndented,
            IndentCharacter = GameJson.Save.IndentCharacter,
            IndentSize = GameJson.Save.IndentSize,
            NewLine = GameJson.Save.NewLine,
            MaxDepth = GameJson.Save.MaxDepth,
            SkipValidation = true,
        });
        w.Reset(buffer);
        data.WriteTo(w);
        w.Flush();
        buffer.Write("\n"u8);
        return buffer.WrittenMemory;
    }

    /// <summary>The temporary file beside <paramref name="target"/> and their folder, made once per target.</summary>
    private static string TempPathFor(string target, out string folder)
    {
        if (!ReferenceEquals(target, tmpTarget))
        {
            tmpFolder = Path.GetDirectoryName(target)!;
            tmpPath = Path.Combine(tmpFolder, Path.GetFileName(target) + ".tmp");
            tmpTarget = target;
        }
        folder = tmpFolder!;
        return tmpPath!;
    }

    private static string WriteTarget(string p)
    {
        try
        {
            // Looked at without a FileInfo: only a link is resolved.
            if (!GuardedFile.IsLink(p)) return p;
            return File.ResolveLinkTarget(p, returnFinalTarget: true)?.FullName ?? p;
        }
        catch (IOException)
        {
            return p;
        }
    }

    /// <summary>A save file that is there but cannot be read: it is left as it is, the run plays a fresh
    /// profile in memory, and nothing is written until the game closes.</summary>
    public static void blockWrites(string reason)
    {
        writesBlockedBy = reason;
        Log.Warning($"save file {GuardedFile.ShortPath(path)} could not be read ({reason}); it is left as it is and this run plays "
                    + "a fresh profile that is not saved");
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
            writesBlockedBy = e.Message;
            Log.Error($"save file {p} is unreadable ({reason}) and could not be moved aside ({e.Message}); "
                      + "starting a fresh profile without saving");
            return null;
        }
    }
}
