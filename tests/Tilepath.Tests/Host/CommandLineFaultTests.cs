using System.Diagnostics;

namespace Tilepath.Tests.Host;

/// <summary>
/// The program as a person runs it, given what a command line can point it at: every mistake ends in one
/// line and status 2 before the game starts, or 1 once it has, and the data folder is one run's at a time.
/// </summary>
public class CommandLineFaultTests
{
    private static string TempDir() => Directory.CreateTempSubdirectory("tilepath-cli-").FullName;

    /// <summary>
    /// Empty entries are dropped so that the closing line break does not count as a line of its
    /// own; Assert.Single on the result then means exactly one line was told.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The program (its assemblies, their runtime files and raylib) and the assets, copied into
    /// <paramref name="dir"/> (mode 0755) so that any user can run it; returns the program and the assets.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static (string Program, string Assets) CopyForOthers(string dir)
    {
        var from = AppContext.BaseDirectory;
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        foreach (var f in Directory.EnumerateFiles(from).Where(f => f.EndsWith(".dll") || f.EndsWith(".json")))
            File.Copy(f, Path.Combine(bin, Path.GetFileName(f)));
        var native = Path.Combine("runtimes", "linux-x64", "native");
        Directory.CreateDirectory(Path.Combine(bin, native));
        File.Copy(Path.Combine(from, native, "libraylib.so"), Path.Combine(bin, native, "libraylib.so"));
        var assets = Path.Combine(dir, "assets");
        foreach (var f in Directory.EnumerateFiles(Acceptance.JourneyLayout.AssetsDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, Path.GetRelativePath(Acceptance.JourneyLayout.AssetsDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        foreach (var d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
        return (Path.Combine(bin, "tilepath.dll"), assets);
    }


    public static IEnumerable<object[]> BadReplayFiles() => new[]
    {
        new object[] { "a pipe", "not a regular file" },
        new object[] { "/dev/zero", "not a regular file" },
        new object[] { "/dev/urandom", "not a regular file" },
        new object[] { "a folder", "a folder" },
        new object[] { "a file of 5 MB", "too large" },
        new object[] { "a file a byte over 4 MB", "too large (4,194,305 bytes; at most 4,194,304)" },
        new object[] { "a file of 3 GB", "too large" },
        new object[] { "no file", "no such file" },
    };

    [Theory]
    [MemberData(nameof(BadReplayFiles))]
    public void AReplayFileThatIsNotAReadableFileStopsTheRunWithOneLine(string what, string reason)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "moves.txt");
        switch (what)
        {
            case FileStandIns.Pipe or FileStandIns.Folder: FileStandIns.Make(file, what); break;
            case "a file of 5 MB": File.WriteAllText(file, string.Concat(Enumerable.Repeat("1.0 click 0.5 0.5\n", 300_000))); break;
            case "a file a byte over 4 MB": File.WriteAllBytes(file, new byte[Tilepath.Engine.PointerScript.MaxScriptBytes + 1]); break;
            case "a file of 3 GB":
                using (var fs = File.Create(file)) fs.SetLength(3L << 30); // sparse: no disk is used
                break;
            case "no file": break;
            default: file = what; break;
        }
        var (code, stdout, stderr) = AppRun.Run(false, "--headless", "--frames", "5", "--input", file, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("--input", line);
        Assert.Contains(reason, line);
        Assert.False(File.Exists(Path.Combine(dir, "data", "data.json")), "the game started");
    }

    /// <summary>The game's assets seen through links, except <paramref name="file"/>, which is a named pipe
    /// of its own (no writer ever comes).</summary>
    private static string AssetsWithAPipeAt(string file) =>
        MirroredAssets.With(TempDir(), file, path => FileStandIns.Make(path, FileStandIns.Pipe));

    [Theory]
    [InlineData("Data/Map.json", "Data/Map")]
    [InlineData("Data/IQ.json", "Data/IQ")]
    [InlineData("Art/faces_tables.json", "Art/faces_tables")]
    public void AContentFileThatIsAPipeStopsTheStartWithOneLine(string file, string resource)
    {
        var assets = AssetsWithAPipeAt(file);
        var env = new Dictionary<string, string?> { ["TILEPATH_ASSETS"] = assets };
        var data = Path.Combine(TempDir(), "data");
        var (code, stdout, stderr) = AppRun.RunWith(false, env, null, "--headless", "--frames", "5", "--data-dir", data);
        // Status 1 rather than 2: the options were fine, and the failure comes while the content
        // is being loaded.
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith($"error: \"{resource}\"", line);
        Assert.Contains("not a regular file", line);
        Assert.False(File.Exists(Path.Combine(data, "data.json")));
    }

    [Fact]
    public void ALevelMapThatIsAPipeIsPlayedAsAnEmptyBoard()
    {
        var assets = AssetsWithAPipeAt("Prefabs/map/map_1.json");
        var env = new Dictionary<string, string?> { ["TILEPATH_ASSETS"] = assets };
        var (code, stdout, stderr) = AppRun.RunWith(false, env, null, "--headless", "--fixed-step", "--frames", "720",
            "--level", "1", "--data-dir", Path.Combine(TempDir(), "data"));
        // Unlike the tables above, a missing level map does not stop the run: it plays its 720
        // frames to the end, and the error is told once, not per frame.
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("error: resource \"Prefabs/map/map_1\"", line);
        Assert.Contains("not a regular file", line);
    }

    [Theory]
    [InlineData("--input", "")]
    [InlineData("--input", "   ")]
    [InlineData("--level", "x")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--device", "watch")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--data-dir", "")]
    [InlineData("--bogus", "")]
    public void EveryBadOptionIsOneLineAndStatusTwo(string option, string value)
    {
        // Only the unknown option goes without a value. The empty strings of the other rows are
        // passed on as real empty arguments, which is the case they test.
        var args = value.Length == 0 && option == "--bogus" ? new[] { option } : new[] { "--headless", option, value };
        var (code, stdout, stderr) = AppRun.Run(false, args);
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Single(Lines(stderr));
        Assert.Empty(stdout);
    }

    [Fact]
    public void EverySaveIsFlushedWithItsFolderAfterTheRename()
    {
        if (!File.Exists("/usr/bin/strace")) return; // nothing to watch the system calls with here
        var data = TempDir();
        var trace = Path.Combine(TempDir(), "trace.txt");
        var psi = new ProcessStartInfo("/usr/bin/strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -f the threads are followed too, and each line of the trace file then starts with
        // the id of the thread that made the call, which the check below relies on.
        foreach (var a in new[] { "-f", "-qq", "-e", "trace=openat,rename,renameat,renameat2,fsync", "-o", trace,
                     "dotnet", AppRun.AppDll, "--headless", "--frames", "5", "--data-dir", data })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(120_000));
            Assert.Equal(0, p.ExitCode);
        }
        // Per thread, in order: the rename over data.json, then the folder opened and flushed.
        var lines = File.ReadAllLines(trace);
        int renames = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            // Matches a rename whose two paths stand side by side, and only one that returned 0.
            if (!lines[i].Contains($"\"{data}/data.json.tmp\", \"{data}/data.json\") = 0", StringComparison.Ordinal)) continue;
            renames++;
            var pid = lines[i].Split(' ')[0];
            // Other threads' calls may be interleaved, so the next two lines are picked by the
            // same id. The space after it keeps 12 from matching 123.
            var after = lines.Skip(i + 1).Where(l => l.StartsWith(pid + " ", StringComparison.Ordinal)).Take(2).ToArray();
            Assert.True(after.Length == 2, string.Join('\n', after));
            Assert.Contains($"openat(AT_FDCWD, \"{data}\", O_RDONLY", after[0]);
            // The number after the last equals sign is the descriptor openat returned. A result of
            // 57 calls for fsync(57) next, which proves that the folder itself was flushed and not
            // some other file.
            var fd = after[0][(after[0].LastIndexOf('=') + 1)..].Trim();
            Assert.Contains($"fsync({fd})", after[1]);
            Assert.EndsWith("= 0", after[1].TrimEnd());
        }
        Assert.Equal(3, renames); // a first start saves three times
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenPlaysOnWithOneWarning()
    {
        // A path too long for the system: nothing can be saved, which is said once, and the run goes on.
        var dir = Path.Combine(TempDir(), new string('d', 5000));
        // The run is long enough for the saves of a first start and a play-clock save after them,
        // so several saves fail for the same cause and still only one warning may appear.
        var (code, stdout, stderr) = AppRun.Run(false, "--headless", "--fixed-step", "--frames", "1300", "--data-dir", dir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("warning: could not save the profile", line);
        // The path alone is over 5,000 characters, so a line below 600 has to have shortened it.
        Assert.True(line.Length < 600, "the line carries the whole path: " + line.Length);
    }

    /// <summary>A pipe in the place of a file the run writes or locks in its data folder. Opening one waits
    /// for the other end, which never comes: each of these held the run for good (the analytics' append
    /// with the game's thread behind it, the first save, the lock before the window). Now the run plays
    /// its frames through and saves; only the analytics, which has nowhere else to go, says so.</summary>
    [Theory]
    [InlineData("analytics.jsonl", 1)]
    [InlineData("data.json.tmp", 0)]
    [InlineData("tilepath.lock", 0)]
    public void APipeInTheDataFolderNeverHoldsTheRun(string name, int lines)
    {
        var data = TempDir();
        FileStandIns.Make(Path.Combine(data, name), FileStandIns.Pipe);
        var (code, stdout, stderr) = AppRun.Run(false, 60, "--headless", "--fixed-step", "--frames", "600", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Empty(Lines(stderr));
        Assert.Equal(lines, Lines(stdout).Count(l => l.Contains(name, StringComparison.Ordinal)));
        Assert.Contains("\"level\": 1", File.ReadAllText(Path.Combine(data, "data.json")));
    }

    [Fact]
    public void AHeldDataFolderTurnsASecondRunAwayUntouchedAndIsFreedWhenTheFirstDies()
    {
        var data = TempDir();
        var save = Path.Combine(data, "data.json");
        // A profile first started long ago: past its first day, the first run saves only as it starts.
        var written = Foundation.FoundationFixture.SaveJson(new { Year = 2020, adPlan = 2 });
        File.WriteAllText(save, written);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // No frame count is given, so this run goes on holding the folder until it is killed.
        foreach (var a in new[] { AppRun.AppDll, "--headless", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            // The first run has started once it has rewritten the save in its own hand.
            var ready = Stopwatch.StartNew();
            while (File.ReadAllText(save) == written && ready.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited) Thread.Sleep(50);
            // The wait also ends on its time limit or when the process exits early; this tells
            // those cases from a real start.
            Assert.NotEqual(written, File.ReadAllText(save));
            // Leaves time for further start-up saves to land, so that the snapshot below is not
            // changed by the first run itself.
            Thread.Sleep(300);
            var before = File.ReadAllBytes(save);
            // The time is compared as well as the bytes, since a rewrite with the same content
            // would show only there.
            var stamp = File.GetLastWriteTimeUtc(save);

            var (code, stdout, stderr) = AppRun.Run(false, "--headless", "--frames", "5", "--data-dir", data);
            Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
            var line = Assert.Single(Lines(stderr));
            Assert.Contains(data, line);
            Assert.Contains("in use", line);
            Assert.Empty(stdout);
            Assert.Equal(before, File.ReadAllBytes(save));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(save));
        }
        finally
        {
            // Killed outright: the system lets go of the lock, no clean-up runs.
            first.Kill(entireProcessTree: true);
            // The lock goes with the process, so the next run may start only after this one has
            // really ended.
            first.WaitForExit();
        }
        // The same folder opens again, so no leftover of the killed run may count as a lock.
        var (again, _, err) = AppRun.Run(false, "--headless", "--frames", "5", "--data-dir", data);
        Assert.True(again == 0, err);
    }

    /// <summary>
    /// A run as root left the lock file in an ordinary user's data folder (root's, mode 0644), and that
    /// user runs the game twice: the second run is turned away in one line, having written nothing, and
    /// the first run's progress is what the folder keeps. (With the lock file opened for writing, both
    /// runs played unlocked and the first run's next save undid the second's progress.)
    /// </summary>
    [RootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ALockFileLeftByRootStillTurnsTheUsersSecondRunAway()
    {
        var dir = TempDir();
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "data.json");
        // A profile first started long ago: past its first day, a run saves only as it starts.
        File.WriteAllText(save, Foundation.FoundationFixture.SaveJson(new { Year = 2020, adPlan = 2 }));
        Chown("nobody", data, save);
        var lockFile = Path.Combine(data, "tilepath.lock");
        File.WriteAllText(lockFile, "");
        File.SetUnixFileMode(lockFile, (UnixFileMode)0b110_100_100);

        // The build and the assets may lie where only root can read them (a clone in a folder of mode 0700):
        // nobody runs a copy of the program and reads a copy of the assets.
        var (program, assets) = CopyForOthers(dir);
        ProcessStartInfo AsNobody(params string[] args)
        {
            var psi = new ProcessStartInfo("runuser") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-u", "nobody", "--", "dotnet", program }.Concat(args)) psi.ArgumentList.Add(a);
            psi.Environment["TILEPATH_ASSETS"] = assets;
            return psi;
        }
        // The first run unlocks levels 1 to 7 as it starts (a debug run: it sends no analytics).
        using var first = Process.Start(AsNobody("--headless", "--debug", "--unlock", "7", "--data-dir", data))!;
        try
        {
            var ready = Stopwatch.StartNew();
            while (!File.ReadAllText(save).Contains("\"level\": 7,") && ready.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited)
                Thread.Sleep(50);
            Thread.Sleep(300);
            var progress = File.ReadAllBytes(save);
            Assert.Contains("\"level\": 7,", System.Text.Encoding.UTF8.GetString(progress));

            using var second = Process.Start(AsNobody("--headless", "--frames", "600", "--data-dir", data))!;
            var stdout = second.StandardOutput.ReadToEndAsync();
            var stderr = second.StandardError.ReadToEnd();
            Assert.True(second.WaitForExit(120_000));
            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}\n{stdout.Result}\n{stderr}");
            Assert.Contains("in use by another Tilepath run", Assert.Single(Lines(stderr)));
            Assert.Equal(progress, File.ReadAllBytes(save));
            Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")), "the second run sent analytics");
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(save));
        Assert.Equal(7, kept.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(7, kept.RootElement.GetProperty("levelInfoList").GetArrayLength());
        Directory.Delete(dir, recursive: true);
    }

    private static void Chown(string user, params string[] paths)
    {
        using var p = Process.Start("chown", new[] { user }.Concat(paths))!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void ADisplayThatCannotBeOpenedIsOneLineAndStatusOne()
    {
        // No X server is expected at this display number, and the Wayland variable is nulled so
        // that a desktop session cannot serve the window instead.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null };
        var (code, stdout, stderr) = AppRun.RunWith(false, env, null, "--frames", "10", "--data-dir", TempDir());
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.Contains(":987", line);
        Assert.DoesNotContain("GLFW", stdout);
    }

    [WindowFact]
    public void AServerWithoutGraphicsIsOneLineAndStatusOne()
    {
        // The X server answers, but has no GL: the window layer fails after the display opened.
        var (code, stdout, stderr) = AppRun.RunWith(true, null, "-screen 0 1280x1024x24 -extension GLX",
            "--frames", "10", "--data-dir", TempDir());
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("error: could not open a window: ", line);
        Assert.Contains("GLX", line);
        Assert.DoesNotContain("GLFW", stdout);
    }

    [WindowFact]
    public void AWindowWhosePartsCannotBeMadeClosesAndIsOneLineAndStatusOne()
    {
        // The window opened; what it draws with could not be made on the boot's worker meanwhile.
        var (code, stdout, stderr) = AppRun.RunTests(true, "window-parts-fail", TempDir());
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(Lines(stderr));
        Assert.Equal("error: could not prepare the window: the fonts' folder went away", line);
        Assert.Contains("window still open: False", stdout);
    }

    public static IEnumerable<object[]> UnwritableShots() => new[]
    {
        new object[] { "a full disk" },
        new object[] { "a path of 5,000 characters" },
        new object[] { "a folder where the file goes" },
        new object[] { "a file where a folder goes" },
    };

    [WindowTheory]
    [MemberData(nameof(UnwritableShots))]
    public void AScreenshotThatCannotBeWrittenIsOneLineAndStatusOne(string what)
    {
        var dir = TempDir();
        string shot = Path.Combine(dir, "shot.png");
        switch (what)
        {
            // This device opens normally and fails on writing with no space left, so the error
            // comes later than in the other cases, where the file cannot even be opened.
            case "a full disk": File.CreateSymbolicLink(shot, "/dev/full"); break;
            case "a path of 5,000 characters": shot = Path.Combine(dir, new string('s', 5000) + ".png"); break;
            case "a folder where the file goes": Directory.CreateDirectory(shot); break;
            case "a file where a folder goes":
                File.WriteAllText(Path.Combine(dir, "file"), "");
                // The parent in this path is a regular file, so the folder for the picture cannot
                // be created either.
                shot = Path.Combine(dir, "file", "shot.png");
                break;
        }
        var (code, stdout, stderr) = AppRun.Run(true, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        var told = $"exit {code}\n{stdout}\n{stderr}";
        Assert.True(code == 1, told);
        Assert.DoesNotContain("screenshot written", stdout);
        // Only lines marked as errors are counted here, so other output on stderr during a
        // windowed run does not fail the test.
        var errors = Lines(stderr).Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, told);
        Assert.True(errors[0].StartsWith("error: could not write the screenshot ", StringComparison.Ordinal), told);
        Assert.True(errors[0].Length < 600, "the line carries the whole path: " + errors[0].Length);
        // Lines starting with "at " are those of a .NET stack trace, which an unhandled exception
        // would print.
        Assert.DoesNotContain(Lines(stderr), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }
}
