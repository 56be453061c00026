using Tilepath.DepthBench;

// DepthBench shots OUTDIR      screenshots of the depth side in a window (under xvfb-run)
// DepthBench bench [FRAMES]    per-frame cost and allocation of side faces, shadows and a full drop
var mode = args.Length > 0 ? args[0] : "bench";
return mode switch
{
    "shots" => Shots.Run(args.Length > 1 ? args[1] : "depth-shots"),
    "bench" => FrameBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: DepthBench shots OUTDIR | DepthBench bench [FRAMES]");
    return 2;
}
