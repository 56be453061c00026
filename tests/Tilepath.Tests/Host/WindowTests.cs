using System.Buffers.Binary;
using System.Diagnostics;

namespace Tilepath.Tests.Host;

/// <summary>A test that opens the game's window under a virtual X server; skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TILEPATH_SKIP_WINDOW_TESTS") == "1") Skip = "window tests switched off by TILEPATH_SKIP_WINDOW_TESTS=1";
        else if (AppRun.XvfbRun == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth), so no window can be opened";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var f = new WindowFactAttribute();
        Skip = f.Skip;
    }
}

/// <summary>Runs the built tilepath executable as its own process.</summary>
internal static class AppRun
{
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "tilepath.dll");

    /// <summary>Where screenshots are kept for a person to look at: the repository's .shots folder.</summary>
    public static string ShotsDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tilepath.slnx")))
                    return Directory.CreateDirectory(Path.Combine(d.FullName, ".shots")).FullName;
            return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tilepath-shots")).FullName;
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }

    public static (int code, string stdout, string stderr) Run(bool window, params string[] args) =>
        RunWith(window, null, null, args);

    /// <summary>Runs with extra environment variables (the sound tests point ALSA at a file sink).</summary>
    public static (int code, string stdout, string stderr) Run(bool window, IReadOnlyDictionary<string, string> env, params string[] args) =>
        RunWith(window, env.ToDictionary(kv => kv.Key, kv => (string?)kv.Value), null, args);

    /// <summary>Runs the game, in a window under its own virtual X server when <paramref name="window"/> is
    /// set, with <paramref name="env"/> added to its environment (a null value removes the variable).
    /// Several virtual servers starting at once now and then turn a client away, or lose the race for a
    /// display number; such a run is started again (up to three times), as a person would.
    /// <paramref name="serverArgs"/> replaces the virtual server's own arguments.</summary>
    public static (int code, string stdout, string stderr) RunWith(bool window, IReadOnlyDictionary<string, string?>? env,
        string? serverArgs, params string[] args) => RunWith(AppDll, window, env, serverArgs, 120, args);

    /// <summary>A run that may take up to <paramref name="timeoutSeconds"/> (long journeys in a window).</summary>
    public static (int code, string stdout, string stderr) Run(bool window, int timeoutSeconds, params string[] args) =>
        RunWith(AppDll, window, null, null, timeoutSeconds, args);

    /// <summary>The test assembly itself as a program (<see cref="TestProgram"/>): scenes that need a window.</summary>
    public static string TestsDll => Path.Combine(AppContext.BaseDirectory, "Tilepath.Tests.dll");

    /// <summary>Runs the test assembly as a program, as <see cref="RunWith(bool, IReadOnlyDictionary{string, string?}?, string?, string[])"/> runs the game.</summary>
    public static (int code, string stdout, string stderr) RunTests(bool window, params string[] args) =>
        RunWith(TestsDll, window, null, null, 120, args);

    /// <summary>The same with extra environment variables (a scene heard through the sound tests' file sink).</summary>
    public static (int code, string stdout, string stderr) RunTests(bool window, IReadOnlyDictionary<string, string> env, params string[] args) =>
        RunWith(TestsDll, window, env.ToDictionary(kv => kv.Key, kv => (string?)kv.Value), null, 120, args);

    private static (int code, string stdout, string stderr) RunWith(string dll, bool window, IReadOnlyDictionary<string, string?>? env,
        string? serverArgs, int timeoutSeconds, string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnce(dll, window, env, serverArgs, timeoutSeconds, args);
            if (!window || attempt == 3 || !DisplayTurnedAway(result)) return result;
        }
    }

    /// <summary>The run ended before the game began because the virtual display was not there for it.</summary>
    private static bool DisplayTurnedAway((int code, string stdout, string stderr) r) =>
        r.code != 0 && (r.stderr.Contains("xvfb-run: error: ", StringComparison.Ordinal)
                        || r.stderr.Contains("error: cannot open the display", StringComparison.Ordinal)
                        || r.stderr.Contains("Failed to open display", StringComparison.Ordinal));

    private static (int code, string stdout, string stderr) RunOnce(string dll, bool window, IReadOnlyDictionary<string, string?>? env,
        string? serverArgs, int timeoutSeconds, string[] args)
    {
        var psi = new ProcessStartInfo
        {
            FileName = window ? XvfbRun! : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(serverArgs ?? "-screen 0 1280x1024x24");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"tilepath did not finish in {timeoutSeconds} s: " + string.Join(' ', args));
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    public static (int w, int h) PngSize(string file)
    {
        var b = File.ReadAllBytes(file);
        Assert.True(b.Length > 24 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G', file + " is not a PNG");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20)));
    }
}

public class WindowTests
{
    private static string DataDir() => Directory.CreateTempSubdirectory("tilepath-win-").FullName;

    [WindowTheory]
    [InlineData("phone", 1080, 2340)]
    [InlineData("shortphone", 1080, 1800)]
    [InlineData("tablet", 1536, 2048)]
    public void GameOpensDrawsAndWritesAScreenshotOfTheDevicesShape(string device, int w, int h)
    {
        var shot = Path.Combine(AppRun.ShotsDir, $"window-{device}.png");
        File.Delete(shot);
        var (code, stdout, stderr) = AppRun.Run(true, "--device", device, "--frames", "60", "--screenshot", shot, "--data-dir", DataDir());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("screenshot written", stdout);
        var (pw, ph) = AppRun.PngSize(shot);
        Assert.InRange(ph, 600, 1024);
        Assert.Equal(w / (double)h, pw / (double)ph, 2);
    }

    [WindowFact]
    public void ReplayedInputRunsInAWindowToo()
    {
        var input = Path.Combine(DataDir(), "moves.txt");
        File.WriteAllText(input, "0.1 click 0.5 0.5\n0.2 drag 0.2 0.2 0.8 0.8\n");
        var (code, stdout, stderr) = AppRun.Run(true, "--frames", "90", "--fixed-step", "--input", input, "--data-dir", DataDir());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
    }

    [Fact]
    public void HeadlessScreenshotAsksForAWindow()
    {
        var (code, _, stderr) = AppRun.Run(false, "--headless", "--screenshot", "s.png");
        Assert.Equal(2, code);
        Assert.Contains("needs a window", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Fact]
    public void MalformedInputFileStopsTheRunNamingTheLine()
    {
        var input = Path.Combine(DataDir(), "bad.txt");
        File.WriteAllText(input, "# moves\n1.0 click 0.5 0.5\n2.0 swipe 0.1 0.1\n");
        var (code, _, stderr) = AppRun.Run(false, "--headless", "--frames", "5", "--input", input, "--data-dir", DataDir());
        Assert.Equal(2, code);
        Assert.Contains("line 3", stderr);
        Assert.Contains("swipe", stderr);
    }

    [Fact]
    public void HeadlessRunEndsAfterItsFrames()
    {
        var (code, stdout, stderr) = AppRun.Run(false, "--headless", "--fixed-step", "--frames", "240", "--data-dir", DataDir());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
    }
}
