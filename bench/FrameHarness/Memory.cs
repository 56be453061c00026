using System.Globalization;
using Raylib_cs;
using Tilepath.App;
using Tilepath.Backend;
using Tilepath.Engine;
using Tilepath.FrameReplay;

namespace Tilepath.FrameHarness;

/// <summary>
/// Memory: the peak resident set of a whole run of the game (the play script: the start screen, level 1,
/// a drag, the drop and the walk) in a window, beside a bare raylib window of the same size that draws one
/// picture, each a child process of its own, taking turns; and the bytes of texture the game had on the
/// GPU at its peak. Headless, the peak resident set of a run through many levels' walks.
/// </summary>
public static class Memory
{
    /// <summary>Levels the headless run walks (each level's stored solution, then the next).</summary>
    public const int HeadlessLevels = 130;

    /// <summary>Game seconds a level's check, drop, walk and the next level's opening take, at most.</summary>
    private const float SecondsPerLevel = 12f;

    /// <summary>The game's side, in a child process: the play script in a window, unpaced.</summary>
    public static int GameChild(string device, string data)
    {
        var options = HostOptions.Parse(["--frames", Runs.PlayFrames.ToString(CultureInfo.InvariantCulture), "--fixed-step",
            "--device", device, "--data-dir", data, "--input", Runs.PlayScript(device)]);
        int w = 0, h = 0;
        var loop = new HostLoop(options) { FrameRateOverride = 0 };
        loop.OnFrame = f =>
        {
            if (f.Frame == 1) (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        };
        int code = loop.Run();
        Console.WriteLine($"memory\t{Resident.PeakBytes()}\t{RaylibWindow.PeakTextureBytes}\t{w}\t{h}");
        return code;
    }

    /// <summary>Headless, in a child process: a debug run that walks the stored solutions of
    /// <see cref="HeadlessLevels"/> levels, one after the other.</summary>
    public static int HeadlessChild(string device, string data)
    {
        int frames = (int)(HeadlessLevels * SecondsPerLevel * Runs.Hz);
        var options = HostOptions.Parse(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-step",
            "--device", device, "--data-dir", data, "--debug", "--check-path", "--unlock", (HeadlessLevels + 1).ToString(CultureInfo.InvariantCulture),
            "--level", "1"]);
        int level = 0;
        var loop = new HostLoop(options);
        loop.OnFrame = _ =>
        {
            level = Player.HasInstance ? Player.Instance.getCurGameLevel() : 0;
            if (level > HeadlessLevels) loop.RequestStop();
        };
        int code = loop.Run();
        Console.WriteLine($"memory\t{Resident.PeakBytes()}\t{level - 1}");
        return code;
    }

    public readonly record struct Round(long GameBytes, long BareBytes, long TextureBytes, long BareTextureBytes, string Width, string Height);

    /// <summary>The window's figures: game and bare window in turn, <paramref name="rounds"/> times.</summary>
    public static List<Round> MeasureWindow(string device, int rounds)
    {
        var result = new List<Round>();
        var backdrop = Path.Combine(Resources.Root, ScreenTemplates.BackdropSprite.Split(':')[0] + ".png");
        for (int r = 0; r < rounds; r++)
        {
            var g = ChildFields(Child.Self, ["--memory-child", device]);
            var b = Child.Field(Child.Run(Child.Replay, ["memory", g[3], g[4], "600", backdrop]), "memory")
                    ?? throw new InvalidOperationException("the bare window reported no memory");
            result.Add(new Round(Long(g[1]), Long(b[1]), Long(g[2]), Long(b[2]), g[3], g[4]));
        }
        return result;
    }

    public static void ReportWindow(string device, List<Round> rounds)
    {
        Console.WriteLine($"memory          peak resident set of a whole run (the play script), {rounds[0].Width}x{rounds[0].Height} window, beside a bare raylib");
        Console.WriteLine("                window of that size drawing one picture (the backdrop); texture bytes: the most the game");
        Console.WriteLine("                had on the GPU at once (each texture at its format's size)");
        foreach (var r in rounds)
            Console.WriteLine($"                game {Mb(r.GameBytes),7:0.0} MB   bare {Mb(r.BareBytes),7:0.0} MB   ratio {r.GameBytes / (double)r.BareBytes:0.00}" +
                $"   textures {Mb(r.TextureBytes),6:0.0} MB (bare {Mb(r.BareTextureBytes):0.0} MB)");
        Console.WriteLine($"                median: game {Mb(Median(rounds.Select(r => r.GameBytes))):0.0} MB, bare {Mb(Median(rounds.Select(r => r.BareBytes))):0.0} MB," +
            $" ratio {Median(rounds.Select(r => r.GameBytes / (double)r.BareBytes)):0.00}, textures {Mb(Median(rounds.Select(r => r.TextureBytes))):0.0} MB ({device})");
        Console.WriteLine();
    }

    public static void ReportHeadless(string device, int rounds)
    {
        var peaks = new List<double>();
        int levels = 0;
        for (int r = 0; r < rounds; r++)
        {
            var f = ChildFields(Child.Self, ["--memory-headless-child", device]);
            peaks.Add(Mb(Long(f[1])));
            levels = int.Parse(f[2], CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"memory          headless peak resident set over {levels} levels' walks: " +
            string.Join("  ", peaks.Select(p => $"{p:0.0} MB")) + $"  (median {Median(peaks):0.0} MB)");
    }

    /// <summary>Runs a child in a data folder of its own and returns its memory line.</summary>
    private static string[] ChildFields(string dll, string[] args)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-bench-").FullName;
        try
        {
            var output = Child.Run(dll, [..args, data]);
            return Child.Field(output, "memory") ?? throw new InvalidOperationException("the child reported no memory:\n" + output);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    private static long Long(string s) => long.Parse(s, CultureInfo.InvariantCulture);
    private static double Mb(long bytes) => bytes / 1e6;
    private static double Mb(double bytes) => bytes / 1e6;

    private static double Median(IEnumerable<long> xs) => Median(xs.Select(x => (double)x));

    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.Order().ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
}
