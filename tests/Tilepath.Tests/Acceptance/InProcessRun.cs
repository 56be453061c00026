using System.Globalization;
using Tilepath.App;
using Tilepath.Engine;

namespace Tilepath.Tests.Acceptance;

/// <summary>
/// The program run in this process as its command line asks, on the repository's levels, so that a test
/// can watch the game frame by frame through the loop's hooks; the assets folder the tests had is put
/// back afterwards.
/// </summary>
internal static class InProcessRun
{
    /// <summary>Runs the program to its end, which must be a clean one (status 0).</summary>
    /// <param name="prepare">Sets up the loop before it runs: its frame hook, a sound device to listen to.</param>
    public static void Run(IReadOnlyList<string> args, Action<HostLoop>? prepare = null)
    {
        string? previous = null;
        try { previous = Resources.Root; } catch (ResourceException) { }
        Resources.Root = JourneyLayout.AssetsDir;
        try
        {
            var loop = new HostLoop(HostOptions.Parse(args));
            prepare?.Invoke(loop);
            Assert.Equal(0, loop.Run());
        }
        finally
        {
            if (previous != null) Resources.Root = previous;
        }
    }

    /// <summary>The command line of a headless run at the fixed step that replays <paramref name="script"/>
    /// (written to <paramref name="file"/> in <paramref name="data"/>, the run's data folder) for
    /// <paramref name="seconds"/> of game time.</summary>
    public static List<string> Replay(string data, string script, float seconds, string file = "journey.txt")
    {
        var input = Path.Combine(data, file);
        File.WriteAllText(input, script);
        int frames = (int)MathF.Ceiling(seconds * 120);
        return new List<string>
        {
            "--headless", "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--input", input,
        };
    }
}
