using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tilepath.App;
using Tilepath.Board;
using Tilepath.Engine;
using Tilepath.FrameReplay;

namespace Tilepath.FrameHarness;

/// <summary>One measured frame and the phase of play it belongs to. <see cref="Paired"/> holds, in a
/// window run that pairs its phases, the loop's whole frame (wall and process CPU, from the end of the
/// previous frame's harness work to this frame's report) and the replay of this very frame's steps by
/// raylib alone, drawn in the same window right after it; NaN elsewhere. <see cref="Gen0"/> is the
/// process's count of young-generation collections once the frame has run.</summary>
public readonly record struct Frame(FrameInfo Info, string Phase, int Level, int Drops, Pair Paired, int Gen0)
{
    public double TotalMs => Info.TickMs + Info.BuildMs + Info.RenderMs;
}

/// <summary>A game frame and its replay, each as wall, process-CPU and main-thread-CPU milliseconds.</summary>
public readonly record struct Pair(double GameWallMs, double GameCpuMs, double GameMainMs, double ReplayWallMs, double ReplayCpuMs, double ReplayMainMs)
{
    public static readonly Pair None = new(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
    public bool IsSet => !double.IsNaN(ReplayWallMs);
}

public sealed record RunResult(int Rc, double FirstFrameMs, List<Frame> Frames, Capture? Capture);

public static class Runs
{
    /// <summary>Frames of a run the phases ignore: JIT, glyphs, first textures.</summary>
    public const int Warm = 120;
    public const float Hz = 120f;

    // Game seconds of the play script (a fixed step of 1/120 s): the phases measure inside these
    // windows, a little after each change, so transitions and first-time work stay out of them.
    public const float PlayAt = 9.0f, IdleFrom = 13.0f, DragAt = 19.0f, DragFrom = 19.5f, ReleaseAt = 25.2f;
    public const int PlayFrames = (int)(34 * Hz);
    public const int WalkFrames = (int)(75 * Hz);
    public const int FiveFrames = (int)(12 * Hz);

    public const string FiveIdle = "idle 5x5";
    public static readonly string[] PlayPhases = { "start", "idle 4x4", "drag", "drop", "walk" };

    /// <summary>Every how many frames of a phase one is recorded, and how many at most.</summary>
    private const int CaptureEvery = 6, CaptureMax = 40;

    public static string PlayScript(string device)
    {
        var s = new StringBuilder();
        s.AppendLine(Line(PlayAt, "click 0.5 0.64"));
        // Level 1's loose tile sits above its gap: press it, wander within its cell for six seconds
        // (the tile follows the finger and never crosses into the gap), then slide it home. The board
        // stands further right on the tablet's wider screen, beside the star column.
        float x0 = device == "tablet" ? 0.555f : 0.40f;
        s.AppendLine(Line(DragAt, $"down {x0:0.000} 0.55"));
        int k = 0;
        for (float t = DragAt + 0.1f; t < ReleaseAt - 0.15f; t += 0.05f, k++)
        {
            float y = 0.55f + 0.03f * MathF.Sin(k * 0.35f);
            float x = x0 + 0.01f * MathF.Cos(k * 0.5f);
            s.AppendLine(Line(t, $"move {x:0.0000} {y:0.0000}"));
        }
        s.AppendLine(Line(ReleaseAt - 0.1f, $"move {x0:0.000} 0.645"));
        s.AppendLine(Line(ReleaseAt, $"up {x0:0.000} 0.645"));
        var path = Path.Combine(Directory.CreateTempSubdirectory("tilepath-bench-").FullName, "play.input");
        File.WriteAllText(path, s.ToString());
        return path;

        static string Line(float t, string what) => t.ToString("0.000", CultureInfo.InvariantCulture) + " " + what;
    }

    public static string TagPlay(long frame, Snapshot s)
    {
        float t = frame / Hz;
        if (t >= 3.0f && t < PlayAt - 0.2f) return "start";
        if (t >= IdleFrom && t < DragAt - 0.1f) return s.BoardOpen ? "idle 4x4" : "idle 4x4 (not open!)";
        if (t >= DragFrom && t < ReleaseAt - 0.2f) return "drag";
        if (t >= ReleaseAt && s.Walking) return "walk";
        if (t >= ReleaseAt && s.Drops > 0) return "drop";
        return "";
    }

    /// <summary>The first 5 x 5 level of the catalogue, started at once in a debug run that unlocks it.</summary>
    public static string[] FiveArgs()
    {
        var level = MapData.Instance.maps.First(m => m.type == GameType.Five).level.ToString(CultureInfo.InvariantCulture);
        return ["--debug", "--unlock", level, "--level", level];
    }

    public static string TagFive(long frame, Snapshot s)
    {
        float t = frame / Hz;
        if (t >= 6.0f && t < 11.5f) return s.BoardOpen ? FiveIdle : FiveIdle + " (not open!)";
        return "";
    }

    public static string TagWalks(long frame, Snapshot s)
    {
        if (frame < Warm) return "";
        if (s.Walking) return "walk";
        if (s.Drops > 0) return "drop";
        return "";
    }

    /// <summary>What the harness reads of the game after a frame (reading allocates nothing).</summary>
    public readonly record struct Snapshot(bool BoardOpen, bool Walking, bool Success, int Level, int Drops);

    private static Snapshot Read()
    {
        var board = GridManager.inst;
        int level = Player.HasInstance ? Player.Instance.getCurGameLevel() : 0;
        if (board == null) return new Snapshot(false, false, false, level, 0);
        // Falling pieces are pooled: the ones in flight are the active ones.
        int drops = 0;
        if (board.gridDropContent is { } holder)
            for (int i = 0; i < holder.childCount; i++)
                if (holder.GetChild(i).gameObject.activeSelf) drops++;
        return new Snapshot(board.initFinish && !board.waitCheck, board.hero?.moving == true, board.isSuccess, level, drops);
    }

    /// <summary>Runs the game for <paramref name="frames"/> frames and tags each. With
    /// <paramref name="captureTo"/> (a window run) it also records a few frames of each phase named in
    /// <paramref name="phases"/> and returns them as a capture, its copied textures in that folder, and it
    /// follows every frame of those phases with its replay in the same window (see <see cref="Pair"/>):
    /// game and anchor a frame apart, so the machine's drift bends both alike.</summary>
    public static RunResult Run(bool window, string device, int frames, string? script, string[] extra, Func<long, Snapshot, string> tag,
        string? captureTo = null, string[]? phases = null)
    {
        var data = Directory.CreateTempSubdirectory("tilepath-bench-").FullName;
        var hostArgs = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-step", "--device", device, "--data-dir", data };
        if (!window) hostArgs.Add("--headless");
        if (script != null) { hostArgs.Add("--input"); hostArgs.Add(script); }
        hostArgs.AddRange(extra);
        var options = HostOptions.Parse(hostArgs);

        var infos = new List<FrameInfo>(frames);
        var snaps = new List<Snapshot>(frames);
        var tags = new List<string>(frames);
        var pairs = new List<Pair>(frames);
        var gen0 = new List<int>(frames);
        var recorder = captureTo != null ? new FrameRecorder() : null;
        // The end of the harness's work after the previous frame: the loop's frame is measured from there.
        long wallMark = Stopwatch.GetTimestamp();
        double cpuMark = CpuClock.Ms(), mainMark = CpuClock.ThreadMs();
        double gameWall = double.NaN, gameCpu = double.NaN, gameMain = double.NaN;
        var inPhase = new Dictionary<string, int>();
        Capture? capture = null;
        HostLoop? loop = null;
        loop = new HostLoop(options)
        {
            OnFrame = f =>
            {
                double cpu = CpuClock.Ms(), main = CpuClock.ThreadMs();
                long now = Stopwatch.GetTimestamp();
                gameWall = (now - wallMark) * 1000.0 / Stopwatch.Frequency;
                gameCpu = cpu - cpuMark;
                gameMain = main - mainMark;
                infos.Add(f);
                gen0.Add(GC.CollectionCount(0));
                var s = Read();
                snaps.Add(s);
                tags.Add(tag(f.Frame, s));
            },
            OnDrawn = (frame, list) =>
            {
                var pair = Pair.None;
                if (recorder != null && loop!.Window is { } win)
                {
                    string phase = tags[^1];
                    if (phases != null && Array.IndexOf(phases, phase) >= 0)
                    {
                        int k = inPhase.GetValueOrDefault(phase);
                        inPhase[phase] = k + 1;
                        if (k % CaptureEvery == 0 && recorder.FrameCount(phase) < CaptureMax) recorder.Record(win, list, phase);
                        var (replayWall, replayCpu, replayMain) = recorder.ReplayNow(win, list);
                        pair = new Pair(gameWall, gameCpu, gameMain, replayWall, replayCpu, replayMain);
                    }
                    if (frame == frames) capture = recorder.ToCapture(win, captureTo!, phases ?? []);
                }
                pairs.Add(pair);
                wallMark = Stopwatch.GetTimestamp();
                cpuMark = CpuClock.Ms();
                mainMark = CpuClock.ThreadMs();
            },
            FrameRateOverride = 0,
        };
        int rc = loop.Run();
        var list = new List<Frame>(infos.Count);
        for (int i = 0; i < infos.Count; i++)
            list.Add(new Frame(infos[i], tags[i], snaps[i].Level, snaps[i].Drops, i < pairs.Count ? pairs[i] : Pair.None, gen0[i]));
        return new RunResult(rc, loop.FirstFrameMs, list, capture);
    }

    /// <summary>The walks of the debug run, with their bytes per frame.</summary>
    public static int Walks(bool window, string device, bool timeline)
    {
        var walks = Run(window, device, frames: WalkFrames, script: null,
            extra: ["--debug", "--check-path", "--unlock", "7", "--level", "1"], tag: TagWalks);
        if (walks.Rc != 0) return walks.Rc;
        // Level 1's walk and drop are the run's first: whatever they use is made before them or by them.
        Report.Phase("walk (level 1)", walks.Frames.Where(f => f.Phase == "walk" && f.Level == 1).ToList());
        Report.Phase("drop (level 1)", walks.Frames.Where(f => f.Phase == "drop" && f.Level == 1).ToList());
        Report.Phase("walk (later levels)", walks.Frames.Where(f => f.Phase == "walk" && f.Level >= 2).ToList());
        // The tiles off the path fall while the ball waits at the start (they are gone before it sets out).
        Report.Phase("drop (later levels)", walks.Frames.Where(f => f.Phase == "drop" && f.Level >= 2).ToList());
        var walked = walks.Frames.Where(f => f.Phase == "walk").Select(f => f.Level).Distinct().ToList();
        Console.WriteLine($"levels walked   {walked.Count} in the debug run (levels {walked.Min()}-{walked.Max()})");
        // From level 2's board on: the boot, the loading screen's forced collection and the first level are behind.
        Report.Collections("debug run", walks.Frames.SkipWhile(f => f.Level < 2).ToList());
        if (timeline) Report.Timeline(walks.Frames);
        return 0;
    }
}

public static class Report
{
    public static void Header() =>
        Console.WriteLine($"{"phase",-20} {"frames",6} {"bytes/frame",11} {"allocating",10} {"mean ms",8} {"median",7} {"p95",7}  tick/build/draw ms");

    public static void Phase(string name, List<Frame> fs)
    {
        if (fs.Count == 0) { Console.WriteLine($"{name,-20} no frames (the script missed this phase)"); return; }
        var total = fs.Select(f => f.TotalMs).OrderBy(x => x).ToArray();
        double P(double q) => total[Math.Min(total.Length - 1, (int)(q * total.Length))];
        Console.WriteLine($"{name,-20} {fs.Count,6} {fs.Average(f => f.Info.AllocatedBytes),11:0.0} {fs.Count(f => f.Info.AllocatedBytes > 0),10} " +
            $"{total.Average(),8:0.000} {P(0.5),7:0.000} {P(0.95),7:0.000}  " +
            $"{fs.Average(f => f.Info.TickMs):0.000}/{fs.Average(f => f.Info.BuildMs):0.000}/{fs.Average(f => f.Info.RenderMs):0.000}");
    }

    /// <summary>Young-generation collections over a stretch of play, and how often they come in game time
    /// (a fixed step of 1/120 s a frame).</summary>
    public static void Collections(string name, List<Frame> fs)
    {
        if (fs.Count < 2) { Console.WriteLine($"gen-0 ({name}) no frames"); return; }
        int n = fs[^1].Gen0 - fs[0].Gen0;
        double minutes = (fs.Count - 1) / Runs.Hz / 60.0;
        double bytes = fs.Skip(1).Sum(f => (double)f.Info.AllocatedBytes);
        Console.WriteLine($"gen-0 ({name})   {n} collections in {minutes * 60:0} s of play: {n / minutes:0.00} a minute; " +
            $"{bytes / (fs.Count - 1):0.0} B a frame on the game thread, {bytes / minutes / 1024:0} KB a minute");
    }

    /// <summary>Bytes allocated in each half second, with the phase and the game state, to see where
    /// the script's moments fall.</summary>
    public static void Timeline(List<Frame> fs)
    {
        for (int i = 0; i < fs.Count; i += 60)
        {
            var part = fs.Skip(i).Take(60).ToList();
            Console.WriteLine($"  t {i / Runs.Hz,6:0.0}s  {part.Sum(f => f.Info.AllocatedBytes),8} B  {part[0].Phase,-14} level {part[0].Level} drops {part.Max(f => f.Drops)}");
        }
    }
}
