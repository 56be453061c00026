/*
 * Measures the game in a window against plain raylib and prints the comparison as tables. Run goes
 * through memory, start-up, frames and walks in that order, and its flags can end it after either
 * of the first two. For the frames, each round plays every scenario, writes its capture to a file
 * and has a child process replay that file. The results gather in dictionaries keyed by phase
 * name, and the frame tables are printed only when all rounds are done. A scenario that fails ends
 * the run with its own exit code.
 */
using System.Globalization;
using Tilepath.FrameReplay;

namespace Tilepath.FrameHarness;

/// <summary>
/// The window measurements: start-up against a bare window, then every phase's frame against its
/// replay by raylib alone (the anchor), each game frame followed by the replay of its own steps in the
/// same window and, after each round, the captured frames replayed in a process of their own; then the
/// walks' bytes per frame.
/// </summary>
public static class Anchor
{
    /// <summary>
    /// Script and Extra are functions, called afresh for each round; a null script means that the
    /// scenario has none. The phase names become dictionary keys shared by all scenarios, so a name
    /// used in two of them would throw when the dictionaries are built.
    /// </summary>
    private sealed record Scenario(string Name, int Frames, Func<string?> Script, Func<string[]> Extra, Func<long, Runs.Snapshot, string> Tag, string[] Phases);

    /// <summary>
    /// One phase as the separate replay process reports it, parsed from that process's output.
    /// </summary>
    private readonly record struct ReplayPhase(double MeanMs, double MedianMs, double Bytes, double CpuMs, double MainMs);

    /// <summary>One round's means for a phase: the paired frames' and the separate replay's.</summary>
    private readonly record struct RoundFigures(double GameWall, double GameCpu, double GameMain, double ReplayWall, double ReplayCpu, double ReplayMain, ReplayPhase Apart);

    /// <summary>Paired frames a turn: the ratio of each half second of a phase, so one slow stretch of
    /// the machine moves one turn, not the phase's figure.</summary>
    private const int Turn = 60;

    /// <summary>
    /// Returns the process's exit code. The start-only flag skips the memory part altogether, so
    /// the memory-only flag has no effect beside it. At least one start-up measurement is needed,
    /// since the heading takes the window size from the first.
    /// </summary>
    public static int Run(string device, int rounds, int replayFrames, bool timeline, bool startOnly, bool memoryOnly)
    {
        // ---- memory
        if (!startOnly)
        {
            var memory = Memory.MeasureWindow(device, rounds);
            Memory.ReportWindow(device, memory);
            if (memoryOnly) return 0;
        }

        // ---- start-up
        var starts = Startup.Measure(device, rounds);
        Console.WriteLine($"start-up        process start to the end of the first drawn frame, {starts[0].Width}x{starts[0].Height} window");
        foreach (var s in starts)
            Console.WriteLine($"                game {s.GameMs,7:0.0} ms   bare raylib window {s.BareMs,7:0.0} ms   ratio {s.GameMs / s.BareMs:0.00}");
        // This is the ratio of the two medians, not the median of the ratios printed above. Game
        // times of 300, 400 and 500 ms against bare times of 100, 250 and 200 ms give 400 / 200 =
        // 2.00, while the single ratios 3.00, 1.60 and 2.50 have the median 2.50.
        double gameStart = Median(starts.Select(s => s.GameMs)), bareStart = Median(starts.Select(s => s.BareMs));
        Console.WriteLine($"                median: game {gameStart:0.0} ms, bare {bareStart:0.0} ms, ratio {gameStart / bareStart:0.00}");
        Console.WriteLine();
        if (startOnly) return 0;

        // ---- frames against the replay
        var scenarios = new[]
        {
            new Scenario("play", Runs.PlayFrames, () => Runs.PlayScript(device), () => [], Runs.TagPlay, Runs.PlayPhases),
            new Scenario("five", Runs.FiveFrames, () => null, Runs.FiveArgs, Runs.TagFive, [Runs.FiveIdle]),
        };
        // This list sets the order of the table rows and supplies the keys below. Every phase gets
        // its lists at the start, so one that is never reached has empty lists, not a missing key.
        var order = scenarios.SelectMany(s => s.Phases).ToList();
        var game = order.ToDictionary(p => p, _ => new List<Frame>());
        var byRound = order.ToDictionary(p => p, _ => new List<RoundFigures>());
        var turns = order.ToDictionary(p => p, _ => new List<(double Wall, double Cpu, double Main)>());
        var counts = order.ToDictionary(p => p, _ => new List<FrameCounts>());
        var rows = new List<string>();
        var folder = Directory.CreateTempSubdirectory("tilepath-anchor-").FullName;
        for (int r = 0; r < rounds; r++)
        {
            foreach (var sc in scenarios)
            {
                // One folder for each scenario and round, such as play-0 and five-0, so no capture
                // overwrites another.
                var dir = Directory.CreateDirectory(Path.Combine(folder, $"{sc.Name}-{r}")).FullName;
                var run = Runs.Run(true, device, sc.Frames, sc.Script(), sc.Extra(), sc.Tag, captureTo: dir, phases: sc.Phases);
                if (run.Rc != 0) return run.Rc;
                if (run.Capture == null) throw new InvalidOperationException($"the {sc.Name} run made no capture");
                var file = Path.Combine(dir, "frames.capture");
                run.Capture.Write(file);
                // The capture has to be on disk before this call, because the child process gets
                // only its path. The frame count is written in the invariant culture, as the
                // figures that come back are read.
                var output = Child.Run(Child.Replay, ["replay", file, "--frames", replayFrames.ToString(CultureInfo.InvariantCulture)]);
                // Fields are taken by position: 1 is the phase name, then 3, 4, 6, 7 and 9 fill
                // the record in its declared order. A change to the replay's output line must be
                // matched here. A phase reported twice would throw.
                var got = Child.Fields(output, "phase").ToDictionary(f => f[1], f => new ReplayPhase(
                    double.Parse(f[3], CultureInfo.InvariantCulture), double.Parse(f[4], CultureInfo.InvariantCulture), double.Parse(f[6], CultureInfo.InvariantCulture),
                    double.Parse(f[7], CultureInfo.InvariantCulture), double.Parse(f[9], CultureInfo.InvariantCulture)));
                foreach (var phase in sc.Phases)
                {
                    // Only frames that were followed by their replay count; a frame without its
                    // pair has nothing to be compared with.
                    var fs = run.Frames.Where(f => f.Phase == phase && f.Paired.IsSet).ToList();
                    var cp = run.Capture.Phases.First(p => p.Name == phase);
                    // A phase needs paired frames, captured frames and a replay result. If one is
                    // missing, the round adds only a "missed" row, so its partial figures never
                    // reach the averages.
                    if (fs.Count == 0 || cp.Frames.Count == 0 || !got.TryGetValue(phase, out var rp))
                    {
                        rows.Add($"  round {r + 1} {phase,-10} missed (game frames {fs.Count}, captured {cp.Frames.Count})");
                        continue;
                    }
                    game[phase].AddRange(fs);
                    foreach (var f in cp.Frames) counts[phase].Add(FrameCounts.Of(f));
                    var rf = new RoundFigures(fs.Average(f => f.Paired.GameWallMs), fs.Average(f => f.Paired.GameCpuMs), fs.Average(f => f.Paired.GameMainMs),
                        fs.Average(f => f.Paired.ReplayWallMs), fs.Average(f => f.Paired.ReplayCpuMs), fs.Average(f => f.Paired.ReplayMainMs), rp);
                    byRound[phase].Add(rf);
                    // Only whole turns are used: 150 pairs give turns starting at 0 and 60, and
                    // the last 30 are left out. Fewer than 60 pairs give no turn at all.
                    for (int i = 0; i + Turn <= fs.Count; i += Turn)
                    {
                        var t = fs.GetRange(i, Turn);
                        // Sums are divided, not single ratios averaged, so a very short replay
                        // frame can't dominate. Game frames of 2 and 4 ms against replays of 1 and
                        // 4 ms give 6 / 5 = 1.20, where the mean of the ratios would be 1.50.
                        turns[phase].Add((t.Sum(f => f.Paired.GameWallMs) / t.Sum(f => f.Paired.ReplayWallMs),
                            t.Sum(f => f.Paired.GameCpuMs) / t.Sum(f => f.Paired.ReplayCpuMs),
                            t.Sum(f => f.Paired.GameMainMs) / t.Sum(f => f.Paired.ReplayMainMs)));
                    }
                    // Both sets of ratios share the same game means; only the divisor changes,
                    // from the paired replay to the one in its own process.
                    rows.Add($"  round {r + 1} {phase,-10} {fs.Count,4} pairs  game {rf.GameWall,6:0.000} {rf.GameCpu,6:0.000} {rf.GameMain,6:0.000}" +
                        $"  replay {rf.ReplayWall,6:0.000} {rf.ReplayCpu,6:0.000} {rf.ReplayMain,6:0.000}" +
                        $"  ratio {rf.GameWall / rf.ReplayWall:0.00} {rf.GameCpu / rf.ReplayCpu:0.00} {rf.GameMain / rf.ReplayMain:0.00}" +
                        $"   apart: replay {rp.MeanMs,6:0.000} {rp.CpuMs,6:0.000} {rp.MainMs,6:0.000}" +
                        $"  ratio {rf.GameWall / rp.MeanMs:0.00} {rf.GameCpu / rp.CpuMs:0.00} {rf.GameMain / rp.MainMs:0.00}");
                }
            }
        }

        Console.WriteLine("frames          the game's window frame against the replay of its own steps by raylib alone (the anchor)");
        Console.WriteLine("  game, replay   mean ms a frame: wall, process CPU (every thread: software GL rasterises on threads of its");
        Console.WriteLine("                 own), main thread's CPU (logic and GL submission). The game's frame is the whole loop (tick,");
        Console.WriteLine("                 build, draw); each is followed at once, in the same window, by the replay of the very steps");
        Console.WriteLine("                 it drew: paired a frame apart, so the machine's drift bends both alike");
        Console.WriteLine($"  ratio          game / replay, wall, process CPU, main thread: mean (m) and median (p50) of the rounds' ratios,");
        Console.WriteLine($"                 and the median of all turns of {Turn} pairs (t)");
        Console.WriteLine("  apart          the captured frames replayed in a process of its own (no game loaded) after each round:");
        Console.WriteLine("                 its wall and CPU ms, and the median of the rounds' ratios to it");
        Console.WriteLine("  draws .. quads a captured frame's rlgl draw calls, batch flushes, texture switches, clip changes, quads");
        Console.WriteLine("  B/f            managed bytes a frame: the game's, the separate replay's");
        Console.WriteLine($"{"",-10} {"game ms",-20} {"replay ms",-20} {"wall ratio",-14} {"CPU ratio",-14} {"main ratio",-14} {"apart ms / ratio",-23}");
        Console.WriteLine($"{"phase",-10} {"wall",6} {"CPU",6} {"main",6} {"wall",6} {"CPU",6} {"main",6} {"m",4} {"p50",4} {"t",4} {"m",4} {"p50",4} {"t",4} {"m",4} {"p50",4} {"t",4}" +
            $" {"wall",5} {"CPU",5} {"wall",5} {"CPU",5} {"draws",5} {"flush",5} {"texsw",5} {"clips",5} {"quads",5} {"gameB/f",7} {"rplB/f",6}");
        foreach (var phase in order)
        {
            var fs = game[phase];
            var rs = byRound[phase];
            var cs = counts[phase];
            var ts = turns[phase];
            // Averaging an empty list throws, so a phase without figures gets a line of its own
            // here and skips the table row.
            if (fs.Count == 0 || rs.Count == 0) { Console.WriteLine($"{phase,-10} no frames (the script missed this phase)"); continue; }
            // The ratio is formed within each round first, then averaged and ranked, so each round
            // weighs the same however many frames it caught. The parameter named game hides the
            // outer dictionary inside this function.
            string Ratios(Func<RoundFigures, double> game, Func<RoundFigures, double> rep, IEnumerable<double> turn)
            {
                var each = rs.Select(x => game(x) / rep(x)).ToList();
                return $"{each.Average(),4:0.00} {Median(each),4:0.00} {Median(turn),4:0.00}";
            }
            // The game and replay times are means over rounds, but the draw counts and the game's
            // bytes are means over single frames, so rounds that caught more frames weigh more in
            // those columns.
            Console.WriteLine($"{phase,-10} {rs.Average(x => x.GameWall),6:0.000} {rs.Average(x => x.GameCpu),6:0.00} {rs.Average(x => x.GameMain),6:0.000}" +
                $" {rs.Average(x => x.ReplayWall),6:0.000} {rs.Average(x => x.ReplayCpu),6:0.00} {rs.Average(x => x.ReplayMain),6:0.000}" +
                $" {Ratios(x => x.GameWall, x => x.ReplayWall, ts.Select(t => t.Wall))}" +
                $" {Ratios(x => x.GameCpu, x => x.ReplayCpu, ts.Select(t => t.Cpu))}" +
                $" {Ratios(x => x.GameMain, x => x.ReplayMain, ts.Select(t => t.Main))}" +
                $" {rs.Average(x => x.Apart.MeanMs),5:0.00} {rs.Average(x => x.Apart.CpuMs),5:0.0}" +
                $" {Median(rs.Select(x => x.GameWall / x.Apart.MeanMs)),5:0.00} {Median(rs.Select(x => x.GameCpu / x.Apart.CpuMs)),5:0.00}" +
                $" {cs.Average(c => c.DrawCalls),5:0.0} {cs.Average(c => c.Flushes),5:0.0} {cs.Average(c => c.TextureSwitches),5:0.0} {cs.Average(c => c.ClipChanges),5:0.0} {cs.Average(c => c.Quads),5:0}" +
                $" {fs.Average(f => f.Info.AllocatedBytes),7:0.0} {rs.Average(x => x.Apart.Bytes),6:0.0}");
        }
        Console.WriteLine("per round (wall, process CPU, main thread; game and replay paired frame by frame, the separate replay after the round):");
        foreach (var row in rows) Console.WriteLine(row);
        Console.WriteLine();
        Console.WriteLine("game frames in detail");
        Report.Header();
        foreach (var phase in order) Report.Phase(phase, game[phase]);
        // Once the rounds have all gone through, the walks' result is the exit code.
        return Runs.Walks(true, device, timeline);
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: 1, 2, 3, 4 gives index 2,
    /// which is 3. An empty sequence gives NaN, so a phase with no whole turn prints NaN in its t
    /// column and does not throw.
    /// </summary>
    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }
}
