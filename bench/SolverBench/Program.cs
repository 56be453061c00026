using System.Diagnostics;
using Tilepath.Board.Rules;
using Tilepath.Forge;
using Tilepath.Tutorial;

// Solver timings on the shipped maps: the hardest 4 x 4 and 5 x 5 maps (most states searched), the
// path search alone, and one full `forge verify` (replays and shortest-length proofs on all cores).
// Run: dotnet run -c Release --project bench/SolverBench [-- --no-verify]
static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

var keys = MapTeachConfig.Keys.ToList();
var maps = keys.Select(k => (key: k, map: Content.ReadMap(k))).ToList();
Console.WriteLine($"maps: {maps.Count}, cores: {Environment.ProcessorCount}");

// Rank by the states a solve reaches.
var ranked = maps.AsParallel().Select(m => (m.key, m.map, res: new Solver { MaxStates = 4_000_000 }.Solve(m.map))).ToList();
foreach (var size in new[] { 4, 5 })
{
    var hardest = ranked.Where(r => r.map.size == size).OrderByDescending(r => r.res.states).Take(3).ToList();
    foreach (var (key, map, res) in hardest)
    {
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            new Solver { MaxStates = 4_000_000 }.Solve(map);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{size}x{size} {key}: {res.Length} steps, {res.states} states, solve median {Median(times):F1} ms " +
                          $"({res.states / (Median(times) / 1000) / 1e6:F2} M states/s)");
    }
}

// Path search alone over every start layout.
{
    var s = new PathSearcher();
    var boards = maps.Select(m => (b: m.map.ToBoard(), n: m.map.size)).ToList();
    var sw = Stopwatch.StartNew();
    var count = 0;
    while (sw.ElapsedMilliseconds < 1000)
        foreach (var (b, n) in boards) { s.Search(b, n, n); count++; }
    Console.WriteLine($"path search: {sw.Elapsed.TotalMilliseconds * 1000 / count:F2} µs per board ({count} searches)");
}

if (!args.Contains("--no-verify"))
{
    var sw = Stopwatch.StartNew();
    var rc = Verify.Run(Environment.ProcessorCount, fast: false);
    Console.WriteLine($"forge verify: {sw.Elapsed.TotalSeconds:F1} s (exit {rc})");
}
