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
    private static Utf8JsonWriter? jsonWriter;

    /// <summary>How a file is renamed; tests replace it to make the move fail.</summary>
    internal static Action<string, string> moveFile = (from, to) => File.Move(from, to);

    /// <summary>How a file's text is read; tests replace it to make the read fail.</summary>
    internal static Func<string, string> readFile = ReadGuarded;

    static JsonFileManager() => Runtime.OnReset(() =>
    {
        waitForWrites();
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

    /// <summary>Files written so far this run (diagnostics and tests), the background writer's pending
    /// write included: it is waited for.</summary>
    public static int WriteCount
    {
        get
        {
            waitForWrites();
            return Volatile.Read(ref writeCount);
        }
    }

    /// <summary>True when nothing is written this run: the save file could not be read, or could not be
    /// moved aside, and must not be overwritten.</summary>
    public static bool WritesBlocked => writesBlockedBy != null;

    /// <summary>The save file's text, or null when there is none. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when something is there that cannot be read (a folder,
    /// a pipe, a device, a read error): never waited on.</summary>
    public static string? readText()
    {
        waitForWrites();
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
        // A write still with the background writer goes first: an older record never lands over this one.
        waitForWrites();
        if (writesBlockedBy != null) return false;
        ReadOnlyMemory<byte> bytes;
        try { bytes = Serialize(build()); }
        catch (Exception e) when (IsSaveFailure(e))
        {
            Report(e, path, null);
            return false;
        }
        return WriteFile(bytes.Span, DataFolder, path);
    }

    /// <summary>As <see cref="save(Func{SaveData})"/>, but only the record's bytes are made here: the file is
    /// written by the background writer, so a save every few seconds of play costs the game's frame neither
    /// the disk's time nor a file handle. The newest record waiting wins (one not yet begun is replaced),
    /// a failure is told as a direct save's is, and whatever reads the file, saves directly, or ends the run
    /// waits for the write first (<see cref="waitForWrites"/>).</summary>
    public static void saveInBackground(Func<SaveData> build)
    {
        if (writesBlockedBy != null) return;
        ReadOnlyMemory<byte> bytes;
        try { bytes = Serialize(build()); }
        catch (Exception e) when (IsSaveFailure(e))
        {
            Report(e, path, null);
            return;
        }
        (writer ??= new SaveWriter()).Post(bytes.Span, DataFolder, path);
    }

    /// <summary>Starts the background writer (its thread and buffers) ahead of the first save it takes, so
    /// that save's frame does not make them; the profile's load calls it.</summary>
    public static void startWriter() => writer ??= new SaveWriter();

    /// <summary>Returns once the background writer has nothing left to write (at once when it has none).</summary>
    public static void waitForWrites() => writer?.WaitIdle();

    private static bool IsSaveFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException;

    /// <summary>How the written temporary file is moved over the save; tests replace it to hold or interrupt
    /// a write before it lands, and put <see cref="MoveOver"/> back (a reset leaves it: a test's own run
    /// resets the runtime while the test holds the writer).</summary>
    internal static Action<string, string> replaceFile = MoveOver;

    internal static void MoveOver(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Writes <paramref name="bytes"/> as the save file <paramref name="file"/> in
    /// <paramref name="folder"/>: a temporary file beside it, flushed, renamed over it, the folder flushed.
    /// On the game's thread for a direct save, on the background writer's for the others, never both at once.</summary>
    private static bool WriteFile(ReadOnlySpan<byte> bytes, string folder, string file)
    {
        string target = file;
        string? tmp = null;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            // A save kept elsewhere through a link stays there: the link is not replaced by a file.
            target = WriteTarget(file);
            tmp = TempPathFor(target, out var tmpFolder);
            using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            replaceFile(tmp, target);
            tmp = null;
            // The rename is only durable once the folder's entries are on disk too.
            GuardedFile.FlushFolder(tmpFolder);
            Interlocked.Increment(ref writeCount);
            lock (ReportGate) lastWriteError = null;
            return true;
        }
        catch (Exception e) when (IsSaveFailure(e))
        {
            Report(e, target, tmp, folder);
            if (tmp != null)
            {
                try { File.Delete(tmp); } catch (Exception) { /* the next save replaces it */ }
            }
            return false;
        }
    }

    private static readonly object ReportGate = new();

    private static void Report(Exception e, string target, string? tmp, string? folder = null)
    {
        // Saves come every few seconds: the same failure is told once, a new one again.
        var message = $"could not save the profile to {GuardedFile.ShortPath(target)}: {GuardedFile.Explain(e, target, tmp ?? "", folder ?? DataFolder)}";
        lock (ReportGate)
        {
            if (message != lastWriteError) Log.Warning(message + " (progress is kept until the game closes)");
            lastWriteError = message;
        }
    }

    private static SaveWriter? writer;

    /// <summary>
    /// The background writer: one long-lived thread that writes the newest record posted to it. The game's
    /// thread copies the record's bytes into the waiting buffer (kept between saves, grown when a record is
    /// larger); the writer swaps it with the one it writes from, so a post never waits for the disk, and a
    /// record posted while another is being written replaces any older one still waiting.
    /// </summary>
    private sealed class SaveWriter
    {
        private readonly object gate = new();
        private byte[] waiting = new byte[8192], writing = new byte[8192];
        private int waitingLength;
        private string? waitingFolder, waitingFile;
        private bool hasWaiting, busy;

        public SaveWriter()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
            thread.Start();
            // The process ending without the run's own wait (a test host, an exit elsewhere) still waits.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitIdle();
        }

        public void Post(ReadOnlySpan<byte> bytes, string folder, string file)
        {
            lock (gate)
            {
                if (waiting.Length < bytes.Length) waiting = new byte[bytes.Length * 2];
                bytes.CopyTo(waiting);
                waitingLength = bytes.Length;
                waitingFolder = folder;
                waitingFile = file;
                hasWaiting = true;
                Monitor.PulseAll(gate);
            }
        }

        public void WaitIdle()
        {
            lock (gate)
                while (hasWaiting || busy) Monitor.Wait(gate);
        }

        private void Run()
        {
            while (true)
            {
                int length;
                string folder, file;
                lock (gate)
                {
                    while (!hasWaiting) Monitor.Wait(gate);
                    (waiting, writing) = (writing, waiting);
                    length = waitingLength;
                    folder = waitingFolder!;
                    file = waitingFile!;
                    hasWaiting = false;
                    busy = true;
                }
                try { WriteFile(new ReadOnlySpan<byte>(writing, 0, length), folder, file); }
                catch (Exception e)
                {
                    // Never lose the writer to a fault WriteFile does not expect: told, and the next save tries again.
                    Log.Error($"the save writer failed: {e.Message}");
                }
                finally
                {
                    lock (gate)
                    {
                        busy = false;
                        Monitor.PulseAll(gate);
                    }
                }
            }
        }
    }

    /// <summary>The record's text and its newline, in the buffer kept between saves (valid until the next):
    /// the bytes <see cref="serialize"/> makes, with one newline.</summary>
    private static ReadOnlyMemory<byte> Serialize(SaveData data)
    {
        var buffer = output ??= new ArrayBufferWriter<byte>(8192);
        buffer.ResetWrittenCount();
        // The writer the serializer would make for these options, kept.
        var w = jsonWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions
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
