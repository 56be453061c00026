// Frame harness: start-up to first frame, per-frame cost of the idle scene and managed bytes per frame.
//   dotnet run -c Release --project bench/FrameHarness -- [--window] [--frames N] [--device D]
// bench/FrameHarness/run.sh runs it headless and then in a window under Xvfb with software GL.
using System.Diagnostics;
using System.Globalization;
using Tilepath.App;

int frames = 1200;
bool window = false;
string device = "phone";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--window": window = true; break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--device": device = args[++i]; break;
        default: Console.Error.WriteLine("usage: FrameHarness [--window] [--frames N] [--device phone|shortphone|tablet]"); return 2;
    }
}

var data = Directory.CreateTempSubdirectory("tilepath-bench-").FullName;
var hostArgs = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-step", "--device", device, "--data-dir", data };
if (!window) hostArgs.Add("--headless");
var options = HostOptions.Parse(hostArgs);

var infos = new List<FrameInfo>(frames);
var loop = new HostLoop(options) { OnFrame = infos.Add, FrameRateOverride = 0 };
long gcBefore = GC.CollectionCount(0);
int rc = loop.Run();
if (rc != 0) return rc;
var sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

// The first frames warm up (JIT, glyphs, first textures); the steady state is what follows.
const int warm = 120;
var steady = infos.Skip(Math.Min(warm, infos.Count / 2)).ToList();
double[] total = steady.Select(f => f.TickMs + f.BuildMs + f.RenderMs).OrderBy(x => x).ToArray();
double P(double[] xs, double q) => xs.Length == 0 ? 0 : xs[Math.Min(xs.Length - 1, (int)(q * xs.Length))];
double Mean(Func<FrameInfo, double> f) => steady.Count == 0 ? 0 : steady.Average(f);

Console.WriteLine($"mode            {(window ? "window (raylib, unpaced)" : "headless (null renderer)")}, device {device}, {infos.Count} frames ({steady.Count} steady)");
Console.WriteLine($"first frame     {loop.FirstFrameMs,8:0.0} ms after the host started (boot, window, first draw)");
Console.WriteLine($"frame total     mean {total.Average(),7:0.000} ms  median {P(total, 0.5),7:0.000}  p95 {P(total, 0.95),7:0.000}  max {total.Max(),7:0.000}");
Console.WriteLine($"  scene tick    mean {Mean(f => f.TickMs),7:0.000} ms");
Console.WriteLine($"  render list   mean {Mean(f => f.BuildMs),7:0.000} ms");
Console.WriteLine($"  draw/present  mean {Mean(f => f.RenderMs),7:0.000} ms");
Console.WriteLine($"managed alloc   {Mean(f => f.AllocatedBytes),7:0.0} bytes/frame (steady), {steady.Count(f => f.AllocatedBytes > 0)} of {steady.Count} frames allocated");
Console.WriteLine($"gen0 GCs        {GC.CollectionCount(0) - gcBefore} during the run; process up {sinceProcessStart:0} ms");
return 0;
