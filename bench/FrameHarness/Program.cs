// Frame harness: start-up to first frame, per-frame cost and managed bytes per frame, per phase of play,
// and in a window the anchor: the same frames replayed by raylib alone.
//   dotnet bench/FrameHarness/bin/Release/net10.0/FrameHarness.dll [--window] [--device D] [--rounds R] [--start-up] [--memory] [--idle] [--timeline]
// bench/FrameHarness/run.sh runs it headless and then in a window under Xvfb with software GL.
//
// The game's runs:
//  * "play": a pointer script waits on the start screen, presses PLAY, leaves level 1 (4 x 4) idle with
//    its timer running, holds a tile mid-drag with the finger wandering, then slides it into place; the
//    tiles off the path drop and the ball walks the path, its stars flying to the slots.
//  * "five": the first 5 x 5 level of the catalogue, idle (a debug run that unlocks it).
//  * "walks": a debug run with the map check on replays the stored solution of level 1, 2, ... in turn
//    (each level's success opens the next), so the ball walks with drops, side faces and shadows once
//    per level; the walks after the first are warm.
// In a window the "play" and "five" runs also record a few frames of each phase as the window hands them
// to rlgl (bench/FrameReplay/Capture.cs), and bench/FrameReplay replays exactly those quads, textures,
// colours, clips and texts in a bare raylib loop: the anchor. Game and replay take turns, --rounds times.
// Start-up is the time from starting a process to the end of its first drawn frame: the game against a
// bare raylib window of the same size, taking turns. Memory is the peak resident set of a whole run: in
// a window the play script against a bare raylib window drawing one picture, with the texture bytes the
// game had on the GPU at its peak; headless the walks of many levels.
// --start-up (with --window) measures start-up alone; --idle runs the old single phase instead: the
// start screen for --frames frames.
using System.Globalization;
using Tilepath.FrameHarness;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
int frames = 1200, rounds = 2, replayFrames = 600;
bool window = false, idleOnly = false, timeline = false, startOnly = false, memoryOnly = false;
string device = "phone";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--window": window = true; break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--device": device = args[++i]; break;
        case "--idle": idleOnly = true; break;
        case "--timeline": timeline = true; break;
        case "--rounds": rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--replay-frames": replayFrames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--first-frame-child": return Startup.GameChild(args[i + 1], args[i + 2]);
        case "--memory-child": return Memory.GameChild(args[i + 1], args[i + 2]);
        case "--memory-headless-child": return Memory.HeadlessChild(args[i + 1], args[i + 2]);
        case "--start-up": startOnly = true; break;
        case "--memory": memoryOnly = true; break;
        default:
            Console.Error.WriteLine("usage: FrameHarness [--window] [--frames N] [--device phone|shortphone|tablet] [--rounds R] [--replay-frames N] [--start-up] [--memory] [--idle] [--timeline]");
            return 2;
    }
}

Console.WriteLine($"mode            {(window ? "window (raylib, unpaced)" : "headless (null renderer)")}, device {device}");
if (idleOnly)
{
    var idle = Runs.Run(window, device, frames, script: null, extra: [], tag: (_, _) => "start idle");
    if (idle.Rc != 0) return idle.Rc;
    Console.WriteLine($"first frame     {idle.FirstFrameMs,8:0.0} ms after the host started (boot, window, first draw)");
    Report.Header();
    Report.Phase("start idle", idle.Frames.Skip(Math.Min(Runs.Warm, idle.Frames.Count / 2)).ToList());
    return 0;
}

if (window) return Anchor.Run(device, rounds, replayFrames, timeline, startOnly, memoryOnly);
if (memoryOnly)
{
    Memory.ReportHeadless(device, rounds);
    return 0;
}

// ---- headless: the play run, then the stored solutions of the first levels
var play = Runs.Run(false, device, frames: Runs.PlayFrames, script: Runs.PlayScript(device), extra: [], tag: Runs.TagPlay);
if (play.Rc != 0) return play.Rc;
Console.WriteLine($"first frame     {play.FirstFrameMs,8:0.0} ms after the host started (boot, first draw)");
Report.Header();
foreach (var name in Runs.PlayPhases) Report.Phase(name, play.Frames.Where(f => f.Phase == name).ToList());
if (timeline) Report.Timeline(play.Frames);
var five = Runs.Run(false, device, frames: Runs.FiveFrames, script: null, extra: Runs.FiveArgs(), tag: Runs.TagFive);
if (five.Rc != 0) return five.Rc;
Report.Phase(Runs.FiveIdle, five.Frames.Where(f => f.Phase == Runs.FiveIdle).ToList());
int walked = Runs.Walks(false, device, timeline);
if (walked != 0) return walked;
Memory.ReportHeadless(device, rounds);
return 0;
