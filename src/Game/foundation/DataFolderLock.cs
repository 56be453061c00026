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
/// their next save. The lock is an exclusive lock on a file of its own in the folder, held while the run
/// lasts; the system lets go of it when the process ends, however it ends, so a crash never leaves the
/// folder locked. Other files in the folder (the save, anything else kept there) are not locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tilepath.lock";

    private SafeFileHandle? handle;

    private DataFolderLock(SafeFileHandle? handle) { this.handle = handle; }

    /// <summary>Whether the lock is really held (false where the folder cannot be written at all: then
    /// nothing can be saved either, so two runs cannot overwrite each other).</summary>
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
            file = Path.Combine(folder, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(null); // no folder, no save: the save reports that itself
        }
        try
        {
            // FileShare.None is an exclusive advisory lock on the file for as long as it stays open. A bare
            // handle: nothing is read or written through it, and a stream's machinery costs the start time.
            return new DataFolderLock(File.OpenHandle(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not lock the data folder {folder} ({e.Message}); another run on it would not be noticed");
            return new DataFolderLock(null);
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
