// Board benchmarks: the cost of a board rebuild from its map (the replay path, every tile pooled), of one
// drag event on a sliding tile, and of one snapshot and restore, each with its managed allocation.
// Run: dotnet run -c Release --project bench/BoardBench
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Tilepath;
using Tilepath.Board;
using Tilepath.Engine;

// Times four board operations on one scene, using a temporary assets folder with a single 5 x 5
// map. Setup writes the files, points the static settings at them, builds the board and starts
// level 1. Measure then times each step in turn on that same board, so the order matters: the
// ticks between measurements let a rebuild or a released tile settle first.
var root = Directory.CreateTempSubdirectory("tilepath-boardbench-").FullName;
var assets = Path.Combine(root, "assets");
Directory.CreateDirectory(Path.Combine(assets, "Data"));
Directory.CreateDirectory(Path.Combine(assets, "Prefabs", "bench"));
string[][] tiles =
{
    new[] { "start_bottom", "move_h", "", "move_v", "rotate_wan_top_left" },
    new[] { "move_v", "", "move_bridge_h", "", "v" },
    new[] { "move_wan_top_left", "h", "", "rotate_move_wan_top_right", "" },
    new[] { "", "move_left_botomAndright_top", "move_h", "", "wan_bottom_left" },
    new[] { "move_empty", "", "v", "move_v", "end_top" },
};
File.WriteAllText(Path.Combine(assets, "Prefabs", "bench", "five.json"), JsonSerializer.Serialize(new { size = 5, tiles }));
File.WriteAllText(Path.Combine(assets, "Data", "Map.json"), JsonSerializer.Serialize(new
{
    maps = new[] { new { level = 1, name = "Prefabs/bench/five", replaceName = "", replaceType = 0, type = 1 } },
}));
File.WriteAllText(Path.Combine(assets, "Data", "IQ.json"), JsonSerializer.Serialize(new { infos = Array.Empty<object>() }));

var scene = Runtime.Reset(new GameClock { fixedStepMode = true });
Runtime.IsDebugBuild = true;
Resources.Root = assets;
// Must come after Runtime.Reset, which points the save folder back at the user's own.
JsonFileManager.DataFolder = Path.Combine(root, "data");
Log.Sink = null;
var canvas = scene.CreateObject("GameCanvas").transform;
var board = BoardFactory.build(scene, canvas);
// The board needs one tick to start before startGame is called.
scene.Tick(0);
board.startGame(1);
for (int i = 0; i < 130; i++) scene.Tick(GameClock.FixedStep);

static (double us, long bytes) Measure(int n, Action step)
{
    // Up to 200 untimed calls first, so that JIT compilation and first-use allocations stay out of
    // the figures.
    for (int i = 0; i < Math.Min(n, 200); i++) step();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < n; i++) step();
    sw.Stop();
    // The byte figure is an integer division: 150,000 bytes over 200,000 calls shows as 0.
    return (sw.Elapsed.TotalMilliseconds * 1000 / n, (GC.GetAllocatedBytesForCurrentThread() - before) / n);
}

var build = Measure(2000, () => board.reset());
Console.WriteLine($"board rebuild from its map, 5 x 5, all tiles pooled: {build.us:0.0} us, {build.bytes} bytes");
board.reset();
for (int i = 0; i < 130; i++) scene.Tick(GameClock.FixedStep);

// A tile sliding back and forth along its free run, one drag event at a time.
var tile = board.tileAt(0, 1)!;
var centre = GridManager.getGridPos(0, 1);
tile.pointerDown(centre);
scene.Tick(GameClock.FixedStep);
int k = 0;
var drag = Measure(200_000, () =>
{
    // Twenty events right, then twenty left, 1.2 units each way. The 200 warm-up calls are five
    // whole cycles, so timing starts at the beginning of one.
    float x = (k++ % 40) < 20 ? 0.06f : -0.06f;
    tile.dragTo(tile.transform.position + new Vector3(x, 0, 0));
});
Console.WriteLine($"one drag event on a sliding tile: {drag.us:0.00} us, {drag.bytes} bytes");
// Ends the drag, so the snapshots below are taken with no tile held.
tile.pointerUp();
for (int i = 0; i < 60; i++) scene.Tick(GameClock.FixedStep);

// Each restore goes back to the snapshot just taken, so the board stays the same across
// repetitions.
var undo = Measure(50_000, () => { board.updateFrontGridList(); board.restoreToFront(); });
Console.WriteLine($"one snapshot and restore, 5 x 5: {undo.us:0.0} us, {undo.bytes} bytes");

var frame = Measure(20_000, () => scene.Tick(GameClock.FixedStep));
Console.WriteLine($"one idle frame of the board scene: {frame.us:0.0} us, {frame.bytes} bytes");
try { Directory.Delete(root, true); } catch (IOException) { }
return 0;
