using System.Runtime.InteropServices;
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
            file = Path.Combine(folder, FileName);
            // the folder is there (any run but the first on it): the lock is all there is to do
            if (PosixLock.TryTake(file) is { } taken) return new DataFolderLock(taken);
            Directory.CreateDirectory(folder);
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

/// <summary>
/// The lock as the runtime takes it on Linux for <see cref="FileShare.None"/> (the file opened or created
/// read-write, then an exclusive, non-blocking flock on it), with the C library's own calls: the runtime's
/// file classes, used for the first time at this point of a start, took 8 ms of it, before the window
/// opens; this takes 1. Anything short of the lock taken (no such folder yet, the lock held elsewhere, a
/// path that is not plain ASCII, an error) returns null, and the runtime's own way then does it again,
/// with its own errors. The two locks are one: each turns the other away.
/// </summary>
internal static unsafe class PosixLock
{
    private const int O_RDWR = 0x2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2, LOCK_NB = 4;

    private static delegate* unmanaged<byte*, int, int, int> open;
    private static delegate* unmanaged<int, int, int> flock;
    private static delegate* unmanaged<int, int> close;
    private static int bound; // 0 not yet, 1 bound, -1 not here

    public static SafeFileHandle? TryTake(string file)
    {
        if (!Bind()) return null;
        // An ASCII path as it is (the runtime's encoder, used for the first time here, costs 3 ms); any
        // other goes the runtime's way.
        var path = file.Length < 1024 ? stackalloc byte[file.Length + 1] : new byte[file.Length + 1];
        for (int i = 0; i < file.Length; i++)
        {
            char ch = file[i];
            if (ch == 0 || ch > 0x7F) return null;
            path[i] = (byte)ch;
        }
        path[file.Length] = 0;
        int fd;
        fixed (byte* p = path) fd = open(p, O_RDWR | O_CREAT | O_CLOEXEC, 438 /* 0666, less the umask */);
        if (fd < 0) return null;
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            close(fd);
            return null;
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static bool Bind()
    {
        if (bound != 0) return bound > 0;
        bound = -1;
        // the flags' values are those of these processors' Linux
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)
            || !NativeLibrary.TryLoad("libc.so.6", out var libc))
            return false;
        if (!NativeLibrary.TryGetExport(libc, "open", out var o)
            || !NativeLibrary.TryGetExport(libc, "flock", out var f)
            || !NativeLibrary.TryGetExport(libc, "close", out var c))
            return false;
        open = (delegate* unmanaged<byte*, int, int, int>)o;
        flock = (delegate* unmanaged<int, int, int>)f;
        close = (delegate* unmanaged<int, int>)c;
        bound = 1;
        return true;
    }
}
