using System.Diagnostics;

namespace Tilepath.Tests;

/// <summary>A test that needs root: to leave files as another user's run would, to run the game as an
/// ordinary user, or to make a file immutable. Skipped, saying so, otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!Environment.IsPrivilegedProcess) Skip = "needs root (to leave files as another user, or run the game as one)";
    }
}

/// <summary>Files made immutable (chattr +i), which even root cannot rename, write or delete.</summary>
internal static class Immutable
{
    /// <summary>Sets or clears the flag; false where it cannot be set (not root, or a file system without it).</summary>
    public static bool Set(string file, bool on)
    {
        if (!File.Exists("/usr/bin/chattr")) return false;
        var psi = new ProcessStartInfo("/usr/bin/chattr", [on ? "+i" : "-i", file]) { RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
