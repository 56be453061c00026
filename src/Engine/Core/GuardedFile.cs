using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Tilepath.Engine;

/// <summary>What a path names, after following links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A named pipe, a device, a socket: opening one may block or never end.</summary>
    Special,
}

/// <summary>
/// Reads files that come from outside the program (content, the save file, replay scripts) without
/// trusting what the name points at: only a regular file (a link to one is fine) of at most a given size
/// is opened, so a named pipe never blocks the start and a link to /dev/zero never fills the memory.
/// Every refusal is an <see cref="IOException"/> whose message says why.
/// </summary>
public static class GuardedFile
{
    public const long MiB = 1024 * 1024;

    /// <summary>The kind of file at <paramref name="path"/>, links followed, and its size in bytes.</summary>
    public static FileKind KindOf(string path, out long size)
    {
        size = 0;
        if (UnixStat.TryKindOf(path, out var kind, out size)) return kind;
        // Elsewhere (or without statx) the runtime's view: it cannot tell a pipe from a file.
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        try { size = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return FileKind.Regular;
    }

    public static FileKind KindOf(string path) => KindOf(path, out _);

    /// <summary>How a kind of file that is not a regular file is named in messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Directory => "a folder, not a file",
        FileKind.Special => "not a regular file (a pipe, device or socket)",
        _ => "a regular file",
    };

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes.
    /// Throws <see cref="FileNotFoundException"/> when nothing is there and <see cref="IOException"/> for
    /// anything else that keeps it from being read.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var kind = KindOf(path, out long size);
        if (kind == FileKind.Missing) throw new FileNotFoundException("no such file", path);
        if (kind != FileKind.Regular) throw new IOException(Describe(kind));
        if (size > maxBytes) throw new IOException(TooLarge(size, maxBytes));
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        // The size seen before opening is a hint only: read no more than the limit allows, whatever it says.
        var buffer = new byte[(int)Math.Min(Math.Max(size, 0) + 1, maxBytes + 1)];
        int got = 0;
        while (true)
        {
            if (got == buffer.Length)
            {
                if (got > maxBytes) throw new IOException($"too large (more than {SizeText(maxBytes)})");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            int n = fs.Read(buffer, got, buffer.Length - got);
            if (n <= 0) break;
            got += n;
        }
        if (got > maxBytes) throw new IOException($"too large (more than {SizeText(maxBytes)})");
        return got == buffer.Length ? buffer : buffer[..got];
    }

    /// <summary>The whole file as text (UTF-8, or as its byte-order mark says), under the same rules as
    /// <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Whether <paramref name="path"/> itself is a symbolic link (false when nothing is there).
    /// Looked at without making objects where the system allows, as the save does at every write.</summary>
    public static bool IsLink(string path)
    {
        if (UnixStat.TryIsLink(path, out bool link)) return link;
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Asks the system to put a folder's entries on disk (after a rename in it), where the system
    /// allows it; false when it could not.</summary>
    public static bool FlushFolder(string folder) => UnixStat.TryFlushFolder(folder);

    /// <summary>A path for a one-line message: a very long one keeps its start and its end.</summary>
    public static string ShortPath(string path) =>
        path.Length <= 160 ? path : path[..80] + "..." + path[^60..];

    /// <summary>An error's message with every mention of the paths shortened (the longest first, so a file
    /// is shortened before the folder it is in).</summary>
    public static string Explain(Exception e, params string[] paths)
    {
        var message = e.Message;
        foreach (var p in paths.Where(p => p.Length > 0).OrderByDescending(p => p.Length))
            message = message.Replace(p, ShortPath(p), StringComparison.Ordinal);
        return message;
    }

    /// <summary>A size over the limit, in figures that differ: a file a byte over 4 MB is "4 MB" rounded, so
    /// sizes that round alike are given in bytes.</summary>
    private static string TooLarge(long size, long maxBytes) => SizeText(size) != SizeText(maxBytes)
        ? $"too large ({SizeText(size)}; at most {SizeText(maxBytes)})"
        : string.Create(CultureInfo.InvariantCulture, $"too large ({size:N0} bytes; at most {maxBytes:N0})");

    private static string SizeText(long bytes) =>
        bytes >= 1024 * MiB ? $"{bytes / (1024.0 * MiB):0.#} GB"
        : bytes >= MiB ? $"{bytes / (double)MiB:0.#} MB"
        : bytes >= 1024 ? $"{bytes / 1024.0:0.#} KB" : $"{bytes} bytes";

    /// <summary>The C library's view of files on Linux: the file type and the folder flush.</summary>
    private static class UnixStat
    {
        private const int AtFdCwd = -100;
        private const uint StatxType = 0x1, StatxSize = 0x200;
        private const int ModeOffset = 28, SizeOffset = 40, StatxBytes = 256;
        private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000, TypeLink = 0xA000;
        private const int SymlinkNoFollow = 0x100;
        private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40, ENAMETOOLONG = 36;

        private static bool statxMissing = !OperatingSystem.IsLinux();

        // The answer's buffer, one per thread, kept: the save looks at its file at every write.
        [ThreadStatic] private static byte[]? buffer;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int close(int fd);

        public static bool TryKindOf(string path, out FileKind kind, out long size)
        {
            kind = FileKind.Missing;
            size = 0;
            if (statxMissing || path.Length == 0 || path.Contains('\0')) return false;
            var buf = buffer ??= new byte[StatxBytes];
            try
            {
                if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    // A name that leads nowhere is missing; anything else (no permission to look) is left
                    // to the runtime, which reports it when the file is opened.
                    if (errno is ENOENT or ENOTDIR or ELOOP or ENAMETOOLONG) return true;
                    return false;
                }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                statxMissing = true;
                return false;
            }
            int mode = BitConverter.ToUInt16(buf, ModeOffset) & TypeMask;
            size = (long)Math.Min(BitConverter.ToUInt64(buf, SizeOffset), long.MaxValue);
            kind = mode switch
            {
                TypeRegular => FileKind.Regular,
                TypeDirectory => FileKind.Directory,
                _ => FileKind.Special,
            };
            return true;
        }

        /// <summary>Whether the name itself is a link; false when the system's call is not there or fails
        /// for another reason than a missing name.</summary>
        public static bool TryIsLink(string path, out bool link)
        {
            link = false;
            if (statxMissing || path.Length == 0 || path.Contains('\0')) return false;
            var buf = buffer ??= new byte[StatxBytes];
            try
            {
                if (statx(AtFdCwd, path, SymlinkNoFollow, StatxType, buf) != 0)
                    return Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR or ELOOP or ENAMETOOLONG;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                statxMissing = true;
                return false;
            }
            link = (BitConverter.ToUInt16(buf, ModeOffset) & TypeMask) == TypeLink;
            return true;
        }

        public static bool TryFlushFolder(string folder)
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
            try
            {
                int fd = open(folder, 0); // read-only: enough to flush a folder
                if (fd < 0) return false;
                try { return fsync(fd) == 0; }
                finally { close(fd); }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return false;
            }
        }
    }
}
