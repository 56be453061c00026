namespace Tilepath.Board.Rules;

/// <summary>
/// What a solve found: a best three-star solution (or none) and figures about the search. The
/// solution is stored in one-cell steps; <see cref="drags"/> counts what the player does to play it.
/// </summary>
public sealed class SolveResult
{
    public bool solved;
    /// <summary>The search stopped at its state limit before it could decide.</summary>
    public bool capped;
    public PlayStep[] steps = Array.Empty<PlayStep>();
    /// <summary>Drags of the solution: slides of one tile over any number of cells, and taps.</summary>
    public int drags;
    /// <summary>No state the one-cell steps pass before the last holds a path, so the steps can be stored
    /// and taught one cell at a time. A solution that is not clean slides a tile across a board that
    /// holds a path in the middle of a drag (the player's board searches only when the tile is let go).</summary>
    public bool clean;
    /// <summary>Distinct states reached.</summary>
    public int states;
    /// <summary>States expanded and the drags they offered.</summary>
    public int expanded;
    public long stepsOffered;
    /// <summary>States reached whose path the walker loses or walks with fewer than three stars.</summary>
    public int deadEnds;
    public int Length => steps.Length;
    public int Clicks => steps.Count(s => s.kind == StepKind.Click);
    public double Branching => expanded == 0 ? 0 : (double)stepsOffered / expanded;
}

/// <summary>
/// Solver over the states play can reach, counted in drags as the player makes them: one drag slides
/// a movable tile any number of cells along its row or column through empty cells, or taps a
/// rotatable curve or a bridge once (all taps after all slides). The board searches for a path when a
/// drag ends; a state with a path ends its line: it is the goal when the walker walks it to the end
/// house taking every star, and a dead end otherwise. A drag may pass over cells where the board
/// would hold a path, as the player's drag does; such a solution is kept only when no clean one (see
/// <see cref="SolveResult.clean"/>) is as short.
/// Of the solutions with the fewest drags the search returns a clean one if there is one, and of
/// those one with the fewest one-cell steps; further ties go to the drag found first (cells in row
/// order, then up, down, left, right, nearer targets first; taps after slides).
/// </summary>
public sealed class Solver
{
    public int MaxStates { get; set; } = 3_000_000;
    public int RequiredStars { get; set; } = 3;

    private static readonly (int dr, int dc)[] Dirs = { (-1, 0), (1, 0), (0, -1), (0, 1) };

    /// <summary>A state's cost within its drag layer: dirty drags first, then one-cell steps.</summary>
    private const int DirtyWeight = 1 << 16;

    private readonly PathSearcher searcher = new();

    // Per-solve set-up.
    private int size, n, freeCount, bitsPerCell, layoutBits, tapCount;
    private TileState[] baseBoard = Array.Empty<TileState>();
    private int[] freeCells = Array.Empty<int>();
    private int[] freeIndex = Array.Empty<int>();
    private TileState[] typeProto = Array.Empty<TileState>();
    private readonly TileState[] work = new TileState[PathSearcher.MaxCells];

    // Per-solve states: key, the state it was best reached from, that drag, its cost, its drag layer
    // and what the board holds there (0 no path, 1 a dead end, 2 a win).
    private readonly Dictionary<UInt128, int> index = new();
    private readonly List<UInt128> keys = new();
    private readonly List<int> parent = new();
    private readonly List<uint> codes = new();
    private readonly List<int> cost = new();
    private readonly List<int> layerOf = new();
    private readonly List<byte> outcome = new();

    public SolveResult Solve(LevelMap map) => Solve(map.ToBoard(), map.size);

    public SolveResult Solve(ReadOnlySpan<TileState> start, int size)
    {
        Setup(start, size);
        var result = new SolveResult();
        var startKey = EncodeStart(start);
        if (Evaluate(startKey, out _) != 0)
        {
            // The board as built already holds a path: nothing to solve, and nothing a player does counts.
            return result;
        }
        index.Clear(); keys.Clear(); parent.Clear(); codes.Clear(); cost.Clear(); layerOf.Clear(); outcome.Clear();
        Add(startKey, -1, 0, 0, 0, 0);

        Span<int> layout = stackalloc int[PathSearcher.MaxCells];
        Span<int> taps = stackalloc int[PathSearcher.MaxCells];
        Span<int> tapCells = stackalloc int[PathSearcher.MaxCells];
        var current = new List<int> { 0 };
        Comparison<int> cheaper = (a, b) => cost[a] != cost[b] ? cost[a].CompareTo(cost[b]) : a.CompareTo(b);
        for (var depth = 0; current.Count > 0; depth++)
        {
            // Cheapest states first, so that the first goals of the next layer bound the rest of it.
            current.Sort(cheaper);
            var next = new List<int>();
            var goal = -1;
            foreach (var head in current)
            {
                Decode(keys[head], layout, taps, tapCells, out var phase);
                result.expanded++;
                var baseCost = cost[head];

                // Slides, before any tap: each direction as far as the empty cells go.
                if (phase == 0)
                {
                    for (var i = 0; i < freeCount; i++)
                    {
                        var code = layout[i];
                        if (code == 0) continue;
                        var cell = freeCells[i];
                        int r = cell / size, c = cell % size;
                        layout[i] = 0;
                        foreach (var (dr, dc) in Dirs)
                        {
                            var dirty = 0;
                            for (int k = 1, tr = r + dr, tc = c + dc; tr >= 0 && tr < size && tc >= 0 && tc < size; k++, tr += dr, tc += dc)
                            {
                                var j = freeIndex[tr * size + tc];
                                if (j < 0 || layout[j] != 0) break;
                                result.stepsOffered++;
                                var to = baseCost + dirty + k;
                                if (goal >= 0 && to >= cost[goal]) break;
                                layout[j] = code;
                                var nextKey = EncodeLayout(layout);
                                layout[j] = 0;
                                var t = Reach(nextKey, head, (uint)cell | ((uint)(tr * size + tc) << 5), to, depth + 1, next, ref goal, result);
                                if (t < 0) { result.capped = true; return result; }
                                if (outcome[t] != 0) dirty = DirtyWeight;
                            }
                        }
                        layout[i] = code;
                    }
                }

                // Taps.
                for (var t = 0; t < tapCount; t++)
                {
                    result.stepsOffered++;
                    var to = baseCost + 1;
                    if (goal >= 0 && to >= cost[goal]) continue;
                    var key = keys[head];
                    var baseKey = phase == 0 ? key | ((UInt128)1 << layoutBits) : key;
                    var shift = layoutBits + 1 + 2 * t;
                    var cur = (int)((baseKey >> shift) & 3);
                    var modulo = IsBridgeAt(tapCells[t], layout) ? 2 : 4;
                    var nextTaps = (cur + 1) % modulo;
                    var nextKey = (baseKey & ~((UInt128)3 << shift)) | ((UInt128)(uint)nextTaps << shift);
                    var after = BridgeType.H;
                    if (modulo == 2)
                    {
                        var proto = typeProto[layout[freeIndex[tapCells[t]]]];
                        after = OpeningsExt.BridgeTypeOf(nextTaps == 1 ? OpeningsExt.SwitchBridge(proto.open) : proto.open);
                    }
                    var stepCode = (uint)tapCells[t] | (1u << 10) | ((uint)after << 11);
                    if (Reach(nextKey, head, stepCode, to, depth + 1, next, ref goal, result) < 0) { result.capped = true; return result; }
                }
            }
            if (goal >= 0)
            {
                var steps = new List<PlayStep>();
                for (var k = goal; parent[k] >= 0; k = parent[k]) AppendReversed(steps, codes[k]);
                steps.Reverse();
                result.steps = steps.ToArray();
                result.solved = true;
                result.drags = depth + 1;
                result.clean = cost[goal] < DirtyWeight;
                return result;
            }
            current = next;
        }
        return result;
    }

    /// <summary>The state a drag reaches: found again (and re-parented when this drag is cheaper within
    /// its layer) or new (searched for a path). Returns its number, or -1 at the state limit.</summary>
    private int Reach(UInt128 key, int head, uint stepCode, int to, int layer, List<int> next, ref int goal, SolveResult result)
    {
        if (index.TryGetValue(key, out var t))
        {
            if (layerOf[t] == layer && to < cost[t])
            {
                cost[t] = to;
                parent[t] = head;
                codes[t] = stepCode;
                if (outcome[t] == 2 && to < cost[goal]) goal = t;
            }
            return t;
        }
        if (keys.Count >= MaxStates) return -1;
        result.states++;
        var found = (byte)Evaluate(key, out _);
        t = Add(key, head, stepCode, to, layer, found);
        if (found == 0) next.Add(t);
        else if (found == 1) result.deadEnds++;
        else if (goal < 0 || to < cost[goal]) goal = t;
        return t;
    }

    private int Add(UInt128 key, int from, uint stepCode, int to, int layer, byte found)
    {
        var t = keys.Count;
        index[key] = t;
        keys.Add(key);
        parent.Add(from);
        codes.Add(stepCode);
        cost.Add(to);
        layerOf.Add(layer);
        outcome.Add(found);
        return t;
    }

    /// <summary>A drag's one-cell steps, last first.</summary>
    private void AppendReversed(List<PlayStep> steps, uint code)
    {
        var from = (int)(code & 31);
        if ((code & (1u << 10)) != 0)
        {
            steps.Add(PlayStep.Click(from / size, from % size, (BridgeType)((code >> 11) & 1)));
            return;
        }
        var to = (int)((code >> 5) & 31);
        int r = to / size, c = to % size, fr = from / size, fc = from % size;
        int dr = Math.Sign(fr - r), dc = Math.Sign(fc - c);
        while (r != fr || c != fc)
        {
            steps.Add(PlayStep.Move(r + dr, c + dc, r, c));
            r += dr;
            c += dc;
        }
    }

    private void Setup(ReadOnlySpan<TileState> start, int size)
    {
        this.size = size;
        n = size * size;
        baseBoard = new TileState[n];
        freeIndex = new int[n];
        var free = new List<int>();
        var protos = new List<TileState> { default };
        var protoKey = new Dictionary<int, int>();
        for (var i = 0; i < n; i++)
        {
            var t = start[i];
            if (t.exists && t.Is(TileFlags.ForbidMove))
            {
                baseBoard[i] = t;
                freeIndex[i] = -1;
                continue;
            }
            baseBoard[i] = TileState.Empty(i / size, i % size);
            freeIndex[i] = free.Count;
            free.Add(i);
            if (!t.exists) continue;
            var k = t.kind * 8 + (int)t.item + ((int)t.open << 12) + ((int)t.starCorner << 20);
            if (!protoKey.ContainsKey(k)) { protoKey[k] = protos.Count; protos.Add(t); }
        }
        freeCells = free.ToArray();
        freeCount = freeCells.Length;
        typeProto = protos.ToArray();
        bitsPerCell = 1;
        while ((1 << bitsPerCell) < typeProto.Length) bitsPerCell++;
        layoutBits = freeCount * bitsPerCell;
        tapCount = 0;
        for (var i = 0; i < n; i++)
        {
            var t = start[i];
            if (t.exists && (t.Is(TileFlags.Rotatable) || t.Is(TileFlags.Bridge))) tapCount++;
        }
        if (layoutBits + 1 + 2 * tapCount > 128)
            throw new NotSupportedException($"board too varied for the solver ({freeCount} free cells, {typeProto.Length - 1} movable kinds, {tapCount} tappable tiles)");
    }

    private UInt128 EncodeStart(ReadOnlySpan<TileState> start)
    {
        Span<int> layout = stackalloc int[PathSearcher.MaxCells];
        for (var i = 0; i < freeCount; i++)
        {
            var t = start[freeCells[i]];
            layout[i] = 0;
            if (!t.exists) continue;
            for (var p = 1; p < typeProto.Length; p++)
            {
                ref var q = ref typeProto[p];
                if (q.kind == t.kind && q.item == t.item && q.open == t.open && q.starCorner == t.starCorner) { layout[i] = p; break; }
            }
        }
        return EncodeLayout(layout);
    }

    private UInt128 EncodeLayout(ReadOnlySpan<int> layout)
    {
        UInt128 key = 0;
        for (var i = 0; i < freeCount; i++) key |= (UInt128)(uint)layout[i] << (i * bitsPerCell);
        return key;
    }

    private bool IsBridgeAt(int cell, ReadOnlySpan<int> layout)
    {
        var j = freeIndex[cell];
        return j >= 0 && typeProto[layout[j]].Is(TileFlags.Bridge);
    }

    private void Decode(UInt128 key, Span<int> layout, Span<int> taps, Span<int> tapCells, out int phase)
    {
        var mask = (1u << bitsPerCell) - 1;
        for (var i = 0; i < freeCount; i++) layout[i] = (int)((uint)(key >> (i * bitsPerCell)) & mask);
        phase = (int)((key >> layoutBits) & 1);
        var t = 0;
        for (var cell = 0; cell < n; cell++)
        {
            var j = freeIndex[cell];
            var tappable = j < 0
                ? baseBoard[cell].exists && baseBoard[cell].Is(TileFlags.Rotatable)
                : layout[j] != 0 && (typeProto[layout[j]].Is(TileFlags.Rotatable) || typeProto[layout[j]].Is(TileFlags.Bridge));
            if (!tappable) continue;
            tapCells[t] = cell;
            taps[t] = phase == 0 ? 0 : (int)((key >> (layoutBits + 1 + 2 * t)) & 3);
            t++;
        }
    }

    /// <summary>Fills the work board for a state.</summary>
    private void Fill(UInt128 key)
    {
        Span<int> layout = stackalloc int[PathSearcher.MaxCells];
        Span<int> taps = stackalloc int[PathSearcher.MaxCells];
        Span<int> tapCells = stackalloc int[PathSearcher.MaxCells];
        Decode(key, layout, taps, tapCells, out _);
        baseBoard.AsSpan().CopyTo(work);
        for (var i = 0; i < freeCount; i++)
        {
            if (layout[i] == 0) continue;
            var cell = freeCells[i];
            var s = typeProto[layout[i]];
            s.r = (sbyte)(cell / size);
            s.c = (sbyte)(cell % size);
            work[cell] = s;
        }
        for (var t = 0; t < tapCount; t++)
        {
            if (taps[t] == 0) continue;
            ref var s = ref work[tapCells[t]];
            if (s.Is(TileFlags.Bridge)) s.open = OpeningsExt.SwitchBridge(s.open);
            else for (var k = 0; k < taps[t]; k++) s.open = OpeningsExt.RotateCornerClockwise(s.open);
        }
    }

    /// <summary>0: no path; 1: a path the walker loses or walks short of the stars; 2: a three-star win.</summary>
    private int Evaluate(UInt128 key, out WalkResult walk)
    {
        Fill(key);
        walk = default;
        if (!searcher.Search(work.AsSpan(0, n), size, size)) return 0;
        walk = WalkCheck.Walk(work.AsSpan(0, n), size, searcher.Chain);
        return walk.arrives && walk.stars >= RequiredStars ? 2 : 1;
    }
}
