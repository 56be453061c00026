namespace Tilepath.Board.Rules;

/// <summary>What a solve found: a shortest three-star solution (or none) and figures about the search.</summary>
public sealed class SolveResult
{
    public bool solved;
    /// <summary>The search stopped at its state limit before it could decide.</summary>
    public bool capped;
    public PlayStep[] steps = Array.Empty<PlayStep>();
    /// <summary>Distinct states reached.</summary>
    public int states;
    /// <summary>States expanded and the legal steps they offered.</summary>
    public int expanded;
    public long stepsOffered;
    /// <summary>States reached whose path the walker loses or walks with fewer than three stars.</summary>
    public int deadEnds;
    public int Length => steps.Length;
    public int Clicks => steps.Count(s => s.kind == StepKind.Click);
    public double Branching => expanded == 0 ? 0 : (double)stepsOffered / expanded;
}

/// <summary>
/// Breadth-first solver over the states play can reach: one-cell slides of movable tiles into empty
/// cells, then taps on rotatable curves and bridges (all taps after all slides). Every state is
/// searched for a path as the board does after each step; a state with a path ends its line: it is
/// the goal when the walker walks it to the end house taking every star, and a dead end otherwise.
/// The first goal met is a shortest solution; ties go to the step found first (cells in row order,
/// then up, down, left, right; taps after slides).
/// </summary>
public sealed class Solver
{
    public int MaxStates { get; set; } = 3_000_000;
    public int RequiredStars { get; set; } = 3;

    private static readonly (int dr, int dc)[] Dirs = { (-1, 0), (1, 0), (0, -1), (0, 1) };

    private readonly PathSearcher searcher = new();

    // Per-solve set-up.
    private int size, n, freeCount, bitsPerCell, layoutBits, tapCount;
    private TileState[] baseBoard = Array.Empty<TileState>();
    private int[] freeCells = Array.Empty<int>();
    private int[] freeIndex = Array.Empty<int>();
    private TileState[] typeProto = Array.Empty<TileState>();
    private readonly TileState[] work = new TileState[PathSearcher.MaxCells];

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

        var seen = new HashSet<UInt128> { startKey };
        var keys = new List<UInt128> { startKey };
        var parent = new List<int> { -1 };
        var codes = new List<uint> { 0 };
        Span<int> layout = stackalloc int[PathSearcher.MaxCells];
        Span<int> taps = stackalloc int[PathSearcher.MaxCells];
        Span<int> tapCells = stackalloc int[PathSearcher.MaxCells];

        for (var head = 0; head < keys.Count; head++)
        {
            var key = keys[head];
            Decode(key, layout, taps, tapCells, out var phase);
            result.expanded++;

            // Slides, before any tap.
            if (phase == 0)
            {
                for (var i = 0; i < freeCount; i++)
                {
                    var code = layout[i];
                    if (code == 0) continue;
                    var cell = freeCells[i];
                    int r = cell / size, c = cell % size;
                    foreach (var (dr, dc) in Dirs)
                    {
                        int tr = r + dr, tc = c + dc;
                        if (tr < 0 || tr >= size || tc < 0 || tc >= size) continue;
                        var j = freeIndex[tr * size + tc];
                        if (j < 0 || layout[j] != 0) continue;
                        result.stepsOffered++;
                        layout[j] = code; layout[i] = 0;
                        var next = EncodeLayout(layout);
                        layout[i] = code; layout[j] = 0;
                        if (!seen.Add(next)) continue;
                        var stepCode = (uint)cell | ((uint)(tr * size + tc) << 5);
                        if (Consider(next, head, stepCode, keys, parent, codes, result)) return result;
                        if (result.capped) return result;
                    }
                }
            }

            // Taps.
            for (var t = 0; t < tapCount; t++)
            {
                result.stepsOffered++;
                var baseKey = phase == 0 ? key | ((UInt128)1 << layoutBits) : key;
                var shift = layoutBits + 1 + 2 * t;
                var cur = (int)((baseKey >> shift) & 3);
                var modulo = IsBridgeAt(tapCells[t], layout) ? 2 : 4;
                var nextTaps = (cur + 1) % modulo;
                var next = (baseKey & ~((UInt128)3 << shift)) | ((UInt128)(uint)nextTaps << shift);
                if (!seen.Add(next)) continue;
                var after = BridgeType.H;
                if (modulo == 2)
                {
                    var proto = typeProto[layout[freeIndex[tapCells[t]]]];
                    after = OpeningsExt.BridgeTypeOf(nextTaps == 1 ? OpeningsExt.SwitchBridge(proto.open) : proto.open);
                }
                var stepCode = (uint)tapCells[t] | (1u << 10) | ((uint)after << 11);
                if (Consider(next, head, stepCode, keys, parent, codes, result)) return result;
                if (result.capped) return result;
            }
        }
        return result;
    }

    private bool Consider(UInt128 next, int head, uint stepCode, List<UInt128> keys, List<int> parent, List<uint> codes,
        SolveResult result)
    {
        result.states++;
        var outcome = Evaluate(next, out _);
        if (outcome == 2)
        {
            var steps = new List<PlayStep> { Decode(stepCode) };
            for (var k = head; parent[k] >= 0; k = parent[k]) steps.Add(Decode(codes[k]));
            steps.Reverse();
            result.steps = steps.ToArray();
            result.solved = true;
            return true;
        }
        if (outcome == 1)
        {
            result.deadEnds++;
            return false;
        }
        if (keys.Count >= MaxStates)
        {
            result.capped = true;
            return false;
        }
        keys.Add(next);
        parent.Add(head);
        codes.Add(stepCode);
        return false;
    }

    private PlayStep Decode(uint code)
    {
        var from = (int)(code & 31);
        if ((code & (1u << 10)) != 0)
            return PlayStep.Click(from / size, from % size, (BridgeType)((code >> 11) & 1));
        var to = (int)((code >> 5) & 31);
        return PlayStep.Move(from / size, from % size, to / size, to % size);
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
