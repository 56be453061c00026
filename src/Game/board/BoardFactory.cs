using System.Numerics;
using Tilepath.Engine;
using Tilepath.Tutorial;

namespace Tilepath.Board;

/// <summary>
/// Builds the board's object tree under a game canvas: the board (<see cref="GridManager"/>) and, in
/// drawing order, the shadow holders, the tile holder <c>gridContent</c> with the centre marker, the top
/// holder for bridge images, the holder of falling pieces and the walker's holder. Every holder maps 100
/// board units to one world unit, so tiles, markers and the walker are all placed in board units.
/// </summary>
public static partial class BoardFactory
{
    public const string boardName = "GridManager";

    /// <summary>Makes the board under <paramref name="parent"/> with its centre at <paramref name="localPosition"/>
    /// (the parent's units). The board wakes when its parent is active.</summary>
    public static GridManager build(Scene scene, Transform parent, Vector3 localPosition = default)
    {
        var root = scene.CreateObject(boardName, parent);
        bool active = root.activeSelf;
        root.SetActive(false);
        root.transform.localPosition = localPosition;

        var board = root.AddComponent<GridManager>();
        root.AddComponent<TileMapHelp>();
        board.shadowBgContent = holder(scene, root.transform, "shadowBgContent");
        board.shadowContent = holder(scene, root.transform, "shadowContent");
        board.gridContent = holder(scene, root.transform, "gridContent");
        board.centerTarget = scene.CreateObject("centerTarget", board.gridContent).transform;
        board.gridTopContent = holder(scene, root.transform, "gridTopContent");
        board.gridDropContent = holder(scene, root.transform, "gridDropContent");
        board.heroContent = holder(scene, root.transform, "heroContent");

        TilePrefabs.addAll(board.gridPrefabs);
        board.LandGridPosBoxPrefab = TilePrefabs.landGridPosBox();
        addWalkTemplates(board);
        if (board.heroPrefab == null) board.heroPrefab = plainHero();

        // The tutorial manager sits beside the board on the game canvas.
        if (GridTeachManager.inst == null && parent.gameObject.GetComponentInChildren<GridTeachManager>(true) == null)
            scene.CreateObject("GridTeachManager", parent).AddComponent<GridTeachManager>();

        root.SetActive(active);
        return board;
    }

    /// <summary>The walker's side adds its templates (the walker, items, star flights, falling pieces).</summary>
    static partial void addWalkTemplates(GridManager board);

    private static Transform holder(Scene scene, Transform parent, string name)
    {
        var t = scene.CreateObject(name, parent).transform;
        float s = 1f / GridManager.boardUnitsPerWorldUnit;
        t.localScale = new Vector3(s, s, 1);
        return t;
    }

    /// <summary>A walker with no look of its own, for boards built before the walker's template exists.</summary>
    private static Prefab plainHero() => new("Hero", (scene, parent) =>
    {
        var go = scene.CreateObject("Hero", parent);
        go.tag = Hero.Tag;
        go.AddComponent<Hero>();
        return go;
    });
}
