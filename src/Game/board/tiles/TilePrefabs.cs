using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The tile templates, one per kind of the kind table: the tile with its flags, its picture from the
/// "Art/tiles" atlas (a sprite named by the kind), its pointer and walker boxes, its travel box, its
/// markers, and the parts its kind needs (turning groove and icon, bridge image, debug label).
/// Everything is in board units: a cell is 172 x 172 on a 4 x 4 board.
/// </summary>
public static partial class TilePrefabs
{
    /// <summary>The tile's box for the walker's contacts, a little inside its cell.</summary>
    public const float walkerBoxSize = 168f;
    /// <summary>The box a press or drag must hit.</summary>
    public const float pointerBoxSize = GridManager.baseGridSize;
    /// <summary>The travel box and the cell marker's box: a tile touches a marker when their centres are
    /// this close on both axes.</summary>
    public const float travelBoxSize = 40f;

    /// <summary>Adds the tile's side face and shadow (the tile renderer sets it). With none, tiles have no
    /// side face and the tile's own picture is all that is drawn.</summary>
    public static Action<GameObject, GridComponent>? shadowFactory;

    /// <summary>A template for every kind of the kind table, by key.</summary>
    public static void addAll(Dictionary<string, Prefab?> into)
    {
        foreach (var k in TileKinds.All) into[k.key] = create(k);
    }

    public static Prefab create(TileKind kind) => new(kind.key, (scene, parent) => build(scene, parent, kind));

    /// <summary>The cell marker's template: a trigger box at the cell's centre that knows its cell.</summary>
    public static Prefab landGridPosBox() => new("LandGridPosBox", (scene, parent) =>
    {
        var go = scene.CreateObject("LandGridPosBox", parent);
        go.AddComponent<LandGridPosBox>();
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(travelBoxSize, travelBoxSize);
        return go;
    });

    private static GameObject build(Scene scene, Transform? parent, TileKind kind)
    {
        var go = scene.CreateObject(kind.key, parent);
        // Put together inactive, so that every part is in place when the tile wakes.
        go.SetActive(false);
        var g = go.AddComponent<GridComponent>();
        g.applyKind(kind);

        addPointerBox(go);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(walkerBoxSize, walkerBoxSize);
        g.boxCollider2D = box;

        var dirs = go.AddComponent<DirBoxManager>();
        dirs.grid = g;
        g.dirBoxManager = dirs;
        var travel = scene.CreateObject("dirBox", go.transform);
        var tb = travel.AddComponent<BoxCollider2D>();
        tb.isTrigger = true;
        tb.size = new Vector2(travelBoxSize, travelBoxSize);
        travel.AddComponent<DirGridBox>().dirBoxManager = dirs;

        if (kind.startPoint)
        {
            g.startPointPosTran = marker(scene, go.transform, "startPointPos");
            g.startMovePointPosTran = marker(scene, go.transform, "startMovePointPos");
        }
        if (kind.endPoint)
        {
            g.stayPosTran = marker(scene, go.transform, "stayPos");
            g.maskContent = marker(scene, go.transform, "maskContent");
            g.moveOutPosTran = marker(scene, go.transform, "moveOutPos");
        }
        if (kind.rotatable)
        {
            var fx = scene.CreateObject("rotateEffect", go.transform);
            var gsm = fx.AddComponent<GridSpecialEffectManager>();
            gsm.grid = g;
            gsm.setStartCorner(kind.openings & Openings.Corners);
            g.gridSpecialEffectManager = gsm;
            // The groove that turns with the curve, and the turning icon over it.
            g.icon = scene.CreateObject("icon", go.transform).transform;
            gsm.rotateIcon = scene.CreateObject("rotateIcon", go.transform).transform;
        }
        if (kind.bridge)
        {
            var img = scene.CreateObject("bridgeImage", go.transform);
            // The image moves under the board's top holder when the tile starts and follows the tile there.
            img.AddComponent<FollowTarget>().target = go.transform;
            g.bridgeImage = img;
        }
        g.text = scene.CreateObject("text", go.transform);

        addLook(scene, go, g, kind);
        shadowFactory?.Invoke(go, g);
        go.SetActive(true);
        return go;
    }

    private static Transform marker(Scene scene, Transform parent, string name) => scene.CreateObject(name, parent).transform;

    /// <summary>The box through which the pointer presses and drags the tile (filled in with the input).</summary>
    static partial void addPointerBox(GameObject go);

    /// <summary>The tile's pictures: its sprite, the groove and icon of a curve, the bridge planks and the
    /// debug label (filled in by the tile's look).</summary>
    static partial void addLook(Scene scene, GameObject go, GridComponent g, TileKind kind);
}
