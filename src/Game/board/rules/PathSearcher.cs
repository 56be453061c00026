namespace Tilepath.Board.Rules;

/// <summary>Called for every chain that reaches an end tile, in search order; cells as row × cols + col.</summary>
public delegate void PathFoundHandler(ReadOnlySpan<int> chain);

/// <summary>
/// The path search: a depth-first walk from the start tile through connected neighbours (in the
/// order above, below, left, right), entering a two-path tile a second time, jumping between the
/// two portals of the board, and keeping per-branch records of the openings used at each tile.
/// The visited set is shared by the whole search, so a tile met on an abandoned branch stays used.
/// Reaching the end tile is success; the remaining branches are still walked.
/// One instance reuses its buffers: a search allocates nothing. Not thread-safe; use one per thread.
/// </summary>
public sealed class PathSearcher
{
    public const int MaxCells = 25;
    /// <summary>A branch never gets longer than this; with the game's kinds no chain comes near it,
    /// and it keeps a ring of double curves from recursing without end.</summary>
    public const int MaxDepth = 64;

    /// <summary>The openings used at one tile along one branch, as bit sets of <see cref="ConnectedType"/>.</summary>
    private struct Record
    {
        public bool present;
        public byte already;   // every opening recorded so far
        public byte twice;     // openings recorded a second time: withheld at this tile
        public sbyte conn;     // the tile named when the record was made; recordings toward it are ignored
    }

    private readonly TileState[] board = new TileState[MaxCells];
    private readonly Record[] frames = new Record[(MaxDepth + 2) * MaxCells];
    private readonly int[] chain = new int[MaxDepth * 2 + 4];
    private readonly int[] found = new int[MaxDepth * 2 + 4];
    private int rows, cols, n, chainLen, foundLen;
    private uint visited;
    private PathFoundHandler? handler;

    /// <summary>How many times the last search entered an end tile.</summary>
    public int SuccessCount { get; private set; }

    /// <summary>The chain of the last success of the last search (start first, end last); with no
    /// success the start tile alone, and empty when the board has no start tile.</summary>
    public ReadOnlySpan<int> Chain => found.AsSpan(0, foundLen);

    /// <summary>The cell of the start tile used by the last search, or -1.</summary>
    public int StartCell { get; private set; } = -1;

    public int Rows => rows;
    public int Cols => cols;

    /// <summary>The tiles of the last searched board (a copy).</summary>
    public ReadOnlySpan<TileState> Board => board.AsSpan(0, n);

    /// <summary>
    /// Runs one search over the board (row by row, <paramref name="rows"/> × <paramref name="cols"/>).
    /// Returns true when some chain reached an end tile. <paramref name="onFound"/>, when given, is told
    /// of every such chain as it is found. With no start tile nothing is searched.
    /// </summary>
    public bool Search(ReadOnlySpan<TileState> cells, int rows, int cols, PathFoundHandler? onFound = null)
    {
        if (rows * cols > MaxCells || cells.Length < rows * cols)
            throw new ArgumentException("board larger than 5 x 5 or fewer cells than rows × cols");
        this.rows = rows;
        this.cols = cols;
        n = rows * cols;
        cells[..n].CopyTo(board);
        handler = onFound;
        SuccessCount = 0;
        foundLen = 0;
        visited = 0;
        chainLen = 0;
        StartCell = -1;
        for (var i = 0; i < n; i++)
            if (board[i].exists && board[i].Is(TileFlags.StartPoint)) { StartCell = i; break; }
        if (StartCell < 0) return false;
        frames.AsSpan(0, MaxCells).Clear();
        CheckPoint(StartCell, -1, 0);
        handler = null;
        if (SuccessCount == 0)
        {
            // As the board keeps it: with no success the chain holds the start tile alone.
            found[0] = StartCell;
            foundLen = 1;
        }
        return SuccessCount > 0;
    }

    private int Withheld(int depth, int cell)
    {
        ref var r = ref frames[depth * MaxCells + cell];
        return r.present ? r.twice : 0;
    }

    private void RecordValue(int depth, int tile, ConnectedType v, int toward)
    {
        ref var rec = ref frames[depth * MaxCells + tile];
        var bit = (byte)(1 << (int)v);
        if (rec.present)
        {
            // The received list's own record takes the addition: later candidates of this step see it,
            // the branch just handed to a child does not.
            if (rec.conn == toward) return;
            if ((rec.already & bit) != 0) rec.twice |= bit;
            rec.already |= bit;
            return;
        }
        ref var made = ref frames[(depth + 1) * MaxCells + tile];
        made.present = true;
        made.already = bit;
        made.twice = 0;
        made.conn = (sbyte)toward;
    }

    private bool Connected(int a, int b)
    {
        ref var ta = ref board[a];
        ref var tb = ref board[b];
        Span<ConnectedType> l1 = stackalloc ConnectedType[GridHelper.MaxSide];
        Span<ConnectedType> l2 = stackalloc ConnectedType[GridHelper.MaxSide];
        var n1 = GridHelper.PairHalves(ta.open, a / cols, a % cols, tb.open, b / cols, b % cols, 0, 0, l1, l2, out var n2);
        return n1 + n2 > 1;
    }

    private int OtherProtal(int g)
    {
        for (var i = 0; i < n; i++)
            if (i != g && board[i].exists && board[i].Is(TileFlags.Protal)) return i;
        return -1;
    }

    private bool Visited(int cell) => (visited & (1u << cell)) != 0;

    private void CheckPoint(int point, int front, int depth)
    {
        chain[chainLen++] = point;
        visited |= 1u << point;

        // Connected neighbours in the order above, below, left, right.
        Span<int> cand = stackalloc int[4];
        var nc = 0;
        int pr = point / cols, pc = point % cols;
        if (pr > 0) TryAdd(point, point - cols, cand, ref nc);
        if (pr < rows - 1) TryAdd(point, point + cols, cand, ref nc);
        if (pc > 0) TryAdd(point, point - 1, cand, ref nc);
        if (pc < cols - 1) TryAdd(point, point + 1, cand, ref nc);

        if (board[point].Is(TileFlags.EndPoint))
        {
            SuccessCount++;
            chain.AsSpan(0, chainLen).CopyTo(found);
            foundLen = chainLen;
            handler?.Invoke(found.AsSpan(0, foundLen));
            return;
        }
        if (depth + 1 >= MaxDepth) return;

        var baseLen = chainLen;
        var recv = depth * MaxCells;
        var branch = (depth + 1) * MaxCells;
        Span<ConnectedType> t = stackalloc ConnectedType[2 * GridHelper.MaxSide];
        for (var i = 0; i < nc; i++)
        {
            var g = cand[i];
            ref var tg = ref board[g];
            chainLen = baseLen;
            if (front < 0)
            {
                if (Visited(g) && !tg.Is(TileFlags.TwoPath)) continue;
                frames.AsSpan(recv, MaxCells).CopyTo(frames.AsSpan(branch, MaxCells));
                var other = -1;
                if (tg.Is(TileFlags.Protal))
                {
                    other = OtherProtal(g);
                    if (other < 0 || Visited(other)) continue;
                }
                var nt = GridHelper.Pair(board[point].open, pr, pc, tg.open, g / cols, g % cols,
                    Withheld(depth, point), Withheld(depth, g), t);
                // A pair list left with fewer than two entries by withheld values cannot be followed.
                if (nt < 2) continue;
                RecordValue(depth, point, t[0], g);
                RecordValue(depth, g, t[1], g);
                if (other >= 0)
                {
                    visited |= 1u << g;
                    chain[chainLen++] = g;
                    CheckPoint(other, -1, depth + 1);
                }
                else
                {
                    CheckPoint(g, point, depth + 1);
                }
            }
            else
            {
                if (g == front) continue;
                frames.AsSpan(recv, MaxCells).CopyTo(frames.AsSpan(branch, MaxCells));
                ref var tf = ref board[front];
                var through = GridHelper.ThreePoint(tf.open, front / cols, front % cols, board[point].open, pr, pc,
                    tg.open, g / cols, g % cols, Withheld(depth, front), Withheld(depth, point), Withheld(depth, g),
                    out var t0, out var t1, out var t2);
                if (tg.Is(TileFlags.Protal))
                {
                    if (!through) continue;
                    var other = OtherProtal(g);
                    if (other < 0 || Visited(other)) continue;
                    visited |= 1u << g;
                    chain[chainLen++] = g;
                    CheckPoint(other, -1, depth + 1);
                }
                else
                {
                    if (Visited(g) && !tg.Is(TileFlags.TwoPath)) continue;
                    if (!through) continue;
                    RecordValue(depth, front, t0, g);
                    RecordValue(depth, point, t1, g);
                    RecordValue(depth, g, t2, g);
                    CheckPoint(g, point, depth + 1);
                }
            }
        }
        chainLen = baseLen;
    }

    private void TryAdd(int point, int cell, Span<int> cand, ref int nc)
    {
        if (board[cell].exists && Connected(point, cell)) cand[nc++] = cell;
    }

    /// <summary>A chain as cells.</summary>
    public static GridPoint[] ToPoints(ReadOnlySpan<int> chain, int cols)
    {
        var pts = new GridPoint[chain.Length];
        for (var i = 0; i < chain.Length; i++) pts[i] = new GridPoint(chain[i] / cols, chain[i] % cols);
        return pts;
    }
}
