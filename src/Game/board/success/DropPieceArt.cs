using System.Numerics;
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>
/// What a falling piece looks like and plays: the skeleton with its idle and fall clips, the templates of
/// the three kinds of piece, and the tile picture a skin stands for. A fall clip tumbles the piece's bone
/// (a full turn per cycle, one way or the other, or a wobble that folds it), a bridge's fall folds its
/// rails; the idle clips hold the piece flat.
/// </summary>
public static class DropPieceArt
{
    public const string TilesAtlas = "Art/tiles";

    /// <summary>Length of one cycle of a fall clip; at the fall's double speed a turn takes 0.4 s, about
    /// the time a piece needs to leave the screen.</summary>
    public const float fallCycle = 0.8f;

    private static SkeletonData? skeleton;

    static DropPieceArt() => Runtime.OnReset(() =>
    {
        skeleton = null;
        tops.Clear();
    });

    /// <summary>The falling pieces' skeleton. It lists no skins of its own, so it wears any tile's skin;
    /// the picture for a skin comes from <see cref="topSprite"/>.</summary>
    public static SkeletonData Skeleton => skeleton ??= Build();

    private static SkeletonData Build()
    {
        var d = new SkeletonData("grid_drop");
        d.AddClip("idle", 0.2f).OnEvaluate((a, _, _) => Pose(a, 0f, 1f, 1f));
        d.AddClip("idle_heng", 0.2f).OnEvaluate((a, _, _) => Pose(a, 0f, 1f, 1f));
        d.AddClip("idle_shu", 0.2f).OnEvaluate((a, _, _) => Pose(a, 0f, 1f, 1f));
        // down1 turns clockwise, down2 counter-clockwise, down3 rocks and flips over its vertical axis.
        d.AddClip("down1", fallCycle, loop: true).OnEvaluate((a, _, t) => Pose(a, -360f * t / fallCycle, 1f, 1f));
        d.AddClip("down2", fallCycle, loop: true).OnEvaluate((a, _, t) => Pose(a, 360f * t / fallCycle, 1f, 1f));
        d.AddClip("down3", fallCycle, loop: true).OnEvaluate((a, _, t) =>
        {
            float k = t / fallCycle * 2f * MathF.PI;
            Pose(a, 25f * MathF.Sin(k), MathF.Cos(k), 1f);
        });
        // A bridge's rails fold across their length while the plate turns a quarter either way.
        d.AddClip("guandao_heng", fallCycle, loop: true).OnEvaluate((a, _, t) =>
        {
            float k = t / fallCycle * 2f * MathF.PI;
            Pose(a, 90f * MathF.Sin(k), 1f, MathF.Cos(k));
        });
        d.AddClip("guandao_shu", fallCycle, loop: true).OnEvaluate((a, _, t) =>
        {
            float k = t / fallCycle * 2f * MathF.PI;
            Pose(a, 90f * MathF.Sin(k), MathF.Cos(k), 1f);
        });
        return d;
    }

    private static void Pose(SkeletonAnimator a, float angle, float sx, float sy)
    {
        var piece = a.gameObject.GetComponent<GridDrop>();
        var bone = piece?.bone;
        if (bone == null) return;
        bone.localEulerAngles = new Vector3(0f, 0f, angle);
        // never quite flat: a piece seen edge on still shows a sliver
        bone.localScale = new Vector3(Edge(sx), Edge(sy), 1f);
    }

    private static float Edge(float s) => MathF.Abs(s) < 0.08f ? MathF.CopySign(0.08f, s == 0 ? 1f : s) : s;

    // ---- pictures -----------------------------------------------------------------------------------

    /// <summary>Tile kind pictures of the rotatable curves' corner skins, movable and fixed.</summary>
    private static readonly Dictionary<string, (string move, string forbid)> CornerSkins = new(StringComparer.Ordinal)
    {
        ["zuoshang"] = ("rotate_move_wan_top_left", "rotate_wan_top_left"),
        ["youshang"] = ("rotate_move_wan_top_right", "rotate_wan_top_right"),
        ["youxia"] = ("rotate_move_wan_bottom_right", "rotate_wan_bottom_right"),
        ["zuoxia"] = ("rotate_move_wan_bottom_left", "rotate_wan_bottom_left"),
    };

    /// <summary>The tiles-atlas sprite name a skin stands for: a corner skin by the piece's kind, any other
    /// skin by its own name (the tile kind's picture).</summary>
    public static string topSpriteName(string skin, string pieceKey) =>
        CornerSkins.TryGetValue(skin, out var n) ? (pieceKey == DropRules.KeyForbid ? n.forbid : n.move) : skin;

    /// <summary>The picture for a skin, or none when the art has no such sprite (or no art is shipped).
    /// Found once per skin and kind: every piece of every drop asks, and looking for the atlas's file
    /// each time made garbage.</summary>
    public static Sprite? topSprite(string skin, string pieceKey)
    {
        if (string.IsNullOrEmpty(skin)) return null;
        if (tops.TryGetValue((skin, pieceKey), out var known)) return known;
        if (!Resources.Exists(TilesAtlas, Resources.TextExtensions)) return tops[(skin, pieceKey)] = null;
        try
        {
            var atlas = Resources.LoadSpriteAtlas(TilesAtlas);
            return tops[(skin, pieceKey)] = atlas.TryGetSprite(topSpriteName(skin, pieceKey), out var s) ? s : null;
        }
        catch (ResourceException e)
        {
            // Not kept, so a mended atlas is found at the next ask; the fault is told once.
            Log.WarningOnce(e.Message);
            return null;
        }
    }

    private static readonly Dictionary<(string Skin, string PieceKey), Sprite?> tops = new();

    /// <summary>Sizes a picture under a board-unit holder to its sprite's own world size.</summary>
    public static void fitToBoardUnits(SpriteRenderer r)
    {
        var s = r.sprite;
        r.size = s == null ? null : s.size * 100f;
    }

    // ---- templates ------------------------------------------------------------------------------------

    /// <summary>The template of one kind of falling piece: a body with the skeleton graphic, a rigid body
    /// at rest, and a bone carrying the side face under the tile's top.</summary>
    public static Prefab Template(string pieceKey, int sortingOrder = 0) =>
        new("GridDrop_" + pieceKey, (scene, parent) =>
        {
            var go = scene.CreateObject("GridDrop_" + pieceKey, parent);
            go.SetActive(false);
            var bone = scene.CreateObject("bone", go.transform);
            var face = scene.CreateObject("face", bone.transform).AddComponent<SpriteRenderer>();
            face.sortingOrder = sortingOrder;
            face.size = new Vector2(210f, 210f);
            var top = scene.CreateObject("top", bone.transform).AddComponent<SpriteRenderer>();
            top.sortingOrder = sortingOrder;
            var anim = go.AddComponent<SkeletonAnimator>();
            anim.skeletonData = Skeleton;
            var rb = go.AddComponent<Rigidbody2D>();
            rb.gravityScale = 0f;
            rb.mass = 1f;
            var piece = go.AddComponent<GridDrop>();
            piece.anim = anim;
            piece.rigidbody2D = rb;
            piece.bone = bone.transform;
            piece.faceImg = face;
            piece.topImg = top;
            piece.key = pieceKey;
            return go;
        });
}
