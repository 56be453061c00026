using System.Numerics;
using Tilepath.Engine;
using Tilepath.TileRender;

namespace Tilepath.Board;

/// <summary>
/// What the depth side adds to every tile template: the side face and shadow, the start tile's launch
/// pad, the end house's background ring, and the blink of a rotatable curve's turning icon. It is put in
/// through the tile templates' hook, and the game camera gets its shake, when the main scene fills the
/// thickness tables.
/// </summary>
public static class TileDecor
{
    /// <summary>Tile templates made from now on carry the depth parts.</summary>
    public static void install() => TilePrefabs.shadowFactory = decorate;

    public static void decorate(GameObject go, GridComponent g)
    {
        var scene = go.Scene;
        ShadowCom.attachTo(go);

        if (g.startPoint)
        {
            var pad = scene.CreateObject("startPad", go.transform);
            pad.transform.localScale = new Vector3(TilePrefabs.spriteScale, TilePrefabs.spriteScale, 1f);
            pad.AddComponent<SpriteRenderer>();
            var anim = pad.AddComponent<SkeletonAnimator>();
            anim.skeletonData = FrameClips.load("Art/Anim/startpad_" + sideOf(g));
            go.AddComponent<StartPointAnim>().bgAnim = anim;
            // The pad is drawn by its animation, so the tile under it shows none of its own (with no
            // animation the tile keeps its painted pad).
            var view = go.transform.Find("view")?.gameObject.GetComponent<SpriteRenderer>();
            if (anim.skeletonData != null && view != null && g.kind != null && TilePrefabs.trySprite(g.kind.name + "_base") is { } plain)
                view.sprite = plain;
        }

        if (g.endPoint)
        {
            var ring = scene.CreateObject("endPointBg", go.transform);
            ring.transform.localScale = new Vector3(TilePrefabs.spriteScale, TilePrefabs.spriteScale, 1f);
            var r = ring.AddComponent<SpriteRenderer>();
            r.sprite = StarFlightArt.ItemSprite("end_glow");
            var holder = scene.CreateObject("endPointBgHolder", go.transform);
            ring.transform.SetParent(holder.transform, false);
            go.AddComponent<EndPointAnim>().endPointBgTran = holder.transform;
        }

        var icon = g.gridSpecialEffectManager?.rotateIcon;
        if (icon != null)
        {
            var blink = icon.gameObject.AddComponent<RotateIconAnimManager>();
            blink.iconbg = icon.gameObject.GetComponent<SpriteRenderer>();
            g.gridSpecialEffectManager!.rotateIconAnimManager = blink;
        }
    }

    /// <summary>Sorting order of the ball's sparkle trail: over the board, under the flying stars.</summary>
    public const int trailSortingOrder = 50;

    /// <summary>The ball-move effect: a sparkle that follows the ball from its first walk on.</summary>
    public static TestParticleCom addBallMoveEffect(GameObject parent)
    {
        var go = parent.Scene.CreateObject("TestParticleCom", parent.transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = trailSortingOrder;
        var anim = go.AddComponent<SkeletonAnimator>();
        anim.skeletonData = FrameClips.load("Art/Anim/trail");
        if (anim.skeletonData?.FindClip("fade") != null) anim.SetAnimation(0, "fade", true);
        if (r.sprite == null) r.sprite = StarFlightArt.ItemSprite("trail_0");
        if (r.sprite != null) r.size = r.sprite.size;
        return go.AddComponent<TestParticleCom>();
    }

    private static string sideOf(GridComponent g) =>
        g.left ? "left" : g.right ? "right" : g.top ? "top" : "bottom";

    /// <summary>Gives the game camera its shake, the star slots their lights and the canvas the ball's
    /// sparkle, where the canvas's builder did not (the board brings its own drop).</summary>
    public static void equipCanvas(MainScene main)
    {
        for (int i = 0; i < main.iconPosList.Count && i < 3; i++)
        {
            var slot = main.iconPosList[i];
            if (slot != null && slot.gameObject.GetComponent<HeartEffect>() == null)
                StarFlightArt.AttachSlotEffect(slot.gameObject, i + 1);
        }
        if (TestParticleCom.inst == null && main.gameObject.Scene.FindFirst<TestParticleCom>(true) == null)
            addBallMoveEffect(main.gameObject);
        if (main.gameCamera is Camera cam && cam.gameObject.GetComponent<ShakeCamera>() == null)
            cam.gameObject.AddComponent<ShakeCamera>();
    }
}
