using Microsoft.Win32.SafeHandles;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>The data folder is held by another run of the game; the message names the folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder)
        : base($"the data folder {folder} is in use by another Tilepath run (close it, or choose another folder with --data-dir)")
    {
        Folder = folder;
    }

    public string Folder { get; }
}

/// <summary>
/// One run of the game per data folder: two runs on one save would each overwrite the other's progress at
/// their next save. The lock is the runtime's exclusive open (<see cref="FileShare.None"/>) of a file of its
/// own in the folder, held while the run lasts; on Linux and macOS that is an exclusive flock on the file,
/// which the system lets go of when the process ends, however it ends, so a crash never leaves the folder
/// locked. Other files in the folder (the save, anything else kept there) are not locked.
/// <para>
/// The file is opened for reading only: the lock needs no more, and every run can read the file whoever
/// made it. Opened for writing, a lock file left by a run as root (its owner root, mode 0644) could not be
/// opened by the runs of the folder's own user, and two of them played on side by side, each undoing the
/// other's progress. A run as root and a run as the user lock the same file, and each turns the other away.
/// </para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tilepath.lock";

    private SafeFileHandle? handle;

    private DataFolderLock(SafeFileHandle? handle) { this.handle = handle; }

    /// <summary>Whether the lock is really held (false only where nothing in the folder can be locked:
    /// then nothing can be saved there either, as a rule, so two runs cannot overwrite each other).</summary>
    public bool Held => handle != null;

    /// <summary>Takes the folder for this run, creating it if needed. Throws
    /// <see cref="DataFolderInUseException"/> when another run holds it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        string file;
        try
        {
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
            file = LockFile(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(null); // no folder, no save: the save reports that itself
        }
        try
        {
            // Opening a pipe waits for a writer that never comes; a device is no file to lock.
            if (GuardedFile.KindOf(file) == FileKind.Special) throw new IOException("it is " + GuardedFile.Describe(FileKind.Special));
            return new DataFolderLock(File.OpenHandle(file, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not lock the data folder {folder} ({GuardedFile.Explain(e, file, folder)}); another run on it would not be noticed");
            return new DataFolderLock(null);
        }
    }

    /// <summary>The lock's stand-in, beside it, for when a folder that holds something, a pipe, a device or a
    /// socket is in its place.</summary>
    public const string StandInName = FileName + ".file";

    /// <summary>
    /// The file to lock. The runtime cannot lock a folder, so a folder in the lock file's place is dealt
    /// with first: an empty one is a leftover and goes, and the lock file is made in its place; one that
    /// holds something is not the game's to remove, and the lock is taken on <see cref="StandInName"/> beside
    /// it, which every run that finds the folder there locks too (a run as root as well as the user's).
    /// </summary>
    private static string LockFile(string folder)
    {
        var file = Path.Combine(folder, FileName);
        var kind = GuardedFile.KindOf(file);
        // A pipe, a device or a socket is not the game's to remove either; every run locks the stand-in.
        if (kind == FileKind.Special) return Path.Combine(folder, StandInName);
        if (kind != FileKind.Directory || GuardedFile.IsLink(file)) return file;
        try
        {
            Directory.Delete(file);
            return file;
        }
        // Not empty, or not ours to remove; or gone: another run made it its lock file meanwhile, and the
        // file it is now is the one to lock.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return GuardedFile.KindOf(file) == FileKind.Directory ? Path.Combine(folder, StandInName) : file;
        }
    }

    /// <summary>The error the runtime gives when the lock is held: "would block" (11 on Linux, 35 on macOS)
    /// or a sharing violation on Windows.</summary>
    private static bool HeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
    }
}
