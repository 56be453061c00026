using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Tutorial;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The board's path search and what follows a found path: the walker's line through the chain of
/// tiles, the first portal on it, the tiles off it, and the success steps that hand the walk over.
/// The search itself is the rules core's <see cref="PathSearcher"/>; this half of the board maps the
/// live tiles onto it and turns the chain it finds back into tiles.
/// </summary>
public sealed partial class GridManager
{
    /// <summary>The position that says "the path holds no portal".</summary>
    public static readonly Vector3 NoProtalPos = new(-999f, -999f, -999f);

    private readonly PathSearcher searcher = new();
    private readonly TileState[] searchCells = new TileState[PathSearcher.MaxCells];
    private readonly int[] firstChain = new int[PathSearcher.MaxDepth * 2 + 4];
    private int firstChainLength;
    private PathFoundHandler? onChainFound;

    /// <summary>Runs one path search over the board; a success starts the walk.</summary>
    public void checkPath()
    {
        // A list of its own for each search: whoever kept the path before still reads it as it was.
        var path = new List<GridComponent>(MaxChain);
        pathPointList = path;
        var start = getStartPoint();
        if (start == null)
        {
            Log.Info("没有起点");
            return;
        }
        int rows = maxRow, cols = maxCol;
        int startCell = -1;
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            var g = cellAt(r, c);
            searchCells[r * cols + c] = g == null ? TileState.Empty(r, c) : StateOf(g, r, c);
            if (g == start) startCell = r * cols + c;
        }
        // The start tile the object tree names must be the one the search begins from.
        if (startCell >= 0 && !Prefers(startCell, rows * cols)) MoveStartFirst(startCell, rows * cols);

        firstChainLength = 0;
        onChainFound ??= RememberFirstChain;
        bool found = searcher.Search(searchCells.AsSpan(0, rows * cols), rows, cols, onChainFound);
        if (!found || firstChainLength == 0)
        {
            path.Add(start);
            return;
        }
        // Only the first chain that reaches an end tile counts: one walk and one drop per search.
        for (int i = 0; i < firstChainLength; i++)
        {
            var g = cellAt(firstChain[i] / cols, firstChain[i] % cols);
            if (g != null) path.Add(g);
        }
        runSuccessSteps(path);
    }

    private void RememberFirstChain(ReadOnlySpan<int> chain)
    {
        if (firstChainLength > 0) return;
        chain.CopyTo(firstChain);
        firstChainLength = chain.Length;
    }

    // The searcher starts from the first start tile in cell order; with a single start tile (every
    // level has one) that is the tile of the object tree. A second start tile is hidden from it.
    private bool Prefers(int startCell, int n)
    {
        for (int i = 0; i < n; i++)
            if (searchCells[i].exists && searchCells[i].Is(TileFlags.StartPoint)) return i == startCell;
        return true;
    }

    private void MoveStartFirst(int startCell, int n)
    {
        for (int i = 0; i < n; i++)
            if (i != startCell && searchCells[i].exists && searchCells[i].Is(TileFlags.StartPoint))
                searchCells[i].flags &= ~TileFlags.StartPoint;
    }

    private GridComponent? cellAt(int row, int col)
    {
        if (row < 0 || row >= GridArr.Count) return null;
        var line = GridArr[row];
        return line == null || col < 0 || col >= line.Count ? null : line[col];
    }

    /// <summary>What the rules core reads of a live tile.</summary>
    public static TileState StateOf(GridComponent g, int row, int col)
    {
        var open = Openings.None;
        if (g.left) open |= Openings.Left;
        if (g.right) open |= Openings.Right;
        if (g.top) open |= Openings.Top;
        if (g.bottom) open |= Openings.Bottom;
        if (g.left_top) open |= Openings.LeftTop;
        if (g.left_bottom) open |= Openings.LeftBottom;
        if (g.right_top) open |= Openings.RightTop;
        if (g.right_bottom) open |= Openings.RightBottom;
        var flags = TileFlags.None;
        if (g.twoPath) flags |= TileFlags.TwoPath;
        if (g.startPoint) flags |= TileFlags.StartPoint;
        if (g.endPoint) flags |= TileFlags.EndPoint;
        if (g.forbidMove) flags |= TileFlags.ForbidMove;
        if (g.bridge) flags |= TileFlags.Bridge;
        if (g.speedbump) flags |= TileFlags.Speedbump;
        if (g.flame) flags |= TileFlags.Flame;
        if (g.protal) flags |= TileFlags.Protal;
        // The kind index only marks the cell as holding a tile; the search reads openings and flags.
        return new TileState(0, open, flags, g.speedbumpDir, ItemKind.None, row, col);
    }

    /// <summary>The success steps, with <paramref name="chain"/> the chain that entered the end tile.</summary>
    private void runSuccessSteps(List<GridComponent> chain)
    {
        isSuccess = true;
        GridTeachManager.inst?.reset();
        showAllStarItemBoxCollider2d();
        pathPointList = chain;
        var info = new LevelInfo(Player.Instance.getCurGameLevel(), tmpStarAmount, true);
        if (hero != null)
        {
            hero.gameObject.SetActive(true);
            // The walker's waypoints go into the board's one list, refilled at every walk.
            hero.setPosList(BuildWalkLine(pathPointList, gridWidth, gridHeight, type == GameType.Five, out int crossingEnd, walkLine));
            if (crossingEnd >= 0 && portalPair() is var (entry, exit))
                hero.setPortalCrossing(crossingEnd, entry.transform.position, exit.transform.position);
            hero.levelInfo = info;
            info.throughTime = LevelTimeManager.inst != null ? LevelTimeManager.inst.time : 0f;
            hero.protalPos = getOneProtalPos();
        }
        EventManager.Instance.TriggerEvent(GameEvent.EndPlay);
        Invoke(nameof(excSuccess), 0.2f);
        DropManager.inst?.hideOutGrid();
    }

    /// <summary>Starts the walker; the delayed step of a success.</summary>
    public void excSuccess() => hero?.startMove();

    /// <summary>Switches on the trigger box of every item still on a tile of the table.</summary>
    public void showAllStarItemBoxCollider2d()
    {
        foreach (var line in GridArr)
        {
            if (line == null) continue;
            foreach (var g in line)
                if (g != null && g.ownItem && g.item != null) g.item.setBoxCollider2DEnable(true);
        }
    }

    /// <summary>Fire no longer counts once the failing fire has happened (the rebuild is on its way) and
    /// while the walker walks back from a speed bump (the restore is on its way).</summary>
    public bool fireIgnored => isFail || (hero != null && hero.isCountermarch);

    // ---- hooks of the build ------------------------------------------------------------------------

    /// <summary>A rebuild drops the walk's pending steps of the previous board: a replay still waiting.</summary>
    partial void cancelWalkCalls()
    {
        CancelInvoke(nameof(checkMapCanThreeStarThough));
        CancelInvoke(nameof(checkPath));
    }

    /// <summary>The arrival effect goes back onto the walker, unshrunk, before the walker is reset.</summary>
    partial void resetHeroEffects(Hero hero)
    {
        var effect = hero.ballMoveEndAnim;
        if (effect == null) return;
        effect.transform.SetParent(hero.transform, false);
        effect.reset();
    }

    /// <summary>Debug runs with the map check on replay the stored solution a second after every build.</summary>
    partial void onBoardBuilt()
    {
        if (Runtime.IsDebugBuild && AutoSafeRect.inst != null && AutoSafeRect.inst.isCheckPath)
            Invoke(nameof(checkMapCanThreeStarThough), MapCheckDelay);
    }

    partial void clearStarFlights() => MoveHeart.clearAll();

    // ---- start and end tiles ---------------------------------------------------------------------

    /// <summary>The first active start tile under the board, in the order of the object tree.</summary>
    public GridComponent? getStartPoint() => FindActive(transform, end: false);

    /// <summary>The first active end tile under the board, in the order of the object tree.</summary>
    public GridComponent? getEndPoint() => FindActive(transform, end: true);

    private static GridComponent? FindActive(Transform t, bool end)
    {
        if (!t.gameObject.activeSelf) return null;
        var g = t.gameObject.GetComponent<GridComponent>();
        if (g != null && g.enabled && (end ? g.endPoint : g.startPoint)) return g;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i], end);
            if (found != null) return found;
        }
        return null;
    }

    // ---- portals -------------------------------------------------------------------------------

    /// <summary>The first portal of the table, row by row, that is not in <paramref name="g"/>'s cell.</summary>
    public GridComponent? getOtherProtal(GridComponent g)
    {
        foreach (var line in GridArr)
        {
            if (line == null) continue;
            foreach (var t in line)
                if (t != null && t.protal && !SameCell(t, g)) return t;
        }
        return null;
    }

    /// <summary><paramref name="g"/> is the portal a jump enters: the first portal of the list.</summary>
    public static bool isOneProtalInPath(GridComponent g, List<GridComponent> list)
    {
        if (!g.protal) return false;
        foreach (var t in list)
            if (t.protal) return ReferenceEquals(t, g);
        return false;
    }

    /// <summary><paramref name="g"/> is the portal a jump leaves: another portal stands before it in the list.</summary>
    public static bool isTwoProtalInPath(GridComponent g, List<GridComponent> list)
    {
        if (!g.protal) return false;
        foreach (var t in list)
        {
            if (ReferenceEquals(t, g)) return false;
            if (t.protal) return true;
        }
        return false;
    }

    /// <summary>The portal the path enters and the one it leaves, in the order of the path.</summary>
    private (GridComponent entry, GridComponent exit)? portalPair()
    {
        GridComponent? entry = null;
        foreach (var g in pathPointList)
        {
            if (!g.protal) continue;
            if (entry == null) entry = g;
            else return (entry, g);
        }
        return null;
    }

    /// <summary>The cell centre of the first portal on the path, or <see cref="NoProtalPos"/>.</summary>
    public Vector3 getOneProtalPos()
    {
        foreach (var g in pathPointList)
            if (g.protal) return getGridPos(g.row, g.col);
        return NoProtalPos;
    }

    /// <summary>Every tile of the table, row by row, that is not on the path: the board's one list,
    /// refilled at every call.</summary>
    public List<GridComponent> getOutPathGridList()
    {
        var list = outPathList;
        list.Clear();
        foreach (var line in GridArr)
        {
            if (line == null) continue;
            foreach (var g in line)
            {
                if (g == null) continue;
                bool onPath = false;
                foreach (var p in pathPointList)
                        if (SameCell(p, g)) { onPath = true; break; }
                if (!onPath) list.Add(g);
            }
        }
        return list;
    }

    private static bool SameCell(GridComponent a, GridComponent b) => a.row == b.row && a.col == b.col;

    // Sized for the longest walk a board can have (every cell, a bridge's twice), so a walk longer than
    // any before does not grow them.
    private readonly List<GridComponent> outPathList = new(PathSearcher.MaxCells);
    private readonly List<Vector3> walkLine = new(MaxWalkPoints);

    /// <summary>The most tiles a path goes through: every cell, a bridge's twice.</summary>
    public const int MaxChain = 2 * PathSearcher.MaxCells;

    /// <summary>The most waypoints of a walk line (see <see cref="BuildWalkLine(List{GridComponent}, float, float, bool, out int, List{Vector3}?)"/>).</summary>
    public const int MaxWalkPoints = MaxChain * GridPathHelper.ArcPoints + GridComponent.endPosAmount;

    // ---- the walk line -----------------------------------------------------------------------------

    /// <summary>The walker's waypoints, in world space, through the tiles of the path.</summary>
    public List<Vector3> getPathPosList() =>
        BuildWalkLine(pathPointList, gridWidth, gridHeight, type == GameType.Five);

    /// <summary>
    /// The walk line of a chain: the start marker, each straight's centre and far edge, each curve's arc,
    /// nothing for portals, and the end tile's spiral into its house.
    /// </summary>
    public static List<Vector3> BuildWalkLine(List<GridComponent> chain, float gridWidth, float gridHeight, bool five) =>
        BuildWalkLine(chain, gridWidth, gridHeight, five, out _);

    /// <summary>The walk line, and the index of its first point after the exit portal (the end of the
    /// move that crosses the portal pair), or -1 when the chain crosses no portals.
    /// <paramref name="into"/>, when given, is emptied and filled instead of a new list.</summary>
    public static List<Vector3> BuildWalkLine(List<GridComponent> chain, float gridWidth, float gridHeight, bool five, out int crossingEnd,
        List<Vector3>? into = null)
    {
        crossingEnd = -1;
        int room = chain.Count * GridPathHelper.ArcPoints + GridComponent.endPosAmount;
        var list = into ?? new List<Vector3>(room);
        list.Clear();
        list.EnsureCapacity(room);
        float hw = gridWidth * 0.5f / 100f, hh = gridHeight * 0.5f / 100f;
        for (int i = 0; i < chain.Count; i++)
        {
            var g = chain[i];
            var p = g.transform.position;
            if (g.endPoint)
            {
                list.AddRange(g.getEndPosList());
                continue;
            }
            if (g.protal && (isTwoProtalInPath(g, chain) || isOneProtalInPath(g, chain)))
            {
                if (isTwoProtalInPath(g, chain)) crossingEnd = list.Count;
                continue;
            }

            bool corner = g.left_top || g.left_bottom || g.right_top || g.right_bottom;
            bool turnsSides = (g.left || g.right) && (g.top || g.bottom);
            if (!corner && !turnsSides)
            {
                // A straight runs away from where the walker comes from. That is the last point so far,
                // except right after an exit portal: the last point then lies before the entry portal,
                // anywhere on the board, and only the exit portal says which way the walker goes on.
                bool afterExit = i > 0 && chain[i - 1].protal && isTwoProtalInPath(chain[i - 1], chain);
                if (g.left && g.right && list.Count > 0)
                {
                    float fromX = afterExit ? chain[i - 1].transform.position.X : list[^1].X;
                    list.Add(p);
                    list.Add(new Vector3(fromX > p.X ? p.X - hw : p.X + hw, p.Y, p.Z));
                }
                else if (g.top && g.bottom && list.Count > 0)
                {
                    float fromY = afterExit ? chain[i - 1].transform.position.Y : list[^1].Y;
                    list.Add(p);
                    list.Add(new Vector3(p.X, fromY > p.Y ? p.Y - hh : p.Y + hh, p.Z));
                }
                else if (g.startPoint)
                {
                    list.Add(g.startMovePointPosTran != null ? g.startMovePointPosTran.position : p);
                }
                else
                {
                    list.Add(p);
                }
                continue;
            }

            if (i == 0 || i + 1 >= chain.Count) continue;
            var prev = chain[i - 1].transform.position;
            var next = chain[i + 1].transform.position;
            if (CurveType(p, prev, next) is { } type)
                GridPathHelper.AppendPath(list, p, type, gridWidth, gridHeight, five);
        }
        return list;
    }

    /// <summary>The passage through a curve at <paramref name="p"/> entered from <paramref name="prev"/>
    /// toward <paramref name="next"/>; the entry side decides first, and no matching exit gives none.</summary>
    public static PathType? CurveType(Vector3 p, Vector3 prev, Vector3 next)
    {
        const float eps = 0.02f;
        if (p.X - prev.X >= eps)
            return next.Y > p.Y ? PathType.Left_Top : next.Y < p.Y ? PathType.Left_Bottom : null;
        if (prev.X - p.X >= eps)
            return next.Y > p.Y ? PathType.Right_Top : next.Y < p.Y ? PathType.Right_Bottom : null;
        if (p.Y - prev.Y >= eps)
            return next.X > p.X ? PathType.Bottom_Right : next.X < p.X ? PathType.Bottom_Left : null;
        if (prev.Y - p.Y >= eps)
            return next.X > p.X ? PathType.Top_Right : next.X < p.X ? PathType.Top_Left : null;
        return null;
    }
}
