namespace Tilepath.Board.Rules;

/// <summary>What <see cref="SolutionOrder.Reorder"/> made of one solution.</summary>
public readonly record struct OrderOutcome(PlayStep[] steps, bool changed, int continuedBefore, int continuedAfter, string? note);

/// <summary>
/// Puts the slides of a solution in an order in which each tile's slides run together as far as the
/// board lets them, so that the tutorial's hand shows one continuous slide where the player would
/// drag a tile over several cells. Every tile keeps its own sequence of cells; only the interleaving
/// of the tiles changes. The taps stay after the slides, as they were. A new order is kept only when
/// it has more continued slides, takes no more drags, and the replay accepts it: every slide legal, no
/// path before the last step, a three-star win at the end, the same final layout, and no slide undone
/// by the next.
/// </summary>
public static class SolutionOrder
{
    /// <summary>The search gives up after this many states and falls back to a greedy pass.</summary>
    public const int DefaultMaxStates = 200_000;

    public static OrderOutcome Reorder(LevelMap map, IReadOnlyList<PlayStep> steps, int maxStates = DefaultMaxStates)
    {
        var original = steps.ToArray();
        var before = SolutionReplay.CountContinued(original);
        OrderOutcome Keep(string? note) => new(original, false, before, before, note);

        var size = map.size;
        var start = map.ToBoard();
        var replay = SolutionReplay.Replay(start, size, original, 3, out var wantFinal);
        if (!replay.ok) return Keep("the stored order does not replay: " + replay.error);
        var moves = 0;
        while (moves < original.Length && original[moves].kind == StepKind.Move) moves++;
        if (moves < 2) return Keep(null);

        var plan = TilePlan.Of(start, size, original.AsSpan(0, moves));
        if (plan.tiles < 2) return Keep(null);

        // Tiles that look alike may trade slides, which the free search allows; when it runs out of
        // states each tile keeps its own walk and only the interleaving is searched.
        var order = new FreeSearch(start, size, original.AsSpan(0, moves), wantFinal, maxStates).Best()
                    ?? new Search(plan, size, maxStates).Best() ?? new Search(plan, size, maxStates).Greedy();
        if (order == null) return Keep("no other order found");

        var candidate = new PlayStep[original.Length];
        for (var k = 0; k < moves; k++) candidate[k] = order[k];
        Array.Copy(original, moves, candidate, moves, original.Length - moves);
        var after = SolutionReplay.CountContinued(candidate);
        if (after <= before) return Keep(null);

        var check = SolutionReplay.Replay(start, size, candidate, 3, out var final);
        if (!check.ok) return Keep("the new order fails its replay: " + check.error);
        if (check.stars != replay.stars) return Keep("the new order takes other stars");
        if (SolutionReplay.FindUndo(candidate) >= 0) return Keep("the new order undoes a slide");
        if (!SameLayout(final, wantFinal)) return Keep("the new order ends on another layout");
        if (!SameMoves(original.AsSpan(0, moves), candidate.AsSpan(0, moves))) return Keep("the new order has other slides");
        if (SolutionReplay.CountDrags(candidate) > SolutionReplay.CountDrags(original)) return Keep(null);
        return new OrderOutcome(candidate, true, before, after, null);
    }

    private static bool SameLayout(TileState[] a, TileState[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            TileState x = a[i], y = b[i];
            if (x.kind != y.kind || x.open != y.open || x.flags != y.flags || x.item != y.item || x.speedbumpDir != y.speedbumpDir || x.r != y.r || x.c != y.c)
                return false;
        }
        return true;
    }

    private static bool SameMoves(ReadOnlySpan<PlayStep> a, ReadOnlySpan<PlayStep> b)
    {
        if (a.Length != b.Length) return false;
        var x = a.ToArray().Select(s => s.ToString()).Order(StringComparer.Ordinal);
        var y = b.ToArray().Select(s => s.ToString()).Order(StringComparer.Ordinal);
        return x.SequenceEqual(y);
    }

    /// <summary>
    /// The slides as each tile's own walk: tile t stands on <c>cells[t][0]</c> at the start and its
    /// j-th slide takes it to <c>cells[t][j + 1]</c>. Tiles are numbered by their start cell, so the
    /// plan does not depend on the order the slides were stored in. <c>rest</c> is the board without
    /// the tiles that move.
    /// </summary>
    private sealed class TilePlan
    {
        public int tiles;
        public int[][] cells = [];
        public int[][] storedIndex = [];
        public TileState[] pieces = [];
        public TileState[] rest = [];
        public int moves;

        public static TilePlan Of(TileState[] start, int size, ReadOnlySpan<PlayStep> slides)
        {
            var n = size * size;
            var on = new int[n];
            Array.Fill(on, -1);
            var walks = new List<List<int>>();
            var index = new List<List<int>>();
            for (var k = 0; k < slides.Length; k++)
            {
                var s = slides[k];
                int from = s.oriRow * size + s.oriCol, to = s.targetRow * size + s.targetCol;
                if (on[from] < 0)
                {
                    on[from] = walks.Count;
                    walks.Add(new List<int> { from });
                    index.Add(new List<int>());
                }
                var t = on[from];
                on[from] = -1;
                on[to] = t;
                walks[t].Add(to);
                index[t].Add(k);
            }
            var byCell = Enumerable.Range(0, walks.Count).OrderBy(t => walks[t][0]).ToArray();
            var plan = new TilePlan
            {
                tiles = walks.Count,
                cells = byCell.Select(t => walks[t].ToArray()).ToArray(),
                storedIndex = byCell.Select(t => index[t].ToArray()).ToArray(),
                moves = slides.Length,
                rest = (TileState[])start.Clone(),
            };
            plan.pieces = plan.cells.Select(c => start[c[0]]).ToArray();
            foreach (var c in plan.cells) plan.rest[c[0]] = TileState.Empty(c[0] / size, c[0] % size);
            return plan;
        }
    }

    /// <summary>
    /// A search over how far each tile has gone along its walk. The cost of an order is the number of
    /// runs of one tile (each change of tile costs one); every tile that still has to move needs a run
    /// of its own, except the one that just moved, which is a bound that never overestimates.
    /// </summary>
    private sealed class Search
    {
        private readonly TilePlan plan;
        private readonly int size;
        private readonly int maxStates;
        private readonly PathSearcher searcher = new();
        private readonly Dictionary<string, bool> pathAt = new(StringComparer.Ordinal);
        private readonly TileState[] board;

        public Search(TilePlan plan, int size, int maxStates)
        {
            this.plan = plan;
            this.size = size;
            this.maxStates = maxStates;
            board = new TileState[size * size];
        }

        private sealed class Node
        {
            public required byte[] at;
            public int last;
            public int runs;
            public int depth;
            public Node? parent;
            public bool closed;
        }

        private static string Key(byte[] at, int last)
        {
            Span<char> k = stackalloc char[at.Length + 1];
            for (var i = 0; i < at.Length; i++) k[i] = (char)at[i];
            k[at.Length] = (char)(last + 1);
            return new string(k);
        }

        private int Bound(byte[] at, int last)
        {
            var h = 0;
            for (var t = 0; t < plan.tiles; t++)
                if (t != last && at[t] < plan.cells[t].Length - 1) h++;
            return h;
        }

        private bool Occupied(byte[] at, int cell)
        {
            if (plan.rest[cell].exists) return true;
            for (var t = 0; t < plan.tiles; t++)
                if (plan.cells[t][at[t]] == cell) return true;
            return false;
        }

        /// <summary>Whether tile t may take its next slide from this state, and the state it gives.</summary>
        private byte[]? Step(byte[] at, int last, int t, int done)
        {
            var walk = plan.cells[t];
            var j = at[t];
            if (j >= walk.Length - 1) return null;
            var next = walk[j + 1];
            if (Occupied(at, next)) return null;
            if (last == t && j >= 1 && walk[j - 1] == next) return null;
            var to = (byte[])at.Clone();
            to[t]++;
            if (done + 1 < plan.moves && HoldsPath(to)) return null;
            return to;
        }

        private bool HoldsPath(byte[] at)
        {
            var key = Key(at, -1);
            if (pathAt.TryGetValue(key, out var found)) return found;
            Array.Copy(plan.rest, board, board.Length);
            for (var t = 0; t < plan.tiles; t++)
            {
                var cell = plan.cells[t][at[t]];
                var piece = plan.pieces[t];
                piece.r = (sbyte)(cell / size);
                piece.c = (sbyte)(cell % size);
                board[cell] = piece;
            }
            found = searcher.Search(board, size, size);
            pathAt[key] = found;
            return found;
        }

        /// <summary>The order with the fewest runs, or null when the state budget runs out first.</summary>
        public PlayStep[]? Best()
        {
            var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
            var open = new PriorityQueue<Node, (int f, int back, long seq)>();
            long seq = 0;
            var root = new Node { at = new byte[plan.tiles], last = -1 };
            nodes[Key(root.at, -1)] = root;
            open.Enqueue(root, (Bound(root.at, -1), 0, seq++));
            while (open.TryDequeue(out var node, out _))
            {
                if (node.closed) continue;
                node.closed = true;
                if (node.depth == plan.moves) return Steps(node);
                if (nodes.Count > maxStates) return null;
                for (var i = -1; i < plan.tiles; i++)
                {
                    // The tile that just moved first, then the others by their number.
                    var t = i < 0 ? node.last : i;
                    if (t < 0 || i >= 0 && t == node.last) continue;
                    var to = Step(node.at, node.last, t, node.depth);
                    if (to == null) continue;
                    var runs = node.runs + (t == node.last ? 0 : 1);
                    var key = Key(to, t);
                    if (nodes.TryGetValue(key, out var seen))
                    {
                        if (seen.closed || seen.runs <= runs) continue;
                        seen.runs = runs;
                        seen.parent = node;
                    }
                    else
                    {
                        seen = new Node { at = to, last = t, runs = runs, depth = node.depth + 1, parent = node };
                        nodes[key] = seen;
                    }
                    open.Enqueue(seen, (runs + Bound(to, t), plan.moves - seen.depth, seq++));
                }
            }
            return null;
        }

        /// <summary>
        /// Depth first: go on with the tile that just moved while it can, otherwise take the tile whose
        /// next slide came first in the stored order; back up when a state leads nowhere.
        /// </summary>
        public PlayStep[]? Greedy()
        {
            var dead = new HashSet<string>(StringComparer.Ordinal);
            var path = new List<int>();
            var budget = maxStates;
            bool Go(byte[] at, int last, int done)
            {
                if (done == plan.moves) return true;
                if (--budget < 0) return false;
                var key = Key(at, last);
                if (dead.Contains(key)) return false;
                var choices = Enumerable.Range(0, plan.tiles).Where(t => at[t] < plan.cells[t].Length - 1)
                    .OrderBy(t => t == last ? -1 : plan.storedIndex[t][at[t]]).ToList();
                foreach (var t in choices)
                {
                    var to = Step(at, last, t, done);
                    if (to == null) continue;
                    path.Add(t);
                    if (Go(to, t, done + 1)) return true;
                    path.RemoveAt(path.Count - 1);
                    if (budget < 0) return false;
                }
                dead.Add(key);
                return false;
            }
            return Go(new byte[plan.tiles], -1, 0) ? StepsOf(path) : null;
        }

        private PlayStep[] Steps(Node goal)
        {
            var tiles = new List<int>();
            for (var n = goal; n.parent != null; n = n.parent) tiles.Add(n.last);
            tiles.Reverse();
            return StepsOf(tiles);
        }

        private PlayStep[] StepsOf(IReadOnlyList<int> tiles)
        {
            var at = new int[plan.tiles];
            var steps = new PlayStep[tiles.Count];
            for (var k = 0; k < tiles.Count; k++)
            {
                var t = tiles[k];
                int from = plan.cells[t][at[t]], to = plan.cells[t][at[t] + 1];
                at[t]++;
                steps[k] = PlayStep.Move(from / size, from % size, to / size, to % size);
            }
            return steps;
        }
    }

    /// <summary>
    /// A search over every order of the stored slides, not only those that keep each tile on its own
    /// walk: two tiles that look the same (kind, turn and item) are one to the board, so either may
    /// take a slide. A state is the layout (tiles known only by their look), the slides still to play
    /// and the last one played; an order is kept only when it ends on the stored final layout.
    /// </summary>
    private sealed class FreeSearch
    {
        private const byte None = 255;
        private readonly int size;
        private readonly int maxStates;
        private readonly int total;
        private readonly List<TileState> looks = new();
        private readonly byte[] first;
        private readonly byte[] final;
        private readonly (int from, int to)[] moves;
        private readonly byte[] counts;
        private readonly PathSearcher searcher = new();
        private readonly Dictionary<string, bool> pathAt = new(StringComparer.Ordinal);
        private readonly TileState[] board;

        public FreeSearch(TileState[] start, int size, ReadOnlySpan<PlayStep> slides, TileState[] wantFinal, int maxStates)
        {
            this.size = size;
            this.maxStates = maxStates;
            total = slides.Length;
            board = new TileState[size * size];
            first = Layout(start);
            final = Layout(wantFinal);
            var distinct = new List<(int from, int to)>();
            var n = new List<byte>();
            foreach (var st in slides)
            {
                var m = (st.oriRow * size + st.oriCol, st.targetRow * size + st.targetCol);
                var i = distinct.IndexOf(m);
                if (i < 0) { distinct.Add(m); n.Add(1); }
                else n[i]++;
            }
            moves = distinct.ToArray();
            counts = n.ToArray();
        }

        private byte[] Layout(TileState[] cells)
        {
            var layout = new byte[cells.Length];
            for (var i = 0; i < cells.Length; i++)
            {
                if (!cells[i].exists) { layout[i] = None; continue; }
                var look = cells[i];
                look.r = look.c = 0;
                var k = looks.FindIndex(x => x.kind == look.kind && x.open == look.open && x.flags == look.flags && x.item == look.item
                                             && x.speedbumpDir == look.speedbumpDir);
                if (k < 0) { k = looks.Count; looks.Add(look); }
                layout[i] = (byte)k;
            }
            return layout;
        }

        private sealed class Node
        {
            public required byte[] layout;
            public required byte[] left;
            public int last = -1;
            public int runs;
            public int depth;
            public Node? parent;
            public bool closed;
        }

        private static string Key(byte[] layout, byte[]? left, int last)
        {
            var len = layout.Length + (left?.Length ?? 0) + 1;
            Span<char> k = stackalloc char[len];
            var p = 0;
            foreach (var b in layout) k[p++] = (char)b;
            if (left != null) foreach (var b in left) k[p++] = (char)b;
            k[p] = (char)(last + 1);
            return new string(k);
        }

        /// <summary>Slides that cannot follow any other slide still to play, nor the last one: each starts a run.</summary>
        private int Bound(byte[] left, int last)
        {
            var h = 0;
            for (var m = 0; m < moves.Length; m++)
            {
                if (left[m] == 0) continue;
                var from = moves[m].from;
                if (last >= 0 && moves[last].to == from) continue;
                var fed = false;
                for (var o = 0; o < moves.Length && !fed; o++) fed = o != m && left[o] > 0 && moves[o].to == from;
                if (!fed) h += left[m];
            }
            return h;
        }

        private bool HoldsPath(byte[] layout)
        {
            var key = Key(layout, null, -1);
            if (pathAt.TryGetValue(key, out var found)) return found;
            for (var i = 0; i < layout.Length; i++)
            {
                if (layout[i] == None) { board[i] = TileState.Empty(i / size, i % size); continue; }
                var t = looks[layout[i]];
                t.r = (sbyte)(i / size);
                t.c = (sbyte)(i % size);
                board[i] = t;
            }
            found = searcher.Search(board, size, size);
            pathAt[key] = found;
            return found;
        }

        public PlayStep[]? Best()
        {
            var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
            var open = new PriorityQueue<Node, (int f, int back, long seq)>();
            long seq = 0;
            var root = new Node { layout = first, left = (byte[])counts.Clone() };
            nodes[Key(root.layout, root.left, -1)] = root;
            open.Enqueue(root, (Bound(root.left, -1), total, seq++));
            while (open.TryDequeue(out var node, out _))
            {
                if (node.closed) continue;
                node.closed = true;
                if (node.depth == total) return Steps(node);
                if (nodes.Count > maxStates) return null;
                for (var pass = 0; pass < 2; pass++)
                    for (var m = 0; m < moves.Length; m++)
                    {
                        if (node.left[m] == 0) continue;
                        var (from, to) = moves[m];
                        var goesOn = node.last >= 0 && moves[node.last].to == from;
                        if (goesOn != (pass == 0)) continue;
                        var look = node.layout[from];
                        if (look == None || looks[look].Is(TileFlags.ForbidMove) || node.layout[to] != None) continue;
                        if (node.last >= 0 && moves[node.last].from == to && goesOn) continue;
                        var layout = (byte[])node.layout.Clone();
                        layout[to] = look;
                        layout[from] = None;
                        var depth = node.depth + 1;
                        if (depth < total ? HoldsPath(layout) : !layout.AsSpan().SequenceEqual(final)) continue;
                        var left = (byte[])node.left.Clone();
                        left[m]--;
                        var runs = node.runs + (goesOn ? 0 : 1);
                        var key = Key(layout, left, m);
                        if (nodes.TryGetValue(key, out var seen))
                        {
                            if (seen.closed || seen.runs <= runs) continue;
                            seen.runs = runs;
                            seen.parent = node;
                        }
                        else
                        {
                            seen = new Node { layout = layout, left = left, last = m, runs = runs, depth = depth, parent = node };
                            nodes[key] = seen;
                        }
                        open.Enqueue(seen, (runs + Bound(left, m), total - depth, seq++));
                    }
            }
            return null;
        }

        private PlayStep[] Steps(Node goal)
        {
            var list = new List<PlayStep>();
            for (var n = goal; n.parent != null; n = n.parent)
            {
                var (from, to) = moves[n.last];
                list.Add(PlayStep.Move(from / size, from % size, to / size, to % size));
            }
            list.Reverse();
            return list.ToArray();
        }
    }
}
