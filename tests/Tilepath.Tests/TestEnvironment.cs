using System.Runtime.CompilerServices;

namespace Tilepath.Tests;

internal static class TestEnvironment
{
    /// <summary>
    /// A test that forgets to point the profile at a folder of its own must never write into the real
    /// user's data folder: the whole test process gets a throw-away XDG data home.
    /// </summary>
    [ModuleInitializer]
    internal static void Init()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tilepath-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir);
    }
}
