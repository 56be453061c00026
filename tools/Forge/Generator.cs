using Tilepath.Board.Rules;

namespace Tilepath.Forge;

/// <summary>One generated (or hand-made) map with its stored solution and the figures it was graded by.</summary>
public sealed class MapResult
{
    public required MapPlan Plan;
    public required LevelMap Map;
    public required PlayStep[] Steps;
    public int States;
    public double Branching;
    public int DeadEnds;
    public int Movable;
    public int Attempts;
    public bool Exact;
    public double Grade;
    public string Note = "";
}

/// <summary>
/// Makes one map to a plan: a path from a start tile to an end tile through three stars (with the
/// plan's features on it), fixed and movable tiles around it with room to slide, the start layout
/// chosen among all the layouts the tiles reach by its distance to a win, and then the solver's proof
/// of the fewest drags and, with them, the fewest one-cell steps. A map is kept when that solution has
/// the planned length and taps and carries tiles on over enough of its steps.
/// </summary>
public sealed class Generator
{
    private readonly int seed;
    public int MaxAttempts { get; set; } = 160;
    /// <summary>The first attempt number (each attempt has its own random stream), so a second run can go on where the first stopped.</summary>
    public int FirstAttempt { get; set; }
    /// <summary>States one solve may reach while generating (verify allows more).</summary>
    public int StateBudget { get; set; } = 400_000;
    /// <summary>Seconds one map may take once some candidate was found.</summary>
    public double TimeBudget { get; set; } = 45;
    public bool Verbose { get; set; }

    // The room a map gets: empty cells, and free cells (movable tiles and empty cells) by board size
    // and planned length.
    public int MinHoles { get; set; } = 2;
    public int MaxHoles4 { get; set; } = 3;
    public int MaxHoles5 { get; set; } = 4;
    public int Region4 { get; set; } = 4;
    public int Region5 { get; set; } = 5;
    public int RegionMax4 { get; set; } = 11;
    public int RegionMax5 { get; set; } = 13;
    public double RegionSlope { get; set; } = 0.5;
    public double CorridorBias { get; set; } = 0.8;
    /// <summary>How far failed attempts may widen or narrow the region.</summary>
    public int MaxBump { get; set; } = 2;

    /// <summary>Layouts a map's slides may reach at most (a board with more is made again, narrower).</summary>
    public int SpaceCap { get; set; } = 300_000;
    /// <summary>Cells a drag should carry a tile on average, and the starts tried per solved board.</summary>
    public double CellsPerDragAim { get; set; } = 1.8;
    public int Picks { get; set; } = 4;

    /// <summary>The share of Move steps a map's solution should carry on the tile of the step before.</summary>
    public double ContinuedAim { get; set; } = 0.45;

    public Generator(int seed) { this.seed = seed; }

    private static readonly (int dr, int dc)[] Dirs = { (-1, 0), (1, 0), (0, -1), (0, 1) };
    private enum Side { Top, Bottom, Left, Right }

    public static ulong Hash(string s, int salt)
    {
        var h = 1469598103934665603UL ^ (ulong)(uint)salt;
        foreach (var ch in s) { h ^= ch; h *= 1099511628211UL; }
        return h;
    }

    public MapResult Make(MapPlan plan)
    {
        if (plan.Fixed != null) return Prove(plan);
        MapResult? best = null;
        var bestScore = int.MaxValue;
        var solver = new Solver { MaxStates = StateBudget };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Widens the region after boards too small for the plan, narrows it after boards with too many layouts.
        var bump = 0;
        for (var attempt = FirstAttempt; attempt < FirstAttempt + MaxAttempts; attempt++)
        {
            if (clock.Elapsed.TotalSeconds > TimeBudget && best != null) break;
            var rng = new Random((int)(Hash(plan.Res, seed) % int.MaxValue) + attempt * 7919);
            LevelMap? goal;
            TileState[] solved;
            try { goal = BuildGoal(plan, rng, bump, out solved); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { continue; }
            if (goal == null) continue;

            // Every layout the tiles can reach, each with its distance to a win; the start is one at the
            // planned number of steps, with about the planned steps per drag.
            LayoutGraph slides;
            try { slides = new LayoutGraph(goal); }
            catch (NotSupportedException) { bump--; continue; }
            var room = slides.Retrograde(goal, solved, plan.Clicks, SpaceCap);
            if (room == null)
            {
                bump--;
                if (Verbose) Console.Error.WriteLine($"  attempt {attempt}: more than {SpaceCap} layouts, {clock.ElapsedMilliseconds} ms");
                continue;
            }
            var open = Enumerable.Range(0, room.Keys.Count).Where(i => room.Outcome[i] is 0 or 3 && room.Drags[i] > 0).ToList();
            var deepest = open.Count == 0 ? 0 : open.Max(i => room.Cells[i]);
            if (Verbose) Console.Error.WriteLine($"  attempt {attempt}: {room.Keys.Count} layouts, deepest {deepest} steps, {clock.ElapsedMilliseconds} ms");
            if (deepest < plan.Target) bump++;
            var wantDrags = plan.Clicks + (plan.Target - plan.Clicks) / CellsPerDragAim;
            var picks = open.Where(i => room.Cells[i] == Math.Min(plan.Target, deepest))
                .OrderBy(i => Math.Abs(room.Drags[i] - wantDrags) + rng.NextDouble() * 1.5).Take(Picks).ToList();
            foreach (var i in picks)
            {
                // The solver proves the start and gives the steps to store.
                var start = slides.ToMap(goal, room.Keys[i]);
                SolveResult res;
                try { res = solver.Solve(start); }
                catch (NotSupportedException) { break; }
                if (!res.solved || !res.clean) continue;
                var score = Score(plan, start, res);
                if (Verbose) Console.Error.WriteLine($"    start {room.Drags[i]} drags {room.Cells[i]} steps: solved {res.drags} drags {res.Length} steps, {res.states} states, score {score}");
                if (score < bestScore)
                {
                    bestScore = score;
                    best = Result(plan, start, res, attempt + 1, score == 0);
                }
                if (score == 0) return best!;
            }
        }
        return best ?? throw new InvalidOperationException($"{plan.Res}: no solvable map in {MaxAttempts} attempts");
    }

    /// <summary>How far a solution is from its plan: 0 when it has the planned length and taps, the V tap
    /// where it is planned and none elsewhere, and enough slides that carry one tile on.</summary>
    private int Score(MapPlan plan, LevelMap map, SolveResult res)
    {
        var score = Math.Abs(res.Length - plan.Target) * 4 + Math.Abs(res.Clicks - plan.Clicks) * 3;
        if (plan.VLast && !(res.steps[^1].kind == StepKind.Click && new GridPoint(res.steps[^1].oriRow, res.steps[^1].oriCol) == plan.LastTapCell))
            score += 50;
        if (res.steps.Any(s => s.kind == StepKind.Click && s.bridgeType == BridgeType.V)) score += 50;
        var moves = res.Length - res.Clicks;
        var want = Math.Min(Math.Max(0, moves - 1), (int)Math.Ceiling(ContinuedAim * moves - 1e-9));
        var continued = SolutionReplay.CountContinued(res.steps);
        // The table stores the slides in the order that carries tiles on the longest; ask for it only
        // when it can make the difference.
        if (continued < want && score == 0) continued = SolutionOrder.Reorder(map, res.steps).continuedAfter;
        score += 2 * Math.Max(0, want - continued);
        return score;
    }

    private static MapResult Result(MapPlan plan, LevelMap map, SolveResult res, int attempts, bool exact)
    {
        var steps = res.steps.ToArray();
        if (plan.VLast && steps.Length > 0 && steps[^1].kind == StepKind.Click)
            steps[^1] = steps[^1] with { bridgeType = BridgeType.V };
        var movable = 0;
        foreach (var t in map.tiles) if (t.Length > 0 && !TileKinds.Get(t).forbidMove) movable++;
        return new MapResult
        {
            Plan = plan, Map = map, Steps = steps, States = res.states, Branching = res.Branching,
            DeadEnds = res.deadEnds, Movable = movable, Attempts = attempts, Exact = exact,
            Grade = GradeOf(SolutionReplay.CountDrags(steps), movable, res),
        };
    }

    /// <summary>How hard a map plays: the drags it takes above all, then how many drags each board offers,
    /// the dead ends (boards with a path that loses the walker or a star) and the size of the search.</summary>
    public static double GradeOf(int drags, int movable, SolveResult res) =>
        drags + 0.2 * movable + 0.3 * Math.Log10(1 + res.states) + 0.5 * Math.Log10(1 + res.deadEnds)
        + 0.15 * Math.Max(0, res.Branching - 4);

    /// <summary>A hand-made map: its steps must replay to a three-star win in as few drags as the solver's
    /// best, and in as few one-cell steps as its best with that many drags.</summary>
    public static MapResult Prove(MapPlan plan)
    {
        var map = plan.Fixed!;
        var steps = plan.FixedSteps!;
        var res = new Solver().Solve(map);
        var drags = SolutionReplay.CountDrags(steps);
        var best = res.solved && res.drags == drags && res.Length == steps.Length;
        var r = Result(plan, map, res, 1, best);
        return new MapResult
        {
            Plan = plan, Map = map, Steps = steps, States = res.states, Branching = res.Branching, DeadEnds = res.deadEnds,
            Movable = r.Movable, Attempts = 1, Exact = r.Exact, Grade = GradeOf(drags, r.Movable, res),
            Note = !res.solved ? "solver found no solution" : best ? "" : $"solver found {res.drags} drags in {res.Length} steps",
        };
    }

    // ---------------------------------------------------------------- goal boards

    private static Side Facing(int from, int to, int size)
    {
        int fr = from / size, fc = from % size, tr = to / size, tc = to % size;
        if (tr == fr - 1 && tc == fc) return Side.Top;
        if (tr == fr + 1 && tc == fc) return Side.Bottom;
        if (tc == fc - 1 && tr == fr) return Side.Left;
        if (tc == fc + 1 && tr == fr) return Side.Right;
        throw new InvalidOperationException("cells do not touch");
    }

    private static Side Opposite(Side s) => s switch
    {
        Side.Top => Side.Bottom, Side.Bottom => Side.Top, Side.Left => Side.Right, _ => Side.Left,
    };

    private static string SideName(Side s) => s.ToString().ToLowerInvariant();

    /// <summary>Corner names in clockwise tap order: left_top, right_top, right_bottom, left_bottom.</summary>
    private static readonly string[] CornerNames = { "top_left", "top_right", "bottom_right", "bottom_left" };
    private static readonly string[] CornerStar = { "star_left_top", "star_right_top", "star_right_bottom", "star_left_bottom" };

    private static int CornerOf(Side a, Side b)
    {
        bool Has(Side s) => a == s || b == s;
        if (Has(Side.Left) && Has(Side.Top)) return 0;
        if (Has(Side.Right) && Has(Side.Top)) return 1;
        if (Has(Side.Right) && Has(Side.Bottom)) return 2;
        return 3;
    }

    private static string CurveKind(int corner, bool movable) => corner switch
    {
        0 => movable ? "move_wan_top_left" : "wan_top_left",
        1 => movable ? "move_wan_top_right" : "wan_top_right",
        2 => movable ? "move_wan_bottom_right" : "wan_bottom_right",
        _ => movable ? "move_wan_botton_left" : "wan_bottom_left",
    };

    private sealed class PathCell
    {
        public int Cell;
        public Side In, Out;
        public bool Straight => Opposite(In) == Out;
        public bool Portal;
    }

    /// <summary>The chain from start to end; a portal pair stands as two consecutive cells.</summary>
    private static List<int>? RandomPath(int size, int middles, Feature f, GridPoint? mustCurve, Random rng)
    {
        var n = size * size;
        for (var tries = 0; tries < 300; tries++)
        {
            var visits = new int[n];
            var chain = new List<int>();
            var start = rng.Next(n);
            chain.Add(start);
            visits[start] = 1;
            var cur = start;
            var portalAt = (f & Feature.Portal) != 0 ? rng.Next(1, Math.Max(2, middles - 1)) : -1;
            var wantDouble = (f & Feature.Double) != 0;
            var doubleDone = false;
            var count = 0; // middle cells so far (a crossing counts again, portals do not)
            var forced = -1;
            var ok = true;
            while (count < middles)
            {
                if (count == portalAt && portalAt >= 0)
                {
                    var a = PickFree(cur, size, visits, rng);
                    if (a < 0) { ok = false; break; }
                    chain.Add(a); visits[a] = 1;
                    var bs = Enumerable.Range(0, n).Where(c => visits[c] == 0 && !Touch(c, a, size) && FreeNeighbours(c, size, visits) > 0).ToList();
                    if (bs.Count == 0) { ok = false; break; }
                    var b = bs[rng.Next(bs.Count)];
                    chain.Add(b); visits[b] = 1;
                    cur = b;
                    portalAt = -1;
                    continue;
                }
                int next;
                if (forced >= 0) { next = forced; forced = -1; if (visits[next] != 0) { ok = false; break; } }
                else
                {
                    var opts = new List<int>();
                    var crossings = new List<int>();
                    foreach (var (dr, dc) in Dirs)
                    {
                        int r = cur / size + dr, c = cur % size + dc;
                        if (r < 0 || r >= size || c < 0 || c >= size) continue;
                        var cell = r * size + c;
                        if (visits[cell] == 0) opts.Add(cell);
                        else if (wantDouble && !doubleDone && visits[cell] == 1 && CrossExit(chain, cell, cur, size) >= 0) crossings.Add(cell);
                    }
                    if (crossings.Count > 0 && (opts.Count == 0 || rng.NextDouble() < 0.7))
                    {
                        next = crossings[rng.Next(crossings.Count)];
                        forced = CrossExit(chain, next, cur, size);
                        doubleDone = true;
                        visits[next] = 2;
                        chain.Add(next);
                        cur = next;
                        count++;
                        continue;
                    }
                    if (opts.Count == 0) { ok = false; break; }
                    next = opts[rng.Next(opts.Count)];
                }
                chain.Add(next);
                visits[next]++;
                cur = next;
                count++;
            }
            if (!ok || forced >= 0) continue;
            if (wantDouble && !doubleDone) continue;
            if (portalAt >= 0) continue;
            var end = PickFree(cur, size, visits, rng);
            if (end < 0) continue;
            chain.Add(end);
            if (mustCurve is { } mc)
            {
                var cell = mc.row * size + mc.col;
                var idx = chain.IndexOf(cell);
                if (idx <= 0 || idx >= chain.Count - 1 || chain.LastIndexOf(cell) != idx) continue;
                if (!Touch(cell, chain[idx - 1], size) || !Touch(cell, chain[idx + 1], size)) continue;
                if (Facing(cell, chain[idx - 1], size) == Opposite(Facing(cell, chain[idx + 1], size))) continue;
            }
            return chain;
        }
        return null;
    }

    private static int Neighbour(int cell, (int dr, int dc) d, int size)
    {
        int r = cell / size + d.dr, c = cell % size + d.dc;
        return r >= 0 && r < size && c >= 0 && c < size ? r * size + c : -1;
    }

    /// <summary>Free cells (movable tiles and empty cells) wanted for a map of <paramref name="t"/> planned slides.</summary>
    private int RegionSize(int size, int t, Random rng) => size == 4
        ? Math.Clamp(Region4 + (int)(t * RegionSlope), Region4, RegionMax4) + rng.Next(-1, 2)
        : Math.Clamp(Region5 + (int)(t * RegionSlope), Region5, RegionMax5) + rng.Next(-1, 2);

    private static bool Touch(int a, int b, int size) =>
        Math.Abs(a / size - b / size) + Math.Abs(a % size - b % size) == 1;

    private static int FreeNeighbours(int cell, int size, int[] visits)
    {
        var k = 0;
        foreach (var (dr, dc) in Dirs)
        {
            int r = cell / size + dr, c = cell % size + dc;
            if (r >= 0 && r < size && c >= 0 && c < size && visits[r * size + c] == 0) k++;
        }
        return k;
    }

    private static int PickFree(int cur, int size, int[] visits, Random rng)
    {
        var opts = new List<int>();
        foreach (var (dr, dc) in Dirs)
        {
            int r = cur / size + dr, c = cur % size + dc;
            if (r >= 0 && r < size && c >= 0 && c < size && visits[r * size + c] == 0) opts.Add(r * size + c);
        }
        return opts.Count == 0 ? -1 : opts[rng.Next(opts.Count)];
    }

    /// <summary>For a second pass through <paramref name="cell"/> entered from <paramref name="from"/>: the
    /// cell it must leave to so that both passes are complementary curves, or -1.</summary>
    private static int CrossExit(List<int> chain, int cell, int from, int size)
    {
        var i = chain.IndexOf(cell);
        if (i <= 0 || i >= chain.Count - 1) return -1;
        if (!Touch(cell, chain[i - 1], size) || !Touch(cell, chain[i + 1], size)) return -1;
        var a = Facing(cell, chain[i - 1], size);
        var b = Facing(cell, chain[i + 1], size);
        if (Opposite(a) == b) return -1;
        var e = Facing(cell, from, size);
        Side other;
        if (e == Opposite(a)) other = Opposite(b);
        else if (e == Opposite(b)) other = Opposite(a);
        else return -1;
        int r = cell / size, c = cell % size;
        (r, c) = other switch { Side.Top => (r - 1, c), Side.Bottom => (r + 1, c), Side.Left => (r, c - 1), _ => (r, c + 1) };
        if (r < 0 || r >= size || c < 0 || c >= size) return -1;
        return r * size + c;
    }

    /// <summary>The solved board (tappable tiles at their starting orientation; <paramref name="needed"/>
    /// gives the orientation each must reach).</summary>
    private LevelMap? BuildGoal(MapPlan plan, Random rng, int bump, out TileState[] solved)
    {
        var needed = new Dictionary<int, int>();
        solved = Array.Empty<TileState>();
        var size = plan.Size;
        var n = size * size;
        var f = plan.Features;
        var t = plan.Target - plan.Clicks;
        var minMiddles = 3 + ((f & Feature.Fire) != 0 ? 2 : 0) + ((f & Feature.Portal) != 0 ? 1 : 0) + ((f & Feature.Double) != 0 ? 2 : 0)
                         + (plan.Clicks > 0 ? 1 : 0);
        var maxMiddles = size == 4 ? 9 : 14;
        var middles = Math.Min(maxMiddles, minMiddles + rng.Next(0, size == 4 ? 4 : 6));
        var chain = RandomPath(size, middles, f, plan.LastTapCell, rng);
        if (chain == null) return null;

        var map = new LevelMap(size, plan.Res);
        var onPath = new bool[n];
        foreach (var c in chain) onPath[c] = true;
        var portalA = -1;
        if ((f & Feature.Portal) != 0)
        {
            for (var i = 1; i + 1 < chain.Count; i++)
                if (!Touch(chain[i], chain[i + 1], size) && chain[i] != chain[i + 1]) { portalA = i; break; }
            if (portalA < 0) return null;
        }

        // Cells in chain order with their passage; a crossing cell appears twice.
        var passes = new List<PathCell>();
        for (var i = 1; i < chain.Count - 1; i++)
        {
            if (i == portalA || i == portalA + 1) { passes.Add(new PathCell { Cell = chain[i], Portal = true }); continue; }
            passes.Add(new PathCell { Cell = chain[i], In = Facing(chain[i], chain[i - 1], size), Out = Facing(chain[i], chain[i + 1], size) });
        }
        var startSide = Facing(chain[0], chain[1], size);
        var endSide = Facing(chain[^1], chain[^2], size);
        map.tiles[chain[0] / size, chain[0] % size] = "start_" + SideName(startSide);
        map.tiles[chain[^1] / size, chain[^1] % size] = "end_" + SideName(endSide);

        // Which passes become what.
        var byCell = passes.Where(p => !p.Portal).GroupBy(p => p.Cell).ToDictionary(g => g.Key, g => g.ToList());
        var singles = byCell.Where(kv => kv.Value.Count == 1).Select(kv => kv.Key).ToList();
        var straights = singles.Where(c => byCell[c][0].Straight).ToList();
        var curves = singles.Where(c => !byCell[c][0].Straight).ToList();
        var kinds = new Dictionary<int, string>();
        var movable = new HashSet<int>();
        var fixedCells = new HashSet<int>();

        // Speed bumps: one or two straights crossed the way they allow.
        if ((f & Feature.Speedbump) != 0)
        {
            if (straights.Count == 0) return null;
            var k = Math.Min(straights.Count, 1 + (rng.NextDouble() < 0.3 ? 1 : 0));
            foreach (var c in straights.OrderBy(_ => rng.Next()).Take(k).ToList())
            {
                var p = byCell[c][0];
                var travel = Opposite(p.In);
                kinds[c] = travel switch
                {
                    Side.Right => "speedbump_right", Side.Left => "speedbump_left", Side.Bottom => "speedbump_down", _ => "speedbump_up",
                };
                fixedCells.Add(c);
                straights.Remove(c);
            }
        }

        // A bridge in a map without taps: a movable straight that is already the way the path needs it,
        // so the map teaches that a bridge slides like any tile (a tap would only turn it away).
        if ((f & Feature.Bridge) != 0 && plan.Clicks == 0)
        {
            if (straights.Count == 0) return null;
            var c = straights[rng.Next(straights.Count)];
            kinds[c] = byCell[c][0].In is Side.Left or Side.Right ? "move_bridge_h" : "move_bridge_v";
            movable.Add(c);
            straights.Remove(c);
        }

        // Taps: rotating curves (and one bridge where the plan asks for bridges).
        var taps = plan.Clicks;
        if (taps > 0)
        {
            if (plan.LastTapCell is { } lt)
            {
                var c = lt.row * size + lt.col;
                if (!curves.Contains(c)) return null;
                var corner = CornerOf(byCell[c][0].In, byCell[c][0].Out);
                needed[c] = corner;
                kinds[c] = "rotate_wan_" + CornerNames[(corner + 3) % 4];
                fixedCells.Add(c);
                curves.Remove(c);
                taps = 0;
            }
            if (taps > 0 && (f & Feature.Bridge) != 0)
            {
                var hs = straights.Where(c => byCell[c][0].In is Side.Left or Side.Right).ToList();
                if (hs.Count > 0)
                {
                    var c = hs[rng.Next(hs.Count)];
                    kinds[c] = "move_bridge_v";
                    movable.Add(c);
                    straights.Remove(c);
                    taps--;
                }
            }
            var pool = curves.OrderBy(_ => rng.Next()).ToList();
            while (taps > 0)
            {
                if (pool.Count == 0) return null;
                var c = pool[0];
                pool.RemoveAt(0);
                curves.Remove(c);
                var k = Math.Min(taps, rng.Next(1, 4));
                if (pool.Count == 0) k = taps;
                if (k > 3) return null;
                taps -= k;
                var corner = CornerOf(byCell[c][0].In, byCell[c][0].Out);
                needed[c] = corner;
                var startCorner = (corner - k + 4) % 4;
                var mov = rng.NextDouble() < 0.5;
                kinds[c] = (mov ? "rotate_move_wan_" : "rotate_wan_") + CornerNames[startCorner];
                if (mov) movable.Add(c); else fixedCells.Add(c);
            }
        }

        // The rest of the path: movable or fixed straights, curves and double curves. The free region
        // (movable tiles and the empty cells they slide through) grows with the planned length; it has
        // two to four empty cells where the board has room, so that a tile can be slid over several.
        var pathCells = byCell.Keys.Where(c => !kinds.ContainsKey(c)).ToList();
        var others = Enumerable.Range(0, n).Where(c => !onPath[c]).ToList();
        var freeWanted = RegionSize(size, t, rng) + Math.Clamp(bump / 4, -MaxBump, MaxBump);
        var holesWanted = Math.Clamp(rng.Next(MinHoles, (size == 4 ? MaxHoles4 : MaxHoles5) + 1), 1, Math.Max(1, others.Count));
        var movWanted = Math.Max(1, freeWanted - holesWanted - movable.Count);
        var wantMovable = Math.Min(pathCells.Count, Math.Max(1, (int)Math.Round(movWanted * (0.35 + 0.35 * rng.NextDouble()))));
        foreach (var c in pathCells.OrderBy(_ => rng.Next()).Take(wantMovable)) movable.Add(c);
        foreach (var c in pathCells)
        {
            var mov = movable.Contains(c);
            var ps = byCell[c];
            if (ps.Count == 2)
            {
                var c1 = CornerOf(ps[0].In, ps[0].Out);
                kinds[c] = c1 is 1 or 3
                    ? (mov ? "move_left_botomAndright_top" : "left_botomAndright_top")
                    : (mov ? "move_right_botomAndleft_top" : "right_botomAndleft_top");
            }
            else if (ps[0].Straight)
                kinds[c] = ps[0].In is Side.Left or Side.Right ? (mov ? "move_h" : "h") : (mov ? "move_v" : "v");
            else
                kinds[c] = CurveKind(CornerOf(ps[0].In, ps[0].Out), mov);
        }
        foreach (var p in passes.Where(p => p.Portal)) kinds[p.Cell] = TileKinds.Protal;
        foreach (var (c, k) in kinds) map.tiles[c / size, c % size] = k;

        // Items: three stars, and a shield before a fire.
        var itemCells = passes.Where(p => !p.Portal).Select(p => p.Cell).Distinct().ToList();
        var need = 3 + ((f & Feature.Fire) != 0 ? 2 : 0);
        if (itemCells.Count < need) return null;
        var chosen = itemCells.OrderBy(_ => rng.Next()).Take(need).ToList();
        if ((f & Feature.Fire) != 0)
        {
            var ordered = chosen.OrderBy(c => itemCells.IndexOf(c)).ToList();
            var sh = ordered[rng.Next(0, ordered.Count - 1)];
            var later = ordered.Where(c => itemCells.IndexOf(c) > itemCells.IndexOf(sh)).ToList();
            var fi = later[rng.Next(later.Count)];
            map.items[sh / size, sh % size] = LevelMap.ShieldItem;
            map.items[fi / size, fi % size] = LevelMap.FireItem;
            chosen.Remove(sh);
            chosen.Remove(fi);
        }
        foreach (var c in chosen) map.items[c / size, c % size] = StarKey(byCell[c], kinds[c], needed.TryGetValue(c, out var nc) ? nc : -1);

        // Around the path: holes and movable fillers grown out from the movable tiles, so that the room
        // lies where the tiles can use it; fixed fillers on the rest.
        var holes = holesWanted;
        var fillers = Math.Clamp(movWanted - wantMovable, 0, Math.Max(0, others.Count - holes));
        var region = new HashSet<int>(movable);
        var grown = new List<int>();
        var rest = others.ToList();
        while (grown.Count < holes + fillers && rest.Count > 0)
        {
            int Touching(int cell) => Dirs.Count(d => Neighbour(cell, d, size) is var x && x >= 0 && region.Contains(x));
            var next = rest.Where(c => Touching(c) > 0).ToList();
            // A narrow region (cells touching it once) makes corridors, where tiles must be slid past
            // each other in order and go far when they go.
            var narrow = next.Where(c => Touching(c) == 1).ToList();
            if (narrow.Count > 0 && rng.NextDouble() < CorridorBias) next = narrow;
            var c = next.Count > 0 && rng.NextDouble() < 0.85 ? next[rng.Next(next.Count)] : rest[rng.Next(rest.Count)];
            grown.Add(c);
            region.Add(c);
            rest.Remove(c);
        }
        var holeCells = grown.OrderBy(_ => rng.Next()).Take(holes).ToHashSet();
        foreach (var c in grown.Where(c => !holeCells.Contains(c)))
            map.tiles[c / size, c % size] = rng.NextDouble() < 0.55 ? "move_empty"
                : new[] { "move_h", "move_v", "move_wan_top_left", "move_wan_top_right", "move_wan_bottom_right", "move_wan_botton_left" }[rng.Next(6)];
        foreach (var c in rest)
        {
            var roll = rng.NextDouble();
            map.tiles[c / size, c % size] = (f & Feature.Speedbump) != 0 && roll < 0.08
                ? new[] { "speedbump_up", "speedbump_down", "speedbump_left", "speedbump_right" }[rng.Next(4)]
                : roll < 0.85 ? "empty"
                : new[] { "h", "v", "wan_top_left", "wan_top_right", "wan_bottom_right", "wan_bottom_left" }[rng.Next(6)];
        }

        try { map.Validate(); } catch (LevelMapException) { return null; }

        // The solved board must be a three-star win once the taps are made.
        var board = map.ToBoard();
        foreach (var (c, corner) in needed)
        {
            var o = board[c].open & ~Openings.Corners;
            board[c].open = o | (Openings)(1 << (4 + corner switch { 0 => 0, 1 => 2, 2 => 3, _ => 1 }));
        }
        foreach (var c in kinds.Where(kv => kv.Value == "move_bridge_v").Select(kv => kv.Key))
            board[c].open = OpeningsExt.SwitchBridge(board[c].open);
        var s = new PathSearcher();
        if (!s.Search(board, size, size)) return null;
        var walk = WalkCheck.Walk(board, size, s.Chain);
        if (!walk.arrives || walk.stars < 3) return null;
        solved = board;
        return map;
    }

    private static string StarKey(List<PathCell> ps, string kind, int neededCorner)
    {
        var k = TileKinds.Get(kind);
        if (k.bridge || k.protal) return "star_center";
        if (neededCorner >= 0) return CornerStar[neededCorner];
        var p = ps[0];
        if (p.Straight) return p.In is Side.Left or Side.Right ? "star_h" : "star_v";
        return CornerStar[CornerOf(p.In, p.Out)];
    }
}
