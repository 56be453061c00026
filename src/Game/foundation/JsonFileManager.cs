using System.Globalization;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The save file "data.json" in the persistent data folder. Writes are atomic (a temporary file in the same
/// folder, flushed, renamed over the old one, then the folder flushed), so a crash or a power loss mid-write
/// leaves the previous save intact. A save file whose text cannot be parsed is moved aside rather than
/// overwritten; one that cannot be read at all (an I/O error, no permission, not a regular file), or
/// moved, is left as it is and nothing is written for the rest of the run.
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

    /// <summary>How the unreadable file is moved aside; tests replace it to make the move fail. A rename
    /// and nothing else: the runtime's own move copies a file it cannot rename (an immutable one, one in a
    /// sticky folder) before failing to delete it, which left one more copy at every start. The name moved
    /// to is a new one, so overwriting never comes into it.</summary>
    internal static Action<string, string> moveFile = MoveAside;

    internal static void MoveAside(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>How a file's text is read; tests replace it to make the read fail.</summary>
    internal static Func<string, string> readFile = ReadGuarded;

    static JsonFileManager() => Runtime.OnReset(() =>
    {
        waitForWrites();
        dataFolder = null;
        writesBlockedBy = null;
        lastWriteError = null;
        writeCount = 0;
        moveFile = MoveAside;
        readFile = ReadGuarded;
    });

    /// <summary>The persistent data folder (created on the first save). Defaults to the user's data folder.</summary>
    public static string DataFolder
    {
        get => dataFolder ??= GameOptions.DefaultDataDir();
        set => dataFolder = Path.GetFullPath(value);
    }

    public static string path => Path.Combine(DataFolder, FileName);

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
        byte[] bytes;
        try { bytes = Serialize(build()); }
        catch (Exception e) when (IsSaveFailure(e))
        {
            Report(e, path, null);
            return false;
        }
        return WriteFile(bytes, DataFolder, path);
    }

    /// <summary>As <see cref="save(Func{SaveData})"/>, but only the record's bytes are made here: the file is
    /// written by the background writer, so a save every few seconds of play costs the game's frame neither
    /// the disk's time nor a file handle. The newest record waiting wins (one not yet begun is replaced),
    /// a failure is told as a direct save's is, and whatever reads the file, saves directly, or ends the run
    /// waits for the write first (<see cref="waitForWrites"/>).</summary>
    public static void saveInBackground(Func<SaveData> build)
    {
        if (writesBlockedBy != null) return;
        byte[] bytes;
        try { bytes = Serialize(build()); }
        catch (Exception e) when (IsSaveFailure(e))
        {
            Report(e, path, null);
            return;
        }
        (writer ??= new SaveWriter()).Post(bytes, DataFolder, path);
    }

    /// <summary>Starts the background writer's thread ahead of the first save it takes, so that save's frame
    /// does not make it; the profile's load calls it.</summary>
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

    /// <summary>Writes <paramref name="bytes"/> and a newline as the save file <paramref name="file"/> in
    /// <paramref name="folder"/>: a temporary file beside it, flushed, renamed over it, the folder flushed.
    /// On the game's thread for a direct save, on the background writer's for the others, never both at once.</summary>
    private static bool WriteFile(byte[] bytes, string folder, string file)
    {
        string target = file;
        string? tmp = null;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            // A save kept elsewhere through a link stays there: the link is not replaced by a file.
            target = WriteTarget(file);
            var tmpFolder = Path.GetDirectoryName(target)!;
            tmp = target + ".tmp";
            using (var handle = OpenTemporary(tmp))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.Write(handle, "\n"u8, bytes.Length);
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

    /// <summary>The temporary file, made anew. A leftover in its place that cannot be written over (a
    /// file this run may not write, an empty folder, a pipe, a link) is removed first; a folder that holds something is
    /// not the game's to remove, and the save fails saying so, rather than "access denied" at every save.</summary>
    private static SafeFileHandle OpenTemporary(string tmp)
    {
        // A pipe would hold the open until something read it, and the save with it; a link would be
        // written through and then renamed over the save, which became a link to whatever it named.
        if (GuardedFile.IsLink(tmp) || GuardedFile.KindOf(tmp) == FileKind.Special) File.Delete(tmp);
        try { return File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None); }
        catch (UnauthorizedAccessException) when (GuardedFile.KindOf(tmp) == FileKind.Directory && !GuardedFile.IsLink(tmp))
        {
            if (Directory.EnumerateFileSystemEntries(tmp).Any())
                throw new IOException($"a folder that is not empty stands in the place of its temporary file {Path.GetFileName(tmp)}");
            Directory.Delete(tmp);
        }
        catch (UnauthorizedAccessException) when (GuardedFile.KindOf(tmp) != FileKind.Missing || GuardedFile.IsLink(tmp))
        {
            File.Delete(tmp);
        }
        return File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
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
    /// The background writer: one long-lived thread that writes the newest record posted to it, so a post
    /// never waits for the disk, and a record posted while another is being written replaces any older one
    /// still waiting.
    /// </summary>
    private sealed class SaveWriter
    {
        private readonly object gate = new();
        private byte[]? waiting;
        private string? waitingFolder, waitingFile;
        private bool busy;

        public SaveWriter()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
            thread.Start();
            // The process ending without the run's own wait (a test host, an exit elsewhere) still waits.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitIdle();
        }

        public void Post(byte[] bytes, string folder, string file)
        {
            lock (gate)
            {
                waiting = bytes;
                waitingFolder = folder;
                waitingFile = file;
                Monitor.PulseAll(gate);
            }
        }

        public void WaitIdle()
        {
            lock (gate)
                while (waiting != null || busy) Monitor.Wait(gate);
        }

        private void Run()
        {
            while (true)
            {
                byte[] bytes;
                string folder, file;
                lock (gate)
                {
                    while (waiting == null) Monitor.Wait(gate);
                    bytes = waiting;
                    folder = waitingFolder!;
                    file = waitingFile!;
                    waiting = null;
                    busy = true;
                }
                try { WriteFile(bytes, folder, file); }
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

    /// <summary>The record's text (<see cref="serialize"/>) in UTF-8; the file is that and one newline.</summary>
    private static byte[] Serialize(SaveData data) => JsonSerializer.SerializeToUtf8Bytes(data, GameJson.Save);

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
    /// saves do not destroy it. If it cannot be moved, it stays where it is, no copy is made, and saving is
    /// switched off for this run.</summary>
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
            Log.Warning($"save file {GuardedFile.ShortPath(p)} is unreadable ({reason}); kept as {Path.GetFileName(target)}, starting a fresh profile");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writesBlockedBy = e.Message;
            Log.Error($"save file {GuardedFile.ShortPath(p)} is unreadable ({reason}) and could not be moved aside ({GuardedFile.Explain(e, p, target)}); "
                      + "starting a fresh profile without saving");
            return null;
        }
    }
}
