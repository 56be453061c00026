using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The drop of off-path tiles: once a path is found, every tile off it goes back to its pool and a falling
/// piece wearing its skin is thrown from its cell, with one drop sound and one camera shake. When every tile
/// is on the path nothing happens at all.
/// </summary>
public sealed class DropManager : Component
{
    public static DropManager? inst;

    /// <summary>Templates of the three kinds of piece; the built-in ones stand in for any left unset.</summary>
    public Prefab? PrefabMove, PrefabForbid, PrefabBridge;

    /// <summary>Sorting order of the built-in pieces' pictures.</summary>
    public int pieceSortingOrder;

    /// <summary>Pieces by board row 0 to 3 for the test launch; nothing in the game fills them.</summary>
    public readonly List<GridDrop>[] list = { new(), new(), new(), new() };

    /// <summary>Random draws of the throws (tests set a seeded one).</summary>
    public static Random random = Random.Shared;

    static DropManager() => Runtime.OnReset(() =>
    {
        inst = null;
        random = Random.Shared;
        GridDrop.random = Random.Shared;
    });

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    internal Prefab templateFor(string pieceKey)
    {
        switch (pieceKey)
        {
            case DropRules.KeyForbid: return PrefabForbid ??= DropPieceArt.Template(pieceKey, pieceSortingOrder);
            case DropRules.KeyBridge: return PrefabBridge ??= DropPieceArt.Template(pieceKey, pieceSortingOrder);
            default: return PrefabMove ??= DropPieceArt.Template(DropRules.KeyMove, pieceSortingOrder);
        }
    }

    /// <summary>The centre of a cell in the drop holder, around its origin, for the board's size.</summary>
    public static Vector3 getGridPos(int row, int col)
    {
        int n = GridManager.inst?.type == GameType.Five ? 5 : 4;
        return DropRules.cellPos(row, col, n);
    }

    /// <summary>A test launch for a scene button: the pieces of each row list in turn, row × 0.01 s apart,
    /// thrown hard. The lists are empty in the game, so it throws nothing.</summary>
    public void clickJump() => StartCoroutine(jumpRows());

    private System.Collections.IEnumerator jumpRows()
    {
        for (int row = 0; row < list.Length; row++)
        {
            foreach (var piece in list[row])
            {
                int side = random.Next(-100, 100);
                int vx = side <= 0 ? random.Next(-9000, -2000) : random.Next(2000, 9000);
                piece.testJump(new Vector2(vx, row * 40000));
            }
            list[row].Clear();
            yield return new WaitForSeconds(row * 0.01f);
        }
    }

    /// <summary>A fresh piece of the tile's kind, outside the pool, wearing its skin and idling.</summary>
    public GridDrop? createDropGridByGrid(GridComponent tile)
    {
        var piece = GridDrop.createDropGrid(tile);
        if (piece == null) return null;
        piece.key = DropRules.pieceKey(tile.forbidMove, tile.bridge);
        piece.setGrid(tile);
        piece.setSkin(piece.getSkinByGrid(tile));
        piece.playIdle();
        piece.gameObject.SetActive(true);
        return piece;
    }

    /// <summary>Does nothing (kept for scene buttons).</summary>
    public void create() { }

    /// <summary>Drops every tile that is not on the found path.</summary>
    public void hideOutGrid()
    {
        var board = GridManager.inst;
        if (board == null) return;
        var outList = board.getOutPathGridList();
        if (outList.Count == 0) return;

        var bus = EventManager.Instance;
        bus.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.gridDrop);
        bus.TriggerEvent(GameEvent.ShakeCamera);

        float s = board.type == GameType.Five ? GridManager.fiveTypeScale : 1f;
        foreach (var tile in outList)
        {
            // The face as the player last saw it goes with the piece.
            var face = (tile.shadowCom as TileRender.ShadowCom)?.thickness?.sprite;
            GridComponent.destroyGrid(tile, true);
            var piece = GridDrop.getDropGrid(tile);
            if (piece == null) continue;
            piece.setFace(face);
            piece.transform.SetParent(board.gridDropContent, false);
            piece.transform.localPosition = getGridPos(tile.row, tile.col);
            piece.transform.localEulerAngles = Vector3.Zero;
            int r = tile.row + 1;
            piece.setRow(r);
            piece.transform.localScale = new Vector3(s, s, 1f);
            piece.testJump(DropRules.launchForce(r, random));
        }
    }
}
