// Walk benchmarks: the cost of one path search on a full 5 x 5 board, and the cost and managed
// allocation of one frame while the walker walks. Run: dotnet run -c Release --project bench/WalkBench
using System.Diagnostics;
using System.Numerics;
using Tilepath;
using Tilepath.Board;
using Tilepath.Engine;

static GridComponent Tile(Scene scene, GridManager board, int r, int c, string open, bool start = false, bool end = false)
{
    var go = scene.CreateObject($"t{r}{c}", board.transform);
    go.transform.position = new Vector3(-2.752f + 1.376f * c, 2.752f - 1.376f * r, 0);
    var g = go.AddComponent<GridComponent>();
    g.row = r; g.col = c; g.startPoint = start; g.endPoint = end;
    foreach (var f in open.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        switch (f)
        {
            case "l": g.left = true; break; case "r": g.right = true; break;
            case "t": g.top = true; break; case "b": g.bottom = true; break;
            case "lt": g.left_top = true; break; case "lb": g.left_bottom = true; break;
            case "rt": g.right_top = true; break; case "rb": g.right_bottom = true; break;
        }
    board.GridArr[r][c] = g;
    return g;
}

var scene = Runtime.Reset(new GameClock { fixedStepMode = true });
Runtime.IsDebugBuild = true;
var board = scene.CreateObject("GridManager").AddComponent<GridManager>();
scene.Tick(GameClock.FixedStep);
GridManager.inst = board;
board.type = GameType.Five;
board.maxRow = board.maxCol = 5;
GridManager.gridWidth = GridManager.gridHeight = 137.6f;
board.GridArr = Enumerable.Range(0, 5).Select(_ => Enumerable.Repeat<GridComponent?>(null, 5).ToList()).ToList();

// A full board of crossing straights and double curves: the search branches everywhere and, the end
// tile being walled off, walks every branch before it gives up.
string[] kinds = { "l r", "t b", "lb rt", "lt rb" };
for (int r = 0; r < 5; r++)
for (int c = 0; c < 5; c++)
{
    if (r == 0 && c == 0) Tile(scene, board, r, c, "r b", start: true);
    else if (r == 4 && c == 4) Tile(scene, board, r, c, "", end: true);
    else Tile(scene, board, r, c, kinds[(r * 5 + c) % kinds.Length]);
}
for (int i = 0; i < 2000; i++) board.checkPath();
const int searches = 200_000;
long before = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int i = 0; i < searches; i++) board.checkPath();
sw.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"path search, full 5 x 5 board: {sw.Elapsed.TotalMilliseconds * 1000 / searches:0.00} us per search, {bytes / searches} bytes per search (the new chain list)");

// The walk: one walker on a long line, the whole scene ticked at the fixed step.
var heroGo = scene.CreateObject("Hero");
heroGo.tag = Hero.Tag;
var hero = heroGo.AddComponent<Hero>();
var box = heroGo.AddComponent<BoxCollider2D>();
box.isTrigger = true;
box.size = new Vector2(0.4f, 0.4f);
board.hero = hero;
scene.Tick(GameClock.FixedStep);
// A walk of 120 waypoints (a long level's path), started again each time it ends.
var line = new List<Vector3>(128);
void Refill()
{
    line.Clear();
    for (int i = 0; i < 120; i++) line.Add(new Vector3(MathF.Cos(i * 0.05f) * 2f, MathF.Sin(i * 0.05f) * 2f, 0));
    hero.isCountermarch = true;
    hero.setPosList(line);
    hero.startMove();
}
Refill();
for (int i = 0; i < 2000; i++) { scene.Tick(GameClock.FixedStep); if (!hero.moving) Refill(); }
const int frames = 20_000;
before = GC.GetAllocatedBytesForCurrentThread();
sw.Restart();
int walks = 0;
for (int i = 0; i < frames; i++)
{
    scene.Tick(GameClock.FixedStep);
    if (!hero.moving) { Refill(); walks++; }
}
sw.Stop();
bytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"walk frame (walker, board, tiles): {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.00} us per frame, {(double)bytes / frames:0.##} bytes per frame over {walks} walks");
return bytes == 0 ? 0 : 1;
