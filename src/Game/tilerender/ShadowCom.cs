using System.Numerics;
using Tilepath.Board;
using Tilepath.Engine;

namespace Tilepath.TileRender;

/// <summary>
/// A tile's side face and shadow. It sits on a child of the tile in the tile's template (its own object is
/// the side face); in its first frame it moves the side face under the board's side-face holder and the
/// shadow holder under the board's shadow holder, so that all side faces can be drawn in one order by cell.
/// Every frame it puts the side face on the tile, picks the side-face sprite for the screen cell under the
/// tile and its shape key, picks the shadow by whether the tile opens downward, and takes its place among
/// the other side faces. Sprites change only when the screen cell changes or a forced update asks.
/// </summary>
public sealed class ShadowCom : Component, ITileShadow
{
    /// <summary>Side-face size on a 4 x 4 and a 5 x 5 board, in board units (the 5 x 5 board's faces are
    /// scaled by its size factor on top of that).</summary>
    public const float fourThicknessSize = 210f;
    public const float fiveThicknessSize = 220f;

    /// <summary>Seconds after a show before the side face first takes its place among the others.</summary>
    public const float siblingUpdateDelay = 0.5f;

    /// <summary>The shadow's object; switched on every frame.</summary>
    public Transform? shadow;
    /// <summary>The shadow picture whose sprite this component sets.</summary>
    public SpriteRenderer? shadowImg;
    /// <summary>The holder of the shadow; it goes under the board's shadow holder at set-up.</summary>
    public Transform? shadowContent;
    /// <summary>The side-face picture whose sprite and size this component sets.</summary>
    public SpriteRenderer? thickness;
    /// <summary>Keeps the shadow holder on the tile (its target is set at set-up).</summary>
    public FollowTarget? followTarget;
    /// <summary>The tile; empty until set-up.</summary>
    public GridComponent? grid;

    public static int[][] fourIndexConfig => ShadowRules.fourIndexConfig;
    public static int[][] fiveIndexConfig => ShadowRules.fiveIndexConfig;

    /// <summary>Screen column and row for which the shadow sprite was last chosen; −1: none.</summary>
    public int targetIndexX = -1, targetIndexY = -1;
    /// <summary>Screen column and row for which the side-face sprite was last chosen; −1: none.</summary>
    public int targetThicknessIndexX = -1, targetThicknessIndexY = -1;

    private bool shadowMovedOut;

    static ShadowCom() => Runtime.OnReset(() =>
    {
        edgesBoard = null;
        edgesFrame = -1;
    });

    private static int sideOfBoard(GridManager board) => ThicknessKeys.sideOf(board.type);

    // ---- life cycle ---------------------------------------------------------------------------------

    protected override void Start()
    {
        setThicknessSize();
        Invoke(nameof(updateSiblingIndex), siblingUpdateDelay);
    }

    protected override void Update()
    {
        if (grid == null && !setUp()) return;
        var tile = grid!;
        var p = tile.transform.position;
        transform.position = p;
        lastTilePos = p;
        // One cell search serves both choices of this frame.
        bool onBoard = findScreenCell(p, out int x, out int y);
        if (onBoard) applyThickness(chooseThickness(x, y, false));
        if (shadow != null && !shadow.gameObject.activeSelf) shadow.gameObject.SetActive(true);
        if (onBoard) chooseShadow(x, y, false);
        updateSiblingIndex();
    }

    private Vector3 lastTilePos;

    // Again after every update, so a tile moved later in this frame is not shown a frame ahead of its face.
    protected override void LateUpdate()
    {
        if (grid == null) return;
        var p = grid.transform.position;
        if (p != lastTilePos)
        {
            transform.position = p;
            lastTilePos = p;
        }
    }

    protected override void OnDestroy()
    {
        // Once moved out, the shadow no longer goes with the tile: it goes with its side face.
        if (shadowMovedOut && shadowContent != null && !shadowContent.gameObject.IsDestroyed)
            gameObject.Scene.Destroy(shadowContent.gameObject);
        else if (shadowImg != null && !shadowImg.gameObject.IsDestroyed)
            gameObject.Scene.Destroy(shadowImg.gameObject);
    }

    /// <summary>Finds the tile and moves the side face and the shadow out of it, keeping their places.</summary>
    private bool setUp()
    {
        var tile = transform.parent?.gameObject.GetComponent<GridComponent>();
        if (tile == null) return false;
        grid = tile;
        var board = GridManager.inst;
        if (board?.shadowContent != null) transform.SetParent(board.shadowContent, true);
        if (shadowContent != null && board?.shadowBgContent != null)
        {
            shadowContent.SetParent(board.shadowBgContent, true);
            shadowMovedOut = true;
        }
        if (followTarget != null) followTarget.target = tile.transform;
        return true;
    }

    // ---- show and hide -------------------------------------------------------------------------------

    /// <summary>The tile is shown again: scale for the board size, switch on, choose the shadow anew.</summary>
    public void show()
    {
        float s = GridManager.inst?.type == GameType.Five ? GridManager.fiveTypeScale : 1f;
        var scale = new Vector3(s, s, s);
        // Still under its tile (shown again before its first frame), the tile's own scale applies.
        if (grid != null) transform.localScale = scale;
        if (shadowContent != null && shadowMovedOut) shadowContent.localScale = scale;
        shadowImg?.gameObject.SetActive(true);
        gameObject.SetActive(true);
        Reset();
    }

    /// <summary>The tile went back to its pool: switch off and forget both sprite choices.</summary>
    public void hide()
    {
        shadowImg?.gameObject.SetActive(false);
        gameObject.SetActive(false);
        targetIndexX = targetIndexY = -1;
        targetThicknessIndexX = targetThicknessIndexY = -1;
    }

    /// <summary>Forgets the shadow choice (not the side face's), sizes the side face and takes its place
    /// among the side faces half a second later.</summary>
    public void Reset()
    {
        targetIndexX = targetIndexY = -1;
        setThicknessSize();
        Invoke(nameof(updateSiblingIndex), siblingUpdateDelay);
    }

    private void setThicknessSize()
    {
        if (thickness == null) return;
        float size = GridManager.inst?.type == GameType.Five ? fiveThicknessSize : fourThicknessSize;
        thickness.size = new Vector2(size, size);
    }

    // ---- sprites ---------------------------------------------------------------------------------------

    // The cells' right and lower edges in world space, shared by every side face and worked out once a
    // frame: each tile asks for its screen cell twice a frame, and the edges only move with the board.
    private static readonly float[] rightEdges = new float[5];
    private static readonly float[] lowerEdges = new float[5];
    private static GridManager? edgesBoard;
    private static long edgesFrame = -1;
    private static int edgesN;
    private static float edgesW, edgesH;

    private static void refreshEdges(GridManager board, int n)
    {
        long frame = board.gameObject.Scene.Clock.frameCount;
        float w = GridManager.gridWidth, h = GridManager.gridHeight;
        if (frame == edgesFrame && ReferenceEquals(board, edgesBoard) && n == edgesN && w == edgesW && h == edgesH) return;
        for (int i = 0; i < n; i++)
        {
            rightEdges[i] = GridManager.getGridPosDOffset(0, 0, w * 0.5f + w * i, 0f).X;
            lowerEdges[i] = GridManager.getGridPosDOffset(i, n - 1, 0f, -h * 0.5f).Y;
        }
        edgesFrame = frame;
        edgesBoard = board;
        edgesN = n;
        edgesW = w;
        edgesH = h;
    }

    /// <summary>Forgets the shared cell edges (a board moved within a frame, or a test set the cell size).</summary>
    public static void forgetEdges() => edgesFrame = -1;

    /// <summary>The screen cell under the side face (which stands on the tile), clamped to the board.</summary>
    public bool findScreenCell(out int x, out int y) => findScreenCell(transform.position, out x, out y);

    private static bool findScreenCell(Vector3 p, out int x, out int y)
    {
        x = y = 0;
        var board = GridManager.inst;
        if (board == null) return false;
        int n = sideOfBoard(board);
        refreshEdges(board, n);
        x = ShadowRules.findColumn(p.X, rightEdges.AsSpan(0, n));
        y = ShadowRules.findRow(p.Y, lowerEdges.AsSpan(0, n));
        return true;
    }

    /// <summary>Sets the side-face sprite when <see cref="getThicknessSprite"/> gives one.</summary>
    public void updateThickness(bool force) => applyThickness(getThicknessSprite(force));

    private void applyThickness(Sprite? sprite)
    {
        if (sprite != null && thickness != null) thickness.sprite = sprite;
    }

    /// <summary>
    /// The side-face sprite for the screen cell and the tile's shape key, or nothing when the cell is the
    /// one chosen last and no update is forced. A key outside the 26 gives the first sprite of the 4 x 4
    /// left-start table, on both board sizes. An empty table entry gives nothing (the face keeps its sprite),
    /// and the cell still counts as chosen.
    /// </summary>
    public Sprite? getThicknessSprite(bool force) =>
        grid != null && findScreenCell(out int x, out int y) ? chooseThickness(x, y, force) : null;

    private Sprite? chooseThickness(int x, int y, bool force)
    {
        var board = GridManager.inst;
        if (grid == null || board == null) return null;
        if (x == targetThicknessIndexX && y == targetThicknessIndexY && !force) return null;
        targetThicknessIndexX = x;
        targetThicknessIndexY = y;
        int key = ThicknessKeys.indexOf(grid.thicknessKey);
        if (key < 0) return ShadowRules.entry(MainScene.sideFaceTable(4, ThicknessKeys.FallbackKeyIndex), 0, 0);
        return ShadowRules.entry(MainScene.sideFaceTable(sideOfBoard(board), key), y, x);
    }

    /// <summary>Chooses the shadow for the screen cell: the V table when the tile opens downward, else the
    /// H table. An empty entry leaves the shadow picture without a sprite, and it is not drawn.</summary>
    public void updateShadow(bool force)
    {
        if (grid != null && findScreenCell(out int x, out int y)) chooseShadow(x, y, force);
    }

    private void chooseShadow(int x, int y, bool force)
    {
        var board = GridManager.inst;
        if (grid == null || board == null) return;
        if (x == targetIndexX && y == targetIndexY && !force) return;
        targetIndexX = x;
        targetIndexY = y;
        bool v = ShadowRules.opensBelow(grid.bottom, grid.left_bottom, grid.right_bottom);
        var sprite = ShadowRules.entry(MainScene.shadowTable(sideOfBoard(board), v), y, x);
        if (shadowImg == null) return;
        shadowImg.sprite = sprite;
        shadowImg.enabled = sprite != null;
        // Shadows are drawn at their own size (they reach past the tile's edge), in board units.
        if (sprite != null) shadowImg.size = sprite.size * GridManager.boardUnitsPerWorldUnit;
    }

    // ---- drawing order -----------------------------------------------------------------------------------

    /// <summary>Moves the side face to its place among the holder's children.</summary>
    public void updateSiblingIndex()
    {
        if (grid == null || GridManager.inst == null) return;
        int index = getNewSiblingIndex();
        if (transform.GetSiblingIndex() != index) transform.SetSiblingIndex(index);
    }

    /// <summary>The number of occupied cells of the board's table drawn before the tile's own cell.</summary>
    public int getNewSiblingIndex()
    {
        var board = GridManager.inst;
        if (grid == null || board == null) return 0;
        var config = ShadowRules.indexConfigOf(sideOfBoard(board));
        return ShadowRules.siblingRank(config, board.GridArr, grid.row, grid.col);
    }

    // ---- template --------------------------------------------------------------------------------------

    /// <summary>
    /// Puts a side face and a shadow on a tile template: a child "thickness" carrying this component and
    /// the side-face picture, and a child "shadowContent" carrying the follower and, below it, the shadow
    /// picture. <paramref name="faceOrder"/> and <paramref name="shadowOrder"/> are the pictures' sorting
    /// orders (the board's holders decide the rest of the order).
    /// </summary>
    public static ShadowCom attachTo(GameObject tile, int faceOrder = 0, int shadowOrder = 0)
    {
        var scene = tile.Scene;
        var face = scene.CreateObject("thickness", tile.transform);
        var faceImg = face.AddComponent<SpriteRenderer>();
        faceImg.sortingOrder = faceOrder;
        faceImg.size = new Vector2(fourThicknessSize, fourThicknessSize);

        var holder = scene.CreateObject("shadowContent", tile.transform);
        var follow = holder.AddComponent<FollowTarget>();
        var shadowGo = scene.CreateObject("shadow", holder.transform);
        var shadowImg = shadowGo.AddComponent<SpriteRenderer>();
        shadowImg.sortingOrder = shadowOrder;

        var com = face.AddComponent<ShadowCom>();
        com.thickness = faceImg;
        com.shadow = shadowGo.transform;
        com.shadowImg = shadowImg;
        com.shadowContent = holder.transform;
        com.followTarget = follow;
        return com;
    }
}
