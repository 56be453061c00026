using System.Globalization;
using Tilepath.FrameReplay;

namespace Tilepath.FrameHarness;

/// <summary>
/// The window measurements: start-up against a bare window, then every phase's frame against its
/// replay by raylib alone (the anchor), game and replay taking turns, then the walks' bytes per frame.
/// </summary>
public static class Anchor
{
    private sealed record Scenario(string Name, int Frames, Func<string?> Script, Func<string[]> Extra, Func<long, Runs.Snapshot, string> Tag, string[] Phases);

    private readonly record struct ReplayPhase(double MeanMs, double MedianMs, double Bytes);

    public static int Run(string device, int rounds, int replayFrames, bool timeline, bool startOnly)
    {
        // ---- start-up
        var starts = Startup.Measure(device, rounds);
        Console.WriteLine($"start-up        process start to the end of the first drawn frame, {starts[0].Width}x{starts[0].Height} window");
        foreach (var s in starts)
            Console.WriteLine($"                game {s.GameMs,7:0.0} ms   bare raylib window {s.BareMs,7:0.0} ms   ratio {s.GameMs / s.BareMs:0.00}");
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
        var order = scenarios.SelectMany(s => s.Phases).ToList();
        var game = order.ToDictionary(p => p, _ => new List<Frame>());
        var replay = order.ToDictionary(p => p, _ => new List<ReplayPhase>());
        var counts = order.ToDictionary(p => p, _ => new List<FrameCounts>());
        var rows = new List<string>();
        var folder = Directory.CreateTempSubdirectory("tilepath-anchor-").FullName;
        for (int r = 0; r < rounds; r++)
        {
            foreach (var sc in scenarios)
            {
                var dir = Directory.CreateDirectory(Path.Combine(folder, $"{sc.Name}-{r}")).FullName;
                var run = Runs.Run(true, device, sc.Frames, sc.Script(), sc.Extra(), sc.Tag, captureTo: dir, phases: sc.Phases);
                if (run.Rc != 0) return run.Rc;
                if (run.Capture == null) throw new InvalidOperationException($"the {sc.Name} run made no capture");
                var file = Path.Combine(dir, "frames.capture");
                run.Capture.Write(file);
                var output = Child.Run(Child.Replay, ["replay", file, "--frames", replayFrames.ToString(CultureInfo.InvariantCulture)]);
                var got = Child.Fields(output, "phase").ToDictionary(f => f[1], f => new ReplayPhase(
                    double.Parse(f[3], CultureInfo.InvariantCulture), double.Parse(f[4], CultureInfo.InvariantCulture), double.Parse(f[6], CultureInfo.InvariantCulture)));
                foreach (var phase in sc.Phases)
                {
                    var fs = run.Frames.Where(f => f.Phase == phase).ToList();
                    var cp = run.Capture.Phases.First(p => p.Name == phase);
                    if (fs.Count == 0 || cp.Frames.Count == 0 || !got.TryGetValue(phase, out var rp))
                    {
                        rows.Add($"  round {r + 1} {phase,-10} missed (game frames {fs.Count}, captured {cp.Frames.Count})");
                        continue;
                    }
                    game[phase].AddRange(fs);
                    replay[phase].Add(rp);
                    foreach (var f in cp.Frames) counts[phase].Add(FrameCounts.Of(f));
                    double gm = fs.Average(f => f.TotalMs);
                    rows.Add($"  round {r + 1} {phase,-10} game {gm,6:0.000}  replay {rp.MeanMs,6:0.000}  ratio {gm / rp.MeanMs:0.00}");
                }
            }
        }

        Console.WriteLine("frames          the game's window frame (tick + build + draw) against the replay of its captured frames by raylib alone");
        Console.WriteLine($"{"phase",-10} {"game ms",8} {"replay",7} {"ratio",6} {"p50 ratio",9} {"draws",6} {"flushes",7} {"tex sw",6} {"clips",5} {"quads",6} {"game B/f",9} {"replay B/f",10}");
        foreach (var phase in order)
        {
            var fs = game[phase];
            var rp = replay[phase];
            var cs = counts[phase];
            if (fs.Count == 0 || rp.Count == 0) { Console.WriteLine($"{phase,-10} no frames (the script missed this phase)"); continue; }
            double gm = fs.Average(f => f.TotalMs), rm = rp.Average(p => p.MeanMs);
            double g50 = Median(fs.Select(f => f.TotalMs)), r50 = Median(rp.Select(p => p.MedianMs));
            Console.WriteLine($"{phase,-10} {gm,8:0.000} {rm,7:0.000} {gm / rm,6:0.00} {g50 / r50,9:0.00} {cs.Average(c => c.DrawCalls),6:0.0} {cs.Average(c => c.Flushes),7:0.0} " +
                $"{cs.Average(c => c.TextureSwitches),6:0.0} {cs.Average(c => c.ClipChanges),5:0.0} {cs.Average(c => c.Quads),6:0} " +
                $"{fs.Average(f => f.Info.AllocatedBytes),9:0.0} {rp.Average(p => p.Bytes),10:0.0}");
        }
        Console.WriteLine("per round (game and replay take turns; the spread shows the machine's noise):");
        foreach (var row in rows) Console.WriteLine(row);
        Console.WriteLine();
        Console.WriteLine("game frames in detail");
        Report.Header();
        foreach (var phase in order) Report.Phase(phase, game[phase]);
        return Runs.Walks(true, device, timeline);
    }

    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }
}
