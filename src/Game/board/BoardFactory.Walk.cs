using System.Numerics;
using Tilepath.Board.Rules;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// The walk's templates on the board: the walker (a ball with its shadow and light and a trigger box
/// tagged "hero"), the items, the drop, and the speed-bump and end-house parts of those tiles.
/// Sizes are in board units (a cell is 172 across).
/// </summary>
public static partial class BoardFactory
{
    /// <summary>The walker's trigger box and the ball's size.</summary>
    public const float heroBoxSize = 40f;
    public const float ballSize = 64f;
    /// <summary>The speed bump's inner check box, at the tile's centre.</summary>
    public const float speedbumpBoxSize = 40f;

    static partial void addWalkTemplates(GridManager board)
    {
        board.heroPrefab ??= heroTemplate();
        foreach (var key in StarItem.BoardTemplateKeys)
            if (!board.itemPrefabs.ContainsKey(key) || board.itemPrefabs[key] == null) board.itemPrefabs[key] = ItemTemplates.ForKey(key);
        if (board.gameObject.GetComponent<DropManager>() == null) board.gameObject.AddComponent<DropManager>();
        foreach (var kind in TileKinds.All)
        {
            if (!kind.speedbump && !kind.endPoint) continue;
            if (!board.gridPrefabs.TryGetValue(kind.key, out var tile) || tile == null) continue;
            var k = kind;
            board.gridPrefabs[kind.key] = new Prefab(kind.key, (scene, parent) =>
            {
                var go = tile.Instantiate(scene, parent);
                var g = go.GetComponent<GridComponent>();
                if (g != null) addWalkParts(scene, go, g, k);
                return go;
            });
        }
    }

    /// <summary>The walker's template.</summary>
    public static Prefab heroTemplate() => new("Hero", (scene, parent) =>
    {
        var go = scene.CreateObject("Hero", parent);
        go.SetActive(false);
        go.tag = Hero.Tag;
        var hero = go.AddComponent<Hero>();
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(heroBoxSize, heroBoxSize);
        var shadow = scene.CreateObject("shadow", go.transform);
        shadow.transform.localPosition = new Vector3(6f, -8f, 0f);
        BoardArt.AddSprite(shadow, BoardArt.ItemsAtlas, "ball_shadow", ballSize);
        hero.shadow = shadow;
        var ball = scene.CreateObject("ball", go.transform);
        BoardArt.AddSprite(ball, BoardArt.ItemsAtlas, "ball", ballSize);
        hero.ball = ball.transform;
        var light = scene.CreateObject("light", go.transform);
        BoardArt.AddSprite(light, BoardArt.ItemsAtlas, "ball_light", ballSize);
        hero.lightImg = light.transform;
        var end = scene.CreateObject("ballMoveEndAnim", go.transform);
        hero.ballMoveEndAnim = end.AddComponent<BallMoveEndAnim>();
        BallDecor.decorateHero(hero, end);
        go.SetActive(true);
        return go;
    });

    /// <summary>A speed bump's inner box and conveyor arrows; the end tile's house.</summary>
    public static void addWalkParts(Scene scene, GameObject go, GridComponent g, TileKind kind)
    {
        if (kind.speedbump)
        {
            var boxGo = scene.CreateObject("speedbumpBox", go.transform);
            var box = boxGo.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(speedbumpBoxSize, speedbumpBoxSize);
            var sb = boxGo.AddComponent<SpeedbumpBox>();
            sb.grid = g;
            g.speedbumpBox = sb;

            var belt = scene.CreateObject("speedbumpAnim", go.transform);
            var anim = belt.AddComponent<SpeedbumpAnim>();
            anim.speedbumpDir = kind.speedbumpDir;
            string arrow = kind.speedbumpDir switch
            {
                SpeedbumpDir.LeftToRight => "speedbump_arrow_right",
                SpeedbumpDir.RightToLeft => "speedbump_arrow_left",
                SpeedbumpDir.UpToDown => "speedbump_arrow_down",
                _ => "speedbump_arrow_up",
            };
            // Four arrows 60 apart from the exit backwards: the conveyor recycles them at the exit.
            var along = kind.speedbumpDir switch
            {
                SpeedbumpDir.LeftToRight => new Vector2(1, 0),
                SpeedbumpDir.RightToLeft => new Vector2(-1, 0),
                SpeedbumpDir.UpToDown => new Vector2(0, -1),
                _ => new Vector2(0, 1),
            };
            for (int i = 0; i < 4; i++)
            {
                var icon = scene.CreateObject("arrow" + i, belt.transform);
                var p = along * (90f - SpeedbumpAnim.Spacing * i);
                icon.transform.localPosition = new Vector3(p.X, p.Y, 0f);
                BoardArt.AddSprite(icon, BoardArt.TilesAtlas, arrow, 40f);
                anim.iconList.Add(icon);
            }
        }
        if (kind.endPoint)
        {
            var houseGo = scene.CreateObject("endhouse", go.transform);
            var animator = houseGo.AddComponent<SkeletonAnimator>();
            animator.skeletonData = Endhouse.Skeleton;
            BoardArt.AddSprite(houseGo, BoardArt.TilesAtlas, "house_animation_0", 120f);
            var house = houseGo.AddComponent<Endhouse>();
            house.anim = animator;
            animator.SetAnimation(0, Endhouse.Idle, true);
        }
    }
}
