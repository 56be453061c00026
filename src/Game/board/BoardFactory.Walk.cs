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

    /// <summary>The walker's template: the box, and the ball drawn as the art stacks it (glow, shadow,
    /// the rolling ball, the highlight that does not turn), every part at its sprite's own size and pivot.</summary>
    public static Prefab heroTemplate() => new("Hero", (scene, parent) =>
    {
        var go = scene.CreateObject("Hero", parent);
        go.SetActive(false);
        go.tag = Hero.Tag;
        var hero = go.AddComponent<Hero>();
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(heroBoxSize, heroBoxSize);
        var light = scene.CreateObject("light", go.transform);
        BoardArt.AddSprite(light, BoardArt.ItemsAtlas, "ball_light");
        hero.lightImg = light.transform;
        var shadow = scene.CreateObject("shadow", go.transform);
        BoardArt.AddSprite(shadow, BoardArt.ItemsAtlas, "ball_shadow");
        hero.shadow = shadow;
        var ball = scene.CreateObject("ball", go.transform);
        BoardArt.AddSprite(ball, BoardArt.ItemsAtlas, "ball");
        hero.ball = ball.transform;
        var highlight = scene.CreateObject("highlight", go.transform);
        BoardArt.AddSprite(highlight, BoardArt.ItemsAtlas, "ball_highlight");
        hero.highlight = highlight.transform;
        var end = scene.CreateObject("ballMoveEndAnim", go.transform);
        hero.ballMoveEndAnim = end.AddComponent<BallMoveEndAnim>();
        BallDecor.decorateHero(hero, end);
        var hop = go.AddComponent<PortalHop>();
        hop.hero = hero;
        hop.look = end.transform;
        go.SetActive(true);
        return go;
    });

    /// <summary>The speed bump's belt: the part of the groove the arrows run on, in tile units.</summary>
    public const float beltHalfLength = 82f, beltHalfWidth = 25f;

    /// <summary>The sorting order of an end house whose way in runs behind it or up to its door from
    /// below: over the ball.</summary>
    public const int houseOverBallSortingOrder = 1;

    /// <summary>The opening of the end house's door inside its frame, up to where the arch begins, in
    /// tile units from the tile's centre: the ball slides up through it and goes out of sight under the
    /// arch. (A clip is a rectangle: reaching higher, its corners would show the ball over the arch's
    /// frame.)</summary>
    public static readonly RectF houseDoor = new(-13.5f, -23.5f, 27f, 25.5f);
    /// <summary>Where the ball comes to rest in front of the door, and where it slides to inside.</summary>
    public static readonly Vector3 houseStayPos = new(0f, -4f, 0f), houseMoveOutPos = new(0f, 40f, 0f);

    /// <summary>A speed bump's inner box, belt and conveyor arrows; the end tile's house.</summary>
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

            bool across = kind.speedbumpDir is SpeedbumpDir.LeftToRight or SpeedbumpDir.RightToLeft;
            // The tile's own picture has the arrows painted on its belt; the empty belt covers them, so
            // only the moving arrows show.
            string beltSprite = across ? "speedbump_belt_h" : "speedbump_belt_v";
            if (BoardArt.Has(BoardArt.TilesAtlas, beltSprite))
                BoardArt.AddSprite(scene.CreateObject("belt", go.transform), BoardArt.TilesAtlas, beltSprite);

            var belt = scene.CreateObject("speedbumpAnim", go.transform);
            // The arrows show on the belt only: they come out from under the tile's edge and go under the other.
            belt.AddComponent<WorldClip>().rect = across
                ? new RectF(-beltHalfLength, -beltHalfWidth, 2 * beltHalfLength, 2 * beltHalfWidth)
                : new RectF(-beltHalfWidth, -beltHalfLength, 2 * beltHalfWidth, 2 * beltHalfLength);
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
                BoardArt.AddSprite(icon, BoardArt.TilesAtlas, arrow);
                anim.iconList.Add(icon);
            }
        }
        if (kind.endPoint)
        {
            var houseGo = scene.CreateObject("endhouse", go.transform);
            BoardArt.AddSprite(houseGo, BoardArt.TilesAtlas, "house_animation_0");
            // A way in from the top runs behind the house, one from below ends at its door: either way
            // the house stands in front of the ball, which goes out of sight at the house's foot (never
            // over its door and windows) and shows again in the door. From the sides the ball rolls up in
            // front of the door.
            if (kind.openings is Openings.Top or Openings.Bottom)
                houseGo.GetComponent<SpriteRenderer>()!.sortingOrder = houseOverBallSortingOrder;
            var animator = houseGo.AddComponent<SkeletonAnimator>();
            // The art's frames when they are there; the house's own timing otherwise.
            var frames = FrameClips.load(Endhouse.AnimPath);
            animator.skeletonData = frames != null && frames.FindClip(Endhouse.Idle) != null ? frames : Endhouse.Skeleton;
            var house = houseGo.AddComponent<Endhouse>();
            house.anim = animator;
            animator.SetAnimation(0, Endhouse.Idle, true);

            if (g.stayPosTran != null) g.stayPosTran.localPosition = houseStayPos;
            if (g.moveOutPosTran != null) g.moveOutPosTran.localPosition = houseMoveOutPos;
            if (g.maskContent != null)
            {
                // The ball entering the house draws over it, seen through the door only.
                g.maskContent.SetAsLastSibling();
                var clip = g.maskContent.gameObject.GetComponent<WorldClip>() ?? g.maskContent.gameObject.AddComponent<WorldClip>();
                clip.rect = houseDoor;
            }
        }
    }
}
