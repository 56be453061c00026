using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tilepath.App;
using Tilepath.Engine;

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
        StartTrace.Mark("main");
        var options = HostOptions.Parse(["--frames", "1", "--device", device, "--data-dir", data]);
        var loop = new HostLoop(options)
        {
            OnFirstDrawn = () =>
            {
                long now = Stopwatch.GetTimestamp();
                Console.WriteLine($"first-frame\t{SinceParent(now):0.0}\t{Raylib.GetScreenWidth()}\t{Raylib.GetScreenHeight()}");
            },
        };
        int code = loop.Run();
        foreach (var m in StartTrace.Marks()) Console.WriteLine($"mark\t{m.Name}\t{SinceParent(m.At):0.0}\t{m.Thread}");
        return code;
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
            Trace(game, "game");
            Trace(bare, "bare");
            result.Add(new Round(double.Parse(g[1], CultureInfo.InvariantCulture), double.Parse(b[1], CultureInfo.InvariantCulture), w, h));
        }
        if (StartTrace.On) PrintTrace(Console.Out);
        return result;
    }

    /// <summary>With TILEPATH_START_TRACE=1 (children inherit it), the steps of the start each child
    /// reported: per step, the median time since its process started, over the rounds, and each round's
    /// (steps of a thread other than the window's are marked with its number).</summary>
    private static void PrintTrace(TextWriter to)
    {
        foreach (var (who, steps) in traced)
        {
            to.WriteLine($"start-up steps  {who}: median ms since its process started (each round's)");
            foreach (var (step, at) in steps.OrderBy(s => Median(s.Value)))
                to.WriteLine($"                {step,-18} {Median(at),7:0.0}   ({string.Join(' ', at.Select(a => a.ToString("0", CultureInfo.InvariantCulture)))})");
        }
        traced.Clear();
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static readonly Dictionary<string, Dictionary<string, List<double>>> traced = new();

    private static void Trace(string output, string who)
    {
        if (!traced.TryGetValue(who, out var steps)) traced[who] = steps = new();
        foreach (var f in Child.Fields(output, "mark"))
        {
            // the window's thread is the program's first (1)
            var key = f[1] + (f[3] == "1" ? "" : "@" + f[3]);
            if (!steps.TryGetValue(key, out var l)) steps[key] = l = new();
            l.Add(double.Parse(f[2], CultureInfo.InvariantCulture));
        }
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
