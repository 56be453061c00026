using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Board;

/// <summary>
/// The board: its type and size, the cell geometry, the cell table <see cref="GridArr"/> that says which
/// tile stands in which cell, the tiles' pools' templates, and the level lifecycle (build, snapshot and
/// restore, shields and stars). One instance, <see cref="inst"/>. The path search, the success steps and
/// the walker's side live in other files of this partial class.
/// </summary>
public sealed partial class GridManager : Component
{
    public static GridManager? inst;

    /// <summary>Size factor of tiles, markers and cells on a 5 x 5 board.</summary>
    public const float fiveTypeScale = 0.8f;

    /// <summary>Cell size of a 4 x 4 board in board units.</summary>
    public const float baseGridSize = 172f;

    /// <summary>Board units per world unit (the board holders are scaled by its inverse).</summary>
    public const float boardUnitsPerWorldUnit = 100f;

    // ---- fields set by the board factory (the scene) ---------------------------------------------

    /// <summary>Holder of the tiles and the cell markers; its transform maps board units to the world.</summary>
    public Transform? gridContent;
    /// <summary>Holder above the tiles: bridge images move here so they draw over every tile.</summary>
    public Transform? gridTopContent;
    /// <summary>The board's centre marker, in <see cref="gridContent"/>'s space.</summary>
    public Transform? centerTarget;
    /// <summary>Holders of the tiles' side faces and shadows.</summary>
    public Transform? shadowContent;
    public Transform? shadowBgContent;
    /// <summary>Holder of the falling pieces of dropped tiles.</summary>
    public Transform? gridDropContent;
    /// <summary>The walker's template and holder.</summary>
    public Prefab? heroPrefab;
    public Transform? heroContent;
    public Transform? starContent;
    /// <summary>The cell marker's template.</summary>
    public Prefab? LandGridPosBoxPrefab;
    /// <summary>Tile templates by kind key (the kind name followed by "_GridPrefab").</summary>
    public readonly Dictionary<string, Prefab?> gridPrefabs = new(StringComparer.Ordinal);
    /// <summary>Star and other item templates by item key; the item class reads them.</summary>
    public readonly Dictionary<string, Prefab?> itemPrefabs = new(StringComparer.Ordinal);
    /// <summary>Templates of the first, second and third star flight.</summary>
    public Prefab? newmoveheart1_Prefab, newmoveheart2_Prefab, newmoveheart3_Prefab;
    public object? gridCanvas;

    /// <summary>When not 0, every build uses this level's map.</summary>
    public int debugLevel;
    /// <summary>The board type until the first level is chosen.</summary>
    public GameType DebugType = GameType.Four;

    // ---- state ------------------------------------------------------------------------------------

    /// <summary>Emptied at every reset; nothing fills it.</summary>
    public List<int> numArr = new();

    /// <summary>The cell table: <see cref="maxRow"/> rows of <see cref="maxCol"/> tiles; null is an empty cell.</summary>
    public List<List<GridComponent?>> GridArr = new();

    /// <summary>The current level's map and, when it has items, its item layer (the same map).</summary>
    public LevelMap? map;
    public LevelMap? itemmap;

    public GameType type = GameType.Four;
    public int maxRow = 4;
    public int maxCol = 4;

    /// <summary>The walker, made at the first build and reused.</summary>
    public Hero? hero;

    public int ownStarAmount;
    /// <summary>Stars collected in this attempt.</summary>
    public int tmpStarAmount;
    /// <summary>Shields of this attempt; −1 after fire met none, until the rebuild.</summary>
    public int defAmount;
    /// <summary>A released tile is snapping and the path search is pending: no tile takes input.</summary>
    public bool waitCheck;

    /// <summary>Input is open: false from the start of a build until 1.0 s after it.</summary>
    public bool initFinish;
    /// <summary>Stars of the stored record of the level being built.</summary>
    public int bestPassLevelStarAmount;

    /// <summary>The chain found by the last path search, start tile first.</summary>
    public List<GridComponent> pathPointList = new();

    /// <summary>A path was found; the fire failure happened.</summary>
    public bool isSuccess;
    public bool isFail;

    /// <summary>The undo snapshot: the table and the tiles' shapes at the last accepted press (or build).</summary>
    public GridSnapshot? tmpGridArr;

    /// <summary>The canvas scale factor, read once at the first level change.</summary>
    public static float scaleFactor;

    /// <summary>Cell size in board units: 0 until the first level change, then 172 or 137.6.</summary>
    public static float gridWidth;
    public static float gridHeight;

    static GridManager() => Runtime.OnReset(() =>
    {
        inst = null;
        scaleFactor = 0;
        gridWidth = 0;
        gridHeight = 0;
    });

    // ---- life cycle -------------------------------------------------------------------------------

    protected override void Start()
    {
        inst = this;
        setType(DebugType);
        EventManager.Instance.Register(GameEvent.UpdateCurGameLevel, updateType);
    }

    protected override void OnDestroy()
    {
        EventManager.Instance.RemoveListering(GameEvent.UpdateCurGameLevel, updateType);
        if (inst == this) inst = null;
    }

    // ---- type and size ----------------------------------------------------------------------------

    public void setType(GameType v)
    {
        type = v;
        if (v == GameType.Four) { maxRow = 4; maxCol = 4; }
        else if (v == GameType.Five) { maxRow = 5; maxCol = 5; }
        EventManager.Instance.TriggerEvent(GameEvent.UpdateGameType, v);
    }

    /// <summary>The level in play changed: take its board type and cell size before its board is built.</summary>
    public void updateType(object? obj)
    {
        if (scaleFactor == 0) scaleFactor = canvasScaleFactor();
        var info = MapConfig.getMapInfoByLevel(Player.Instance.getCurGameLevel());
        setType(info.type);
        gridWidth = gridHeight = baseGridSize;
        if (type == GameType.Five)
        {
            gridWidth *= fiveTypeScale;
            gridHeight *= fiveTypeScale;
        }
    }

    /// <summary>The scale factor of the first canvas among the board's parents (1 with none).</summary>
    private float canvasScaleFactor() => gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;

    public int getMaxRow() => maxRow;
    public int getMaxCol() => maxCol;

    /// <summary>Cells along one side for a board type; 0 for a type the board does not know.</summary>
    public static int sideOf(GameType t) => t switch { GameType.Four => 4, GameType.Five => 5, _ => 0 };

    // ---- geometry ---------------------------------------------------------------------------------

    /// <summary>The centre of a cell in board units (the space of <see cref="gridContent"/>), around the
    /// centre marker, row 0 at the top. Any row and column give a point on the same grid.</summary>
    public Vector3 getGridBoardPos(int row, int col, float offsetX = 0, float offsetY = 0)
    {
        int n = sideOf(type);
        if (n == 0) return Vector3.Zero;
        var c = centerTarget?.localPosition ?? Vector3.Zero;
        float half = n / 2f;
        float x = c.X - half * gridWidth + gridWidth * col + gridWidth / 2f;
        float y = c.Y + half * gridHeight - gridHeight * row - gridHeight / 2f;
        return new Vector3(x + offsetX, y + offsetY, 0);
    }

    /// <summary>The world point of a cell centre.</summary>
    public static Vector3 getGridPos(int row, int col) => getGridPosDOffset(row, col, 0, 0);

    /// <summary>The world point of a cell centre moved by offsets in board units before the mapping.</summary>
    public static Vector3 getGridPosDOffset(int row, int col, float offsetX, float offsetY)
    {
        var board = inst;
        if (board == null) return Vector3.Zero;
        var p = board.getGridBoardPos(row, col, offsetX, offsetY);
        return board.gridContent != null ? board.gridContent.TransformPoint(p) : p;
    }

    public static Vector3 getWorldPos(Transform parent, Vector3 pos) => parent.TransformPoint(pos);

    // ---- the cell table ---------------------------------------------------------------------------

    public bool isOnBoard(int row, int col) => row >= 0 && col >= 0 && row < maxRow && col < maxCol;

    /// <summary>The tile in a cell, or null for an empty cell or a cell off the table.</summary>
    public GridComponent? tileAt(int row, int col)
    {
        if (row < 0 || row >= GridArr.Count) return null;
        var line = GridArr[row];
        return col >= 0 && col < line.Count ? line[col] : null;
    }

    /// <summary>A new table of empty cells for the current size.</summary>
    public List<List<GridComponent?>> newTable()
    {
        var t = new List<List<GridComponent?>>(maxRow);
        for (int r = 0; r < maxRow; r++)
        {
            var line = new List<GridComponent?>(maxCol);
            for (int c = 0; c < maxCol; c++) line.Add(null);
            t.Add(line);
        }
        return t;
    }

    /// <summary>Whether the tile at the origin may slide into the target cell: the tutorial allows the
    /// target, it is on the board and empty, it lies in the origin's row or column, and no tile stands
    /// between the two.</summary>
    public bool canMoveTo(int originRow, int originCol, int targetRow, int targetCol)
    {
        var teach = GridTeachManager.inst;
        if (teach != null && !teach.canMoveToTargetBySite(targetRow, targetCol)) return false;
        if (!isOnBoard(targetRow, targetCol) || !isOnBoard(originRow, originCol)) return false;
        if (tileAt(targetRow, targetCol) != null) return false;
        if (originRow == targetRow)
        {
            int lo = Math.Min(originCol, targetCol), hi = Math.Max(originCol, targetCol);
            for (int c = lo + 1; c < hi; c++)
                if (tileAt(originRow, c) != null) return false;
            return true;
        }
        // A tile only ever slides along a line; a diagonal target would let it jump past its neighbours.
        if (originCol != targetCol) return false;
        int r0 = Math.Min(originRow, targetRow), r1 = Math.Max(originRow, targetRow);
        for (int r = r0 + 1; r < r1; r++)
            if (tileAt(r, originCol) != null) return false;
        return true;
    }

    /// <summary>Moves the tile at the origin into the target cell of the table, when allowed. The tile's
    /// place in the world is left to the caller.</summary>
    public bool swap(int originRow, int originCol, int targetRow, int targetCol)
    {
        if (!canMoveTo(originRow, originCol, targetRow, targetCol)) return false;
        var tile = GridArr[originRow][originCol];
        GridArr[originRow][originCol] = GridArr[targetRow][targetCol];
        GridArr[targetRow][targetCol] = tile;
        if (tile != null)
        {
            tile.row = targetRow;
            tile.col = targetCol;
        }
        return true;
    }

    /// <summary>Moves the tile into the first empty neighbour in its row or column (rows from the top,
    /// columns from the left) and places it there. Nothing in play calls it.</summary>
    public void move(GridComponent grid)
    {
        for (int r = 0; r < maxRow; r++)
        {
            if (r >= GridArr.Count)
            {
                Log.Info("GridArr error");
                continue;
            }
            for (int c = 0; c < maxCol; c++)
            {
                bool neighbour = (r == grid.row && Math.Abs(c - grid.col) == 1) || (c == grid.col && Math.Abs(r - grid.row) == 1);
                if (!neighbour || GridArr[r][c] != null) continue;
                if (GridArr[grid.row][grid.col] == grid) GridArr[grid.row][grid.col] = null;
                GridArr[r][c] = grid;
                grid.row = r;
                grid.col = c;
                grid.transform.position = getGridPos(r, c);
                return;
            }
        }
    }

    public int getInitNumber()
    {
        if (numArr.Count == 0) return 0;
        int v = numArr[0];
        numArr.RemoveAt(0);
        return v;
    }

    /// <summary>Every tile in the table, rows from the top and columns from the left.</summary>
    public IEnumerable<GridComponent> tilesInTable()
    {
        foreach (var line in GridArr)
            foreach (var g in line)
                if (g != null) yield return g;
    }
}
