using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tilepath.App;

namespace Tilepath.FrameHarness;

/// <summary>
/// Start-up: from starting a process to the end of its first drawn frame, for the game and for a bare
/// raylib window of the same size. Both are child processes started the same way (the same dotnet host);
/// the harness passes its monotonic clock in FRAME_HARNESS_T0 and the child reports the time at the end
/// of its first frame on that clock.
/// </summary>
public static class Startup
{
    public const string ClockVariable = "FRAME_HARNESS_T0";

    /// <summary>The game's side, run in a child process: a fresh profile (the folder made by the harness:
    /// the game's start makes none), one frame in a window.</summary>
    public static int GameChild(string device, string data)
    {
        var options = HostOptions.Parse(["--frames", "1", "--device", device, "--data-dir", data]);
        var loop = new HostLoop(options)
        {
            OnFirstDrawn = () =>
            {
                long now = Stopwatch.GetTimestamp();
                Console.WriteLine($"first-frame\t{SinceParent(now):0.0}\t{Raylib.GetScreenWidth()}\t{Raylib.GetScreenHeight()}");
            },
        };
        return loop.Run();
    }

    private static double SinceParent(long now)
    {
        var t0 = Environment.GetEnvironmentVariable(ClockVariable);
        if (t0 == null || !long.TryParse(t0, out var start)) return double.NaN;
        return (now - start) * 1000.0 / Stopwatch.Frequency;
    }

    public readonly record struct Round(double GameMs, double BareMs, int Width, int Height);

    /// <summary>Game and bare window in turn, <paramref name="rounds"/> times.</summary>
    public static List<Round> Measure(string device, int rounds)
    {
        var result = new List<Round>();
        for (int r = 0; r < rounds; r++)
        {
            var data = Directory.CreateTempSubdirectory("tilepath-bench-").FullName;
            string game;
            try { game = Child.Run(Child.Self, ["--first-frame-child", device, data]); }
            finally { Directory.Delete(data, recursive: true); }
            var g = Child.Field(game, "first-frame");
            if (g == null) throw new InvalidOperationException("the game child reported no first frame:\n" + game);
            int w = int.Parse(g[2], CultureInfo.InvariantCulture), h = int.Parse(g[3], CultureInfo.InvariantCulture);
            var bare = Child.Run(Child.Replay, ["first-frame", g[2], g[3]]);
            var b = Child.Field(bare, "first-frame") ?? throw new InvalidOperationException("the bare window reported no first frame:\n" + bare);
            result.Add(new Round(double.Parse(g[1], CultureInfo.InvariantCulture), double.Parse(b[1], CultureInfo.InvariantCulture), w, h));
        }
        return result;
    }
}

/// <summary>Child processes of the harness: itself, and the replay (a program of raylib alone).</summary>
public static class Child
{
    public static string Self => typeof(Child).Assembly.Location;

    /// <summary>bench/FrameReplay's program, built beside this one (run.sh builds both).</summary>
    public static string Replay
    {
        get
        {
            var own = AppContext.BaseDirectory;
            var path = Path.GetFullPath(Path.Combine(own.Replace("FrameHarness", "FrameReplay"), "FrameReplay.dll"));
            if (!File.Exists(path)) throw new FileNotFoundException($"the replay is not built: {path} (run bench/FrameHarness/run.sh)");
            return path;
        }
    }

    /// <summary>Runs <c>dotnet DLL ARGS</c>, its start time in the clock variable; returns its output.</summary>
    public static string Run(string dll, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Startup.ClockVariable] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} failed ({p.ExitCode}):\n{output}{err.Result}");
        return output;
    }

    /// <summary>The tab-separated fields of the first output line that starts with <paramref name="key"/>.</summary>
    public static string[]? Field(string output, string key)
    {
        foreach (var line in output.Split('\n'))
        {
            var f = line.TrimEnd('\r').Split('\t');
            if (f[0] == key) return f;
        }
        return null;
    }

    public static IEnumerable<string[]> Fields(string output, string key)
    {
        foreach (var line in output.Split('\n'))
        {
            var f = line.TrimEnd('\r').Split('\t');
            if (f[0] == key) yield return f;
        }
    }
}
