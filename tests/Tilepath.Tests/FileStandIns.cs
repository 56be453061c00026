using System.Diagnostics;
using Tilepath.Engine;

namespace Tilepath.Tests;

/// <summary>
/// Real things put where a file is expected, by name: the kinds a test table lists. Anything else is
/// written as the file's text.
/// </summary>
internal static class FileStandIns
{
    public const string Pipe = "a pipe";
    public const string Folder = "a folder";
    public const string LinkToDevice = "a link to a device";
    /// <summary>A regular file, as the system says, whose first read fails with an I/O error.</summary>
    public const string ReadFails = "a file whose reading fails";
    /// <summary>A sparse file one byte larger than a text resource may be.</summary>
    public const string TooLarge = "a file too large";

    public static void Make(string path, string what)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        switch (what)
        {
            case Pipe:
                using (var p = Process.Start("mkfifo", path)) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
                break;
            case Folder: Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case LinkToDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case ReadFails: File.CreateSymbolicLink(path, "/proc/self/mem"); break;
            case TooLarge:
                using (var fs = File.Create(path)) fs.SetLength(Resources.MaxTextBytes + 1);
                break;
            default: File.WriteAllText(path, what); break;
        }
    }
}
